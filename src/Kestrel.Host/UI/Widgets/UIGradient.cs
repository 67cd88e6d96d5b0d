using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Colours a UI graphic with a gradient whenever its mesh is built: from its lowest to its highest
/// vertex (<see cref="Type.Vertical"/>) or its leftmost to its rightmost, shifted by <see cref="Offset"/>.
/// </summary>
public class UIGradient : BaseMeshEffect
{
    public enum Type { Vertical = 0, Horizontal = 1 }

    public Type GradientType = Type.Vertical;
    public float Offset;
    public Gradient gradient = new();

    private readonly List<UIVertex> vertexList = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(vertexList);
        if (vertexList.Count == 0) return;
        bool vertical = GradientType == Type.Vertical;
        float min = Coordinate(vertexList[0], vertical), max = min;
        foreach (var v in vertexList)
        {
            float c = Coordinate(v, vertical);
            if (c < min) min = c;
            if (c > max) max = c;
        }
        // A mesh flat along the gradient sits at its start instead of dividing by zero.
        float range = max - min;
        for (int i = 0; i < vertexList.Count; i++)
        {
            var v = vertexList[i];
            float t = (range > 0 ? (Coordinate(v, vertical) - min) / range : 0) - Offset;
            v.color = gradient.Evaluate(t);
            vertexList[i] = v;
        }
        vh.AddUIVertexTriangleStream(vertexList);
        vertexList.Clear();
    }

    private static float Coordinate(UIVertex v, bool vertical) => vertical ? v.position.Y : v.position.X;
}
