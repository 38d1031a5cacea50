namespace Game.Platform.Location;

/// <summary>State of the device's location service.</summary>
public enum LocationServiceStatus
{
    /// <summary>Not started, or stopped.</summary>
    Stopped,
    /// <summary>Started, still waiting for its first fix.</summary>
    Initializing,
    /// <summary>Running, with a fix in <see cref="ILocationService.LastData"/>.</summary>
    Running,
    /// <summary>Could not start, or lost its source.</summary>
    Failed,
}
