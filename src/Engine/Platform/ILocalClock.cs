namespace Engine;

/// <summary>Local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}
