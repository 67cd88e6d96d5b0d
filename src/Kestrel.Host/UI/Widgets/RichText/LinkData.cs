using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The area of one link on one line, in the element's local coordinates once the line is placed, and the
/// argument a click on it hands to the link handler.
/// </summary>
public class LinkData
{
    public float left, bottom, right, top;
    public string arg = "";

    /// <summary>The area as a rectangle (left, bottom, right, top edges).</summary>
    public Rect rect => Rect.MinMaxRect(left, bottom, right, top);

    /// <summary>Left and bottom edges belong to the area, right and top edges do not.</summary>
    public bool Contains(float x, float y) => x >= left && x < right && y >= bottom && y < top;
}
