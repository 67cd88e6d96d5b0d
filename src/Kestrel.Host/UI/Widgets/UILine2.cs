using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// A maskable UI graphic that draws a wide line through its points: one polyline (optional square end caps,
/// mitred or bevelled corners) or independent two-point segments. A point is a fixed position or follows a
/// scene object; the mesh is rebuilt whenever the graphic is marked dirty, reading the followed objects
/// again, so a line between moving elements is marked dirty when they move.
/// </summary>
public class UILine2 : MaskableGraphic
{
    public enum PositionType { Relative = 0, Absolute = 1 }

    public enum JoinType { Bevel = 0, Miter = 1 }

    public enum SegmentType { Start = 0, Middle = 1, End = 2 }

    /// <summary>A fixed 2D position, or (with <see cref="IsTarget"/>) the live position of a scene object.</summary>
    [Serializable]
    public struct Point
    {
        [SerializeField] private Vector2 position;
        [SerializeField] private Transform? target;
        [SerializeField] private bool isTarget;

        public Point(Vector2 position)
        {
            this.position = position;
            target = null;
            isTarget = false;
        }

        public Point(Transform target)
        {
            position = Vector2.Zero;
            this.target = target;
            isTarget = true;
        }

        public Vector2 Position { readonly get => position; set => position = value; }
        public Transform? Target { readonly get => target; set => target = value; }
        public bool IsTarget { readonly get => isTarget; set => isTarget = value; }
    }

    /// <summary>The smallest corner angle (15 degrees, in radians) that may be mitred.</summary>
    public const float MinMiterJoin = 0.2617993950843811f;

    /// <summary>The smallest corner angle at which a bevel moves the corner vertex.</summary>
    public const float MinBevelNiceJoin = 0.0f;

    private static readonly Vector2 UVTopLeft = new(0, 0);
    private static readonly Vector2 UVBottomLeft = new(0, 1);
    private static readonly Vector2 UVTopCenter = new(0.5f, 0);
    private static readonly Vector2 UVBottomCenter = new(0.5f, 1);
    private static readonly Vector2 UVTopRight = new(1, 0);
    private static readonly Vector2 UVBottomRight = new(1, 1);

    // The body samples only the middle column of the texture; the caps its left and right halves.
    private static readonly Vector2[] StartUvs = [UVTopLeft, UVBottomLeft, UVBottomCenter, UVTopCenter];
    private static readonly Vector2[] MiddleUvs = [UVTopCenter, UVBottomCenter, UVBottomCenter, UVTopCenter];
    private static readonly Vector2[] EndUvs = [UVTopCenter, UVBottomCenter, UVBottomRight, UVTopRight];

    [SerializeField] private Texture? texture;
    [SerializeField] private Rect uvRect = new(0, 0, 1, 1);
    [SerializeField] private float lineWidth = 2;
    [SerializeField] private List<Point>? points = [];
    [SerializeField] private bool lineList;
    [SerializeField] private bool lineCaps;
    [SerializeField] private JoinType lineJoin = JoinType.Bevel;
    [SerializeField] private PositionType posType = PositionType.Relative;

    // Scratch of every rebuild, kept so that long lines build without garbage.
    private readonly List<Vector2> m_Resolved = [];
    private readonly List<Quad> m_Quads = [];

    /// <summary>Four vertices: start − d, start + d, end + d, end − d (d the half-width normal).</summary>
    internal struct Quad
    {
        public UIVertex v0, v1, v2, v3;
    }

    public float LineWidth { get => lineWidth; set => lineWidth = value; }

    public PositionType Space { get => posType; set => posType = value; }

    public bool LineList { get => lineList; set => lineList = value; }

    public bool LineCaps { get => lineCaps; set => lineCaps = value; }

    public JoinType LineJoin { get => lineJoin; set => lineJoin = value; }

