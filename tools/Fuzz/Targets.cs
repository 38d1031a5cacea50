/*
 * Builds the list of fuzz targets one by one: each pairs sample inputs with a delegate that feeds
 * one input to a parser and a predicate that tells the parser's deliberate refusals from other
 * exceptions. Inputs reach the parsers as decoded text, raw bytes, a file written to disk or a
 * packet body. The file targets write to fixed paths in one scratch folder, and the packet target
 * keeps one reader across calls, so inputs to these must run one at a time.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Game.Content.Tracks;
using Game.Country;
using Game.Platform;
using Game.Platform.Json;
using GameServices;
using LiteNetLib.Utils;
using Rooms.Wire;

namespace Fuzz;

/// <summary>One parser of outside input: good inputs to start from, the call, and which exceptions are its own clear refusal.</summary>
public sealed record Target(string Name, IReadOnlyList<byte[]> Corpus, Action<byte[]> Run, Func<Exception, bool> Refusal);

/// <summary>Every parser the game, the room server and the game services read outside input with.</summary>
public static class Targets
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Where the file targets write their inputs (in memory where the system offers it); removed when the run ends.</summary>
    public static readonly string ScratchFolder =
        Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "racegame-fuzz-" + Environment.ProcessId);

    /// <summary>
    /// This is an iterator, so nothing runs at the call itself: a missing assets/tracks folder
    /// under root throws only when the caller steps to the track targets.
    /// </summary>
    public static IEnumerable<Target> All(string root)
    {
        yield return WireMessages();
        yield return new Target("input-script",
            new[]
            {
                "wait 1.5\npress Submit\nhold key:W\nwait-frames 10\nrelease key:W\n# comment\ntype \"Bob\"\nclick \"Play\"\nquit\n",
                "hold Player1Gas\nwait 3 # seconds\nrelease Player1Gas\n",
            }.Select(Utf8).ToList(),
            input => InputScript.Parse(Program.Text(input)),
            e => e is ScriptParseException);
        // Both track targets start from this one list, so a run needs the real track files and
        // picks up new ones without a change here.
        var tracks = Directory.GetFiles(Path.Combine(root, "assets", "tracks"), "*.track").Select(File.ReadAllBytes).ToList();
        yield return new Target("track-file", tracks,
            input => TrackData.Parse(Program.Text(input), "fuzz.track"),
            e => e is TrackFormatException);
        // Goes one step past the parse, to a layout built from tracks that parsed.
        // ArgumentException counts as a refusal here but not in track-file, where the parse alone
        // must answer with TrackFormatException.
        yield return new Target("track-layout", tracks,
            input => _ = new TrackLayout(TrackData.Parse(Program.Text(input), "fuzz.track")),
            e => e is TrackFormatException or ArgumentException);
        // With a predicate that is false for everything, no exception passes as a refusal: bad
        // text has to come back as a result.
        yield return new Target("web-json",
            new[]
            {
                "{\"status\":\"success\",\"countryCode\":\"FR\",\"lat\":48.85,\"lon\":2.35,\"list\":[1,2,{\"a\":null}]}",
                "{\"address\":{\"country_code\":\"de\"},\"display_name\":\"Berlin\"}",
                "[true,false,-1.5e3,\"\\u00e9\"]",
            }.Select(Utf8).ToList(),
            input =>
            {
                var result = JsonValue.Parse(Program.Text(input));
                // The lookup is made whatever the parse gave, so a failed parse or a root that is
                // no object, like the array in the corpus, must also answer it without throwing.
                _ = result.Root["countryCode"].AsString;
            },
            _ => false);
        yield return new Target("ip-answer",
            new[] { "{\"countryCode\": \"FR\", \"longitude\": \"2.35\", \"latitude\": \"48.85\", \"city\": \"Paris\"}" }.Select(Utf8).ToList(),
            input => CountryDetection.ReadIpAnswer(Program.Text(input)),
            _ => false);
        // The web defaults match property names without regard to case, so "Name" and "name" both
        // bind. One instance serves all inputs because the serializer caches its type metadata in
        // it.
        var web = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        yield return new Target("leaderboard-bodies",
            new[] { "{\"name\":\"Bob\",\"country\":\"FR\"}", "{\"score\":120}", "{\"Name\":null,\"Country\":\"\"}" }.Select(Utf8).ToList(),
            input =>
            {
                // As the services read a body: the request records, then the player's name and country cleaned.
                if (input.Length > 0 && (input[0] & 1) == 0)
                {
                    var profile = JsonSerializer.Deserialize<ProfileRequest>(input, web);
                    // The JSON text null is valid and deserializes to a null record, so the
                    // cleaners can be handed null and must take it: only JsonException is a
                    // refusal.
                    _ = PlayerInput.CleanName(profile?.Name);
                    _ = PlayerInput.CleanCountry(profile?.Country);
                }
                else _ = JsonSerializer.Deserialize<ScoreRequest>(input, web);
            },
            e => e is JsonException);
        var folder = ScratchFolder;
        // Must come before the two file targets are handed out, since both write into this folder
        // and neither creates it.
        Directory.CreateDirectory(folder);
        var settingsFile = Path.Combine(folder, SettingsStore.FileName);
        yield return new Target("settings-file",
            new[] { "{\"sound\":{\"i\":1},\"volume\":{\"f\":0.5},\"name\":{\"s\":\"Bob\"}}", "{}" }.Select(Utf8).ToList(),
            input =>
            {
                // A settings file as the game finds it at start: read, values asked for; a bad one is kept aside.
                foreach (var old in Directory.GetFiles(folder)) File.Delete(old);
                // With the folder emptied, this is the only file the store finds, so an input's
                // outcome does not depend on what an earlier one left behind.
                File.WriteAllBytes(settingsFile, input);
                var store = new SettingsStore(folder, new Log());
                // Asks for a value of each type. Taking Length also makes a null name fail, as
                // this target has no refusals.
                _ = store.GetInt("sound", 1) + store.GetFloat("volume", 1) + store.GetString("name").Length;
            },
            _ => false);
        var configFile = Path.Combine(folder, "game.json");
        yield return new Target("game-config",
            new[] { "{ \"RoomServer\": \"192.168.1.20:7790\", \"IpGeolocationHost\": \"http://a\", \"Location\": { \"Latitude\": 48.85, \"Longitude\": 2.35 } }" }
                .Select(Utf8).ToList(),
            input =>
            {
                // Replaces the whole file, so a shorter input keeps no tail of a longer one before
                // it.
                File.WriteAllBytes(configFile, input);
                GameConfig.Load(configFile);
            },
            e => e is FormatException);
    }

    /// <summary>The room server's packet parser: the first byte picks the message (as the server reads it), the rest is its body.</summary>
    private static Target WireMessages()
    {
        // The position in this array is the message's number in the first byte, for the corpus and
        // for the reading below alike; reordering it changes what a saved input means. Factories
        // are used so that each input is read into a fresh message.
        var kinds = new Func<IWireMessage>[]
        {
            () => new JoinLobbyRequest(), () => new LeaveLobbyRequest(), () => new JoinRandomRoomRequest(), () => new CreateRoomRequest(),
            () => new JoinRandomOrCreateRoomRequest(), () => new JoinRoomRequest(), () => new RejoinRoomRequest(), () => new LeaveRoomRequest(),
            () => new SetPlayerPropertiesRequest(), () => new SetRoomPropertiesRequest(), () => new SetNicknameRequest(), () => new RaiseEventRequest(),
            () => new InstantiateRequest(), () => new DestroyRequest(), () => new RpcRequest(), () => new TimeRequest(), () => new SetInterestGroupRequest(),
        };
        var corpus = new List<byte[]>();
        for (int k = 0; k < kinds.Length; k++)
        {
            // A message whose unset fields cannot be written is left out of the corpus, but inputs
            // can still reach its Read through the first byte.
            try
            {
                var w = new NetDataWriter();
                kinds[k]().Write(w);
                corpus.Add([(byte)k, .. w.CopyData()]);
            }
            catch (Exception e) when (e is ArgumentException or NullReferenceException) { }
        }
        // The two kinds outside the array take the next numbers: 17 for the connect request and 18
        // for the stream items.
        var hello = new NetDataWriter();
        new ConnectRequest { GameVersion = "1.0", Nickname = "Bob" }.Write(hello);
        corpus.Add([(byte)kinds.Length, .. hello.CopyData()]);
        var stream = new NetDataWriter();
        new StreamItems().Write(stream);
        corpus.Add([(byte)(kinds.Length + 1), .. stream.CopyData()]);
        var reader = new WireReader();
        return new Target("room-packets", corpus, input =>
        {
            // An empty input has no byte to pick a message with; throwing the parser's own
            // exception counts it as refused instead of failing on input[0].
            if (input.Length == 0) throw new MalformedMessageException("empty");
            reader.SetSource(input, 1, input.Length - 1);
            // The remainder maps any first byte to a kind: with 17 in the array plus two, 40 % 19
            // = 2 reads a JoinRandomRoomRequest.
            int k = input[0] % (kinds.Length + 2);
            if (k < kinds.Length) kinds[k]().Read(reader);
            else if (k == kinds.Length) new ConnectRequest().Read(reader);
            else new StreamItems().Read(reader);
            reader.ExpectEnd();
        }, e => e is MalformedMessageException);
    }
}
