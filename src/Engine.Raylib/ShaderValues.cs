using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Setting one uniform of a shader, by location, for the value types the scene shaders use.</summary>
internal static unsafe class ShaderValues
{
    public static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    public static void SetInt(Shader s, int loc, int v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Int);
    public static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2);
    public static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    public static void SetVec4(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
}
