namespace Engine;

/// <summary>The renderer of headless hosts: runs the overlay pass (so GUI buttons and clicks work) and draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public bool CloseRequested => false;
    public bool IsWindowed => false;
    public void RenderFrame(EngineHost host) => host.RunOverlay(null);
    public bool SaveScreenshot(string path) => false;
    public void SetTargetFrameRate(int fps) { }
    public void Dispose() { }
}
