using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The drawable components of one host that are enabled on active objects: cameras, lights, mesh renderers,
/// particle emitters, sprites and 3D texts. Components join when enabled and leave when disabled, so the
/// renderer never walks the scene. Main loop only.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<EngineHost, RenderRegistry> Registries = new();

    internal readonly List<Camera> CameraList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<MeshRenderer> MeshRendererList = new();
    internal readonly List<ParticleEmitter> EmitterList = new();
    internal readonly List<Sprite> SpriteList = new();
    internal readonly List<Text3D> TextList = new();

    /// <summary>The registry of <paramref name="host"/>.</summary>
    public static RenderRegistry For(EngineHost host) => Registries.GetValue(host, static _ => new RenderRegistry());

    // Views a foreach walks without allocating: the renderer goes through them every frame.
    public ListView<Camera> Cameras => new(CameraList);
    public ListView<Light> Lights => new(LightList);
    public ListView<MeshRenderer> MeshRenderers => new(MeshRendererList);
    public ListView<ParticleEmitter> ParticleEmitters => new(EmitterList);
    public ListView<Sprite> Sprites => new(SpriteList);
    public ListView<Text3D> Texts => new(TextList);

    /// <summary>Enabled cameras in drawing order: lower <see cref="Camera.Depth"/> first, then the order they were enabled.</summary>
    public void GetCamerasInOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(CameraList);
        // Insertion sort: stable and allocation-free for the handful of cameras a scene has.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>The light that lights the scene and casts shadows: the brightest enabled directional light, or none.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in LightList)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>The enabled camera on an object tagged "MainCamera", or else the first enabled camera; none without cameras.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in CameraList) if (c.Object.Tag == "MainCamera") return c;
            return CameraList.Count > 0 ? CameraList[0] : null;
        }
    }

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
