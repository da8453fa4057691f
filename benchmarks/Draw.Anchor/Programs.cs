/*
 * Supplies the GLSL sources that AnchorScene compiles, and With, which switches on their optional
 * branches by inserting defines. Both lit programs include the same Inputs block, so per-pixel and
 * per-corner lighting share their uniforms and their lamp and haze functions. Uniform names are a
 * contract: AnchorScene looks them up as strings, and raylib fills names such as mvp, matModel,
 * matNormal, colDiffuse and texture0 itself. Renaming one here breaks its link without a compile
 * error.
 */
namespace DrivingSchool.DrawAnchor;

/// <summary>
/// The anchor's own GLSL 330 programs: one light model (hemisphere ambient, the sun, up to four
/// lamps, distance fog, sRGB in and out) per pixel or per corner, the sun's depth pass with a 2×2 or
/// a 16-read filtered look-up, a sky dome on the far plane, and the grading, bright and glow passes.
/// They do as much per pixel as the game's, so the frame rates compare.
/// </summary>
internal static class Programs
{
    /// <summary>
    /// Inserts the defines after the first line, because GLSL wants #version ahead of them:
    /// "#version 330" is followed by "#define SHADOWS" and then the rest. The source must therefore
    /// begin with its #version line.
    /// </summary>
    public static string With(string source, params string[] defines)
    {
        int line = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return source[..line] + string.Concat(defines.Select(d => $"#define {d}\n")) + source[line..];
    }

    /// <summary>
    /// Lamp light falls as (1 - d²/reach²)²: 0.5625 at half the reach and 0 at its end, so lamps
    /// that NearLamps drops would have added nothing. A surface turned away still gets a fifth of
    /// it. The small minimums prevent division by zero. Haze grows linearly, so a range of 100 to
    /// 300 gives 0.5 at distance 200; an empty or reversed range means no haze.
    /// </summary>
    const string Inputs = """
        uniform vec4 colDiffuse;
        uniform vec3 eye;
        uniform vec3 sunWay;
        uniform vec3 sunLight;
        uniform vec3 ambientUp;
        uniform vec3 ambientDown;
        uniform int lamps;
        uniform vec4 lampAt[4];
        uniform vec3 lampLight[4];
        uniform float glowing;
        uniform int noLight;
        uniform vec3 haze;
        uniform vec2 hazeFromTo;

        vec3 lampsAt(vec3 p, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= lamps) break;
                vec3 to = lampAt[i].xyz - p;
                float d = length(to);
                float reach = max(lampAt[i].w, 0.001);
                float fall = clamp(1.0 - d * d / (reach * reach), 0.0, 1.0);
                sum += lampLight[i] * fall * fall * (0.2 + 0.8 * max(dot(n, to / max(d, 0.0001)), 0.0));
            }
            return sum;
        }

        float hazeAt(vec3 p)
        {
            if (hazeFromTo.y <= hazeFromTo.x) return 0.0;
            return clamp((distance(eye, p) - hazeFromTo.x) / (hazeFromTo.y - hazeFromTo.x), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The shadow position is taken from a point pushed out along the normal, then mapped from
    /// -1..1 to the map's 0..1. It is not divided by w, so the sun's projection has to be
    /// orthographic.
    /// </summary>
    public const string PixelVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 place;
        out vec3 facing;
        out vec4 tint;
        #ifdef SHADOWS
        uniform mat4 sunViewProjection;
        uniform float pushOut;
        out vec3 inSunMap;
        #endif
        void main()
        {
            place = (matModel * vec4(vertexPosition, 1.0)).xyz;
            facing = mat3(matNormal) * vertexNormal;
            tint = vertexColor;
        #ifdef SHADOWS
            inSunMap = (sunViewProjection * vec4(place + normalize(facing) * pushOut, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// sunSeen returns full sun outside the map or the sphere, and fades shadows out over the
    /// sphere's last fifth: at rim 0.9 half the shadow is left. The plain filter blends four
    /// comparisons by the position between texels. SOFT reads 4×4, weighting each axis 1-w, 1, 1,
    /// w; that sums to 3, so both axes give the 9 it divides by. Lighting is computed in linear
    /// colour and encoded at the end. Normals are flipped on back faces, so both sides of a sheet
    /// are lit.
    /// </summary>
    public const string PixelFragment = """
        #version 330
        in vec3 place;
        in vec3 facing;
        in vec4 tint;
        out vec4 finalColor;
        """ + Inputs + """

