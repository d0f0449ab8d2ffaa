namespace Kerbhopper.Render;

/// <summary>The GLSL 330 programs of the scene renderer.</summary>
internal static class Shaders
{
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLight = lightVP * vec4(wp.xyz + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit fragment program; with hardware depth comparison the shadow map is a shadow sampler.</summary>
    public static string LitFs(bool hardwarePcf) => LitFsSource.Replace("#version 330", hardwarePcf ? "#version 330\n#define HW_PCF" : "#version 330")
        .Replace("uniform sampler2D shadowMap;", hardwarePcf ? "uniform sampler2DShadow shadowMap;" : "uniform sampler2D shadowMap;");

    private const string LitFsSource = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;     // start, end, on
        uniform vec4 shadowParams;  // strength, texel size, on, depth of one texel
        uniform vec3 emission;
        uniform vec4 uvTransform;   // tiling xy, offset zw
        uniform vec4 highlight;     // colour, amount
        uniform vec4 matFlags;      // unlit, receives shadows, double sided, alpha factor
        out vec4 finalColor;

        // Shadows fade out toward the rim of the mapped square instead of ending at a hard line.
        float EdgeFade(vec2 uv)
        {
            vec2 d = abs(uv - 0.5) * 2.0;
            return smoothstep(0.8, 1.0, max(d.x, d.y));
        }

        float sunVisibility(vec3 n)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ndl = clamp(dot(n, -sunDir), 0.0, 1.0);
            float t = shadowParams.y;
            float z = p.z - shadowParams.w * (1.0 + 2.5 * (1.0 - ndl));
        #ifdef HW_PCF
            // Four filtered comparisons, each blending a 2 x 2 block: a soft 4 x 4 texel edge.
            float lit = texture(shadowMap, vec3(p.xy + vec2(-t, -t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, -t), z))
                      + texture(shadowMap, vec3(p.xy + vec2(-t, t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, t), z));
            return mix(lit * 0.25, 1.0, EdgeFade(p.xy));
        #else
            float lit = 0.0;
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                {
                    vec2 o = (vec2(x, y) - 1.5) * t;
                    lit += (z > texture(shadowMap, p.xy + o).r) ? 0.0 : 1.0;
                }
            return mix(lit / 16.0, 1.0, EdgeFade(p.xy));
        #endif
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw);
            vec4 base = tex * colDiffuse * fragColor;
            vec3 col;
            vec3 n = normalize(fragNormal);
            vec3 toCam = normalize(camPos - fragPos);
            if (matFlags.z > 0.5 && dot(n, toCam) < 0.0) n = -n;
            if (matFlags.x > 0.5) col = base.rgb;
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                float vis = (shadowParams.z > 0.5 && matFlags.y > 0.5 && ndl > 0.0) ? sunVisibility(n) : 1.0;
                vis = mix(1.0, vis, shadowParams.x);
                vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                col = base.rgb * (amb + sunColor * ndl * vis);
            }
            col += emission;
            if (fogParams.z > 0.5)
            {
                float d = length(fragPos - camPos);
                col = mix(col, fogColor, clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0));
            }
            if (highlight.a > 0.0)
            {
                float rim = 1.0 - abs(dot(n, toCam));
                col = mix(col, highlight.rgb, clamp(highlight.a * (0.35 + 0.9 * rim * rim), 0.0, 1.0));
            }
            finalColor = vec4(col, base.a * matFlags.w);
        }
        """;

    /// <summary>Depth and a flat colour: the shadow pass and the occluders of the glow pass.</summary>
    public const string FlatVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string FlatFs = """
        #version 330
        uniform vec4 flatColor;
        out vec4 finalColor;
        void main() { finalColor = flatColor; }
        """;

    public const string ScreenVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The sky quad at the far plane: each corner carries its view ray, so the fragment program only
    /// normalises the interpolated ray (the ray is an affine function of the screen position).
    /// </summary>
    public const string SkyVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 viewRay;
        void main()
        {
            vec4 a = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            viewRay = b.xyz / b.w - a.xyz / a.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFs = """
        #version 330
        in vec3 viewRay;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(viewRay);
            vec3 up = mix(skyHorizon, skyTop, pow(max(d.y, 0.0), 0.55));
            vec3 down = mix(skyHorizon, skyGround, clamp(-d.y * 4.0, 0.0, 1.0));
            vec3 c = d.y > 0.0 ? up : down;
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 1.5 + pow(s, 12.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>One direction of a separable Gaussian blur.</summary>
    public const string BlurFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelDir;
        out vec4 finalColor;
        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(texture0, fragTexCoord + texelDir * float(i) * 1.5).rgb * w[i];
                c += texture(texture0, fragTexCoord - texelDir * float(i) * 1.5).rgb * w[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Adds the blurred glow over the scene with a strength.</summary>
    public const string GlowFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float intensity;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * intensity, 1.0); }
        """;
}
