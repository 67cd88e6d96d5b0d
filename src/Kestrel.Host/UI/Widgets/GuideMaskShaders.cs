using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The programs of the guide's cover images: the cover is drawn everywhere except a hole around "_Center",
/// within half-width "_SliderX" and half-height "_SliderY" (rectangle) or within radius "_Slider" (circle),
/// all in canvas units. "_CanvasToScreen" (where canvas point (0, 0) lies in target pixels, and target
/// pixels per canvas unit along x and y) lets the fragments find their canvas position; the hole's edge is
/// smoothed over one pixel.
/// </summary>
internal static class GuideMaskShaders
{
    public const string RectName = "Kestrel/GuideMaskRect";
    public const string CircleName = "Kestrel/GuideMaskCircle";

    private const string Common = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Center;
        uniform vec4 _CanvasToScreen;
        out vec4 finalColor;
        vec2 canvasPoint()
        {
            return (gl_FragCoord.xy - _CanvasToScreen.xy) / max(abs(_CanvasToScreen.zw), vec2(1e-6));
        }
        vec2 pixelsPerUnit() { return max(abs(_CanvasToScreen.zw), vec2(1e-6)); }
        """;

    private const string RectFragment = Common + """

        uniform float _SliderX;
        uniform float _SliderY;
        void main()
        {
            vec2 outside = (abs(canvasPoint() - _Center.xy) - vec2(_SliderX, _SliderY)) * pixelsPerUnit();
            float cover = clamp(max(outside.x, outside.y) + 0.5, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    private const string CircleFragment = Common + """

        uniform float _Slider;
        void main()
        {
            float outside = (length(canvasPoint() - _Center.xy) - _Slider) * pixelsPerUnit().x;
            float cover = clamp(outside + 0.5, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    private static Shader? s_Rect, s_Circle;

    public static Shader Rect => s_Rect is { IsDestroyed: false } s ? s : s_Rect = Shader.Create(RectName, new ShaderPass(null, RectFragment));

    public static Shader Circle => s_Circle is { IsDestroyed: false } s ? s : s_Circle = Shader.Create(CircleName, new ShaderPass(null, CircleFragment));
}
