namespace Game.Platform.Services;

/// <summary>The game's leaderboards.</summary>
public enum LeaderboardNames
{
    leader = 0,
}
