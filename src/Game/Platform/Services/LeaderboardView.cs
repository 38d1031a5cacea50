namespace Game.Platform.Services;

/// <summary>
/// What the leaderboard panel shows: the best rows, the player's own rank with the rows around it, and the
/// best of the player's country. <see cref="Error"/> is set (and the lists empty) when the board could not be had.
/// </summary>
public sealed record LeaderboardView(
    IReadOnlyList<LeaderboardRow> Top,
    long? PlayerRank,
    IReadOnlyList<LeaderboardRow> AroundPlayer,
    string Country,
    IReadOnlyList<LeaderboardRow> CountryTop,
    string? Error = null)
{
    public static LeaderboardView Failed(string error) => new([], null, [], "", [], error);
}
