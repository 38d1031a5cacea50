namespace Game.Online;

/// <summary>The game type named in the game version string; only clients of the same type and version meet.</summary>
public enum GameTypes
{
    Vizi = 1,
}
