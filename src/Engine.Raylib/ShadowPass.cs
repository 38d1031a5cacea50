using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The shadow map of the main light: the casters that can shadow what the main camera sees, drawn from the
/// light into a depth texture that the lit shader then reads.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>Metres in front of the shadowed area (towards the light) whose objects still cast into it.</summary>
    private const float ShadowCasterMargin = 60f;

    private readonly MeshCache _meshes;
    private readonly Shader _depth;
    private RMaterial _depthMaterial;
    private uint _fbo, _depthTexture;
    private int _size;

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

    /// <summary>Side of the square shadow map in texels, from the next frame on.</summary>
    public int MapSize { get; set; }

    /// <summary>Side of the map drawn last, in texels.</summary>
    public int Size => _size;

    /// <summary>The depth texture drawn last.</summary>
    public uint DepthTexture => _depthTexture;

    /// <summary>The light's view and projection of the map drawn last.</summary>
    public Matrix4x4 LightViewProj { get; private set; }

    /// <summary>Metres one texel of the map drawn last covers.</summary>
    public float TexelMetres { get; private set; }

    /// <summary>Draw calls of the last map.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Shadow casters drawn into the last map.</summary>
    public int Casters { get; private set; }

    /// <summary>Draws the map for <paramref name="light"/> around what <paramref name="main"/> sees; false when there is no map to draw into.</summary>
    public bool Render(RenderRegistry registry, Light light, Camera main, int screenWidth, int screenHeight, long frame)
    {
        DrawCalls = 0;
        Casters = 0;
        if (!EnsureMap()) return false;
        var rect = main.GetPixelRect(screenWidth, screenHeight);
        float aspect = rect.Height > 0 ? rect.Width / rect.Height : 1;
        var (center, radius) = ShadowSphere(main, light.ShadowDistance, aspect);
        var dir = light.Direction;
        var rotation = light.Transform.Rotation;
        float texel = 2 * radius / _size;
        TexelMetres = texel;
        var eye = center - dir * (radius + ShadowCasterMargin);
        var view = Camera.CreateViewMatrix(eye, rotation);
        // Moving the light's view by whole texels only keeps shadow edges from crawling as the camera moves.
        var origin = Vector3.Transform(Vector3.Zero, view);
        float fx = origin.X / texel - MathF.Floor(origin.X / texel), fy = origin.Y / texel - MathF.Floor(origin.Y / texel);
        view *= Matrix4x4.CreateTranslation(-fx * texel, -fy * texel, 0);
        var projection = Camera.CreateOrthographic(radius, radius, 0.05f, 2 * radius + ShadowCasterMargin);
        LightViewProj = view * projection;
        var frustum = Frustum.FromMatrix(LightViewProj);
        // What the camera sees of the shadowed range: a caster counts only if its shadow can fall in there.
        var camT = main.Transform;
        float shadowFar = MathF.Max(main.NearClip + 0.1f, MathF.Min(light.ShadowDistance, main.FarClip));
        var seen = Frustum.FromMatrix(Camera.CreateViewMatrix(camT.Position, camT.Rotation) * (main.Orthographic
            ? Camera.CreateOrthographic(main.OrthographicSize * aspect, main.OrthographicSize, main.NearClip, shadowFar)
            : Camera.CreatePerspective(main.FieldOfView, aspect, main.NearClip, shadowFar)));
        float steep = MathF.Max(0.25f, MathF.Abs(dir.Y));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(projection.ToGl());
        Rlgl.SetMatrixModelView(view.ToGl());
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces go into the map: open meshes (planes, ribbons) cast shadows too.
        Rlgl.DisableBackfaceCulling();
        foreach (var mr in registry.MeshRenderers)
        {
            if (!mr.CastShadows || mr.Material is { Transparent: true }) continue;
            var mesh = mr.Mesh;
            if (mesh == null) continue;
            var world = mr.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transform(world);
            if (bounds.IsEmpty || !frustum.Intersects(bounds.Center, bounds.Radius)) continue;
            // The caster swept along the light for as far as its shadow may reach (at least 20 m of height).
            float reach = MathF.Max(2 * bounds.Radius + 2, 20) / steep;
            if (!seen.Intersects(bounds.Center + dir * (reach / 2), bounds.Radius + reach / 2)) continue;
            if (_meshes.Get(mesh, frame) is not MeshCache.Entry entry) continue;
            var model = world.ToGl();
            foreach (var chunk in entry.Chunks)
            {
                Raylib.DrawMesh(chunk, _depthMaterial, model);
                DrawCalls++;
            }
            Casters++;
        }
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return true;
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
        if (_fbo != 0 && _size == MapSize) return true;
        ReleaseMap();
        _size = MapSize;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        Rlgl.EnableFramebuffer(_fbo);
        _depthTexture = Rlgl.LoadTextureDepth(_size, _size, false);
        Rlgl.FramebufferAttach(_fbo, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) ReleaseMap();
        return ok;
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
