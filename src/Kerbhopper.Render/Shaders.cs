namespace Kerbhopper.Render;

/// <summary>
/// The GLSL 330 programs of the scene renderer. They are written for a software rasteriser as much as for a GPU:
/// whatever can be worked out once per vertex or once per frame is (texture transforms, colours, the shadow map
/// coordinates), and a pixel does one texture lookup, one set of filtered shadow lookups and a few multiplies.
/// "INSTANCED" builds a program that takes each copy's model matrix as a vertex attribute.
/// </summary>
internal static class Shaders
{
    /// <summary>The source with the given defines after its version line.</summary>
    public static string With(string source, params string[] defines) =>
        defines.Length == 0 ? source : source.Replace("#version 330", "#version 330\n" + string.Concat(defines.Select(d => "#define " + d + "\n")));

    public const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform vec3 camPos;
        uniform vec4 uvTransform;   // tiling xy, offset zw
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragShadow;        // in the sun's map: 0..1 across, depth 0..1
        out vec3 fragToCam;
        void main()
        {
        #ifdef INSTANCED
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * wp;
        #else
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = n;
            fragColor = vertexColor * colDiffuse;
            // Sampling a little off the surface along its normal keeps lit faces free of self-shadowing speckle.
            fragShadow = (lightVP * vec4(wp.xyz + n * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
            fragToCam = camPos - wp.xyz;
        }
        """;

    /// <summary>The lit fragment program; with hardware depth comparison the shadow maps are shadow samplers.</summary>
    public static string LitFs(bool hardwarePcf) => hardwarePcf ? With(LitFsSource, "HW_PCF") : LitFsSource;

    private const string LitFsSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragShadow;
        in vec3 fragToCam;
        uniform sampler2D texture0;
        #ifdef HW_PCF
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 fogColor;
        uniform vec3 fogParams;     // start, 1 / (end - start), on
        uniform vec4 shadowParams;  // strength, texel, on, depth of one texel
        uniform vec3 emission;
        uniform vec4 highlight;     // colour, amount
        uniform vec4 matFlags;      // unlit, receives shadows, double sided, alpha factor
        uniform vec2 surface;       // the vertex alpha names the surface (concrete, wood, metal), highlight strength
        out vec4 finalColor;

        float SunVisibility(float ndl)
        {
            vec3 p = fragShadow;
            vec2 d = abs(p.xy - 0.5) * 2.0;
            float rim = max(d.x, d.y);
            if (rim >= 1.0 || p.z >= 1.0) return 1.0;
            float t = shadowParams.y;
            // Faces turned away from the sun need more bias: their depth changes fast across a texel.
            float z = p.z - shadowParams.w * (1.0 + 2.5 * (1.0 - ndl));
        #ifdef HW_PCF
            // Four filtered lookups, each blending a 2 x 2 block of comparisons: a soft edge four texels wide.
            float lit = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-t, -t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, -t), z))
                              + texture(shadowMap, vec3(p.xy + vec2(-t, t), z)) + texture(shadowMap, vec3(p.xy + vec2(t, t), z)));
        #else
            float lit = 0.0;
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                    lit += z > texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * 2.0 * t).r ? 0.0 : 0.25;
        #endif
            // Shadows fade out toward the rim of the map instead of ending at a hard line.
            return mix(lit, 1.0, smoothstep(0.85, 1.0, rim));
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 base;
            float shine = surface.y;
            if (surface.x > 0.5)
            {
                // The grain of the surface the vertex names: concrete (red), wood (green) or metal (blue), which shines.
                float a = fragColor.a;
                base = vec4(fragColor.rgb * (a > 0.83 ? tex.r : a > 0.5 ? tex.g : tex.b), 1.0);
                shine = a > 0.5 ? 0.0 : surface.y;
            }
            else base = tex * fragColor;
            vec3 col;
            vec3 n = normalize(fragNormal);
            if (matFlags.z > 0.5 && dot(n, fragToCam) < 0.0) n = -n;
            if (matFlags.x > 0.5) col = base.rgb;
            else
            {
                float ndl = max(dot(n, -sunDir), 0.0);
                float vis = 1.0;
                if (shadowParams.z > 0.5 && matFlags.y > 0.5)
                {
                    if (ndl > 0.0) vis = mix(1.0, SunVisibility(ndl), shadowParams.x);
                }
                // Sky light from above, light thrown back by the ground from below.
                vec3 amb = mix(ambGround, ambSky, n.y * 0.5 + 0.5);
                col = base.rgb * (amb + sunColor * (ndl * vis));
                if (shine > 0.0)
                {
                    vec3 h = normalize(normalize(fragToCam) - sunDir);
                    col += sunColor * (shine * vis * pow(max(dot(n, h), 0.0), 48.0));
                }
            }
            col += emission;
            if (fogParams.z > 0.5)
                col = mix(col, fogColor, clamp((length(fragToCam) - fogParams.x) * fogParams.y, 0.0, 1.0));
            if (highlight.a > 0.0)
            {
                float rim = 1.0 - abs(dot(n, normalize(fragToCam)));
                col = mix(col, highlight.rgb, clamp(highlight.a * (0.35 + 0.9 * rim * rim), 0.0, 1.0));
            }
            finalColor = vec4(col, base.a * matFlags.w);
        }
        """;

    /// <summary>The floor's contact shadows: black at the vertex's darkness, fading into the fog.</summary>
    public const string ContactVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 camPos;
        uniform vec3 fogParams;     // start, 1 / (end - start), on
        out vec4 fragColor;
        void main()
        {
            vec3 wp = (matModel * vec4(vertexPosition, 1.0)).xyz;
            float fog = fogParams.z > 0.5 ? clamp((length(camPos - wp) - fogParams.x) * fogParams.y, 0.0, 1.0) : 0.0;
            fragColor = vec4(0.0, 0.0, 0.0, vertexColor.a * (1.0 - fog));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ContactFs = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Depth and a flat colour: the shadow maps and the occluders of the glow pass.</summary>
    public const string FlatVs = """
        #version 330
        in vec3 vertexPosition;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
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
    /// The sky: a grid over the screen at the far plane whose corners work out the colour of their view ray, so a
    /// pixel only blends four colours. The sun's disc is drawn apart (<see cref="SunFs"/>), over a small square.
    /// </summary>
    public const string SkyVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 viewRay;
        out vec3 skyColor;
        void main()
        {
            vec4 a = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            vec4 b = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            viewRay = b.xyz / b.w - a.xyz / a.w;
            vec3 d = normalize(viewRay);
            vec3 up = mix(skyHorizon, skyTop, pow(max(d.y, 0.0), 0.55));
            vec3 down = mix(skyHorizon, skyGround, clamp(-d.y * 4.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            skyColor = (d.y > 0.0 ? up : down) + sunColor * (pow(s, 12.0) * 0.12);
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFs = """
        #version 330
        in vec3 viewRay;
        in vec3 skyColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColor, 1.0); }
        """;

    /// <summary>The sun's disc, added over the sky where the sun is.</summary>
    public const string SunFs = """
        #version 330
        in vec3 viewRay;
        in vec3 skyColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            float s = max(dot(normalize(viewRay), -sunDir), 0.0);
            finalColor = vec4(sunColor * (pow(s, 900.0) * 1.5), 1.0);
        }
        """;

    /// <summary>
    /// Adds the glow over the scene with a strength, blurring the small glow image as it goes: a 4 x 4 grid of
    /// filtered lookups a texel and a half apart, weighted toward the middle.
    /// </summary>
    public const string GlowFs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float intensity;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 c = vec3(0.0);
            float w[4] = float[](0.15, 0.35, 0.35, 0.15);
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                    c += texture(texture0, fragTexCoord + (vec2(x, y) - 1.5) * 1.5 * texel).rgb * (w[x] * w[y]);
            finalColor = vec4(c * intensity, 1.0);
        }
        """;

}
