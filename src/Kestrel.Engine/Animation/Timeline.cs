namespace Kestrel.Engine;

/// <summary>Keyed values of one property of one bone or slot over an animation's time.</summary>
public abstract class Timeline
{
    /// <summary>Poses the property for <paramref name="time"/> seconds into the animation (before the first key: the setup value).</summary>
    internal abstract void Apply(Skeleton skeleton, float time);

    /// <summary>Puts the property back to the setup pose (when another animation takes the track over).</summary>
    internal abstract void SetToSetup(Skeleton skeleton);

    /// <summary>Time of the last key.</summary>
    public abstract float Duration { get; }
}

/// <summary>How the value moves from one key to the next.</summary>
internal enum CurveType : byte { Linear, Stepped, Bezier }

/// <summary>Key times and the curve from each key to the next: linear, stepped, or a bezier sampled in ten segments.</summary>
internal sealed class KeyCurves
{
    private const int BezierSegments = 10;

    private readonly float[] m_Times;
    private readonly CurveType[] m_Types;
    private readonly float[]? m_Bezier; // per key: x and y of each segment's end

    public KeyCurves(float[] times, CurveType[] types, float[][]? bezierControls)
    {
        m_Times = times;
        m_Types = types;
        if (bezierControls is null) return;
        m_Bezier = new float[times.Length * BezierSegments * 2];
        for (int k = 0; k < times.Length; k++)
        {
            if (types[k] != CurveType.Bezier) continue;
            var c = bezierControls[k];
            for (int i = 1; i <= BezierSegments; i++)
            {
                float s = (float)i / BezierSegments, u = 1 - s;
                int at = (k * BezierSegments + i - 1) * 2;
                m_Bezier[at] = 3 * u * u * s * c[0] + 3 * u * s * s * c[2] + s * s * s;
                m_Bezier[at + 1] = 3 * u * u * s * c[1] + 3 * u * s * s * c[3] + s * s * s;
            }
        }
    }

    public int Count => m_Times.Length;
    public float LastTime => m_Times[^1];
    public float FirstTime => m_Times[0];

    /// <summary>The last key at or before <paramref name="time"/> (the caller has checked time ≥ the first key).</summary>
    public int KeyAt(float time)
    {
        int lo = 0, hi = m_Times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (m_Times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>How far (0..1) the value has moved from key <paramref name="k"/> towards the next at <paramref name="time"/>.</summary>
    public float Percent(int k, float time)
    {
        if (k >= m_Times.Length - 1) return 0;
        float span = m_Times[k + 1] - m_Times[k];
        if (span <= 0) return 1;
        float t = Math.Clamp((time - m_Times[k]) / span, 0, 1);
        switch (m_Types[k])
        {
            case CurveType.Stepped: return 0;
            case CurveType.Linear: return t;
        }
        int start = k * BezierSegments * 2;
        float px = 0, py = 0;
        for (int i = 0; i < BezierSegments; i++)
        {
            float x = m_Bezier![start + i * 2], y = m_Bezier[start + i * 2 + 1];
            if (x >= t)
                return x - px <= 0 ? y : py + (y - py) * (t - px) / (x - px);
            px = x;
            py = y;
        }
        return py + (1 - py) * (t - px) / Math.Max(1e-6f, 1 - px);
    }
}
