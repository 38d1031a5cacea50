namespace Engine.RaylibBackend;

/// <summary>GLSL sources of the scene: lit surfaces with shadows and fog, the shadow depth pass and the sky.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 texScale;
        uniform vec3 lightDir;
        uniform float normalOffset;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadowPos;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPos = world.xyz;
            fragNormal = n;
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
            // Looking the shadow up a little off the surface keeps it from shadowing itself.
            float slope = 1.0 - abs(dot(n, lightDir));
            fragShadowPos = lightVP * vec4(world.xyz + n * normalOffset * (0.5 + slope), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit fragment shader, with or without the main texture look-up.</summary>
    public static string LitFragmentWith(bool texture) =>
        texture ? LitFragment.Replace("#version 330", "#version 330\n#define TEXTURED", StringComparison.Ordinal) : LitFragment;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadowPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int shadowMode;
        uniform int receiveShadows;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform float shadowStrength;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;

        float occluded(vec2 uv, float depth)
        {
            return depth - shadowBias > texture(shadowMap, uv).r ? 1.0 : 0.0;
        }

        float shadowFactor()
        {
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            if (shadowMode == 1) return occluded(p.xy, p.z);
            // Soft: the four texels around the point, each lit or shadowed, blended by where the point lies
            // between them, so shadow edges fade over a texel instead of stepping.
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float s00 = occluded(base, p.z);
            float s10 = occluded(base + vec2(shadowTexel, 0.0), p.z);
            float s01 = occluded(base + vec2(0.0, shadowTexel), p.z);
            float s11 = occluded(base + vec2(shadowTexel, shadowTexel), p.z);
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 albedo = colDiffuse * fragColor;
        #endif
            vec3 color = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                float shadow = 0.0;
                if (shadowMode > 0 && receiveShadows == 1 && ndl > 0.0) shadow = shadowFactor() * shadowStrength;
                // Ambient light comes a little more from the sky than from the ground.
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                color = albedo.rgb * (amb + lightColor * ndl * (1.0 - shadow));
            }
            color += emission;
            if (fogMode > 0)
            {
                float d = length(fragPos - viewPos);
                float f;
                if (fogMode == 1) f = fogParams.z > fogParams.y ? (d - fogParams.y) / (fogParams.z - fogParams.y) : (d >= fogParams.z ? 1.0 : 0.0);
                else if (fogMode == 2) f = 1.0 - exp(-fogParams.x * d);
                else f = 1.0 - exp(-(fogParams.x * d) * (fogParams.x * d));
                color = mix(color, fogColor, clamp(f, 0.0, 1.0));
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec4 viewport;
        uniform vec3 rayForward;
        uniform vec3 rayRight;
        uniform vec3 rayUp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec4 fog;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float time;
        uniform float cloudDetail;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        void main()
        {
            // The view ray through this pixel, from the camera's axes scaled to the edges of the view
            // (cheap: software drivers shade every sky pixel with this).
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 ray = rayForward + ndc.x * rayRight + ndc.y * rayUp;
            float y = ray.y * inversesqrt(dot(ray, ray));
            vec3 c = y > 0.0 ? mix(skyHorizon, skyTop, sqrt(y)) : mix(skyHorizon, skyGround, sqrt(-y));
            vec3 dir = ray * inversesqrt(dot(ray, ray));
            float sunUp = dot(sunDir, sunDir);
            if (y > 0.0)
            {
                // Clouds: three octaves of noise on a layer high above, thinning towards the horizon.
                vec2 uv = dir.xz / (y + 0.12) * 1.6 + vec2(time * 0.004, time * 0.0015);
                // Fewer octaves at a lower detail, each left out standing in at its mean.
                float n = noise(uv) * 0.55;
                n += cloudDetail > 0.5 ? noise(uv * 2.3 + 3.1) * 0.3 : 0.15;
                n += cloudDetail > 1.5 ? noise(uv * 5.1 + 7.7) * 0.15 : 0.075;
                float cover = smoothstep(0.5, 0.78, n) * smoothstep(0.0, 0.25, y);
                vec3 cloud = mix(skyHorizon, vec3(1.0), 0.75) * (0.82 + 0.18 * n);
                c = mix(c, cloud, cover * 0.85);
            }
            if (sunUp > 0.5)
            {
                // The sun's disc and its glow.
                float d = max(dot(dir, normalize(sunDir)), 0.0);
                c += sunColor * (pow(d, 900.0) * 1.6 + pow(d, 24.0) * 0.25);
            }
            // With fog on, the horizon fades into the fog colour.
            float h = 1.0 - abs(y);
            h *= h; h *= h; h *= h;
            finalColor = vec4(mix(c, fog.rgb, fog.a * h), 1.0);
        }
        """;
}
