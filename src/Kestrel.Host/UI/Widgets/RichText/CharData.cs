using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>One quad of a rich text: a glyph or a piece of underline or strike-through, kept until the next layout.</summary>
public class CharData
{
    public CharType cType;
    /// <summary>The glyph is drawn with an outline (wires never are).</summary>
    public bool outline;
    public Color32 outlineColor;
    /// <summary>Top-left, top-right, bottom-right, bottom-left.</summary>
    public UIVertex[] vertices = new UIVertex[4];
}
