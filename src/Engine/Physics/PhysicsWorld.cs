namespace Engine;

/// <summary>The host's physics world, stepped once per fixed step after the components' physics callbacks.</summary>
public sealed partial class PhysicsWorld : EngineSystem
{
}
