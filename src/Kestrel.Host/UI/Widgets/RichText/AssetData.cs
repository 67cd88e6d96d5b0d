using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// One inline asset of a rich text: an entry of the element's asset table (path, the object known then,
/// default slot size), or a line's copy of it placed at its slot together with the object shown there.
/// </summary>
public class AssetData
{
    public string assetPath = "";
    /// <summary>Static emote, animated emote, image or icon (the parser's asset kinds).</summary>
    public int aType;
    /// <summary>The sprite, or for an animated emote the object template.</summary>
    public EngineObject? obj;
    /// <summary>The placeholder shown while the asset loads, or what replaced it once loaded.</summary>
    public GameObject? preObj;
    /// <summary>Bottom-left corner in the element's local coordinates once the line is placed.</summary>
    public float x, y;
    public float width, height;
}
