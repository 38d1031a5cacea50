namespace Engine;

/// <summary>The immediate-mode GUI: state of the current GUI pass (transform, clicks, drawing).</summary>
public sealed partial class GuiSystem : EngineSystem
{
}
