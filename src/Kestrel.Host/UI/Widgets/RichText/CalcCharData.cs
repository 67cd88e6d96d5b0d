using Kestrel.Engine;

namespace Kestrel;

/// <summary>The state of one layout pass of a rich text, from one position of the parsed text to the next.</summary>
public class CalcCharData
{
    public int i;
    public int blockType, blockLen;
    /// <summary>x of the current character in its line.</summary>
    public float charX;
    /// <summary>Width of the current character or inline asset.</summary>
    public float charW;
    /// <summary>Top and bottom colour of glyphs.</summary>
    public Color sclr, eclr;
    public float advanceX;
    /// <summary>The character spacing in effect.</summary>
    public float offcharX;
    public FontStyle fontStyle;
    public int fontSize;
    public bool isSpaceOrTabChar;
    public WireData? underWireData, deleteWireData;
    public AssetData? assetData;
    public LinkData? linkData;
    public LineData? linedata;
    public bool outline;
    public Color32 outlineColor;
    public RichTextStyle.Style? style;

    /// <summary>Advances summed along the current line.</summary>
    internal float allWidth;
    /// <summary>Heights and line spacings of the lines closed so far.</summary>
    internal float allHeight;
    /// <summary>The wire glyphs ("▇" sampled for colour, "_" giving the thickness) at the element's size.</summary>
    internal CharacterInfo blockGlyph, lowLineGlyph;
}
