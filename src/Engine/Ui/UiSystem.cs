namespace Engine;

/// <summary>The host's UI widgets: layout, drawing, pointer hit tests and the selection system.</summary>
public sealed partial class UiSystem : EngineSystem
{
}
