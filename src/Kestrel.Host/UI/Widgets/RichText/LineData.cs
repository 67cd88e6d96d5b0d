namespace Kestrel;

/// <summary>
/// One laid-out line of a rich text: its quads, inline assets and link areas, its size, and its glyph
/// extent above and below the baseline. x and y are its left and top edges once placed.
/// </summary>
public class LineData
{
    public float x, y, z;
    public float width, height;
    public float charMaxHeight, charMinY, charMaxY;
    public RichText? RichText;
    public List<CharData> charDatas = [];
    public List<AssetData> assetDatas = [];
    public List<LinkData> linkDatas = [];
}
