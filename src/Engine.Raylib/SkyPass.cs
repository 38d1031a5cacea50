using System.Numerics;
using Raylib_cs;
using static Engine.RaylibBackend.ShaderValues;

namespace Engine.RaylibBackend;

/// <summary>
/// A camera's clear (sky, solid colour, depth only or nothing) and the sky drawn behind the scene: a gradient,
/// the sun's disc and glow where the main light comes from, and a layer of drifting clouds read from a tiling
/// noise picture made once (cheaper per pixel than working the noise out, which software drivers do for every
/// sky pixel).
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const int RlQuads = 0x0007;

    private readonly Shader _sky;
    private readonly int _viewport, _forward, _right, _up, _top, _horizon, _ground, _fog, _sun, _sunColor, _time, _clouds;
    private readonly TextureCache _textures;
    // One to three octaves (by the lighting's cloud detail) over 8 cells per side, so that the picture tiles;
    // each made when first drawn.
    private readonly Texture?[] _cloudNoise = new Texture?[3];

    public SkyPass(TextureCache textures)
    {
        _textures = textures;
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _viewport = Raylib.GetShaderLocation(_sky, "viewport");
        _forward = Raylib.GetShaderLocation(_sky, "rayForward");
        _right = Raylib.GetShaderLocation(_sky, "rayRight");
        _up = Raylib.GetShaderLocation(_sky, "rayUp");
        _top = Raylib.GetShaderLocation(_sky, "skyTop");
        _horizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _ground = Raylib.GetShaderLocation(_sky, "skyGround");
        _fog = Raylib.GetShaderLocation(_sky, "fog");
        _sun = Raylib.GetShaderLocation(_sky, "sunDir");
        _sunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _time = Raylib.GetShaderLocation(_sky, "time");
        _clouds = Raylib.GetShaderLocation(_sky, "clouds");
    }

    /// <summary>True when the sky shader compiled (and is not the built-in one that stands in for a failed one).</summary>
    public bool Valid => _sky.Id != 0 && _sky.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Clears the camera's viewport (in OpenGL's window coordinates) as its clear mode says.</summary>
    public static void Clear(Camera cam, int x, int glY, int w, int h)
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

    /// <summary>
    /// Draws the sky gradient over the viewport just in front of the far plane, so that only the pixels the
    /// scene left empty take it. Leaves the projection and model-view matrices at identity and culling off.
    /// </summary>
    public void Draw(Camera cam, SceneLighting lighting, Light? light, float aspect, int x, int glY, int w, int h)
    {
        var t = cam.Transform;
        float tan = cam.Orthographic ? 0 : MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2);
        SetVec4(_sky, _viewport, new Vector4(x, glY, w, h));
        SetVec3(_sky, _forward, t.Forward);
        SetVec3(_sky, _right, t.Right * (tan * aspect));
        SetVec3(_sky, _up, t.Up * tan);
        SetVec3(_sky, _top, lighting.SkyTop.Rgb());
        SetVec3(_sky, _horizon, lighting.SkyHorizon.Rgb());
        SetVec3(_sky, _ground, lighting.SkyGround.Rgb());
        SetVec4(_sky, _fog, new Vector4(lighting.FogColor.Rgb(), lighting.FogEnabled ? 1 : 0));
        // Towards the sun: against the light's direction; no main light, no sun.
        var toSun = light != null && light.Intensity > 0 ? -light.Direction : Vector3.Zero;
        SetVec3(_sky, _sun, toSun);
        SetVec3(_sky, _sunColor, light != null ? light.Color.Rgb() : Vector3.One);
        SetFloat(_sky, _time, (float)(Raylib.GetTime() % 3600.0));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        int detail = Math.Clamp(lighting.CloudDetail, 0, 2);
        var clouds = _cloudNoise[detail] ??= TextureFactory.Noise(256, 256, 11, 32, Color.Black, Color.White, octaves: detail + 1, name: "CloudNoise");
        Raylib.SetShaderValueTexture(_sky, _clouds, _textures.Get(clouds));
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

    public void Dispose() => Raylib.UnloadShader(_sky);
}
