using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// An invisible hit area shaped by a 2D polygon: it draws nothing, and a pointer hits it only inside
/// <see cref="Polygon"/>, so clicks elsewhere in its rectangle reach what lies below.
/// </summary>
public class NonRectangularButtonImage : Image
{
    public PolygonCollider2D? areaPolygon;

    /// <summary>The hit polygon: <see cref="areaPolygon"/>, or the polygon collider on this object.</summary>
    public PolygonCollider2D? Polygon => areaPolygon != null ? areaPolygon : GetComponent<PolygonCollider2D>();

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!base.Raycast(sp, eventCamera)) return false;
        var polygon = Polygon;
        if (polygon == null) return false;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, sp, eventCamera, out var world)
            && polygon!.OverlapPoint(new Vector2(world.X, world.Y));
    }
}
