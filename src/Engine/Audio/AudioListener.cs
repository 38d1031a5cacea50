namespace Engine;

/// <summary>
/// The ears of the scene: 3D sources are heard from this object's position and orientation. When several are
/// enabled the latest enabled one listens; without any, the main camera does, and without a camera the origin.
/// </summary>
public sealed class AudioListener : Component
{
    internal RigidBody? Body;

    protected override void OnEnabled() => Host.Audio.Register(this);
    protected override void OnDisabled() => Host.Audio.Unregister(this);
}
