using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the 3D scene of a host: the shadow map of the main light (<see cref="ShadowPass"/>), then for every
/// camera in depth order its clear (<see cref="SkyPass"/>), the opaque meshes near to far, the sky behind
/// them, the transparent meshes far to near, and the camera-facing things (particles, sprites, 3D text:
/// <see cref="BillboardPass"/>) far to near. Surfaces are drawn with the variants of the lit shader each needs
/// (<see cref="LitPrograms"/>).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly TextureCache _textures;
    private readonly MeshCache _meshes;
    private readonly List<Camera> _cameras = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Key)> _transparent = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Key)> _opaque = new();
    private static readonly Comparison<(MeshRenderer Renderer, Matrix4x4 World, float Key)> NearFirst = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<(MeshRenderer Renderer, Matrix4x4 World, float Key)> FarFirst = static (a, b) => b.Key.CompareTo(a.Key);

    private readonly LitPrograms _programs = new();
    private readonly ShadowPass _shadows;
    private readonly SkyPass _sky;
    private readonly TextPictures _texts = new();
    private readonly BillboardPass _billboards;
    private bool _shadowsReady;
    private long _frame;
    // What the camera being drawn sets in every lit program it uses (set in a program the first time it draws).
    private long _cameraStamp;
    private Camera? _cameraCam;
    private SceneLighting? _cameraLighting;
    private Light? _cameraLight;
    private int _fog;

    public SceneRenderer(TextureCache textures, MeshCache meshes, int shadowMapSize)
    {
        _textures = textures;
        _meshes = meshes;
        // The commonest variants now: a driver that cannot compile them refuses before the first frame.
        _programs.Get(new LitVariant(Textured: true, Unlit: false, Shadows: true, Cascades: ShadowPass.Layout(shadowMapSize).Count, Fog: 3));
        _programs.Get(new LitVariant(Textured: false, Unlit: false, Shadows: true, Cascades: ShadowPass.Layout(shadowMapSize).Count, Fog: 3));
        _shadows = new ShadowPass(meshes, shadowMapSize);
        _sky = new SkyPass(textures);
        if (!_shadows.Valid || !_sky.Valid)
            throw new InvalidOperationException("The scene shaders did not compile on this graphics driver (OpenGL 3.3 is needed).");
        _billboards = new BillboardPass(textures, _texts);
    }

    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowMapSize { get => _shadows.MapSize; set => _shadows.MapSize = value; }

    /// <summary>The font 3D texts are drawn with (set before the first frame).</summary>
    public FontSet? Fonts { get => _texts.Fonts; set => _texts.Fonts = value; }

    /// <summary>Objects drawn in the last frame (each chunk of a split mesh counts), over every camera and the shadow pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Shadow casters drawn into the shadow map in the last frame.</summary>
    public int ShadowCasters { get; private set; }

    public void Draw(EngineHost host, int screenWidth, int screenHeight, long frame)
    {
        _frame = frame;
        DrawCalls = 0;
        ShadowCasters = 0;
        var registry = RenderRegistry.For(host);
        var lighting = host.ActiveScene.Lighting;
        registry.GetCamerasInOrder(_cameras);
        Rlgl.DrawRenderBatchActive();
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        var light = registry.MainLight;
        var main = registry.MainCamera;
        _shadowsReady = false;
        if (light != null && light.Shadows != LightShadows.None && light.Intensity > 0 && main != null)
        {
            _shadowsReady = _shadows.Render(registry, light, main, screenWidth, screenHeight, frame);
            DrawCalls += _shadows.DrawCalls;
            ShadowCasters = _shadows.Casters;
        }
        // Work for the processor alone comes between the shadow pass and the first surface that reads the
        // shadow map: a software driver draws the map meanwhile instead of making everything wait.
        _texts.Update(registry, frame);

        foreach (var cam in _cameras) DrawCamera(cam, registry, lighting, light, screenWidth, screenHeight);

        // Back to the 2D state the overlay expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(ScreenProjection(screenWidth, screenHeight));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Window pixels (origin top left, y down) to clip space, as Raylib's 2D drawing expects.</summary>
    public static Matrix4x4 ScreenProjection(int width, int height) => new(
        2f / Math.Max(1, width), 0, 0, -1,
        0, -2f / Math.Max(1, height), 0, 1,
        0, 0, -2, -1,
        0, 0, 0, 1);

    private void DrawCamera(Camera cam, RenderRegistry registry, SceneLighting lighting, Light? light, int screenWidth, int screenHeight)
    {
        var px = cam.GetPixelRect(screenWidth, screenHeight);
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y);
        int w = (int)MathF.Round(px.XMax) - x, h = (int)MathF.Round(px.YMax) - y;
        if (w <= 0 || h <= 0) return;
        int glY = screenHeight - y - h;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        SkyPass.Clear(cam, x, glY, w, h);

        var view = cam.ViewMatrix;
        var projection = cam.GetProjectionMatrix(w / (float)h);
        var viewProj = view * projection;

        Rlgl.SetMatrixProjection(projection.ToGl());
        Rlgl.SetMatrixModelView(view.ToGl());
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The view mirrors (see Camera.ViewMatrix), so front faces turn clockwise on screen, which OpenGL
        // calls back faces: culling its "front" faces removes the real back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        _cameraStamp++;
        _cameraCam = cam;
        _cameraLighting = lighting;
        _cameraLight = light;
        _fog = !lighting.FogEnabled ? 0 : lighting.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };

        var frustum = Frustum.FromMatrix(viewProj);
        var camPos = cam.Transform.Position;
        _transparent.Clear();
        _opaque.Clear();
        foreach (var mr in registry.MeshRenderers)
        {
            if ((cam.CullingMask & (1 << (mr.Object.Layer & 31))) == 0) continue;
            var mesh = mr.Mesh;
            if (mesh == null) continue;
            var world = mr.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transform(world);
            if (bounds.IsEmpty || !frustum.Intersects(bounds.Center, bounds.Radius)) continue;
            if (mr.Material is { Transparent: true })
            {
                _transparent.Add((mr, world, Vector3.DistanceSquared(bounds.Center, camPos)));
                continue;
            }
            // Near and small things first, the ground and other large ones last: pixels already covered fail
            // the depth test before they are shaded.
            _opaque.Add((mr, world, Vector3.Distance(bounds.Center, camPos) + bounds.Radius));
        }
        _opaque.Sort(NearFirst);
        _billboards.Collect(cam, registry, lighting);
        foreach (var (mr, world, _) in _opaque) DrawMeshRenderer(mr, mr.Mesh!, world);

        if (cam.ClearMode == CameraClearMode.Sky)
        {
            // The sky goes behind what is drawn: only pixels the scene left empty pass the depth test, so
            // covered ones are never shaded.
            _sky.Draw(cam, lighting, light, w / (float)h, x, glY, w, h);
            Rlgl.SetMatrixProjection(projection.ToGl());
            Rlgl.SetMatrixModelView(view.ToGl());
            Rlgl.EnableBackfaceCulling();
        }

        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableBackfaceCulling();
            foreach (var (mr, world, _) in _transparent) DrawMeshRenderer(mr, mr.Mesh!, world);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        _billboards.Draw();
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawMeshRenderer(MeshRenderer mr, Mesh mesh, in Matrix4x4 world)
    {
        if (_meshes.Get(mesh, _frame) is not MeshCache.Entry entry) return;
        var material = mr.Material;
        var color = material?.Color ?? Color.White;
        bool unlit = material is { Unlit: true };
        var p = _programs.Get(new LitVariant(material?.MainTexture != null, unlit, !unlit && _shadowsReady && mr.ReceiveShadows,
            _shadows.Cascades, _fog));
        if (p.FrameStamp != _cameraStamp)
        {
            p.FrameStamp = _cameraStamp;
            p.SetFrame(_cameraCam!, _cameraLighting!, _cameraLight, _shadows);
        }
        p.Material.Maps[0].Texture = _textures.Get(material?.MainTexture);
        p.Material.Maps[0].Color = color.ToRaylib();
        p.SetSurface(material);
        var model = world.ToGl();
        foreach (var chunk in entry.Chunks)
        {
            Raylib.DrawMesh(chunk, p.Material, model);
            DrawCalls++;
        }
    }

    public void Dispose()
    {
        _texts.Dispose();
        _shadows.Dispose();
        _programs.Dispose();
        _sky.Dispose();
    }
}
