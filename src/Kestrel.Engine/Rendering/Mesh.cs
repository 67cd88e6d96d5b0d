/*
 * Geometry is held in four arrays that are replaced whole: the public properties copy on the way
 * in and out, while the internal spans show the arrays directly for drawing. Each change raises
 * version, which MeshRenderer compares to learn that its own vertices are out of date. Set
 * vertices before triangles, since indices are checked against the vertices present at that
 * moment. CreatePrimitive builds its shapes through the same setters.
 */
using System.Numerics;

namespace Kestrel.Engine;

public enum PrimitiveType
{
    Sphere = 0,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>Triangles in an object's local space, with texture coordinates and optional vertex colours.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_Vertices = [];
    private Vector2[] m_Uv = [];
    private Color32[] m_Colors = [];
    private int[] m_Triangles = [];

    /// <summary>
    /// Reading gives a copy, so changing an element has no effect until the array is assigned back.
    /// Null is stored as an empty array.
    /// </summary>
    public Vector3[] vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set { m_Vertices = (Vector3[])(value ?? []).Clone(); version++; }
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_Uv.Clone();
        set { m_Uv = (Vector2[])(value ?? []).Clone(); version++; }
    }

    public Color32[] colors32
    {
        get => (Color32[])m_Colors.Clone();
        set { m_Colors = (Color32[])(value ?? []).Clone(); version++; }
    }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
    public int[] triangles
    {
        get => (int[])m_Triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': {t.Length} indices is not a whole number of triangles.");
            // The cast turns a negative index into a huge number, -1 into 4294967295, so one
            // comparison covers both ends. The array is stored only after the checks, so a
            // rejected one leaves the mesh as it was.
            foreach (var i in t)
                if ((uint)i >= (uint)m_Vertices.Length) throw new ArgumentException($"Mesh '{name}': index {i} is outside its {m_Vertices.Length} vertices.");
            m_Triangles = (int[])t.Clone();
            version++;
        }
    }

    public int vertexCount => m_Vertices.Length;

    internal int version { get; private set; }

    internal ReadOnlySpan<Vector3> VertexSpan => m_Vertices;
    internal ReadOnlySpan<Vector2> UvSpan => m_Uv;
    internal ReadOnlySpan<Color32> ColorSpan => m_Colors;
    internal ReadOnlySpan<int> TriangleSpan => m_Triangles;

    public void Clear()
    {
        m_Vertices = [];
        m_Uv = [];
        m_Colors = [];
        m_Triangles = [];
        version++;
    }

    /// <summary>The smallest box around all vertices (centre and size).</summary>
    public (Vector3 center, Vector3 size) bounds
    {
        get
        {
            if (m_Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = m_Vertices[0];
            var max = min;
            foreach (var v in m_Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            // For the plane, corners (-5, 0, -5) and (5, 0, 5) give centre (0, 0, 0) and size (10,
            // 0, 10).
            return ((min + max) / 2, max - min);
        }
    }

    /// <summary>A unit-sized primitive shape centred on the origin (the plane is 10 × 10 on x and z).</summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Quad => Quad(1, 1),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive"),
    };

    private static Mesh Quad(float w, float h)
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = [new(-w / 2, -h / 2, 0), new(w / 2, -h / 2, 0), new(-w / 2, h / 2, 0), new(w / 2, h / 2, 0)];
        m.uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        // Both triangles run clockwise as seen from the -z side, looking towards +z.
        m.triangles = [0, 3, 1, 3, 0, 2];
        return m;
    }

    private static Mesh Plane()
    {
        var m = new Mesh { name = "Plane" };
        m.vertices = [new(-5, 0, -5), new(5, 0, -5), new(-5, 0, 5), new(5, 0, 5)];
        m.uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.triangles = [0, 2, 3, 0, 3, 1];
        return m;
    }

    private static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Crossing y with a vertical normal would give zero, so top and bottom take x instead.
            // For n = +y, u is +x and v is -z, and the first corner is (-0.5, 0.5, 0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            // Each face gets four vertices of its own, 24 in all, so that every face shows the
            // whole texture.
            verts.Add((n - u - v) * 0.5f); verts.Add((n + u - v) * 0.5f); verts.Add((n + u + v) * 0.5f); verts.Add((n - u + v) * 0.5f);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        var m = new Mesh { name = "Cube" };
        m.vertices = [.. verts];
        m.uv = [.. uvs];
        m.triangles = [.. tris];
        return m;
    }

    private static Mesh Sphere(int segments, int rings)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The inclusive bound repeats the first column at the end of each ring with u = 1
            // instead of 0, so the texture does not run backwards across the seam. 24 segments and
            // 16 rings give 25 × 17 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uvs.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Vertex b lies one ring below a: with 24 segments, r = 1 and s = 2 give a = 27
                // and b = 52.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var m = new Mesh { name = "Sphere" };
        m.vertices = [.. verts];
        m.uv = [.. uvs];
        m.triangles = [.. tris];
        return m;
    }
}