        #ifdef SHADOWS
        in vec3 inSunMap;
        uniform sampler2D sunMap;
        uniform vec3 sunMapInfo;   // size in texels, depth bias, strength
        uniform vec4 sunMapSphere;

        float open(vec2 texel, float depth) { return texture(sunMap, texel / sunMapInfo.x).r < depth ? 0.0 : 1.0; }

        float sunSeen()
        {
            vec3 q = inSunMap;
            if (any(lessThanEqual(q.xy, vec2(0.0))) || any(greaterThanEqual(q, vec3(1.0)))) return 1.0;
            float rim = distance(place, sunMapSphere.xyz) / sunMapSphere.w;
            if (rim >= 1.0) return 1.0;
            float depth = q.z - sunMapInfo.y;
            vec2 t = q.xy * sunMapInfo.x - 0.5;
            vec2 corner = floor(t) + 0.5;
            vec2 w = fract(t);
        #ifdef SOFT
            float seen = 0.0;
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    float wx = x == 0 ? 1.0 - w.x : (x == 3 ? w.x : 1.0);
                    float wy = y == 0 ? 1.0 - w.y : (y == 3 ? w.y : 1.0);
                    seen += wx * wy * open(corner + vec2(x - 1, y - 1), depth);
                }
            seen /= 9.0;
        #else
            float seen = mix(mix(open(corner, depth), open(corner + vec2(1, 0), depth), w.x),
                             mix(open(corner + vec2(0, 1), depth), open(corner + vec2(1, 1), depth), w.x), w.y);
        #endif
            seen = mix(seen, 1.0, smoothstep(0.8, 1.0, rim));
            return mix(1.0, seen, sunMapInfo.z);
        }
        #endif

        void main()
        {
            vec4 surface = tint * colDiffuse;
            vec3 albedo = pow(max(surface.rgb, vec3(0.0)), vec3(2.2));
            vec3 c = albedo;
            if (noLight == 0)
            {
                vec3 n = normalize(facing) * (gl_FrontFacing ? 1.0 : -1.0);
                float sun = max(dot(n, -sunWay), 0.0);
        #ifdef SHADOWS
                if (sun > 0.0) sun *= sunSeen();
        #endif
                vec3 light = mix(ambientDown, ambientUp, n.y * 0.5 + 0.5) + sunLight * sun + lampsAt(place, n);
                c = albedo * (light + glowing);
            }
            c = mix(c, pow(haze, vec3(2.2)), hazeAt(place));
            finalColor = vec4(pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)), surface.a);
        }
        """;

    /// <summary>
    /// Same light model worked out per corner, with squaring and a square root in place of the 2.2
    /// powers: 0.5 becomes 0.25 and returns as 0.5. The result is encoded before interpolation, so
    /// the card blends finished colours across the triangle. A vertex program cannot tell front
    /// from back faces, so the normal is used as it is.
    /// </summary>
    public const string CornerVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 lit;
        """ + Inputs + """

        void main()
        {
            vec4 surface = vertexColor * colDiffuse;
            vec3 albedo = surface.rgb * surface.rgb;
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 c = albedo;
            if (noLight == 0)
            {
                vec3 n = normalize(mat3(matNormal) * vertexNormal);
                vec3 light = mix(ambientDown, ambientUp, n.y * 0.5 + 0.5) + sunLight * max(dot(n, -sunWay), 0.0) + lampsAt(p, n);
                c = albedo * (light + glowing);
            }
            c = mix(c, haze * haze, hazeAt(p));
            lit = vec4(sqrt(max(c, vec3(0.0))), surface.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Only passes the interpolated colour on, which keeps the cost per pixel minimal.
    /// </summary>
    public const string CornerFragment = """
        #version 330
        in vec4 lit;
        out vec4 finalColor;
        void main() { finalColor = lit; }
        """;

    /// <summary>The depth pass and the screen passes run on raylib's own vertex program.</summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// Writing w into z makes the depth exactly 1 after the division, the far plane. raylib's
    /// less-or-equal depth test lets that pass where only the cleared depth remains. The dome is
    /// centred on the eye, so a vertex's own position serves as its view direction.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 way;
        void main()
        {
            way = vertexPosition;
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// The blend 1 - (1 - y)³ rises fast: at y = 0.5 it is already 0.875 of the high colour, and
    /// below the horizon it stays at the low one. sunWay is the direction the light travels, hence
    /// the minus. The disc's edge fades between about 0.72° and 1.02° from the sun's centre, two
    /// powers add the halo, and the last factor hides the sun below the horizon.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 way;
        uniform vec3 low;
        uniform vec3 high;
        uniform vec3 sunWay;
        uniform vec3 sunTint;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(way);
            float up = 1.0 - pow(1.0 - clamp(d.y, 0.0, 1.0), 3.0);
            float s = max(dot(d, -sunWay), 0.0);
            vec3 c = mix(low, high, up) + sunTint * (smoothstep(0.99984, 0.99992, s) * 1.5 + pow(s, 1500.0) * 0.5 + pow(s, 40.0) * 0.15) * smoothstep(-0.02, 0.02, d.y);
            finalColor = vec4(min(c, vec3(1.0)), 1.0);
        }
        """;

    /// <summary>
    /// Keeps only bright areas: the averaged colour is scaled by its luminance, from nothing at
    /// 0.72 to full at 0.95. A grey of 0.7 vanishes and white passes whole.
    /// </summary>
    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelStep;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = (texture(texture0, uv - texelStep).rgb + texture(texture0, uv + texelStep).rgb
                    + texture(texture0, uv + vec2(texelStep.x, -texelStep.y)).rgb + texture(texture0, uv + vec2(-texelStep.x, texelStep.y)).rgb) * 0.25;
            finalColor = vec4(c * smoothstep(0.72, 0.95, dot(c, vec3(0.2126, 0.7152, 0.0722))), 1.0);
        }
        """;

    /// <summary>
    /// The glow weights add up to 1 (0.4 + 4 × 0.15), so 0.55 alone sets its strength. Contrast
    /// pivots on 0.5: 0.5 stays and 0.9 becomes 0.932. A mix factor of 1.12 goes past the colour
    /// itself and so raises saturation. These steps can leave 0..1, hence the final clamp.
    /// </summary>
    public const string GradeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        #ifdef GLOW
        uniform sampler2D bloom;
        uniform vec2 bloomStep;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
        #ifdef GLOW
            vec2 o = bloomStep;
            c += 0.55 * (0.4 * texture(bloom, uv).rgb + 0.15 * (texture(bloom, uv + o).rgb + texture(bloom, uv - o).rgb
                 + texture(bloom, uv + vec2(o.x, -o.y)).rgb + texture(bloom, uv + vec2(-o.x, o.y)).rgb));
        #endif
            c = (c - 0.5) * 1.08 + 0.5;
            c = mix(vec3(dot(c, vec3(0.2126, 0.7152, 0.0722))), c, 1.12) * vec3(1.02, 1.0, 0.98);
            c *= mix(1.0, smoothstep(0.8, 0.2, length(uv - 0.5) * 1.1), 0.35);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0) * fragColor * colDiffuse;
        }
        """;
}
