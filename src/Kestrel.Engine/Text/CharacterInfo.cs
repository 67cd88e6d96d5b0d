using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// One glyph of a dynamic font at a size and style, in pixels relative to the pen position on the
/// baseline (y up): the advance to the next glyph, the box the glyph covers, and the texture coordinates
/// of the box's corners in the font texture.
/// </summary>
public struct CharacterInfo
{
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
    public readonly int bearing => minX;
}
