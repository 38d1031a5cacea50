namespace Engine;

/// <summary>How a control finds its neighbours.</summary>
public enum UiNavigationMode
{
    /// <summary>The nearest control in the direction pressed.</summary>
    Automatic,
    /// <summary>The controls named in SelectOnUp / Down / Left / Right (none: stay).</summary>
    Explicit,
    /// <summary>Never reached or left by navigation.</summary>
    None,
}
