namespace Game.Platform.Services;

/// <summary>One line of a leaderboard: ties share a rank.</summary>
public sealed record LeaderboardRow(long Rank, string Name, string Country, long Score, bool IsPlayer);
