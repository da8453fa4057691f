namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// The game's GLSL 330 programs. Colours come in as sRGB (vertex colours, material colours, light
/// colours); lighting and fog are worked out in linear light and written back as sRGB. Some
/// programs come in variants chosen by <c>#define</c> lines (see <see cref="WithDefines"/>).
/// </summary>
internal static class ShaderSources
{
    /// <summary>The most point lights (street lamps) one draw is lit by.</summary>
    public const int MaxPointLights = 4;

    /// <summary>Puts <c>#define</c> lines for <paramref name="defines"/> right after the version line.</summary>
    public static string WithDefines(string source, params string[] defines)
    {
        if (defines.Length == 0) return source;
        int end = source.IndexOf('\n', StringComparison.Ordinal);
        var head = source[..(end + 1)];
        var body = source[(end + 1)..];
        var lines = string.Concat(defines.Select(d => $"#define {d} 1\n"));
        return head + lines + body;
    }

    /// <summary>The lighting inputs both lit programs read (per pixel and per corner).</summary>
    const string LightingUniforms = """
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;

        // The sun: the direction its light travels, and its linear colour times intensity.
        uniform vec3 sunDir;
        uniform vec3 sunColor;

        // Hemispheric ambient: sky from above, a darker bounce from the ground.
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;

        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];

        uniform float emission;
        uniform int unlit;

        uniform vec3 fogColor;
        uniform vec2 fogRange;
        """;

    /// <summary>The lit program's vertex stage. SHADOWS: also where the point lies in the sun's shadow map.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        uniform vec4 colDiffuse;
        uniform vec3 fogColor;

        out vec3 worldPos;
        out vec3 worldNormal;
        // The surface colour in linear light (the game's meshes are flat coloured, so turning it
        // linear per corner matches doing it per pixel), and the fog's.
        out vec4 linearColor;
        flat out vec3 fogLinear;

