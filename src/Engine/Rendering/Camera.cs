using System.Numerics;

namespace Engine;

/// <summary>What a camera paints before drawing the scene into its viewport.</summary>
public enum CameraClearMode
{
    /// <summary>The scene's sky gradient.</summary>
    Sky,
    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colours drawn by earlier cameras and clears depth only (overlay cameras).</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A view into the world from the object's position, looking along its forward (+Z) axis with +Y up and +X
/// to the right of the picture. Every enabled camera draws, in order of <see cref="Depth"/>, into its
/// <see cref="Viewport"/>. Screen points are pixels with the origin at the top left and y down.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }

    /// <summary>Nearest distance drawn, metres.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn, metres.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Part of the window drawn into, as fractions of its size (left, top, width, height in 0..1).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Drawing order: cameras with lower depth draw first, later ones on top.</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;

    /// <summary>Colour of <see cref="CameraClearMode.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Parallel projection instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in metres, for <see cref="Orthographic"/> cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit mask of the object layers drawn (bit n draws layer n).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The main camera of the current host: the enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => EngineHost.CurrentOrNull is EngineHost h ? RenderRegistry.For(h).MainCamera : null;

    /// <summary>Width over height of the viewport on the host's screen.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect => GetPixelRect(Host.Screen.Width, Host.Screen.Height);

    /// <summary>The viewport in pixels of a screen of the given size.</summary>
    public Rect GetPixelRect(int screenWidth, int screenHeight)
    {
        var v = Viewport;
        float x0 = Math.Clamp(v.X, 0, 1), y0 = Math.Clamp(v.Y, 0, 1);
        float x1 = Math.Clamp(v.X + v.Width, 0, 1), y1 = Math.Clamp(v.Y + v.Height, 0, 1);
        return new Rect(x0 * screenWidth, y0 * screenHeight, MathF.Max(0, x1 - x0) * screenWidth, MathF.Max(0, y1 - y0) * screenHeight);
    }

    /// <summary>
    /// World to view space (row-vector convention): the view looks down −Z with +X right and +Y up, as OpenGL
    /// expects. The world's +X shows on the right when looking along +Z, so this matrix mirrors (its
    /// determinant is −1): front faces (see <see cref="Mesh"/>) come out clockwise on screen.
    /// </summary>
    public Matrix4x4 ViewMatrix => CreateViewMatrix(Transform.Position, Transform.Rotation);

    /// <summary>View to clip space for a given aspect ratio (OpenGL depth range −1..1).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect) => Orthographic
        ? CreateOrthographic(OrthographicSize * aspect, OrthographicSize, NearClip, FarClip)
        : CreatePerspective(FieldOfView, aspect, NearClip, FarClip);

    /// <summary>World to clip space for this camera's viewport on the host's screen.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * GetProjectionMatrix(Aspect);

    /// <summary>
    /// A world point on the screen: x and y in pixels (origin top left, y down), z the distance in front of the
    /// camera in metres (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(r.Center, depth);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        return new Vector3(r.X + (ndc.X + 1) * 0.5f * r.Width, r.Y + (1 - ndc.Y) * 0.5f * r.Height, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y down); the direction is unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2 - 1 : 0;
        float ny = r.Height > 0 ? 1 - (screen.Y - r.Y) / r.Height * 2 : 0;
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    /// <summary>True when a sphere (world centre, radius in metres) may be seen by this camera.</summary>
    public bool CanSee(Vector3 center, float radius) => Frustum.FromMatrix(ViewProjectionMatrix).Intersects(center, radius);

    /// <summary>The mirrored look-at matrix of <see cref="ViewMatrix"/> for any pose.</summary>
    public static Matrix4x4 CreateViewMatrix(Vector3 eye, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(eye, r), -Vector3.Dot(eye, u), Vector3.Dot(eye, f), 1);
    }

    /// <summary>OpenGL-style perspective projection (row-vector convention), vertical field of view in degrees.</summary>
    public static Matrix4x4 CreatePerspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>OpenGL-style orthographic projection of a view <paramref name="halfWidth"/> × <paramref name="halfHeight"/> metres.</summary>
    public static Matrix4x4 CreateOrthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    protected override void OnEnabled() => RenderRegistry.Add(RenderRegistry.For(Host).CameraList, this);
    protected override void OnDisabled() => RenderRegistry.For(Host).CameraList.Remove(this);
}
