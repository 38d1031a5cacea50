using Engine;
using RacingKit;

namespace Game.Shell;

/// <summary>
/// Runs the showcase scene: one vehicle at a time is active and driven by controller 0, one camera at a time
/// shows it, and three immediate-GUI buttons switch the camera, reset the vehicle and switch the vehicle.
/// Changes asked for by the buttons take effect in the next frame update.
/// </summary>
public class DemonstratorManager : Component
{
    /// <summary>Draw the buttons.</summary>
    public bool ShowGui = true;
    /// <summary>Collect the active cameras at start instead of using <see cref="Cameras"/> as authored.</summary>
    public bool FindCamerasInScene = true;
    /// <summary>The cameras to cycle through.</summary>
    public List<CameraController> Cameras = new();
    /// <summary>Collect the active vehicles at start instead of using <see cref="Vehicles"/> as authored.</summary>
    public bool FindVehiclesInScene = true;
    /// <summary>The vehicles to cycle through.</summary>
    public List<VehicleController> Vehicles = new();

    /// <summary>Camera asked for by the user.</summary>
    protected int _wantedCameraIndex;
    /// <summary>Vehicle asked for by the user.</summary>
    protected int _wantedVehicleIndex;
    /// <summary>Camera shown now; -1 for none.</summary>
    protected int _currentCameraIndex = -1;
    /// <summary>Vehicle active now; -1 for none.</summary>
    protected int _currentVehicleIndex = -1;

    /// <summary>Name of the scene object hidden at start.</summary>
    public const string UiObjectName = "UI";

    public int WantedCameraIndex => _wantedCameraIndex;
    public int WantedVehicleIndex => _wantedVehicleIndex;
    public int CurrentCameraIndex => _currentCameraIndex;
    public int CurrentVehicleIndex => _currentVehicleIndex;

    protected override void OnStart()
    {
        HideUI();
        if (FindCamerasInScene)
        {
            Cameras = Host.FindObjectsOfType<CameraController>();
            if (Cameras.Count == 0)
                Log.Warning("No Cameras found in the scene. Add an active object with a camera controller to the scene.");
            foreach (var c in Cameras) c.Object.SetActive(false);
            _wantedCameraIndex = Cameras.Count - 1;
        }
        if (FindVehiclesInScene)
        {
            Vehicles = Host.FindObjectsOfType<VehicleController>();
            if (Vehicles.Count == 0)
                Log.Warning("No Vehicle found in the scene. Add an active object with a vehicle controller to the scene.");
            foreach (var v in Vehicles) v.Object.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (_wantedVehicleIndex != _currentVehicleIndex && Vehicles.Count > 0)
        {
            if (_currentVehicleIndex >= 0 && VehicleAt(_currentVehicleIndex) is VehicleController old)
            {
                old.DisableControls();
                old.Object.SetActive(false);
            }
            if (VehicleAt(_wantedVehicleIndex) is VehicleController wanted)
            {
                wanted.Object.SetActive(true);
                wanted.EnableControls(0);
            }
            _currentVehicleIndex = _wantedVehicleIndex;
            RefreshCamera();
        }
        if (_wantedCameraIndex != _currentCameraIndex && Cameras.Count > 0)
        {
            RefreshCamera();
            _currentCameraIndex = _wantedCameraIndex;
        }
    }

    /// <summary>Deactivates the scene object named "UI", when there is one.</summary>
    public virtual void HideUI() => Host.Find(UiObjectName)?.SetActive(false);

    /// <summary>Switches from the current camera to the wanted one and points it at the current vehicle.</summary>
    public virtual void RefreshCamera()
    {
        if (Cameras.Count == 0) return;
        if (_currentCameraIndex >= 0 && CameraAt(_currentCameraIndex) is CameraController old) old.Object.SetActive(false);
        if (CameraAt(_wantedCameraIndex) is not CameraController wanted) return;
        wanted.Object.SetActive(true);
        // With no vehicle to show, the camera gets an empty target list and follows nothing.
        var vehicle = VehicleAt(_currentVehicleIndex);
        wanted.HumanTargets = vehicle != null ? new[] { vehicle.Object } : Array.Empty<SceneObject>();
        wanted.RefreshTargets();
    }

    protected override void OnGui()
    {
        if (!ShowGui) return;
        if (Cameras.Count > 1 && Gui.LayoutButton("Change camera"))
            _wantedCameraIndex = (_wantedCameraIndex + 1) % Cameras.Count;
        if (_currentVehicleIndex >= 0 && Gui.LayoutButton("Reset vehicle position"))
            VehicleAt(_currentVehicleIndex)?.Respawn();
        if (Vehicles.Count > 1 && Gui.LayoutButton("Change vehicle"))
            _wantedVehicleIndex = (_wantedVehicleIndex + 1) % Vehicles.Count;
    }

    private VehicleController? VehicleAt(int i) => i >= 0 && i < Vehicles.Count && Vehicles[i] is { IsDestroyed: false } v ? v : null;
    private CameraController? CameraAt(int i) => i >= 0 && i < Cameras.Count && Cameras[i] is { IsDestroyed: false } c ? c : null;
}
