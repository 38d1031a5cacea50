using Engine;
using Game.Vehicle;

namespace Game.Racing;

// Camera assignment: each human view steps through its three cameras.
public partial class RaceManager
{
    /// <summary>Steps a view to its next camera.</summary>
    public virtual void OnCameraPlayerChange(int viewIndex)
    {
        if (viewIndex < 0 || viewIndex >= _currentCamera.Length) return;
        _currentCamera[viewIndex] = (_currentCamera[viewIndex] + 1) % 3;
        ChangeActiveCameraForPlayer(3 * viewIndex, _currentCamera[viewIndex], viewIndex);
    }

    /// <summary>Steps view 0's choice without switching cameras.</summary>
    public virtual void OnCameraChange()
    {
        _currentCamera[0] = (_currentCamera[0] + 1) % 3;
        ChangeActiveCameraController(_currentCamera[0]);
    }

    /// <summary>Kept for scenes with dynamic cameras; switching is done per view.</summary>
    public virtual void ChangeActiveCameraController(int cameraIndex)
    {
    }

    /// <summary>Activates camera <paramref name="firstIndex"/> + <paramref name="chosen"/> of a view and deactivates its other two.</summary>
    public virtual void ChangeActiveCameraForPlayer(int firstIndex, int chosen, int viewIndex)
    {
        if (firstIndex >= 3 * nhuman) return;
        for (int i = 0; i < 3; i++)
        {
            Log.Info("pindex:" + firstIndex);
            // A view without all three cameras ends here quietly; what was switched stays switched.
            var index = firstIndex + i;
            if (index < 0 || index >= _cameraControllersAvailable.Count) return;
            var cam = _cameraControllersAvailable[index];
            if (cam == null || cam.IsDestroyed) return;
            if (i != chosen)
            {
                cam.Object.SetActive(false);
                continue;
            }
            cam.Object.SetActive(true);
            var t = cam.Transform;
            RaceEngineSound.Shared.Of(Host).mainCamera = t.ChildCount > 0 ? t.GetChild(0).Object.GetComponent<Camera>() : null;
            var human = viewIndex >= 0 && viewIndex < hplayers.Length ? hplayers[viewIndex] : null;
            if (human == null) return;
            human.MainCamera = cam.Object;
            human.CameraRotator = chosen != 0;
            if (viewIndex != 0) continue;
            foreach (var other in dplayers)
            {
                if (other == null) continue;
                other.MainCamera = cam.Object;
                other.CameraRotator = chosen != 0;
            }
        }
    }
}
