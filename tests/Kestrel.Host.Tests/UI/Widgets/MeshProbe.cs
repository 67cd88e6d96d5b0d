using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>A mesh effect placed after the others that keeps a copy of the mesh the graphic built: its vertices and triangles.</summary>
public sealed class MeshProbe : BaseMeshEffect
{
    public List<UIVertex> Vertices { get; } = [];

    /// <summary>The triangles as vertex triples (of the triangle list, so shared vertices repeat).</summary>
    public List<UIVertex> Triangles { get; } = [];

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
        vh.GetUIVertexStream(Triangles);
    }

    public int QuadCount => Vertices.Count / 4;

    /// <summary>The x and y of quad <paramref name="q"/>'s four vertices (4q … 4q + 3).</summary>
    public Vector2[] Quad(int q) => [.. Vertices.Skip(q * 4).Take(4).Select(v => new Vector2(v.position.X, v.position.Y))];

    public Vector2[] QuadUvs(int q) => [.. Vertices.Skip(q * 4).Take(4).Select(v => v.uv0)];
}
