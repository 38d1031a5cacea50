using System.Numerics;
using Raylib_cs;
using static Engine.RaylibBackend.ShaderValues;
using RMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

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
    private int _lastUnlit = -1, _lastReceive = -1;
    private Vector2 _lastTexScale = new(-1);

    public LitProgram(string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
        _loc = new Locations(Shader);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>True when the shader compiled (and is not the built-in one that stands in for a failed one).</summary>
    public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>What is the same for every surface a camera draws: the viewer, the light, the shadow map and fog.</summary>
    public void SetFrame(Camera cam, SceneLighting lighting, Light? light, ShadowPass shadows, bool shadowsReady)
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
        int mode = shadowsReady && light != null ? (light.Shadows == LightShadows.Soft ? 2 : 1) : 0;
        SetInt(s, _loc.ShadowMode, mode);
        if (mode > 0)
        {
            Raylib.SetShaderValueMatrix(s, _loc.LightVP, shadows.LightViewProj.ToGl());
            SetFloat(s, _loc.ShadowTexel, 1f / shadows.Size);
            SetFloat(s, _loc.ShadowBias, MathF.Max(0, light!.ShadowBias));
            SetFloat(s, _loc.ShadowStrength, Math.Clamp(light.ShadowStrength, 0, 1));
            // About a texel and a half of the shadow map, in metres.
            SetFloat(s, _loc.NormalOffset, shadows.TexelMetres * 2.5f);
            Rlgl.EnableShader(s.Id);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadows.DepthTexture);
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

    /// <summary>What one surface sets: texture scale, emission, unlit and shadow receiving, sent only when they change.</summary>
    public void SetSurface(Material? material, bool receiveShadows)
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
        int unlit = material is { Unlit: true } ? 1 : 0;
        if (unlit != _lastUnlit)
        {
            _lastUnlit = unlit;
            SetInt(s, _loc.Unlit, unlit);
        }
        int receive = receiveShadows ? 1 : 0;
        if (receive != _lastReceive)
        {
            _lastReceive = receive;
            SetInt(s, _loc.ReceiveShadows, receive);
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
        public readonly int TexScale, Emission, Unlit, LightDir, LightColor, Ambient, ViewPos, ShadowMode, ReceiveShadows,
            ShadowMap, ShadowTexel, ShadowBias, ShadowStrength, LightVP, NormalOffset, FogMode, FogColor, FogParams;

        public Locations(Shader s)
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
}
