using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Colours written as hex digits in rich-text markup and styles: every "#" is dropped, then 6 digits are
/// RGB (alpha 1), 8 are RGBA and, where a gradient is allowed, 16 are a top RGBA and a bottom RGBA. Any
/// other length, or a digit that is not hexadecimal, is no colour at all.
/// </summary>
internal static class RichTextColors
{
    public static bool TryParse(string? value, bool allowGradient, out Color top, out Color bottom)
    {
        top = bottom = default;
        if (string.IsNullOrEmpty(value)) return false;
        var hex = value.Replace("#", "", StringComparison.Ordinal);
        switch (hex.Length)
        {
            case 6 when TryChannels(hex, 0, false, out top):
            case 8 when TryChannels(hex, 0, true, out top):
                bottom = top;
                return true;
            case 16 when allowGradient && TryChannels(hex, 0, true, out top) && TryChannels(hex, 8, true, out bottom):
                return true;
            default:
                return false;
        }
    }

    /// <summary>The <c>color</c> entry of a parameter list, or <paramref name="fallback"/> when it is absent or no colour.</summary>
    public static Color FromParams(string arg, Color fallback) =>
        RichTextParser.ParseArgParams(arg).TryGetValue("color", out var v) && TryParse(v, false, out var c, out _) ? c : fallback;

    private static bool TryChannels(string hex, int start, bool alpha, out Color c)
    {
        c = default;
        if (!TryByte(hex, start, out var r) || !TryByte(hex, start + 2, out var g) || !TryByte(hex, start + 4, out var b)) return false;
        byte a = 255;
        if (alpha && !TryByte(hex, start + 6, out a)) return false;
        c = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    private static bool TryByte(string hex, int at, out byte value) =>
        byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
