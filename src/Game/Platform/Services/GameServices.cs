namespace Game.Platform.Services;

/// <summary>The game's leaderboards.</summary>
public enum LeaderboardNames
{
    leader = 0,
}

/// <summary>One line of a leaderboard: ties share a rank.</summary>
public sealed record LeaderboardRow(long Rank, string Name, string Country, long Score, bool IsPlayer);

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

/// <summary>
/// A game-services client: sign-in, leaderboards, the signed-in user's name. Completions run on the main
/// loop; failures are logged and reported to the completion, never thrown.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Signs in; <paramref name="completed"/> gets the success flag.</summary>
    void SignIn(Action<bool> completed);

    /// <summary>Shows a leaderboard to the player.</summary>
    void ShowLeaderboard(LeaderboardNames board);

    /// <summary>Submits a score; <paramref name="completed"/> gets a success flag and an error text (none on success).</summary>
    void SubmitScore(long score, LeaderboardNames board, Action<bool, string?> completed);

    /// <summary>The signed-in user's name, or an empty string.</summary>
    string UserName { get; }

    /// <summary>Fetches what the leaderboard panel shows.</summary>
    void RequestBoard(LeaderboardNames board, Action<LeaderboardView> completed);
}
