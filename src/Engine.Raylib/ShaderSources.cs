namespace Engine.RaylibBackend;

/// <summary>GLSL 3.30 programs behind the engine's shaders. Uniform names match the property names.</summary>
internal static class ShaderSources
{
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #ifdef OUTLINE
        uniform float outlineWidth;
        #endif
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec3 p = vertexPosition;
        #ifdef OUTLINE
            // Outline pass: push the hull out along the smoothed normal (kept in the tangent slot) so
            // hard edges do not split it; the width is in hundredths of a unit.
            vec3 n = dot(vertexTangent.xyz, vertexTangent.xyz) > 0.0001 ? vertexTangent.xyz : vertexNormal;
            p += normalize(n) * outlineWidth * 0.01;
        #endif
            fragPos = vec3(matModel * vec4(p, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// The outline hull's vertex program: <see cref="MeshVertex"/> with the push along the normal, kept out of
    /// the other programs because a software device runs vertex programs on the drawing thread.
    /// </summary>
    public static readonly string OutlineVertex = MeshVertex.Insert(MeshVertex.IndexOf('\n') + 1, "#define OUTLINE\n");

    /// <summary>
    /// The sky sphere, pinned to the far plane (depth 1, where nothing was drawn): it goes after the opaque
    /// meshes and shades only the pixels they left.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vertexNormal;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    // Fog is chosen when the program is built (FOG_MODE 0 none, 1 linear, 2 exp, 3 exp2): the software
    // rasteriser runs both sides of a branch, so one program per mode shades only the formula in use.
    const string Fog = """
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform float fogEnd;
        vec3 applyFog(vec3 c)
        {
        #if FOG_MODE == 0
            return c;
        #else
            float d = length(viewPos - fragPos);
        #if FOG_MODE == 1
            float f = clamp((fogEnd - d) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
        #elif FOG_MODE == 2
            float f = exp(-fogDensity * d);
        #else
            float k = fogDensity * d;
            float f = exp(-k * k);
        #endif
            return mix(fogColor.rgb, c, f);
        #endif
        }
        """;

    /// <summary>
    /// A fragment program for one fog mode, sampling its main texture or not: with no texture bound the
    /// sample is white, so leaving it out gives the same colour for less work.
    /// </summary>
    public static string Variant(string fragment, int fogMode, bool textured)
    {
        int line = fragment.IndexOf('\n') + 1;
        var defines = $"#define FOG_MODE {Math.Clamp(fogMode, 0, 3)}\n" + (textured ? "#define TEXTURED\n" : "");
        return fragment.Insert(line, defines);
    }

    public const string ToonFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _HColor;
        uniform vec4 _SColor;
        uniform vec4 _RimColor;
        uniform float _RampThreshold;
        uniform float _RampSmooth;
        uniform vec3 lightDir;
        uniform vec4 lightColor;
        uniform vec4 ambient;
        out vec4 finalColor;
        """ + Fog + """
        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
        #else
            vec4 albedo = _Color * fragColor;
        #endif
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float s = max(_RampSmooth, 0.001) * 0.5;
            // Three bands: shadow, mid tone, lit.
            float lit = smoothstep(_RampThreshold - s, _RampThreshold + s, ndl);
            float mid = smoothstep(_RampThreshold * 0.3 - s, _RampThreshold * 0.3 + s, ndl);
            float ramp = mid * 0.5 + lit * 0.5;
            vec3 shade = mix(_SColor.rgb, _HColor.rgb * lightColor.rgb, ramp);
            vec3 c = albedo.rgb * shade + albedo.rgb * ambient.rgb * 0.2;
            vec3 v = normalize(viewPos - fragPos);
            float rim = pow(1.0 - clamp(dot(v, n), 0.0, 1.0), 4.0) * _RimColor.a * lit;
            c += _RimColor.rgb * rim;
            finalColor = vec4(applyFog(c), albedo.a);
        }
        """;

    public const string OutlineFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _OutlineColor;
        out vec4 finalColor;
        """ + Fog + """
        void main()
        {
            finalColor = vec4(applyFog(_OutlineColor.rgb), _OutlineColor.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        """ + Fog + """
        void main()
        {
        #ifdef TEXTURED
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
        #else
            vec4 c = _Color * fragColor;
        #endif
            finalColor = vec4(applyFog(c.rgb), c.a);
        }
        """;

    public const string SpriteFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _TintColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = 2.0 * fragColor * _TintColor * texture(texture0, fragTexCoord);
            if (c.a <= 0.002) discard;
            finalColor = clamp(c, 0.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _SkyColor1;
        uniform vec4 _SkyColor2;
        uniform vec4 _SkyColor3;
        uniform float _SkyExponent1;
        uniform float _SkyExponent2;
        uniform float _SkyIntensity;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            float p = normalize(fragPos - viewPos).y;
            float p1 = 1.0 - pow(min(1.0, 1.0 - p), _SkyExponent1);
            float p3 = 1.0 - pow(min(1.0, 1.0 + p), _SkyExponent2);
            float p2 = 1.0 - p1 - p3;
            vec3 c = (_SkyColor1.rgb * p1 + _SkyColor2.rgb * p2 + _SkyColor3.rgb * p3) * _SkyIntensity;
            finalColor = vec4(c, 1.0);
        }
        """;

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

    public const string BscFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Brightness;
        uniform float _Saturation;
        uniform float _Contrast;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 c = t.rgb * _Brightness;
            float l = dot(c, vec3(0.2125, 0.7154, 0.0721));
            c = mix(vec3(l), c, _Saturation);
            c = mix(vec3(0.5), c, _Contrast);
            finalColor = vec4(c, t.a);
        }
        """;

    public const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _DepthPower;
        uniform float _Luminosity;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float l = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            float k = clamp(_DepthPower * _Luminosity, 0.0, 1.0);
            finalColor = vec4(mix(t.rgb, vec3(l), k), t.a);
        }
        """;

    /// <summary>Cuts a textured quad to a sector: fill 0..1 of a turn from an origin, either way round.</summary>
    public const string RadialFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 uvRect;
        uniform float fillAmount;
        uniform float originAngle;
        uniform float clockwise;
        out vec4 finalColor;
        const float TAU = 6.28318530718;
        void main()
        {
            vec2 d = (fragTexCoord - uvRect.xy) / uvRect.zw - vec2(0.5);
            float a = atan(d.y, d.x);
            float t = clockwise > 0.5 ? originAngle - a : a - originAngle;
            t = mod(t, TAU) / TAU;
            if (t > fillAmount) discard;
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;
}
