namespace Engine.RaylibBackend;

/// <summary>GLSL sources of the scene: lit surfaces with shadows and fog, the shadow depth pass and the sky.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit surface shader with its features chosen when it is compiled: fog modes, shadows and lighting that a
    /// surface does not use are left out altogether instead of being switched off by a uniform (software drivers
    /// pay for every branch a block of pixels may take).
    /// </summary>
    public static (string Vertex, string Fragment) Lit(LitVariant v)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if (v.Textured) defines.Append("#define TEXTURED\n");
        if (v.Unlit) defines.Append("#define UNLIT\n");
        if (v.Shadows && !v.Unlit) defines.Append("#define SHADOWS\n").Append(v.Cascades > 1 ? "#define CASCADES\n" : "");
        if (v.Fog > 0) defines.Append("#define FOG ").Append(v.Fog).Append('\n');
        var head = defines.ToString();
        return (LitVertex.Replace("#version 330\n", head, StringComparison.Ordinal), LitFragment.Replace("#version 330\n", head, StringComparison.Ordinal));
    }

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef SHADOWS
        // World to shadow-map texture coordinates and depth, of the whole map or of its far cascade, and of the
        // sharp near cascade.
        uniform mat4 shadowFar;
        uniform mat4 shadowNear;
        uniform vec3 lightDir;
        uniform vec2 normalOffset;
        out vec3 fragShadowFar;
        #ifdef CASCADES
        out vec3 fragShadowNear;
        #endif
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPos = world.xyz;
            fragNormal = n;
            fragTexCoord = vertexTexCoord * texScale;
            fragColor = vertexColor;
        #ifdef SHADOWS
            // Looking the shadow up a little off the surface keeps it from shadowing itself.
            float slope = 0.5 + 1.0 - abs(dot(n, lightDir));
            fragShadowFar = (shadowFar * vec4(world.xyz + n * (normalOffset.x * slope), 1.0)).xyz;
        #ifdef CASCADES
            fragShadowNear = (shadowNear * vec4(world.xyz + n * (normalOffset.y * slope), 1.0)).xyz;
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        #ifdef SHADOWS
        in vec3 fragShadowFar;
        // Compared by the sampler: linear filtering gives soft edges (the four texels around the point, blended
        // by where it lies between them), nearest filtering hard ones.
        uniform sampler2DShadow shadowMap;
        // Where each cascade lies in the map, less a texel all round: (min u, min v, max u, max v).
        uniform vec4 shadowFarRect;
        uniform vec4 shadowNearRect;
        uniform float shadowBias;
        uniform float shadowStrength;
        #ifdef CASCADES
        in vec3 fragShadowNear;
        #endif
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        float inside(vec3 p, vec4 rect)
        {
            return all(greaterThan(p.xy, rect.xy)) && all(lessThan(p.xy, rect.zw)) && p.z < 1.0 ? 1.0 : 0.0;
        }

        float shadowFactor()
        {
            vec3 p = fragShadowFar;
            float seen = inside(p, shadowFarRect);
        #ifdef CASCADES
            // The near cascade wherever it covers the point, the far one elsewhere: one look-up either way.
            float near = inside(fragShadowNear, shadowNearRect);
            p = mix(p, fragShadowNear, near);
            seen = max(seen, near);
        #endif
            // Software drivers skip a branch that no pixel of a block takes: the distant ground looks nothing up.
            if (seen == 0.0) return 0.0;
            return 1.0 - texture(shadowMap, vec3(p.xy, p.z - shadowBias));
        }
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 albedo = colDiffuse * fragColor;
        #endif
        #ifdef UNLIT
            vec3 color = albedo.rgb;
        #else
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
        #ifdef SHADOWS
            // Faces turned from the light need no look-up.
            if (ndl > 0.0) ndl *= 1.0 - shadowFactor() * shadowStrength;
        #endif
            // Ambient light comes a little more from the sky than from the ground.
            vec3 amb = ambient * (0.8 + 0.2 * n.y);
            vec3 color = albedo.rgb * (amb + lightColor * ndl);
        #endif
            color += emission;
        #ifdef FOG
            float d = length(fragPos - viewPos);
        #if FOG == 1
            float f = fogParams.z > fogParams.y ? (d - fogParams.y) / (fogParams.z - fogParams.y) : (d >= fogParams.z ? 1.0 : 0.0);
        #elif FOG == 2
            float f = 1.0 - exp(-fogParams.x * d);
        #else
            float f = 1.0 - exp(-(fogParams.x * d) * (fogParams.x * d));
        #endif
            color = mix(color, fogColor, clamp(f, 0.0, 1.0));
        #endif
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
        // Tiling cloud noise, 8 cells of its coarsest octave per side (fewer octaves at a lower cloud detail).
        uniform sampler2D clouds;
        out vec4 finalColor;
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
                // Clouds: noise on a layer high above, thinning towards the horizon.
                vec2 uv = dir.xz / (y + 0.12) * 1.6 + vec2(time * 0.004, time * 0.0015);
                float n = texture(clouds, uv * 0.125).r;
                float cover = smoothstep(0.52, 0.8, n) * smoothstep(0.0, 0.25, y);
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
