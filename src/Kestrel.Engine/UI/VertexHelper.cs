using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Builds the mesh of a UI graphic: vertices (position, colour, texture coordinates) and triangles as
/// index triples. Graphics fill one in <see cref="Graphic.OnPopulateMesh"/> and mesh effects change it.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> m_Vertices = [];
    private readonly List<int> m_Indices = [];

    public int currentVertCount => m_Vertices.Count;
    public int currentIndexCount => m_Indices.Count;

    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => m_Vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1) =>
        m_Vertices.Add(new UIVertex(position, color, uv0) { uv1 = uv1 });

    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = m_Vertices.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"Triangle ({idx0}, {idx1}, {idx2}) names a vertex beyond the {n} added.");
        m_Indices.Add(idx0);
        m_Indices.Add(idx1);
        m_Indices.Add(idx2);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) and their two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        if (verts.Length < 4) throw new ArgumentException("A quad has four vertices.", nameof(verts));
        int start = m_Vertices.Count;
        for (int i = 0; i < 4; i++) m_Vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a quad spanning <paramref name="posMin"/> to <paramref name="posMax"/> with matching texture coordinates.</summary>
    public void AddQuad(Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = m_Vertices.Count;
        AddVert(new Vector3(posMin.X, posMin.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector3(posMin.X, posMax.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(posMax.X, posMax.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector3(posMax.X, posMin.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and triangles whose indices count from the first of the added vertices.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = m_Vertices.Count;
        m_Vertices.AddRange(verts);
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)verts.Count) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is beyond the {verts.Count} vertices given.");
            m_Indices.Add(start + i);
        }
    }

    /// <summary>Replaces the mesh with a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts.Count % 3 != 0) throw new ArgumentException($"{verts.Count} vertices is not a whole number of triangles.", nameof(verts));
        Clear();
        m_Vertices.AddRange(verts);
        for (int i = 0; i < verts.Count; i++) m_Indices.Add(i);
    }

    /// <summary>The mesh as a triangle list: three vertices per triangle (six per quad).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in m_Indices) stream.Add(m_Vertices[i]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_Vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => m_Vertices[i] = vertex;

    internal void FillMesh(UIMesh mesh)
    {
        mesh.Vertices.Clear();
        mesh.Vertices.AddRange(m_Vertices);
        mesh.Indices.Clear();
        mesh.Indices.AddRange(m_Indices);
    }

    internal List<UIVertex> Vertices => m_Vertices;

    public void Dispose() => Clear();
}

/// <summary>The built mesh of one graphic, in its local space.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = [];
    public List<int> Indices { get; } = [];
}
