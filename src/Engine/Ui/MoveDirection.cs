namespace Engine;

/// <summary>Directions of keyboard and gamepad navigation.</summary>
public enum MoveDirection { Left, Right, Up, Down }
