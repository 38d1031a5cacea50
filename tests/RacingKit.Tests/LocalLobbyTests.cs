/*
 * Exercises the offline lobby: choosing a vehicle with a turning preview, naming the player,
 * adding AI drivers, choosing a track and starting the race. The Lobby helper builds a world with
 * three vehicle templates and the given tracks, and the tests drive the lobby through its public
 * methods. A successful start writes the line-up into the LobbyRegistry and loads the track scene.
 * PlayerNameHook is static, so tests that set it clear it in a finally block.
 */
using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class LocalLobbyTests
{
    /// <summary>
    /// "Missing Track" is offered by the lobby but never registered as a scene, which gives the
    /// refusal test its case. The frame lets the lobby start before it is used.
    /// </summary>
    private static (KitWorld, LocalLobby) Lobby(params string[] tracks)
    {
        var w = new KitWorld();
        for (int i = 1; i <= 3; i++)
        {
            // A lambda run after the loop would see i as 4; the copy keeps each template's own
            // number.
            var n = i;
            w.Host.Resources.RegisterTemplate("NCar0" + n, scene =>
            {
                var o = scene.CreateObject("NCar0" + n);
                o.AddComponent<RigidBody>();
                o.AddComponent(new VehicleLobbyInfo { LobbyName = "Model " + n });
                return o;
            });
        }
        foreach (var t in tracks) w.Host.Scenes.Register(t, s => s.CreateObject(t + " marker"));
        var lobby = LocalLobby.CreateIn(w.Scene, tracks.Append("Missing Track"));
        w.Host.RunFrame();
        return (w, lobby);
    }

    [Fact]
    public void Vehicle_choice_wraps_round_stores_its_template_and_turns_a_preview()
    {
        var (w, lobby) = Lobby("Asia 1");
        using var _ = w;
        Assert.Equal(new[] { "NCar01", "NCar02", "NCar03" }, lobby.VehicleTemplates);
        Assert.Equal("NCar01", lobby.SelectedTemplate);
        Assert.Equal("Model 1", lobby.VehicleLabel(0));
        Assert.True(lobby.Preview!.GetComponent<RigidBody>()!.IsFrozen);

        // Three vehicles, indices 0 to 2: back from 0 wraps to 2, and the two steps forward below
        // go 2, 0, 1.
        lobby.PreviousVehicle();
        Assert.Equal("NCar03", lobby.SelectedTemplate);
        Assert.Equal("NCar03", w.Host.Settings.GetString(LocalLobby.ChosenVehicleKey));
        Assert.Equal("Model 3", lobby.VehicleLabel(2));
        lobby.NextVehicle();
        lobby.NextVehicle();
        Assert.Equal("NCar02", lobby.SelectedTemplate);
        Assert.Equal("NCar02", w.Host.Settings.GetString(LocalLobby.ChosenVehicleKey));
        // After three changes one child is left, so each replaced preview has been removed.
        Assert.Single(lobby.PreviewAnchor!.Transform.Children);

        var before = lobby.PreviewAnchor.Transform.Rotation;
        w.Run(1);
        // One second has passed, so the angle turned is close to PreviewSpinSpeed in degrees, give
        // or take 10 percent.
        var turned = MathUtil.Angle(Vector3.Transform(Vector3.UnitZ, before), lobby.PreviewAnchor.Transform.Forward);
        Assert.InRange(turned, lobby.PreviewSpinSpeed * 0.9f, lobby.PreviewSpinSpeed * 1.1f);
    }

    [Fact]
    public void The_player_slot_takes_its_name_from_the_hook_every_frame()
    {
        // The hook reads this local through its closure, so assigning it later changes the answer
        // without setting the hook again.
        var name = "";
        LocalLobby.PlayerNameHook = () => name;
        try
        {
            var (w, lobby) = Lobby("Asia 1");
            using var _ = w;
            Assert.Equal(lobby.DefaultPlayerName, lobby.PlayerName);
            name = "Zoe";
            w.Host.RunFrame();
            Assert.Equal("Zoe", lobby.PlayerName);
            Assert.Contains("Player: Zoe", w.Host.Gui.LastPassTexts);
        }
        finally { LocalLobby.PlayerNameHook = null; }
    }

    [Fact]
    public void Ai_drivers_fill_the_race_up_to_eight_vehicles()
    {
        var (w, lobby) = Lobby("Asia 1");
        using var _ = w;
        Assert.False(lobby.RemoveAiDriver());
        // The player takes one of the eight places, which leaves seven for AI drivers.
        for (int i = 0; i < 7; i++) Assert.True(lobby.AddAiDriver());
        Assert.False(lobby.CanAddAi);
        Assert.False(lobby.AddAiDriver());
        Assert.Equal(7, lobby.AiDrivers.Count);
        Assert.All(lobby.AiDrivers, v => Assert.InRange(v, 0, 2));
        Assert.True(lobby.RemoveAiDriver());
        Assert.Equal(6, lobby.AiDrivers.Count);
    }

    [Fact]
    public void Start_fills_the_registry_and_loads_the_chosen_track_and_refuses_a_track_without_a_scene()
    {
        LocalLobby.PlayerNameHook = () => "Zoe";
        try
        {
            var (w, lobby) = Lobby("Asia 1", "Europe 1");
            using var _ = w;
            lobby.ChooseVehicle(1);
            lobby.AddAiDriver();
            lobby.AddAiDriver();
            Assert.True(lobby.ChooseTrack("Missing Track"));
            Assert.False(lobby.StartRace());
            Assert.True(w.Host.MemoryLog.Contains("Missing Track", LogLevel.Error));
            // The refusal comes before the registry is made, so no line-up is left behind.
            Assert.Null(LobbyRegistry.Instance);

            // From Missing Track, third in the list, two steps wrap over Asia 1 to Europe 1.
            lobby.NextTrack();
            lobby.NextTrack();
            Assert.Equal("Europe 1", lobby.SelectedTrackScene);
            Assert.True(lobby.StartRace());
            var registry = LobbyRegistry.Instance!;
            Assert.False(registry.IsOnline);
            var records = registry.PlayersByPosition();
            Assert.Equal(new[] { 0, 1, 2 }, records.Select(r => r.Position));
            Assert.Equal(("Zoe", false, 1, "NCar02"), (records[0].Name, records[0].IsBot, records[0].VehicleSelectedIndex, records[0].VehicleName));
            Assert.All(records.Skip(1), r => Assert.True(r.IsBot));
            Assert.Equal(new[] { "AI 1", "AI 2" }, records.Skip(1).Select(r => r.Name));
            Assert.Equal(lobby.AiDrivers, records.Skip(1).Select(r => r.VehicleSelectedIndex));
            Assert.True(w.Host.RunUntil(() => w.Host.Scenes.ActiveSceneName == "Europe 1", 200));
            Assert.Equal(3, LobbyRegistry.Instance!.Count);
        }
        finally { LocalLobby.PlayerNameHook = null; }
    }

    [Fact]
    public void The_lobby_scene_is_registered_under_its_name_and_offers_the_tracks_of_the_moment()
    {
        using var w = new KitWorld();
        var tracks = new List<string> { "Asia 1" };
        LocalLobby.RegisterScene(w.Host, () => tracks);
        // Added after registration and still expected in the lobby, so the names must not be
        // copied when the scene is registered.
        tracks.Add("Europe 1");
        w.Host.Scenes.LoadNow(LocalLobby.SceneName);
        w.Host.RunFrame();
        var lobby = w.Host.FindObjectOfType<LocalLobby>()!;
        Assert.Equal(new[] { "Asia 1", "Europe 1" }, lobby.TrackSceneNames);
        Assert.Equal(LocalLobby.SceneName, new LobbyRegistry().LobbySceneName);
    }
}
