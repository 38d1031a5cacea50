namespace Game.Shell;

/// <summary>
/// What the settings panel asks of the race it pauses: to be left. The race director registers itself on the
/// host under this interface, so the shell needs to know nothing more of racing.
/// </summary>
public interface IPausedRace
{
    /// <summary>Leaves the race (back to the lobby, or out of the room online).</summary>
    void ReturnToMenu();
}
