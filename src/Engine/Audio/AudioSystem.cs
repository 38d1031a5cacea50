namespace Engine;

/// <summary>The host's audio: the software mixer, its groups, the listener and the output.</summary>
public sealed partial class AudioSystem : EngineSystem
{
}
