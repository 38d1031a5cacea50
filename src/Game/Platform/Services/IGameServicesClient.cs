namespace Game.Platform.Services;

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
