namespace Game.Shell;

/// <summary>A set of graphics choices for a kind of machine.</summary>
public enum GraphicsPreset { Fast, Balanced, Best }