        #ifdef SHADOWS
        uniform mat4 lightVP;
        // World distance a point is pushed out along its normal before the look-up (against acne).
        uniform float normalOffset;
        out vec3 shadowPos;
        #endif

        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(matNormal) * vertexNormal;
            vec4 srgb = vertexColor * colDiffuse;
            linearColor = vec4(pow(max(srgb.rgb, vec3(0.0)), vec3(2.2)), srgb.a);
            fogLinear = pow(max(fogColor, vec3(0.0)), vec3(2.2));
        #ifdef SHADOWS
            vec3 n = normalize(worldNormal);
            shadowPos = (lightVP * vec4(worldPos + n * normalOffset, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit program's fragment stage. SHADOWS: the sun is masked by the shadow map with a 2×2
    /// filtered look-up (one comparing read, which the driver filters over four texels); SOFT: a
    /// wider 3×3 box of such look-ups, taken as four reads placed so their filters add up to it.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 linearColor;
        flat in vec3 fogLinear;

        """ + LightingUniforms + """

        #ifdef SHADOWS
        in vec3 shadowPos;
        uniform sampler2DShadow shadowMap;
        // x map size in texels, y depth bias, z how dark the shade is (0..1)
        uniform vec3 shadowInfo;
        // Shadows fade out towards the edge of this sphere (centre, radius).
        uniform vec4 shadowSphere;

        // The share of the four texels around a point (in texels) that see the sun.
        float lit(vec2 texel, float depthRef)
        {
            return texture(shadowMap, vec3(texel / shadowInfo.x, depthRef));
        }

        float sunVisibility()
        {
            vec3 p = shadowPos;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float edge = length(worldPos - shadowSphere.xyz) / shadowSphere.w;
            if (edge >= 1.0) return 1.0;
            float depthRef = p.z - shadowInfo.y;
            float v;
        #ifdef SOFT
            // The 3x3 box of bilinear look-ups weighs the 4x4 texels around the point by (1 - f, 1, 1, f)
            // along each axis; each pair of texels is one filtered read between them.
            vec2 t = p.xy * shadowInfo.x - 0.5;
            vec2 b = floor(t) + 0.5;
            vec2 f = t - floor(t);
            vec2 wa = 2.0 - f;
            vec2 wb = 1.0 + f;
            vec2 pa = b - 1.0 + 1.0 / wa;
            vec2 pb = b + 1.0 + f / wb;
            v = (wa.x * wa.y * lit(pa, depthRef) + wb.x * wa.y * lit(vec2(pb.x, pa.y), depthRef)
               + wa.x * wb.y * lit(vec2(pa.x, pb.y), depthRef) + wb.x * wb.y * lit(pb, depthRef)) / 9.0;
        #else
            v = texture(shadowMap, vec3(p.xy, depthRef));
        #endif
            v = mix(v, 1.0, smoothstep(0.8, 1.0, edge));
            return mix(1.0, v, shadowInfo.z);
        }
        #endif

        out vec4 finalColor;

        vec3 toSrgb(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

        void main()
        {
            vec3 albedo = linearColor.rgb;
            vec3 color;
            if (unlit != 0)
            {
                color = albedo;
            }
            else
            {
                vec3 n = normalize(worldNormal);
                if (!gl_FrontFacing) n = -n;
                float hemi = n.y * 0.5 + 0.5;
                vec3 light = mix(groundAmbient, skyAmbient, hemi);
                float sun = max(dot(n, -sunDir), 0.0);
        #ifdef SHADOWS
                if (sun > 0.0) sun *= sunVisibility();
        #endif
                light += sunColor * sun;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPosRange[i].xyz - worldPos;
                    float dist = length(d);
                    float r = max(pointPosRange[i].w, 0.001);
                    float f = clamp(1.0 - (dist * dist) / (r * r), 0.0, 1.0);
                    float lambert = max(dot(n, d / max(dist, 0.0001)), 0.0) * 0.8 + 0.2;
                    light += pointColor[i] * (f * f) * lambert;
                }
                color = albedo * light + albedo * emission;
            }
            if (fogRange.y > fogRange.x)
            {
                float dist = length(viewPos - worldPos);
                float fog = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogLinear, fog);
            }
            finalColor = vec4(toSrgb(color), linearColor.a);
        }
        """;

    /// <summary>
    /// The cheap lighting program of the lowest quality: the same light (ambient, sun, street lamps)
    /// and fog worked out once per corner instead of once per pixel, with a square-law stand-in for
    /// the sRGB curve (no powers). The game's shapes are flat faced, so the sun and the ambient come
    /// out nearly the same; lamp pools on wide faces are coarser.
    /// </summary>
    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """ + LightingUniforms + """

        out vec4 shaded;

        void main()
        {
            vec4 srgb = vertexColor * colDiffuse;
            vec3 albedo = srgb.rgb * srgb.rgb;
            vec3 color = albedo;
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            if (unlit == 0)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                light += sunColor * max(dot(n, -sunDir), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosRange[i].xyz - worldPos;
                    float dist2 = dot(d, d);
                    float r = max(pointPosRange[i].w, 0.001);
                    float f = clamp(1.0 - dist2 / (r * r), 0.0, 1.0);
                    float lambert = max(dot(n, d * inversesqrt(max(dist2, 1e-8))), 0.0) * 0.8 + 0.2;
                    light += pointColor[i] * (f * f) * lambert;
                }
                color = albedo * (light + emission);
            }
            if (fogRange.y > fogRange.x)
            {
                float fog = clamp((length(viewPos - worldPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor * fogColor, fog);
            }
            shaded = vec4(sqrt(max(color, vec3(0.0))), srgb.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 shaded;
        out vec4 finalColor;
        void main()
        {
            finalColor = shaded;
        }
        """;

    /// <summary>The shadow-map pass: depth only, nothing else is read or written.</summary>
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
        void main()
        {
        }
        """;

    /// <summary>The sky dome, drawn after the opaque scene on the far plane so only open sky is shaded.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform vec3 horizonColor;
        uniform vec3 zenithColor;
        uniform vec3 sunDir;     // the way the sunlight travels
        uniform vec3 sunColor;   // sRGB, zero for no disc
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            float h = clamp(d.y, 0.0, 1.0);
            float t = 1.0 - (1.0 - h) * (1.0 - h) * (1.0 - h);
            vec3 c = mix(horizonColor, zenithColor, t);
            float s = max(dot(d, -sunDir), 0.0);
            float disc = smoothstep(0.99984, 0.99992, s);
            float glow = pow(s, 1500.0) * 0.5 + pow(s, 40.0) * 0.15;
            c += sunColor * (disc * 1.5 + glow) * smoothstep(-0.02, 0.02, d.y);
            finalColor = vec4(min(c, vec3(1.0)), 1.0);
        }
        """;

    /// <summary>Vertex program for screen-space passes (the raylib 2D attributes).</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Keeps the bright parts of the frame, drawn at a quarter of its size: four filtered reads
    /// average a 4×4 block of the source.
    /// </summary>
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 sourceTexel;
        out vec4 finalColor;
        void main()
        {
            vec2 o = sourceTexel;
            vec3 c = texture(texture0, fragTexCoord + vec2(-o.x, -o.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(o.x, -o.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(-o.x, o.y)).rgb
                   + texture(texture0, fragTexCoord + vec2(o.x, o.y)).rgb;
            c *= 0.25;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            float k = smoothstep(0.72, 0.95, luma);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>
    /// Colour grading (contrast, saturation, a warm lift) and a soft vignette. GLOW: adds the blurred
    /// bright parts. SMOOTH: where brightness steps across a pixel's corners, the frame is read along
    /// the edge instead (two or four filtered reads), which smooths stair-stepped edges.
    /// </summary>
    public const string GradeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 grade;      // x contrast, y saturation, z vignette strength, w warmth
        #ifdef GLOW
        uniform sampler2D glowTexture;
        uniform vec3 glowInfo;   // xy one glow texel, z strength
        #endif
        #ifdef SMOOTH
        uniform vec2 sourceTexel;
        #endif
        out vec4 finalColor;

        #ifdef SMOOTH
        float lumaOf(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        vec3 smoothed(vec2 uv)
        {
            vec2 o = sourceTexel;
            vec3 m = texture(texture0, uv).rgb;
            float lm = lumaOf(m);
            float nw = lumaOf(texture(texture0, uv + vec2(-o.x, -o.y)).rgb);
            float ne = lumaOf(texture(texture0, uv + vec2(o.x, -o.y)).rgb);
            float sw = lumaOf(texture(texture0, uv + vec2(-o.x, o.y)).rgb);
            float se = lumaOf(texture(texture0, uv + vec2(o.x, o.y)).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) return m;
            // Across the edge is where the corners differ most; read along it.
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * o;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = lumaOf(b);
            return lb < lo || lb > hi ? a : b;
        }
        #endif

        void main()
        {
        #ifdef SMOOTH
            vec3 c = smoothed(fragTexCoord);
        #else
            vec3 c = texture(texture0, fragTexCoord).rgb;
        #endif
        #ifdef GLOW
            vec2 o = glowInfo.xy * 1.5;
            vec3 g = texture(glowTexture, fragTexCoord).rgb * 0.4
                   + (texture(glowTexture, fragTexCoord + vec2(o.x, o.y)).rgb
                   + texture(glowTexture, fragTexCoord + vec2(-o.x, o.y)).rgb
                   + texture(glowTexture, fragTexCoord + vec2(o.x, -o.y)).rgb
                   + texture(glowTexture, fragTexCoord + vec2(-o.x, -o.y)).rgb) * 0.15;
            c += g * glowInfo.z;
        #endif
            c = (c - 0.5) * grade.x + 0.5;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, grade.y);
            c *= vec3(1.0 + grade.w, 1.0, 1.0 - grade.w);
            vec2 p = fragTexCoord - 0.5;
            float v = smoothstep(0.8, 0.2, length(p) * 1.1);
            c *= mix(1.0, v, grade.z);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0) * fragColor * colDiffuse;
        }
        """;
}
