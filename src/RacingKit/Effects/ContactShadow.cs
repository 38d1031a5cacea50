using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// A soft dark patch on the ground under a vehicle, where the body keeps the sky's light off the road: it lies
/// on the ground found straight below (its height and slope), turns with the vehicle, and grows fainter and
/// wider as the vehicle leaves the ground, gone at <see cref="FadeHeight"/>. It is drawn only; the ray that
/// finds the ground is a query and changes nothing in the race.
/// </summary>
public sealed class ContactShadow : Component
{
    private const int PictureSize = 64;

    private SceneObject? _patch;
    private MeshRenderer? _renderer;
    private Material? _material;
    private VehicleController? _vehicle;

    /// <summary>Length (along the vehicle) and width of the patch on the ground, metres: it is darkest over its middle half and fades out towards its edge.</summary>
    public Vector2 Size = new(5.4f, 3.2f);

    /// <summary>Opacity at the patch's centre with the vehicle on the ground, 0..1.</summary>
    public float Darkness = 0.55f;

    /// <summary>Height of the vehicle's origin above the ground at which the patch has faded out, metres.</summary>
    public float FadeHeight = 3.5f;

    /// <summary>Height of the vehicle's origin above the ground when it stands on its wheels, metres.</summary>
    public float RestHeight = 0.6f;

    /// <summary>Height of the patch above the ground (keeps it from flickering into it), metres.</summary>
    public float Lift = 0.04f;

    /// <summary>The patch's object, once made.</summary>
    public SceneObject? Patch => _patch;

    /// <summary>Opacity the patch has now (0 when hidden).</summary>
    public float Opacity { get; private set; }

    protected override void OnStart()
    {
        _vehicle = GetComponent<VehicleController>();
        _patch = Object.Scene.CreateObject(Object.Name + " Contact Shadow");
        _patch.Layer = Object.Layer;
        var mesh = new Mesh("Contact Shadow");
        mesh.SetData(
            new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            new[] { 0, 2, 1, 0, 3, 2 });
        _material = new Material("Contact Shadow", new Color(0, 0, 0, Darkness)) { Transparent = true, MainTexture = Picture() };
        _renderer = _patch.AddMesh(mesh, _material, castShadows: false);
        _renderer.ReceiveShadows = false;
        OnLateUpdate();
    }

    protected override void OnLateUpdate()
    {
        if (_patch == null || _renderer == null || _material == null) return;
        var t = Transform;
        var mask = _vehicle?.GroundMask ?? PhysicsWorld.DefaultRaycastLayers;
        var from = t.Position + Vector3.UnitY * 0.5f;
        float alpha = 0;
        if (Host.Physics.Raycast(from, -Vector3.UnitY, FadeHeight + 1, mask, out var hit, _vehicle?.Body ?? GetComponent<RigidBody>()) &&
            hit.Normal != Vector3.Zero)
        {
            float height = MathF.Max(0, hit.Distance - 0.5f - RestHeight);
            float fade = MathUtil.Clamp01(1 - height / MathF.Max(0.01f, FadeHeight - RestHeight));
            alpha = Darkness * fade * fade;
            var normal = Vector3.Normalize(hit.Normal);
            // The vehicle's heading laid flat on the ground.
            var forward = t.Forward - normal * Vector3.Dot(t.Forward, normal);
            if (forward.LengthSquared() < 1e-6f) forward = Vector3.Cross(t.Right, normal);
            float grow = 1 + 0.35f * (1 - fade);
            var pt = _patch.Transform;
            pt.Position = hit.Point + normal * Lift;
            pt.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), normal);
            pt.LocalScale = new Vector3(Size.Y * grow, 1, Size.X * grow);
        }
        Opacity = alpha;
        _renderer.Enabled = alpha > 0.01f;
        if (_renderer.Enabled) _material.Color = new Color(0, 0, 0, alpha);
    }

    protected override void OnDestroyed()
    {
        if (_patch != null) SceneObject.Destroy(_patch);
        _patch = null;
    }

    /// <summary>A rounded rectangle that is darkest in the middle and fades to nothing at its edge.</summary>
    private static Texture Picture()
    {
        var px = new byte[PictureSize * PictureSize * 4];
        float c = (PictureSize - 1) / 2f;
        for (int y = 0; y < PictureSize; y++)
            for (int x = 0; x < PictureSize; x++)
            {
                float u = MathF.Abs(x - c) / (c + 0.5f), v = MathF.Abs(y - c) / (c + 0.5f);
                // A squarish outline (like a car's footprint), dark over the middle half and fading out beyond.
                float d = MathF.Pow(MathF.Pow(u, 4) + MathF.Pow(v, 4), 0.25f);
                float k = MathUtil.Clamp01((1 - d) / 0.5f);
                int i = (y * PictureSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(255 * k * k * (3 - 2 * k));
            }
        return new Texture("Contact Shadow", PictureSize, PictureSize, px) { Repeat = false };
    }
}
