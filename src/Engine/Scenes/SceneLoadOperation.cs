namespace Engine;

/// <summary>A background scene load. Progress climbs to exactly 0.9 and stays there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, LoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadMode Mode { get; }

    /// <summary>0 to 0.9 while loading, 0.9 while activation is held, 1 once done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the load holds at 0.9; set it to let the scene switch.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or none.</summary>
    public string? Error { get; internal set; }

    /// <summary>Raised when the scene switched in.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
