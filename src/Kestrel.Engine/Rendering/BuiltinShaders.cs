namespace Kestrel.Engine;

/// <summary>The shaders the engine itself draws with, registered under their names on first lookup.</summary>
internal static class BuiltinShaders
{
    public const string Default = "UI/Default";
    public const string Masked = "UI/Masked";

    private static bool s_Registered;
    private static Shader? s_Default, s_Masked;

    /// <summary>The built-in program: texture times vertex colour.</summary>
    public static Shader DefaultShader { get { EnsureRegistered(); return s_Default!; } }

    /// <summary>
    /// The default program, its alpha multiplied by a mask image: "_MaskTex" sampled over "_MaskRect"
    /// (x, y, width, height in target pixels, bottom-left origin) at "_MaskUV" (u and v min, u and v max).
    /// </summary>
    public static Shader MaskedShader { get { EnsureRegistered(); return s_Masked!; } }

    private const string MaskedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 _MaskRect;
        uniform vec4 _MaskUV;
        out vec4 finalColor;
        void main()
        {
            vec2 m = (gl_FragCoord.xy - _MaskRect.xy) / max(_MaskRect.zw, vec2(0.0001));
            float inside = step(0.0, m.x) * step(0.0, m.y) * step(m.x, 1.0) * step(m.y, 1.0);
            vec2 uv = mix(_MaskUV.xy, _MaskUV.zw, clamp(m, 0.0, 1.0));
            float mask = texture(_MaskTex, vec2(uv.x, 1.0 - uv.y)).a * inside;
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb, c.a * mask);
        }
        """;

    public static void EnsureRegistered()
    {
        if (s_Registered) return;
        s_Registered = true;
        s_Default = Shader.Create(Default, new ShaderPass(null, null));
        s_Masked = Shader.Create(Masked, new ShaderPass(null, MaskedFragment));
    }
}
