using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The shadow map of the main light: the casters that can shadow what the main camera sees, drawn from the
/// light into a depth texture that the lit shader then reads. From a map side of 2,048 texels on the map holds
/// two cascades of half that side, side by side (half the texels of one square map): a sharp one for the first
/// <see cref="NearCascadeDistance"/> metres of the view and one for all of it; smaller maps keep one.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>Metres in front of the shadowed area (towards the light) whose objects still cast into it.</summary>
    private const float ShadowCasterMargin = 60f;

    /// <summary>Metres of the view (from the camera) the near cascade covers.</summary>
    public const float NearCascadeDistance = 14f;

    /// <summary>The smallest map side that is split into two cascades.</summary>
    public const int CascadedFrom = 2048;

    /// <summary>Where one cascade lies: world to map coordinates (u, v, depth in 0..1), its part of the map less a texel all round, metres per texel.</summary>
    public readonly record struct CascadeInfo(Matrix4x4 Matrix, Vector4 Rect, float TexelMetres);

    private readonly MeshCache _meshes;
    private readonly Shader _depth;
    private RMaterial _depthMaterial;
    private readonly CascadeInfo[] _cascades = new CascadeInfo[2];
    // The near cascade's light view and projection and the half side of the square it covers, metres.
    private Matrix4x4 _nearViewProj;
    private float _nearHalfSide, _nearDepthRange;
    private uint _fbo, _depthTexture;
    private int _size, _side, _cascadeCount;
    private bool _filtered;

    public ShadowPass(MeshCache meshes, int mapSize)
    {
        _meshes = meshes;
        MapSize = Math.Clamp(mapSize, 256, 8192);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    /// <summary>True when the depth shader compiled (and is not the built-in one that stands in for a failed one).</summary>
    public bool Valid => _depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Side of the square shadow map in texels, from the next frame on (the quality setting).</summary>
    public int MapSize { get; set; }

    /// <summary>Cascades in the map drawn last: 1, or 2 (near first).</summary>
    public int Cascades => _cascadeCount;

    /// <summary>Side of one cascade of the map drawn last, in texels.</summary>
    public int CascadeSide => _side;

    /// <summary>Cascade <paramref name="i"/> of the map drawn last (0 is the near one when there are two).</summary>
    public CascadeInfo Cascade(int i) => _cascades[i];

    /// <summary>The depth texture drawn last.</summary>
    public uint DepthTexture => _depthTexture;

    /// <summary>Draw calls of the last map.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Shadow casters drawn into the last map (a caster in both cascades counts twice).</summary>
    public int Casters { get; private set; }

    /// <summary>How many cascades and how large each is, for a map side of <paramref name="mapSize"/>.</summary>
    public static (int Count, int Side) Layout(int mapSize) =>
        mapSize >= CascadedFrom ? (2, mapSize / 2) : (1, mapSize);

    /// <summary>Draws the map for <paramref name="light"/> around what <paramref name="main"/> sees; false when there is no map to draw into.</summary>
    public bool Render(RenderRegistry registry, Light light, Camera main, int screenWidth, int screenHeight, long frame)
    {
        DrawCalls = 0;
        Casters = 0;
        if (!EnsureMap()) return false;
        SetFiltering(light.Shadows == LightShadows.Soft);
        var rect = main.GetPixelRect(screenWidth, screenHeight);
        float aspect = rect.Height > 0 ? rect.Width / rect.Height : 1;
        float far = MathF.Max(main.NearClip + 0.1f, MathF.Min(light.ShadowDistance, main.FarClip));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _side * _cascadeCount, _side);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces go into the map: open meshes (planes, ribbons) cast shadows too.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _cascadeCount; i++)
        {
            bool near = _cascadeCount > 1 && i == 0;
            float reach = near ? MathF.Min(NearCascadeDistance, far) : far;
            DrawCascade(i, registry, light, main, aspect, reach, frame);
        }
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private void DrawCascade(int index, RenderRegistry registry, Light light, Camera main, float aspect, float reach, long frame)
    {
        var (center, radius) = ShadowSphere(main, reach, aspect);
        var dir = light.Direction;
        float texel = 2 * radius / _side;
        var eye = center - dir * (radius + ShadowCasterMargin);
        var view = Camera.CreateViewMatrix(eye, light.Transform.Rotation);
        // Moving the light's view by whole texels only keeps shadow edges from crawling as the camera moves.
        var origin = Vector3.Transform(Vector3.Zero, view);
        float fx = origin.X / texel - MathF.Floor(origin.X / texel), fy = origin.Y / texel - MathF.Floor(origin.Y / texel);
        view *= Matrix4x4.CreateTranslation(-fx * texel, -fy * texel, 0);
        var projection = Camera.CreateOrthographic(radius, radius, 0.05f, 2 * radius + ShadowCasterMargin);
        var lightViewProj = view * projection;
        // Clip space to this cascade's part of the map: x to [i, i + 1] / n, y and depth to [0, 1].
        float n = _cascadeCount;
        var toMap = Matrix4x4.CreateScale(0.5f / n, 0.5f, 0.5f) * Matrix4x4.CreateTranslation((index + 0.5f) / n, 0.5f, 0.5f);
        float du = 1f / (_side * n), dv = 1f / _side;
        _cascades[index] = new CascadeInfo(lightViewProj * toMap,
            new Vector4(index / n + du, dv, (index + 1) / n - du, 1 - dv), texel);

        if (index == 0)
        {
            _nearViewProj = lightViewProj;
            _nearHalfSide = radius;
            _nearDepthRange = 2 * radius + ShadowCasterMargin;
        }
        var frustum = Frustum.FromMatrix(lightViewProj);
        // What the camera sees of this cascade's range: a caster counts only if its shadow can fall in there.
        var camT = main.Transform;
        var seen = Frustum.FromMatrix(Camera.CreateViewMatrix(camT.Position, camT.Rotation) * (main.Orthographic
            ? Camera.CreateOrthographic(main.OrthographicSize * aspect, main.OrthographicSize, main.NearClip, reach)
            : Camera.CreatePerspective(main.FieldOfView, aspect, main.NearClip, reach)));
        float steep = MathF.Max(0.25f, MathF.Abs(dir.Y));

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(index * _side, 0, _side, _side);
        Rlgl.SetMatrixProjection(projection.ToGl());
        Rlgl.SetMatrixModelView(view.ToGl());
        foreach (var mr in registry.MeshRenderers)
        {
            if (!mr.CastShadows || mr.Material is { Transparent: true }) continue;
            var mesh = mr.Mesh;
            if (mesh == null) continue;
            var world = mr.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transform(world);
            if (bounds.IsEmpty || !frustum.Intersects(bounds.Center, bounds.Radius)) continue;
            // The caster swept along the light for as far as its shadow may reach (at least 20 m of height).
            float sweep = MathF.Max(2 * bounds.Radius + 2, 20) / steep;
            var shade = bounds.Center + dir * (sweep / 2);
            float shadeRadius = bounds.Radius + sweep / 2;
            if (!seen.Intersects(shade, shadeRadius)) continue;
            // Where the near cascade covers the whole shadow, the far one is never read.
            if (index > 0 && WithinNearCascade(shade, shadeRadius)) continue;
            if (_meshes.Get(mesh, frame) is not MeshCache.Entry entry) continue;
            var model = world.ToGl();
            foreach (var chunk in entry.Chunks)
            {
                Raylib.DrawMesh(chunk, _depthMaterial, model);
                DrawCalls++;
            }
            Casters++;
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>True when a sphere's shadow falls wholly inside the near cascade's square (with two texels to spare).</summary>
    private bool WithinNearCascade(Vector3 center, float radius)
    {
        if (_cascadeCount < 2 || _nearHalfSide <= 0) return false;
        var p = Vector3.Transform(center, _nearViewProj);
        float r = radius / _nearHalfSide + 4f / _side;
        // Depth too: a receiver past the near map's depth range reads the far one.
        float rz = 2 * radius / _nearDepthRange;
        return MathF.Abs(p.X) + r < 1 && MathF.Abs(p.Y) + r < 1 && MathF.Abs(p.Z) + rz < 1;
    }

    /// <summary>The sphere around the part of the camera's view that gets shadows (near clip to the shadow distance).</summary>
    private static (Vector3 Center, float Radius) ShadowSphere(Camera cam, float shadowDistance, float aspect)
    {
        var t = cam.Transform;
        float near = MathF.Max(0.01f, cam.NearClip);
        float far = MathF.Max(near + 0.1f, MathF.Min(shadowDistance, cam.FarClip));
        if (cam.Orthographic)
        {
            float h = cam.OrthographicSize, w = h * aspect;
            float r0 = MathF.Sqrt(w * w + h * h + (far - near) * (far - near) / 4);
            return (t.Position + t.Forward * ((near + far) / 2), r0);
        }
        float tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2);
        float k = tan * tan * (1 + aspect * aspect);
        // The centre that puts the near and far corners at the same distance, kept inside the slice.
        float zc = MathF.Min(far, (far + near) * (1 + k) / 2);
        float r = MathF.Sqrt(MathF.Max((zc - near) * (zc - near) + near * near * k, (far - zc) * (far - zc) + far * far * k));
        return (t.Position + t.Forward * zc, r);
    }

    private bool EnsureMap()
    {
        var (count, side) = Layout(MapSize);
        if (_fbo != 0 && _size == MapSize) return true;
        ReleaseMap();
        _size = MapSize;
        _cascadeCount = count;
        _side = side;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        Rlgl.EnableFramebuffer(_fbo);
        _depthTexture = Rlgl.LoadTextureDepth(side * count, side, false);
        Rlgl.FramebufferAttach(_fbo, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (ok)
        {
            // The lit shader reads the map through a comparing sampler: the driver tests the depth and filters the result.
            Rlgl.EnableTexture(_depthTexture);
            ok = GlCalls.TexParameter(GlCalls.TextureCompareMode, GlCalls.CompareRefToTexture) &&
                 GlCalls.TexParameter(GlCalls.TextureCompareFunc, GlCalls.LessOrEqual);
            Rlgl.DisableTexture();
            _filtered = false;
            SetFiltering(true);
        }
        if (!ok) ReleaseMap();
        return ok;
    }

    /// <summary>Linear filtering of the compared depths gives soft shadow edges, nearest filtering hard ones.</summary>
    private void SetFiltering(bool soft)
    {
        if (soft == _filtered) return;
        _filtered = soft;
        int filter = soft ? 0x2601 : 0x2600; // GL_LINEAR, GL_NEAREST
        Rlgl.TextureParameters(_depthTexture, 0x2800, filter); // magnification
        Rlgl.TextureParameters(_depthTexture, 0x2801, filter); // minification
    }

    private void ReleaseMap()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_depthTexture != 0) Rlgl.UnloadTexture(_depthTexture);
        _fbo = 0;
        _depthTexture = 0;
    }

    public void Dispose()
    {
        ReleaseMap();
        Raylib.UnloadShader(_depth);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
