/*
 * Builds a polygon mesh on demand: the setters and DrawPolygon only store values and mark the
 * graphic dirty, and OnPopulateMesh later turns them into vertices. It computes the corner points
 * once, then passes them to AddFan or AddRing for the body and to AddRing again for the border, so
 * both share the same edge. Both helpers append to one VertexHelper, and Uv maps each point to its
 * place in the rectangle.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// A regular polygon drawn in the UI, inside the largest circle of its rectangle: <see cref="sides"/>
/// corners, the first at the top turned by <see cref="rotation"/> degrees, each at its own fraction of
/// the radius (<see cref="VerticesDistances"/>, 1 when not given). It is filled, or an outline
/// <see cref="thickness"/> wide; with <see cref="border"/> a rim of <see cref="borderColor"/> is drawn
/// over its edge. An optional <see cref="texture"/> is stretched over the rectangle.
/// </summary>
public class UIPolygon : MaskableGraphic
{
    private const int MinSides = 3;
    private const int MaxSides = 360;

    /// <summary>
    /// Kept as given and clamped only while drawing, so a value of 1 reads back as 1 yet draws a
    /// triangle.
    /// </summary>
    [SerializeField] private int m_Sides = 3;
    [SerializeField] private float[] m_VerticesDistances = [1, 1, 1];
    [SerializeField] private float m_Rotation;
    [SerializeField] private bool m_Fill = true;
    [SerializeField] private float m_Thickness = 5;
    [SerializeField] private bool m_Border;
    [SerializeField] private Color m_BorderColor = Color.black;
    [SerializeField] private float m_BorderWidth = 2;
    [SerializeField] private Texture? m_Texture;

    public int sides { get => m_Sides; set { m_Sides = value; SetVerticesDirty(); } }

    /// <summary>
    /// Null becomes an empty array, which draws each corner at the full radius. Writing to an
    /// element of the array does not mark the mesh dirty; assigning the property does.
    /// </summary>
    public float[] VerticesDistances { get => m_VerticesDistances; set { m_VerticesDistances = value ?? []; SetVerticesDirty(); } }

    public float rotation { get => m_Rotation; set { m_Rotation = value; SetVerticesDirty(); } }

    public bool fill { get => m_Fill; set { m_Fill = value; SetVerticesDirty(); } }

    public float thickness { get => m_Thickness; set { m_Thickness = value; SetVerticesDirty(); } }

    public bool border { get => m_Border; set { m_Border = value; SetVerticesDirty(); } }

    public Color borderColor { get => m_BorderColor; set { m_BorderColor = value; SetVerticesDirty(); } }

    public float borderWidth { get => m_BorderWidth; set { m_BorderWidth = value; SetVerticesDirty(); } }

    /// <summary>
    /// Only the material is marked dirty, because the UVs depend on the rectangle and the corners,
    /// not on the texture.
    /// </summary>
    public Texture? texture { get => m_Texture; set { m_Texture = value; SetMaterialDirty(); } }

    public override Texture mainTexture => m_Texture is { IsDestroyed: false } t ? t : base.mainTexture;

    public void DrawPolygon(int sides) => DrawPolygon(sides, m_VerticesDistances, m_Rotation);

    public void DrawPolygon(int sides, float[] distances) => DrawPolygon(sides, distances, m_Rotation);

    public void DrawPolygon(int sides, float[] distances, float rotation)
    {
        m_Sides = sides;
        m_VerticesDistances = distances ?? [];
        m_Rotation = rotation;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = GetPixelAdjustedRect();
        // Stops with an empty mesh, which also keeps Uv from dividing by a zero width or height.
        if (rect.width <= 0 || rect.height <= 0) return;
        int n = Math.Clamp(m_Sides, MinSides, MaxSides);
        float radius = Math.Min(rect.width, rect.height) / 2;
        var centre = rect.center;
        var outer = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // A missing, NaN or infinite entry counts as 1 and a negative one as 0. There is no
            // upper limit, so 1.5 puts the corner outside the circle.
            float d = i < m_VerticesDistances.Length && float.IsFinite(m_VerticesDistances[i]) ? Math.Max(0, m_VerticesDistances[i]) : 1;
            // Subtracting the step runs the corners clockwise: with 4 sides and no rotation they
            // lie at 90, 0, -90 and -180 degrees. A positive rotation turns the shape
            // counter-clockwise.
            float angle = (90 + m_Rotation - 360f * i / n) * MathUtil.Deg2Rad;
            outer[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * d;
        }
        Color32 body = color;
        if (m_Fill) AddFan(vh, rect, centre, outer, body);
        else AddRing(vh, rect, centre, outer, m_Thickness, body);
        // Added after the body so that its triangles come later in the mesh and cover the body's
        // edge.
        if (m_Border) AddRing(vh, rect, centre, outer, m_BorderWidth, (Color32)m_BorderColor);
    }

    private static void AddFan(VertexHelper vh, Rect rect, Vector2 centre, Vector2[] rim, Color32 c)
    {
        int first = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, Uv(rect, centre));
        foreach (var p in rim) vh.AddVert(new Vector3(p, 0), c, Uv(rect, p));
        // The modulo closes the fan: with 3 corners the last triangle joins corner 2 back to
        // corner 0.
        for (int i = 0; i < rim.Length; i++)
            vh.AddTriangle(first, first + 1 + i, first + 1 + (i + 1) % rim.Length);
    }

    /// <summary>A band along the rim, <paramref name="width"/> deep towards the centre.</summary>
    private static void AddRing(VertexHelper vh, Rect rect, Vector2 centre, Vector2[] rim, float width, Color32 c)
    {
        // Written as a negation so that NaN is rejected along with zero and negative widths.
        if (!(width > 0)) return;
        // The border is added to a mesh that already holds the body, so indices must start from
        // the current count.
        int first = vh.currentVertCount;
        foreach (var p in rim)
        {
            var towards = centre - p;
            float length = towards.Length();
            // Width is measured along the line to the centre, so a square's sides look thinner
            // than the width. A corner no farther away than the width collapses to the centre,
            // which also avoids dividing by a zero length.
            var inner = length <= width ? centre : p + towards / length * width;
            vh.AddVert(new Vector3(p, 0), c, Uv(rect, p));
            vh.AddVert(new Vector3(inner, 0), c, Uv(rect, inner));
        }
        int n = rim.Length;
        for (int i = 0; i < n; i++)
        {
            // Vertices alternate outer and inner, so corner i owns first + 2i and the one after
            // it. With 3 corners and first 0, the last quad uses 4, 5, 0 and 1.
            int o0 = first + 2 * i, i0 = o0 + 1, o1 = first + 2 * ((i + 1) % n), i1 = o1 + 1;
            vh.AddTriangle(o0, o1, i1);
            vh.AddTriangle(i1, i0, o0);
        }
    }

    private static Vector2 Uv(Rect rect, Vector2 p) => new((p.X - rect.xMin) / rect.width, (p.Y - rect.yMin) / rect.height);
}
