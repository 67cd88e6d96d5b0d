namespace Kestrel.Engine.UI;

/// <summary>
/// Something that tells automatic layout how big it wants to be. Sizes are in the rectangle's units;
/// a value below zero means "no opinion" (another element on the object, or the default, decides).
/// The layout pass asks for the horizontal sizes first, then for the vertical ones, so that a height
/// may depend on the width just given.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Brings the horizontal sizes up to date (children were asked before their parent).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Brings the vertical sizes up to date, after every width of the layout was set.</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among the elements of one object, those with the highest priority that have an opinion decide.</summary>
    int layoutPriority { get; }
}
