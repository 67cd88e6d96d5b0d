using Kestrel.Engine;

namespace Kestrel;

/// <summary>The shaders the host ships for its widgets, registered by name at start-up unless the game made its own.</summary>
public static class HostShaders
{
    public const string UIGrayName = "Custom/UIGray";

    /// <summary>Draws a UI graphic in the grey of its own brightness, keeping its alpha.</summary>
    private const string UIGrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(l), c.a);
        }
        """;

    public static void Register()
    {
        if (Shader.Find(UIGrayName) == null) Shader.Create(UIGrayName, new ShaderPass(null, UIGrayFragment));
    }
}
