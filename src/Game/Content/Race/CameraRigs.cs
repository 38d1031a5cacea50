using System.Numerics;
using Engine;
using Game.Content.Tracks;
using Game.Shell;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// The camera rigs of a race scene. Rigs 0 to 2 are the layouts for several human views, which races do not use;
/// rig 3 is the single view: child 0 an anchor, children 1 to 3 the chase, close and far camera controllers, each
/// with its camera on its first child. The chase camera is the one active at the start.
/// </summary>
public static class CameraRigs
{
    public static SceneObject[] Build(Scene scene, TrackLayout layout)
    {
        var rigs = new SceneObject[4];
        for (int r = 0; r < 3; r++)
        {
            rigs[r] = scene.CreateObject($"PCams {r + 2} views");
            rigs[r].SetActive(false);
        }
        var single = scene.CreateObject("PCams 1 view");
        rigs[3] = single;
        scene.CreateObject("Anchor", single);
        // Until a car is followed the cameras look down the grid from behind it.
        var grid = layout.StartPositions[0];
        var from = grid + new Vector3(0, 4f, -12f);
        AddCamera(scene, single, "Chase Camera", new ChaseCameraController(), from, grid, active: true);
        AddCamera(scene, single, "Close Camera", new CloseCameraController(), from, grid, active: false);
        AddCamera(scene, single, "Far Camera", new FarCameraController(), from, grid, active: false);
        return rigs;
    }

    private static void AddCamera(Scene scene, SceneObject rig, string name, CameraController controller, Vector3 from, Vector3 lookAt, bool active)
    {
        var holder = scene.CreateObject(name, rig);
        holder.Transform.Position = from;
        holder.Transform.LookAt(lookAt);
        var camera = scene.CreateObject("Camera", holder);
        camera.Tag = "MainCamera";
        camera.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.3f, FarClip = 1600f });
        holder.AddComponent(controller);
        holder.SetActive(active);
    }
}
