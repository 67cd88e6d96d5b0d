using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The host's own blur for form backgrounds: a separable Gaussian of nine taps, pass 0 across and
/// pass 1 down; "_BlurSize" spaces the taps in texels of the drawn texture. A scene may give the form
/// manager another shader with the same parameter and passes.
/// </summary>
public static class UIBlurShader
{
    public const string NAME = "Kestrel/UIBlur";

    private static Shader? s_Shader;

    /// <summary>The shader, made on first use.</summary>
    public static Shader Shader
    {
        get
        {
            if (s_Shader == null) s_Shader = Engine.Shader.Create(NAME, new ShaderPass(null, Pass("vec2(1.0, 0.0)")), new ShaderPass(null, Pass("vec2(0.0, 1.0)")));
            return s_Shader;
        }
    }

    private static string Pass(string direction) => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _BlurSize;
        out vec4 finalColor;
        const float weights[5] = float[](0.2270270, 0.1945946, 0.1216216, 0.0540540, 0.0162162);
        void main()
        {
            vec2 step = {{direction}} * _BlurSize / vec2(textureSize(texture0, 0));
            vec4 sum = texture(texture0, fragTexCoord) * weights[0];
            for (int i = 1; i < 5; i++)
            {
                sum += texture(texture0, fragTexCoord + step * float(i)) * weights[i];
                sum += texture(texture0, fragTexCoord - step * float(i)) * weights[i];
            }
            finalColor = sum;
        }
        """;
}
