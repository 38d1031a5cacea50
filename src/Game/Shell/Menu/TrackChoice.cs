using Engine;
using Game.Content;
using Game.Online;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>A track the lobby offers: the scene that races on it, the name shown and a line about it.</summary>
public sealed record TrackChoice(string SceneName, string Title, string Description = "");
