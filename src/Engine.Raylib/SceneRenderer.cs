using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the 3D scene of a host: the shadow map of the main light, then for every camera in depth order its
/// clear (sky, colour or depth only), the opaque meshes, the transparent ones far to near, and the
/// camera-facing things (particles, sprites, 3D text) far to near.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlQuads = 0x0007;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int ShadowSlot = 10;
    /// <summary>Metres in front of the shadowed area (towards the light) whose objects still cast into it.</summary>
    private const float ShadowCasterMargin = 60f;

    private readonly TextureCache _textures;
    private readonly MeshCache _meshes;
    private FontSet? _fonts;
    private readonly List<Camera> _cameras = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Key)> _transparent = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Key)> _opaque = new();
    private static readonly Comparison<(MeshRenderer Renderer, Matrix4x4 World, float Key)> NearFirst = static (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<(MeshRenderer Renderer, Matrix4x4 World, float Key)> FarFirst = static (a, b) => b.Key.CompareTo(a.Key);
    private readonly Dictionary<Text3D, TextPicture> _textPictures = new();
    private readonly List<Text3D> _textSweep = new();
    private readonly Texture _softDot = TextureFactory.SoftDot(64, Color.White, "ParticleDot");
    private Billboard[] _billboards = new Billboard[256];
    private int _billboardCount;
    private readonly BillboardComparer _billboardOrder = new();

    private Shader _depth, _sky;
    private RMaterial _depthMaterial;
    // Surfaces with a texture and without one: the second skips the texture look-up, the dearest part of a
    // pixel for software drivers.
    private readonly LitProgram _textured, _plain;
    private int _skyViewport, _skyForward, _skyRight, _skyUp, _skyTop, _skyHorizon, _skyGround, _skyFog;

    private uint _shadowFbo, _shadowDepth;
    private int _shadowSize;
    private Matrix4x4 _lightViewProj;
    private float _shadowTexelMetres;
    private bool _shadowsReady;
    private long _frame;


    public SceneRenderer(TextureCache textures, MeshCache meshes, int shadowMapSize)
    {
        _textures = textures;
        _meshes = meshes;
        ShadowMapSize = Math.Clamp(shadowMapSize, 256, 8192);

        _textured = new LitProgram(Shaders.LitFragmentWith(texture: true));
        _plain = new LitProgram(Shaders.LitFragmentWith(texture: false));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        int builtIn = (int)Rlgl.GetShaderIdDefault();
        if (!_textured.Valid || !_plain.Valid || _depth.Id == 0 || _sky.Id == 0 || _depth.Id == builtIn || _sky.Id == builtIn)
            throw new InvalidOperationException("The scene shaders did not compile on this graphics driver (OpenGL 3.3 is needed).");
        _skyViewport = Raylib.GetShaderLocation(_sky, "viewport");
        _skyForward = Raylib.GetShaderLocation(_sky, "rayForward");
        _skyRight = Raylib.GetShaderLocation(_sky, "rayRight");
        _skyUp = Raylib.GetShaderLocation(_sky, "rayUp");
        _skyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _skyGround = Raylib.GetShaderLocation(_sky, "skyGround");
        _skyFog = Raylib.GetShaderLocation(_sky, "fog");

        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
    }

    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowMapSize { get; set; }

    /// <summary>The font 3D texts are drawn with (set before the first frame).</summary>
    public FontSet? Fonts { get => _fonts; set => _fonts = value; }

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
            _shadowsReady = RenderShadowMap(registry, light, main, screenWidth, screenHeight);
        // Work for the processor alone comes between the shadow pass and the first surface that reads the
        // shadow map: a software driver draws the map meanwhile instead of making everything wait.
        UpdateTextPictures(registry);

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

    // ---- shadows ---------------------------------------------------------------------------------------

    private bool RenderShadowMap(RenderRegistry registry, Light light, Camera main, int screenWidth, int screenHeight)
    {
        if (!EnsureShadowMap()) return false;
        var rect = main.GetPixelRect(screenWidth, screenHeight);
        float aspect = rect.Height > 0 ? rect.Width / rect.Height : 1;
        var (center, radius) = ShadowSphere(main, light.ShadowDistance, aspect);
        var dir = light.Direction;
        var rotation = light.Transform.Rotation;
        float texel = 2 * radius / _shadowSize;
        _shadowTexelMetres = texel;
        var eye = center - dir * (radius + ShadowCasterMargin);
        var view = Camera.CreateViewMatrix(eye, rotation);
        // Moving the light's view by whole texels only keeps shadow edges from crawling as the camera moves.
        var origin = Vector3.Transform(Vector3.Zero, view);
        float fx = origin.X / texel - MathF.Floor(origin.X / texel), fy = origin.Y / texel - MathF.Floor(origin.Y / texel);
        view *= Matrix4x4.CreateTranslation(-fx * texel, -fy * texel, 0);
        var projection = Camera.CreateOrthographic(radius, radius, 0.05f, 2 * radius + ShadowCasterMargin);
        _lightViewProj = view * projection;
        var frustum = Frustum.FromMatrix(_lightViewProj);
        // What the camera sees of the shadowed range: a caster counts only if its shadow can fall in there.
        var camT = main.Transform;
        float shadowFar = MathF.Max(main.NearClip + 0.1f, MathF.Min(light.ShadowDistance, main.FarClip));
        var seen = Frustum.FromMatrix(Camera.CreateViewMatrix(camT.Position, camT.Rotation) * (main.Orthographic
            ? Camera.CreateOrthographic(main.OrthographicSize * aspect, main.OrthographicSize, main.NearClip, shadowFar)
            : Camera.CreatePerspective(main.FieldOfView, aspect, main.NearClip, shadowFar)));
        float steep = MathF.Max(0.25f, MathF.Abs(dir.Y));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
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
            if (_meshes.Get(mesh, _frame) is not MeshCache.Entry entry) continue;
            var model = world.ToGl();
            foreach (var chunk in entry.Chunks)
            {
                Raylib.DrawMesh(chunk, _depthMaterial, model);
                DrawCalls++;
            }
            ShadowCasters++;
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

    private bool EnsureShadowMap()
    {
        if (_shadowFbo != 0 && _shadowSize == ShadowMapSize) return true;
        ReleaseShadowMap();
        _shadowSize = ShadowMapSize;
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0) return false;
        Rlgl.EnableFramebuffer(_shadowFbo);
        _shadowDepth = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok) ReleaseShadowMap();
        return ok;
    }

    private void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        _shadowFbo = 0;
        _shadowDepth = 0;
    }

    // ---- cameras ---------------------------------------------------------------------------------------

    private void DrawCamera(Camera cam, RenderRegistry registry, SceneLighting lighting, Light? light, int screenWidth, int screenHeight)
    {
        var px = cam.GetPixelRect(screenWidth, screenHeight);
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y);
        int w = (int)MathF.Round(px.XMax) - x, h = (int)MathF.Round(px.YMax) - y;
        if (w <= 0 || h <= 0) return;
        int glY = screenHeight - y - h;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        Clear(cam, x, glY, w, h);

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
        SetFrameUniforms(_textured, cam, lighting, light);
        SetFrameUniforms(_plain, cam, lighting, light);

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
        CollectBillboards(cam, registry, lighting);
        foreach (var (mr, world, _) in _opaque) DrawMeshRenderer(mr, mr.Mesh!, world);

        if (cam.ClearMode == CameraClearMode.Sky)
        {
            // The sky goes behind what is drawn: only pixels the scene left empty pass the depth test, so
            // covered ones are never shaded.
            DrawSky(cam, lighting, w / (float)h, x, glY, w, h);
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

        DrawBillboards();
        Rlgl.DrawRenderBatchActive();
    }

    private static void Clear(Camera cam, int x, int glY, int w, int h)
    {
        if (cam.ClearMode == CameraClearMode.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        switch (cam.ClearMode)
        {
            case CameraClearMode.SolidColor:
                var (r, g, b, _) = cam.BackgroundColor.ToBytes();
                Rlgl.ClearColor(r, g, b, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearMode.Sky:
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearMode.DepthOnly:
                // Clearing with every colour channel masked leaves the picture and resets depth only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
    }

    private void DrawSky(Camera cam, SceneLighting lighting, float aspect, int x, int glY, int w, int h)
    {
        var t = cam.Transform;
        float tan = cam.Orthographic ? 0 : MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2);
        SetVec4(_sky, _skyViewport, new Vector4(x, glY, w, h));
        SetVec3(_sky, _skyForward, t.Forward);
        SetVec3(_sky, _skyRight, t.Right * (tan * aspect));
        SetVec3(_sky, _skyUp, t.Up * tan);
        SetVec3(_sky, _skyTop, lighting.SkyTop.Rgb());
        SetVec3(_sky, _skyHorizon, lighting.SkyHorizon.Rgb());
        SetVec3(_sky, _skyGround, lighting.SkyGround.Rgb());
        SetVec4(_sky, _skyFog, new Vector4(lighting.FogColor.Rgb(), lighting.FogEnabled ? 1 : 0));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Just in front of the far plane (depth 1 is what the clear wrote).
        const float z = 0.99999f;
        Rlgl.Vertex3f(-1, 1, z);
        Rlgl.Vertex3f(-1, -1, z);
        Rlgl.Vertex3f(1, -1, z);
        Rlgl.Vertex3f(1, 1, z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    private void SetFrameUniforms(LitProgram program, Camera cam, SceneLighting lighting, Light? light)
    {
        var s = program.Shader;
        var _loc = program.Loc;
        SetVec3(s, _loc.ViewPos, cam.Transform.Position);
        SetVec3(s, _loc.Ambient, lighting.Ambient.Rgb());
        if (light != null)
        {
            SetVec3(s, _loc.LightDir, Vector3.Normalize(light.Direction));
            SetVec3(s, _loc.LightColor, light.Color.Rgb(light.Intensity));
        }
        else
        {
            SetVec3(s, _loc.LightDir, -Vector3.UnitY);
            SetVec3(s, _loc.LightColor, Vector3.Zero);
        }
        int mode = _shadowsReady && light != null ? (light.Shadows == LightShadows.Soft ? 2 : 1) : 0;
        SetInt(s, _loc.ShadowMode, mode);
        if (mode > 0)
        {
            Raylib.SetShaderValueMatrix(s, _loc.LightVP, _lightViewProj.ToGl());
            SetFloat(s, _loc.ShadowTexel, 1f / _shadowSize);
            SetFloat(s, _loc.ShadowBias, MathF.Max(0, light!.ShadowBias));
            SetFloat(s, _loc.ShadowStrength, Math.Clamp(light.ShadowStrength, 0, 1));
            // About a texel and a half of the shadow map, in metres.
            SetFloat(s, _loc.NormalOffset, _shadowTexelMetres * 2.5f);
            Rlgl.EnableShader(s.Id);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowDepth);
            int slot = ShadowSlot;
            Rlgl.SetUniform(_loc.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
        int fog = !lighting.FogEnabled ? 0 : lighting.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        SetInt(s, _loc.FogMode, fog);
        if (fog > 0)
        {
            SetVec3(s, _loc.FogColor, lighting.FogColor.Rgb());
            SetVec3(s, _loc.FogParams, new Vector3(lighting.FogDensity, lighting.FogStart, lighting.FogEnd));
        }
    }

    private void DrawMeshRenderer(MeshRenderer mr, Mesh mesh, in Matrix4x4 world)
    {
        if (_meshes.Get(mesh, _frame) is not MeshCache.Entry entry) return;
        var material = mr.Material;
        var color = material?.Color ?? Color.White;
        var p = material?.MainTexture != null ? _textured : _plain;
        p.Material.Maps[0].Texture = _textures.Get(material?.MainTexture);
        p.Material.Maps[0].Color = color.ToRaylib();
        var s = p.Shader;
        var texScale = material?.TextureScale ?? Vector2.One;
        if (texScale != p.LastTexScale)
        {
            p.LastTexScale = texScale;
            SetVec2(s, p.Loc.TexScale, texScale);
        }
        var emission = material != null ? material.Emission.Rgb() : Vector3.Zero;
        if (emission != p.LastEmission)
        {
            p.LastEmission = emission;
            SetVec3(s, p.Loc.Emission, emission);
        }
        int unlit = material is { Unlit: true } ? 1 : 0;
        if (unlit != p.LastUnlit)
        {
            p.LastUnlit = unlit;
            SetInt(s, p.Loc.Unlit, unlit);
        }
        int receive = mr.ReceiveShadows ? 1 : 0;
        if (receive != p.LastReceive)
        {
            p.LastReceive = receive;
            SetInt(s, p.Loc.ReceiveShadows, receive);
        }
        var model = world.ToGl();
        foreach (var chunk in entry.Chunks)
        {
            Raylib.DrawMesh(chunk, p.Material, model);
            DrawCalls++;
        }
    }

    // ---- particles, sprites and 3D text ---------------------------------------------------------------

    private struct Billboard
    {
        public Vector3 Center;
        public Vector3 Right;
        public Vector3 Up;
        public float Distance;
        public Raylib_cs.Color Color;
        public uint TextureId;
        public bool Additive;
    }

    private sealed class BillboardComparer : IComparer<Billboard>
    {
        public int Compare(Billboard a, Billboard b) => b.Distance.CompareTo(a.Distance);
    }

    /// <summary>Gathers the camera-facing quads of particles, sprites and 3D texts, sorted far to near.</summary>
    private void CollectBillboards(Camera cam, RenderRegistry registry, SceneLighting lighting)
    {
        _billboardCount = 0;
        var camT = cam.Transform;
        var camPos = camT.Position;
        var camRight = camT.Right;
        var camUp = camT.Up;
        var camForward = camT.Forward;
        uint dotId = _textures.Get(_softDot).Id;

        foreach (var em in registry.ParticleEmitters)
        {
            if (em.ParticleCount == 0 || (cam.CullingMask & (1 << (em.Object.Layer & 31))) == 0) continue;
            uint tex = em.Texture != null ? _textures.Get(em.Texture).Id : dotId;
            bool local = em.Main.SimulationSpace == ParticleSpace.Local;
            var toWorld = local ? em.Transform.LocalToWorld : Matrix4x4.Identity;
            foreach (ref readonly var p in em.Particles)
            {
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float depth = Vector3.Dot(pos - camPos, camForward);
                if (depth < cam.NearClip) continue;
                float half = em.CurrentSize(p) * 0.5f;
                if (half <= 0) continue;
                var (sin, cos) = MathF.SinCos(p.Rotation);
                var right = (camRight * cos + camUp * sin) * half;
                var up = (camUp * cos - camRight * sin) * half;
                Add(pos, right, up, depth, em.CurrentColor(p), tex, em.Additive, lighting);
            }
        }

        foreach (var sp in registry.Sprites)
        {
            if ((cam.CullingMask & (1 << (sp.Object.Layer & 31))) == 0) continue;
            var t = sp.Transform;
            var pos = t.Position;
            float depth = Vector3.Dot(pos - camPos, camForward);
            if (depth < cam.NearClip) continue;
            var size = sp.WorldSize * 0.5f;
            var right = (sp.Billboard ? camRight : t.Right) * size.X;
            var up = (sp.Billboard ? camUp : t.Up) * size.Y;
            uint tex = sp.Texture != null ? _textures.Get(sp.Texture).Id : dotId;
            Add(pos, right, up, depth, sp.Color, tex, sp.Additive, lighting);
        }

        foreach (var text in registry.Texts)
        {
            if ((cam.CullingMask & (1 << (text.Object.Layer & 31))) == 0) continue;
            if (!_textPictures.TryGetValue(text, out var pic) || pic.Texture.Id == 0) continue;
            var t = text.Transform;
            var pos = t.Position;
            float depth = Vector3.Dot(pos - camPos, camForward);
            if (depth < cam.NearClip) continue;
            var scale = t.LossyScale;
            float height = text.LineHeight * pic.Lines * MathF.Abs(scale.Y);
            float width = height * pic.Texture.Width / MathF.Max(1, pic.Texture.Height) * MathF.Abs(scale.X) / MathF.Max(1e-6f, MathF.Abs(scale.Y));
            var rightAxis = text.FaceCamera ? camRight : t.Right;
            var upAxis = text.FaceCamera ? camUp : t.Up;
            var pivot = text.AnchorPivot;
            var center = pos + rightAxis * ((0.5f - pivot.X) * width) + upAxis * ((pivot.Y - 0.5f) * height);
            Add(center, rightAxis * (width / 2), upAxis * (height / 2), depth, text.Color, pic.Texture.Id, false, lighting);
        }

        if (_billboardCount > 1) Array.Sort(_billboards, 0, _billboardCount, _billboardOrder);
    }

    private void DrawBillboards()
    {
        if (_billboardCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawBillboardSet(additive: false);
        DrawBillboardSet(additive: true);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Add(Vector3 center, Vector3 right, Vector3 up, float depth, Color color, uint texture, bool additive, SceneLighting lighting)
    {
        if (color.A <= 0) return;
        if (lighting.FogEnabled)
        {
            float f = lighting.FogAmount(depth);
            color = additive ? color * (1 - f) : new Color(
                color.R + (lighting.FogColor.R - color.R) * f,
                color.G + (lighting.FogColor.G - color.G) * f,
                color.B + (lighting.FogColor.B - color.B) * f, color.A);
        }
        if (_billboardCount == _billboards.Length) Array.Resize(ref _billboards, _billboards.Length * 2);
        _billboards[_billboardCount++] = new Billboard
        {
            Center = center, Right = right, Up = up, Distance = depth,
            Color = color.ToRaylib(), TextureId = texture, Additive = additive,
        };
    }

    private void DrawBillboardSet(bool additive)
    {
        bool any = false;
        for (int i = 0; i < _billboardCount; i++) if (_billboards[i].Additive == additive) { any = true; break; }
        if (!any) return;
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        uint current = uint.MaxValue;
        for (int i = 0; i < _billboardCount; i++)
        {
            ref var b = ref _billboards[i];
            if (b.Additive != additive) continue;
            if (b.TextureId != current)
            {
                if (current != uint.MaxValue) Rlgl.End();
                current = b.TextureId;
                Rlgl.SetTexture(current);
                Rlgl.Begin(RlQuads);
            }
            Rlgl.CheckRenderBatchLimit(4);
            var c = b.Color;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var tl = b.Center - b.Right + b.Up;
            var bl = b.Center - b.Right - b.Up;
            var br = b.Center + b.Right - b.Up;
            var tr = b.Center + b.Right + b.Up;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        }
        if (current != uint.MaxValue)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Drawn now, while depth writes and culling are still off (the batch would otherwise wait).
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    // ---- 3D text pictures -----------------------------------------------------------------------------

    private sealed class TextPicture
    {
        public Texture2D Texture;
        public int Version = -1;
        public int Lines = 1;
        public long LastUsed;
    }

    private void UpdateTextPictures(RenderRegistry registry)
    {
        foreach (var text in registry.Texts)
        {
            if (!_textPictures.TryGetValue(text, out var pic))
            {
                pic = new TextPicture();
                _textPictures[text] = pic;
            }
            pic.LastUsed = _frame;
            if (pic.Version == text.Version) continue;
            pic.Version = text.Version;
            if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
            pic.Texture = default;
            if (text.Text.Length == 0 || _fonts == null) continue;
            pic.Texture = RenderText(_fonts, text.Text, text.FontSize, out pic.Lines);
        }
        if (_frame % 120 != 0) return;
        _textSweep.Clear();
        foreach (var (t, pic) in _textPictures) if (pic.LastUsed < _frame - 120) _textSweep.Add(t);
        foreach (var t in _textSweep)
        {
            if (_textPictures.Remove(t, out var pic) && pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
        }
    }

    private static Texture2D RenderText(FontSet fonts, string text, int fontSize, out int lineCount)
    {
        var lines = text.Split('\n');
        lineCount = lines.Length;
        var font = fonts.For(fontSize);
        float width = 1;
        foreach (var line in lines) width = MathF.Max(width, Raylib.MeasureTextEx(font, line, fontSize, 0).X);
        int pad = 2;
        int w = (int)MathF.Ceiling(width) + pad * 2, h = fontSize * lines.Length + pad * 2;
        var image = Raylib.GenImageColor(w, h, new Raylib_cs.Color(255, 255, 255, 0));
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            Raylib.ImageDrawTextEx(ref image, font, lines[i], new Vector2(pad, pad + i * fontSize), fontSize, 0, Raylib_cs.Color.White);
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // ---- uniforms -------------------------------------------------------------------------------------

    /// <summary>One variant of the lit shader with its material, uniform locations and the last per-draw values sent.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public RMaterial Material;
        public readonly LitLocations Loc;
        public Vector3 LastEmission = new(-1);
        public int LastUnlit = -1, LastReceive = -1;
        public Vector2 LastTexScale = new(-1);

        public LitProgram(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            Loc = new LitLocations(Shader);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

        public void Dispose()
        {
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }

    private sealed class LitLocations
    {
        public readonly int TexScale, Emission, Unlit, LightDir, LightColor, Ambient, ViewPos, ShadowMode, ReceiveShadows,
            ShadowMap, ShadowTexel, ShadowBias, ShadowStrength, LightVP, NormalOffset, FogMode, FogColor, FogParams;

        public LitLocations(Shader s)
        {
            int L(string name) => Raylib.GetShaderLocation(s, name);
            TexScale = L("texScale");
            Emission = L("emission");
            Unlit = L("unlit");
            LightDir = L("lightDir");
            LightColor = L("lightColor");
            Ambient = L("ambient");
            ViewPos = L("viewPos");
            ShadowMode = L("shadowMode");
            ReceiveShadows = L("receiveShadows");
            ShadowMap = L("shadowMap");
            ShadowTexel = L("shadowTexel");
            ShadowBias = L("shadowBias");
            ShadowStrength = L("shadowStrength");
            LightVP = L("lightVP");
            NormalOffset = L("normalOffset");
            FogMode = L("fogMode");
            FogColor = L("fogColor");
            FogParams = L("fogParams");
        }
    }

    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    private static void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Int);
    private static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2);
    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    private static void SetVec4(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        foreach (var pic in _textPictures.Values) if (pic.Texture.Id != 0) Raylib.UnloadTexture(pic.Texture);
        _textPictures.Clear();
        ReleaseShadowMap();
        // The materials share the shaders; unload the shaders once and free only the materials' map arrays.
        _textured.Dispose();
        _plain.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