    /// <summary>The stored texture, without marking anything dirty.</summary>
    public Texture? MainTexture { get => texture; set => texture = value; }

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (texture == value) return;
            texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>A stored texture rectangle; the line's texture coordinates do not depend on it.</summary>
    public Rect UVRect
    {
        get => uvRect;
        set
        {
            if (uvRect == value) return;
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture => texture != null ? texture : Texture2D.whiteTexture;

    public void AddVector2Point(Vector2 pos) => (points ??= []).Add(new Point(pos));

    public void AddVector2Points(List<Vector2> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var p = points ??= [];
        foreach (var v in list) p.Add(new Point(v));
    }

    /// <summary>Adds a point that follows <paramref name="trans"/>.</summary>
    public void AddTransformPoint(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        (points ??= []).Add(new Point(trans));
    }

    /// <summary>Inserts a fixed point before position <paramref name="index"/> (0 … count).</summary>
    public void InsertVector2PointAt(int index, Vector2 pos) => (points ??= []).Insert(index, new Point(pos));

    /// <summary>Removes the point at <paramref name="index"/>; an index outside the list is ignored.</summary>
    public void RemovePointAt(int index)
    {
        if (points is null || index < 0 || index >= points.Count) return;
        points.RemoveAt(index);
    }

    public void ClearPoints() => points?.Clear();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (points is null) return;
        vh.Clear();
        ResolvePoints(m_Resolved);
        BuildQuads(m_Resolved, m_Quads);
        for (int i = 0; i < m_Quads.Count; i++)
        {
            if (!lineList && i + 1 < m_Quads.Count)
            {
                var q = m_Quads[i];
                var next = m_Quads[i + 1];
                if (Join(ref q, ref next, out var joinQuad)) AddQuad(vh, joinQuad);
                m_Quads[i] = q;
                m_Quads[i + 1] = next;
            }
            AddQuad(vh, m_Quads[i]);
        }
    }

    /// <summary>The points in mesh coordinates, relative to this object's world position; followed objects that are gone are skipped.</summary>
    private void ResolvePoints(List<Vector2> into)
    {
        into.Clear();
        var o3 = transform.position;
        var o = new Vector2(o3.X, o3.Y);
        foreach (var p in points!)
        {
            if (p.IsTarget)
            {
                if (p.Target == null) continue;
                var w = p.Target.position;
                into.Add(new Vector2(w.X, w.Y) - o);
            }
            else
            {
                into.Add(posType == PositionType.Absolute ? p.Position - o : p.Position);
            }
        }
    }

    private void BuildQuads(List<Vector2> p, List<Quad> quads)
    {
        quads.Clear();
        int k = p.Count;
        if (k <= 1) return;
        if (!lineList)
        {
            for (int i = 1; i < k; i++)
            {
                if (lineCaps && i == 1) AddCap(quads, p[0], p[1], SegmentType.Start);
                quads.Add(CreateLineSegment(p[i - 1], p[i], SegmentType.Middle));
                if (lineCaps && i == k - 1) AddCap(quads, p[k - 2], p[k - 1], SegmentType.End);
            }
        }
        else
        {
            for (int i = 1; i < k; i += 2)
            {
                if (lineCaps) AddCap(quads, p[i - 1], p[i], SegmentType.Start);
                quads.Add(CreateLineSegment(p[i - 1], p[i], SegmentType.Middle));
                if (lineCaps) AddCap(quads, p[i - 1], p[i], SegmentType.End);
            }
        }
    }

    private void AddCap(List<Quad> quads, Vector2 start, Vector2 end, SegmentType type)
    {
        if (CreateLineCap(start, end, type) is { } cap) quads.Add(cap);
    }

    /// <summary>A square cap half a width long before the start or after the end; null (and an error) for any other kind.</summary>
    internal Quad? CreateLineCap(Vector2 start, Vector2 end, SegmentType type)
    {
        var h = Normalized(end - start) * lineWidth * 0.5f;
        switch (type)
        {
            case SegmentType.Start:
                return CreateLineSegment(start - h, start, SegmentType.Start);
            case SegmentType.End:
                return CreateLineSegment(end, end + h, SegmentType.End);
            default:
                Log.Error("Bad SegmentType passed in to CreateLineCap. Must be SegmentType.Start or SegmentType.End");
                return null;
        }
    }

    /// <summary>The quad of one piece of line, widened along the left normal of its direction.</summary>
    internal Quad CreateLineSegment(Vector2 start, Vector2 end, SegmentType type)
    {
        var n = Normalized(new Vector2(start.Y - end.Y, end.X - start.X));
        var d = n * lineWidth * 0.5f;
        var uvs = type switch
        {
            SegmentType.End => EndUvs,
            SegmentType.Start => StartUvs,
            _ => MiddleUvs,
        };
        Color32 c = color;
        return new Quad
        {
            v0 = Vertex(start - d, c, uvs[0]),
            v1 = Vertex(start + d, c, uvs[1]),
            v2 = Vertex(end + d, c, uvs[2]),
            v3 = Vertex(end - d, c, uvs[3]),
        };
    }

    /// <summary>
    /// Joins two consecutive quads at their seam: a mitre moves the corner vertices of both onto the mitre
    /// points; a bevel moves the inner ones and returns the quad that fills the outer gap. True when a join
    /// quad is to be drawn before <paramref name="q"/>.
    /// </summary>
    internal bool Join(ref Quad q, ref Quad next, out Quad joinQuad)
    {
        var a = Xy(q.v1.position) - Xy(q.v2.position);
        var b = Xy(next.v2.position) - Xy(next.v1.position);
        float angle = AngleDegrees(a, b) * MathUtil.Deg2Rad;
        var na = Normalized(a);
        var nb = Normalized(b);
        float cross = na.X * nb.Y - na.Y * nb.X;
        float s = cross < 0 ? -1f : 1f;
        float m = lineWidth * 0.5f / (float)Math.Tan(angle / 2);
        float halfA = a.Length() / 2, halfB = b.Length() / 2;
        var mitreA = new Vector3(Xy(q.v2.position) - na * m * s, 0);
        var mitreB = new Vector3(Xy(q.v3.position) + na * m * s, 0);

        if (lineJoin == JoinType.Miter && m < halfA && angle > MinMiterJoin && m < halfB)
        {
            q.v2.position = mitreA;
            q.v3.position = mitreB;
            next.v0.position = mitreB;
            next.v1.position = mitreA;
            joinQuad = default;
            return false;
        }
        // A mitre that is too long or too sharp is drawn as a bevel.
        if (m < halfA && angle > MinBevelNiceJoin && m < halfB)
        {
            if (s < 0)
            {
                q.v2.position = mitreA;
                next.v1.position = mitreA;
            }
            else
            {
                q.v3.position = mitreB;
                next.v0.position = mitreB;
            }
        }
        joinQuad = new Quad { v0 = q.v2, v1 = q.v3, v2 = next.v0, v3 = next.v1 };
        return true;
    }

    private static void AddQuad(VertexHelper vh, in Quad q)
    {
        int start = vh.currentVertCount;
        vh.AddVert(q.v0);
        vh.AddVert(q.v1);
        vh.AddVert(q.v2);
        vh.AddVert(q.v3);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private static UIVertex Vertex(Vector2 p, Color32 c, Vector2 uv) => new(new Vector3(p, 0), c, uv);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>The unit vector, or zero for a vector too short to have a direction (two equal points).</summary>
    private static Vector2 Normalized(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either has no length.</summary>
    private static float AngleDegrees(Vector2 a, Vector2 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
