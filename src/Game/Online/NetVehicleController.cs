using Engine;
using Engine.Rooms;
using Game.Racing;
using RacingKit;
using Rooms;

namespace Game.Online;

/// <summary>
/// The networked part of a vehicle used in online races, beside the kit's vehicle controller. On every copy it
/// names the vehicle after its owner, registers it with the race coordinator under the owner's actor number and
/// keeps the controls of copies this client does not own switched off. The owner's copy streams its steering
/// and gas pedal amounts; the other copies take them over. Position and rotation travel through the
/// <see cref="TransformSync"/> the template also carries. A local race switches it off.
/// </summary>
public sealed class NetVehicleController : Component, IStreamObserver, INetworkedVehiclePart
{
    /// <summary>The owner's nickname.</summary>
    public string PlayerName = "";

    /// <summary>Copy of the vehicle controller's score, refreshed every frame.</summary>
    public int Score;

    private VehicleController? _controller;
    private NetworkView? _view;
    private int _registeredAs;
    private bool _registered;

    /// <summary>The kit's vehicle controller on the same object.</summary>
    public VehicleController? Controller => _controller;

    private NetworkView? View => _view is { IsDestroyed: false } ? _view : _view = GetComponent<NetworkView>();

    /// <summary>True when this client owns the vehicle.</summary>
    public bool IsMine => View?.IsMine == true;

    protected override void OnCreate() => _controller = GetComponent<VehicleController>();

    protected override void OnStart()
    {
        var view = View;
        var owner = view?.Owner;
        PlayerName = owner?.Nickname ?? "";
        if (owner != null) Object.Name = owner.Nickname;
        TryRegister();
        DisableControls();
    }

    private void TryRegister()
    {
        try
        {
            if (View is not { NetworkObject: not null } view || _controller == null) return;
            var coordinator = NetRaceManager.Instance;
            if (coordinator == null || coordinator.IsDestroyed) return;
            coordinator.RegisterPlayer(view.OwnerActorNumber, _controller);
            _registeredAs = view.OwnerActorNumber;
            _registered = true;
        }
        catch (Exception)
        {
            // No coordinator (yet): the vehicle drives without being ranked online.
        }
    }

    protected override void OnUpdate()
    {
        // A copy that arrived while its race scene was still loading registers once the coordinator is there.
        if (!_registered) TryRegister();
        if (_controller == null) return;
        if (View?.Service?.Client.OfflineMode == true && _controller.IsPlaying) ShowOfflineLap();
        Score = _controller.Score;
    }

    /// <summary>Offline there is no room to rank in: the first score lines show the player's name and lap.</summary>
    private void ShowOfflineLap()
    {
        var director = RaceManager.Instance;
        if (director == null || _controller == null) return;
        int laps = director.Laps;
        int lap = _controller.CurrentLap < laps ? _controller.CurrentLap + 1 : laps;
        SetFirst(director.ScoreText1, "");
        SetFirst(director.ScoreText2, PlayerName);
        SetFirst(director.ScoreText3, string.Format(LapFormat, lap, laps));
    }

    /// <summary>The lap line of the offline race.</summary>
    public const string LapFormat = "Lap {0}/{1}";

    private static void SetFirst(SceneObject[] lines, string text)
    {
        if (lines.Length == 0 || lines[0] == null) return;
        if (lines[0].GetComponent<UiText>() is { } ui) ui.Text = text;
        else if (lines[0].GetComponent<Text3D>() is { } t3) t3.Text = text;
    }

    /// <summary>On the owner's client only: the vehicle takes the player's input (controller 0).</summary>
    public void EnableControls()
    {
        if (IsMine) _controller?.EnableControls(0);
    }

    /// <summary>On the owner's client only: the vehicle's controls are taken away.</summary>
    public void DisableControls()
    {
        if (IsMine) _controller?.DisableControls();
    }

    /// <summary>Target of the remote call "DisableControl".</summary>
    [NetworkRpc]
    public void DisableControl() => DisableControls();

    public void SetPlayerName(string name) => PlayerName = name;

    /// <summary>The owner writes steering then gas pedal; the other copies take them in that order.</summary>
    public void OnStream(RoomStream stream)
    {
        if (_controller == null) return;
        if (stream.IsWriting)
        {
            stream.Write(_controller.Steering);
            stream.Write(_controller.GasPedal);
            return;
        }
        _controller.Steering = stream.ReadFloat();
        _controller.GasPedal = stream.ReadFloat();
    }

    protected override void OnDestroyed()
    {
        if (!_registered) return;
        var coordinator = NetRaceManager.Instance;
        if (coordinator == null || coordinator.IsDestroyed) return;
        // Only the entry that is still this vehicle's goes: a later vehicle of the same owner keeps its place.
        if (coordinator.PlayerControllers.TryGetValue(_registeredAs, out var current) && current != _controller) return;
        coordinator.UnRegisterPlayer(_registeredAs);
    }
}
