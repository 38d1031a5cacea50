namespace Engine;

/// <summary>Draws frames. The null renderer draws nothing; the windowed one uses the desktop's graphics.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws the 3D scene, then calls <see cref="EngineHost.RunOverlay"/> for widgets and the immediate GUI.</summary>
    void RenderFrame(EngineHost host);

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True for a renderer with a real window.</summary>
    bool IsWindowed { get; }

    /// <summary>Saves the last drawn frame as a PNG; false when it cannot.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Paces frames to the given rate (0: unpaced).</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>Draw calls the last frame made (its shadow map included); none for a renderer that draws nothing.</summary>
    int DrawCalls => 0;
}
