using System.Numerics;
using Raylib_cs;
using static Engine.RaylibBackend.ShaderValues;
using RMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

/// <summary>What a variant of the lit surface shader does: texture look-up, lighting, shadows (one map or two cascades) and fog mode (0 none, 1 linear, 2 exponential, 3 exponential squared).</summary>
internal readonly record struct LitVariant(bool Textured, bool Unlit, bool Shadows, int Cascades, int Fog);

/// <summary>
/// One variant of the lit surface shader (light, shadows, fog) with its material and uniform locations. It
/// remembers the last per-surface values it sent, so that runs of like surfaces send nothing.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private const int ShadowSlot = 10;

    public readonly Shader Shader;
    public RMaterial Material;
    private readonly Locations _loc;
    private Vector3 _lastEmission = new(-1);
    private Vector2 _lastTexScale = new(-1);

    public LitProgram(LitVariant variant)
    {
        Variant = variant;
        var (vertex, fragment) = Shaders.Lit(variant);
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        _loc = new Locations(Shader);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public LitVariant Variant { get; }

    /// <summary>The camera this program's frame values were last set for (see <see cref="SetFrame"/>).</summary>
    public long FrameStamp { get; set; } = -1;

    /// <summary>True when the shader compiled (and is not the built-in one that stands in for a failed one).</summary>
    public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>What is the same for every surface a camera draws: the viewer, the light, the shadow map and fog.</summary>
    public void SetFrame(Camera cam, SceneLighting lighting, Light? light, ShadowPass shadows)
    {
        var s = Shader;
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
        if (Variant.Shadows && light != null)
        {
            var far = shadows.Cascade(shadows.Cascades - 1);
            Raylib.SetShaderValueMatrix(s, _loc.ShadowFar, far.Matrix.ToGl());
            SetVec4(s, _loc.ShadowFarRect, far.Rect);
            float nearOffset = 0;
            if (shadows.Cascades > 1)
            {
                var near = shadows.Cascade(0);
                Raylib.SetShaderValueMatrix(s, _loc.ShadowNear, near.Matrix.ToGl());
                SetVec4(s, _loc.ShadowNearRect, near.Rect);
                nearOffset = near.TexelMetres;
            }
            // About a texel and a half of each map, in metres.
            SetVec2(s, _loc.NormalOffset, new Vector2(far.TexelMetres, nearOffset) * 2.5f);
            SetFloat(s, _loc.ShadowBias, MathF.Max(0, light.ShadowBias));
            SetFloat(s, _loc.ShadowStrength, Math.Clamp(light.ShadowStrength, 0, 1));
            Rlgl.EnableShader(s.Id);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadows.DepthTexture);
            int slot = ShadowSlot;
            Rlgl.SetUniform(_loc.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
        if (Variant.Fog > 0)
        {
            SetVec3(s, _loc.FogColor, lighting.FogColor.Rgb());
            SetVec3(s, _loc.FogParams, new Vector3(lighting.FogDensity, lighting.FogStart, lighting.FogEnd));
        }
    }

    /// <summary>What one surface sets: texture scale and emission, sent only when they change.</summary>
    public void SetSurface(Material? material)
    {
        var s = Shader;
        var texScale = material?.TextureScale ?? Vector2.One;
        if (texScale != _lastTexScale)
        {
            _lastTexScale = texScale;
            SetVec2(s, _loc.TexScale, texScale);
        }
        var emission = material != null ? material.Emission.Rgb() : Vector3.Zero;
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            SetVec3(s, _loc.Emission, emission);
        }
    }

    public void Dispose()
    {
        // The material shares the shader: unload the shader once and free only the material's map array.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }

    private sealed class Locations
    {
        public readonly int TexScale, Emission, LightDir, LightColor, Ambient, ViewPos, ShadowMap, ShadowFar, ShadowNear,
            ShadowFarRect, ShadowNearRect, ShadowBias, ShadowStrength, NormalOffset, FogColor, FogParams;

        public Locations(Shader s)
        {
            int L(string name) => Raylib.GetShaderLocation(s, name);
            TexScale = L("texScale");
            Emission = L("emission");
            LightDir = L("lightDir");
            LightColor = L("lightColor");
            Ambient = L("ambient");
            ViewPos = L("viewPos");
            ShadowMap = L("shadowMap");
            ShadowFar = L("shadowFar");
            ShadowNear = L("shadowNear");
            ShadowFarRect = L("shadowFarRect");
            ShadowNearRect = L("shadowNearRect");
            ShadowBias = L("shadowBias");
            ShadowStrength = L("shadowStrength");
            NormalOffset = L("normalOffset");
            FogColor = L("fogColor");
            FogParams = L("fogParams");
        }
    }
}
