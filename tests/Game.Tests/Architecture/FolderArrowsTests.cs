namespace Game.Tests.Architecture;

/// <summary>
/// The folders of the game's own code point one way (docs/ARCHITECTURE.md draws the arrows): read from the
/// compiled Game assembly, every reference from a type of one folder to a type of another must follow an
/// allowed arrow. A folder is the namespace under Game (Game.Shell.Menu counts apart from Game.Shell); the root
/// namespace holds the set-up of a host and may use them all.
/// </summary>
public sealed class FolderArrowsTests
{
    /// <summary>Each folder and the folders it may use.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Platform"] = [],
        ["Shell"] = ["Platform"],
        ["Country"] = ["Platform", "Shell"],
        ["Vehicle"] = ["Platform", "Shell"],
        ["Racing"] = ["Platform", "Shell", "Country", "Vehicle"],
        ["Content"] = ["Platform", "Shell", "Country", "Vehicle", "Racing"],
        ["Shell.Menu"] = ["Platform", "Shell", "Country", "Vehicle", "Racing", "Content"],
        ["Online"] = ["Platform", "Shell", "Country", "Vehicle", "Racing", "Content", "Shell.Menu"],
        ["Game"] = ["Platform", "Shell", "Country", "Vehicle", "Racing", "Content", "Shell.Menu", "Online"],
    };

    private static readonly Lazy<HashSet<(string From, string To)>> References =
        new(() => TypeReferences.Of(typeof(GameSetup).Assembly.Location));

    /// <summary>The folder of a type's full name; none for types outside the game's namespaces.</summary>
    internal static string? FolderOf(string typeName)
    {
        var parts = typeName.Split('.');
        if (parts[0] != "Game") return null;
        if (parts.Length == 2) return "Game";
        if (parts is [_, "Shell", "Menu", _, ..]) return "Shell.Menu";
        return parts[1];
    }

    /// <summary>The references that break an arrow, as "From -> To" lines.</summary>
    internal static List<string> Forbidden(IEnumerable<(string From, string To)> references)
    {
        var bad = new List<string>();
        foreach (var (from, to) in references)
        {
            var a = FolderOf(from);
            var b = FolderOf(to);
            if (a == null || b == null || a == b) continue;
            if (!Allowed.TryGetValue(a, out var may)) bad.Add($"{from} -> {to} (folder '{a}' has no arrows yet)");
            else if (!may.Contains(b)) bad.Add($"{from} -> {to} ({a} may not use {b})");
        }
        bad.Sort(StringComparer.Ordinal);
        return bad;
    }

    [Fact]
    public void ReferencesBetweenFolders_FollowAnAllowedArrow()
    {
        var bad = Forbidden(References.Value);
        Assert.True(bad.Count == 0, "References against the folder arrows:\n" + string.Join("\n", bad));
    }

    [Theory]
    // One of each kind the reader must see: an implemented interface, a static property read in a body, a call
    // through a field, a method parameter, a closure's capture and an iterator's body (both count as their outer type).
    [InlineData("Game.Online.OnlineRace", "Game.Racing.IOnlineRace")]
    [InlineData("Game.Racing.RaceManager", "Game.Shell.Settings")]
    [InlineData("Game.Online.NetRaceManager", "Game.Racing.RaceManager")]
    [InlineData("Game.Content.Race.RaceScene", "Game.Racing.RaceManager")]
    [InlineData("Game.GameSetup", "Game.Vehicle.RaceEngineSound")]
    [InlineData("Game.Racing.RaceManager", "Game.Shell.Ads")]
    public void Reader_SeesEveryKindOfReference(string from, string to) =>
        Assert.Contains((from, to), References.Value);

    [Theory]
    [InlineData("Game.Racing.RaceManager", "Game.Online.NetLobbyManager", "Racing may not use Online")]
    [InlineData("Game.Shell.Settings", "Game.Racing.RaceManager", "Shell may not use Racing")]
    [InlineData("Game.Shell.Menu.MainMenu", "Game.Online.OnlineLobbyScene", "Shell.Menu may not use Online")]
    [InlineData("Game.Platform.Ads.HouseAds", "Game.Shell.Ads", "Platform may not use Shell")]
    public void BackwardReference_IsReported(string from, string to, string reason)
    {
        var bad = Forbidden(new[] { (from, to), ("Game.Online.OnlineRace", "Game.Racing.IOnlineRace") });
        Assert.Equal($"{from} -> {to} ({reason})", Assert.Single(bad));
    }

    [Theory]
    [InlineData("Game.GameSetup", "Game")]
    [InlineData("Game.Shell.Menu.MainMenu", "Shell.Menu")]
    [InlineData("Game.Shell.Menu", "Shell")]
    [InlineData("Game.Content.Tracks.TrackData", "Content")]
    [InlineData("RacingKit.LobbyRegistry", null)]
    [InlineData("<PrivateImplementationDetails>", null)]
    public void Type_BelongsToTheFolderOfItsNamespace(string type, string? folder) =>
        Assert.Equal(folder, FolderOf(type));
}
