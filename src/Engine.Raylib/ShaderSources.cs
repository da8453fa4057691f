namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// The game's GLSL 330 programs. Colours come in as sRGB (vertex colours, material colours, light
/// colours); lighting and fog are worked out in linear light and written back as sRGB.
/// </summary>
internal static class ShaderSources
{
    /// <summary>The most point lights (street lamps) one draw is lit by.</summary>
    public const int MaxPointLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 baseColor;

        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(matNormal) * vertexNormal;
            baseColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 baseColor;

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

        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toSrgb(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

        void main()
        {
            vec4 srgb = baseColor * colDiffuse;
            vec3 albedo = toLinear(srgb.rgb);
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
                light += sunColor * max(dot(n, -sunDir), 0.0);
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
                color = mix(color, toLinear(fogColor), fog);
            }
            finalColor = vec4(toSrgb(color), srgb.a);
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

    /// <summary>Colour grading (contrast, saturation, a warm lift) and a soft vignette.</summary>
    public const string GradeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 grade;      // x contrast, y saturation, z vignette strength, w warmth
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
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
