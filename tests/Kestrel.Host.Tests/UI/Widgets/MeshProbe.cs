using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>A mesh effect placed after the others that keeps a copy of the mesh the graphic built: its vertices and triangles.</summary>
public sealed class MeshProbe : BaseMeshEffect
{
    public List<UIVertex> Vertices { get; } = [];

    /// <summary>The triangles as vertex triples (of the triangle list, so shared vertices repeat).</summary>
    public List<UIVertex> TriangleStream { get; } = [];

    public int Builds { get; private set; }

    public override void ModifyMesh(VertexHelper vh)
    {
        Builds++;
        Vertices.Clear();
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            Vertices.Add(v);
        }
        vh.GetUIVertexStream(TriangleStream);
    }
}
