using System.Numerics;

namespace Kestrel.Engine;

/// <summary>An axis-aligned box: what the broad phase knows of a collider.</summary>
internal struct Aabb
{
    public Vector3 Min, Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    public readonly bool IsFinite => float.IsFinite(Min.X + Min.Y + Min.Z + Max.X + Max.Y + Max.Z);
}

/// <summary>Something the grid hands the colliders it meets; a ray visitor may shorten the ray (<paramref name="limit"/>) once it has a hit.</summary>
internal interface IGridVisitor
{
    void Visit(int proxy, ref float limit);
}

/// <summary>
/// The broad phase: a uniform grid of cells about twice the average collider size, kept as a sorted
/// table of (cell, collider) entries. Colliders larger than many cells are kept aside and met by every
/// query. Pairs, ray walks (cell by cell, stopping behind the nearest hit) and box queries each visit
/// a collider once. Rebuilt whenever something moved: that costs a sort of a few thousand entries.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCellsPerProxy = 64;
    private const int Bias = 1 << 20;

    private Aabb[] m_Boxes = [];
    private int m_Count;
    private float m_Inv = 1;
    private long[] m_Keys = [];
    private int[] m_Items = [];
    private int m_Entries;
    private readonly Dictionary<long, (int start, int count)> m_Cells = [];
    private readonly List<int> m_Large = [];
    private readonly List<int> m_Small = [];
    private bool[] m_IsLarge = [];
    private int[] m_Stamp = [];
    private int m_Query;
    private Aabb m_Bounds;

    public int Count => m_Count;

    /// <summary>Sorts the first <paramref name="count"/> boxes into cells; boxes that are not finite are left out of every query.</summary>
    public void Build(Aabb[] boxes, int count)
    {
        m_Boxes = boxes;
        m_Count = count;
        m_Cells.Clear();
        m_Large.Clear();
        m_Small.Clear();
        m_Entries = 0;
        if (m_IsLarge.Length < count)
        {
            m_IsLarge = new bool[Math.Max(count, m_IsLarge.Length * 2)];
            m_Stamp = new int[m_IsLarge.Length];
            m_Query = 0;
        }
        double sum = 0;
        int finite = 0;
        for (int i = 0; i < count; i++)
        {
            if (!boxes[i].IsFinite) continue;
            var size = boxes[i].Max - boxes[i].Min;
            sum += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            finite++;
        }
        float cell = finite == 0 ? 1 : (float)Math.Max(2 * sum / finite, 1e-3);
        m_Inv = 1 / cell;

        var bmin = new Vector3(float.PositiveInfinity);
        var bmax = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            m_IsLarge[i] = false;
            ref readonly var b = ref boxes[i];
            if (!b.IsFinite) continue;
            var lo = CellOf(b.Min);
            var hi = CellOf(b.Max);
            long cells = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
            if (cells > MaxCellsPerProxy)
            {
                m_IsLarge[i] = true;
                m_Large.Add(i);
                continue;
            }
            m_Small.Add(i);
            bmin = Vector3.Min(bmin, b.Min);
            bmax = Vector3.Max(bmax, b.Max);
            EnsureEntries(m_Entries + (int)cells);
            for (int x = lo.x; x <= hi.x; x++)
                for (int y = lo.y; y <= hi.y; y++)
                    for (int z = lo.z; z <= hi.z; z++)
                    {
                        m_Keys[m_Entries] = Key(x, y, z);
                        m_Items[m_Entries++] = i;
                    }
        }
        m_Bounds = new Aabb(bmin, bmax);
        Array.Sort(m_Keys, m_Items, 0, m_Entries);
        for (int s = 0; s < m_Entries;)
        {
            int e = s + 1;
            while (e < m_Entries && m_Keys[e] == m_Keys[s]) e++;
            m_Cells[m_Keys[s]] = (s, e - s);
            s = e;
        }
    }

    /// <summary>Every pair of boxes that overlap, once each, the lower index first.</summary>
    public void FindPairs(List<(int a, int b)> pairs)
    {
        foreach (var (key, (start, count)) in m_Cells)
        {
            for (int i = start; i < start + count; i++)
            {
                int pa = m_Items[i];
                ref readonly var ba = ref m_Boxes[pa];
                for (int j = i + 1; j < start + count; j++)
                {
                    int pb = m_Items[j];
                    ref readonly var bb = ref m_Boxes[pb];
                    if (!ba.Overlaps(bb)) continue;
                    // Report the pair only in the cell holding the low corner of the overlap, which both share.
                    var corner = CellOf(Vector3.Max(ba.Min, bb.Min));
                    if (Key(corner.x, corner.y, corner.z) != key) continue;
                    pairs.Add(pa < pb ? (pa, pb) : (pb, pa));
                }
            }
        }
        foreach (int l in m_Large)
        {
            ref readonly var bl = ref m_Boxes[l];
            foreach (int s in m_Small)
                if (bl.Overlaps(m_Boxes[s])) pairs.Add(l < s ? (l, s) : (s, l));
            foreach (int o in m_Large)
                if (o > l && bl.Overlaps(m_Boxes[o])) pairs.Add((l, o));
        }
    }

    /// <summary>Visits the boxes along a ray (unit direction) from the origin to <paramref name="maxT"/>, nearest cells first.</summary>
    public void Ray<T>(Vector3 o, Vector3 d, float maxT, ref T visitor) where T : struct, IGridVisitor
    {
        float limit = maxT;
        foreach (int l in m_Large) visitor.Visit(l, ref limit);
        if (m_Small.Count == 0 || !float.IsFinite(o.X + o.Y + o.Z + d.X + d.Y + d.Z)) return;
        if (!Clip(o, d, m_Bounds, limit, out float t0, out float t1)) return;
        var start = o + d * t0;
        var end = o + d * t1;
        var c = CellOf(start);
        var last = CellOf(end);
        long steps = (long)Math.Abs(last.x - c.x) + Math.Abs(last.y - c.y) + Math.Abs(last.z - c.z) + 1;
        int stamp = NextStamp();
        if (steps > 4L * m_Small.Count + 64)
        {
            // A walk through more cells than there are colliders costs more than meeting them all.
            foreach (int s in m_Small) visitor.Visit(s, ref limit);
            return;
        }
        float cell = 1 / m_Inv;
        Span<int> idx = [c.x, c.y, c.z];
        Span<int> step = stackalloc int[3];
        Span<float> tMax = stackalloc float[3];
        Span<float> tDelta = stackalloc float[3];
        for (int a = 0; a < 3; a++)
        {
            float da = d[a];
            if (MathF.Abs(da) < 1e-12f)
            {
                step[a] = 0;
                tMax[a] = float.PositiveInfinity;
                tDelta[a] = float.PositiveInfinity;
                continue;
            }
            step[a] = da > 0 ? 1 : -1;
            float boundary = (idx[a] + (da > 0 ? 1 : 0)) * cell;
            tMax[a] = t0 + (boundary - start[a]) / da;
            tDelta[a] = cell / MathF.Abs(da);
        }
        for (long n = 0; n < steps + 3; n++)
        {
            if (m_Cells.TryGetValue(Key(idx[0], idx[1], idx[2]), out var run))
            {
                for (int i = run.start; i < run.start + run.count; i++)
                {
                    int p = m_Items[i];
                    if (m_Stamp[p] == stamp) continue;
                    m_Stamp[p] = stamp;
                    visitor.Visit(p, ref limit);
                }
            }
            int axis = tMax[0] <= tMax[1] ? (tMax[0] <= tMax[2] ? 0 : 2) : (tMax[1] <= tMax[2] ? 1 : 2);
            float next = tMax[axis];
            if (next > limit || next > t1) break;
            idx[axis] += step[axis];
            tMax[axis] += tDelta[axis];
        }
    }

    /// <summary>Visits every box that overlaps <paramref name="query"/>, once.</summary>
    public void Overlap<T>(in Aabb query, ref T visitor) where T : struct, IGridVisitor
    {
        float unused = 0;
        foreach (int l in m_Large)
            if (m_Boxes[l].Overlaps(query)) visitor.Visit(l, ref unused);
        if (m_Small.Count == 0 || !query.IsFinite) return;
        var lo = CellOf(Vector3.Max(query.Min, m_Bounds.Min));
        var hi = CellOf(Vector3.Min(query.Max, m_Bounds.Max));
        if (lo.x > hi.x || lo.y > hi.y || lo.z > hi.z) return;
        long cells = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
        if (cells > 4L * m_Small.Count + 64)
        {
            foreach (int s in m_Small)
                if (m_Boxes[s].Overlaps(query)) visitor.Visit(s, ref unused);
            return;
        }
        int stamp = NextStamp();
        for (int x = lo.x; x <= hi.x; x++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int z = lo.z; z <= hi.z; z++)
                {
                    if (!m_Cells.TryGetValue(Key(x, y, z), out var run)) continue;
                    for (int i = run.start; i < run.start + run.count; i++)
                    {
                        int p = m_Items[i];
                        if (m_Stamp[p] == stamp) continue;
                        m_Stamp[p] = stamp;
                        if (m_Boxes[p].Overlaps(query)) visitor.Visit(p, ref unused);
                    }
                }
    }

    /// <summary>The part [t0, t1] of the ray inside <paramref name="box"/> (grown a little so the walk starts in a real cell).</summary>
    private static bool Clip(Vector3 o, Vector3 d, in Aabb box, float maxT, out float t0, out float t1)
    {
        t0 = 0;
        t1 = maxT;
        for (int a = 0; a < 3; a++)
        {
            float lo = box.Min[a] - 1e-4f, hi = box.Max[a] + 1e-4f;
            if (MathF.Abs(d[a]) < 1e-12f)
            {
                if (o[a] < lo || o[a] > hi) return false;
                continue;
            }
            float inv = 1 / d[a];
            float n = (lo - o[a]) * inv, f = (hi - o[a]) * inv;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return false;
        }
        return true;
    }

    private int NextStamp()
    {
        if (++m_Query == int.MaxValue)
        {
            Array.Clear(m_Stamp);
            m_Query = 1;
        }
        return m_Query;
    }

    private (int x, int y, int z) CellOf(Vector3 p) => (Index(p.X), Index(p.Y), Index(p.Z));

    private int Index(float v)
    {
        float f = MathF.Floor(v * m_Inv);
        return f <= -Bias + 1 ? -Bias + 1 : f >= Bias - 1 ? Bias - 1 : (int)f;
    }

    private static long Key(int x, int y, int z) => ((long)(x + Bias) << 42) | ((long)(y + Bias) << 21) | (long)(z + Bias);

    private void EnsureEntries(int n)
    {
        if (m_Keys.Length >= n) return;
        int size = Math.Max(n, Math.Max(256, m_Keys.Length * 2));
        Array.Resize(ref m_Keys, size);
        Array.Resize(ref m_Items, size);
    }
}
