namespace Kestrel.Engine;

/// <summary>
/// A value at a time of a curve, with the slopes by which the curve arrives (<see cref="inTangent"/>)
/// and leaves (<see cref="outTangent"/>). An infinite tangent makes the curve step.
/// </summary>
public struct Keyframe(float time, float value, float inTangent, float outTangent)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;

    public Keyframe(float time, float value) : this(time, value, 0, 0) { }
}

/// <summary>
/// A float over time from keyframes, cubic (Hermite) between neighbouring keys. Before the first key and
/// after the last the nearest key's value holds; without keys it is 0. Scene files give it as
/// {"keys": [{"time": 0, "value": 1, "inTangent": 0, "outTangent": 0}, ...]}.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] private Keyframe[] m_Keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>The keys in order of time (a copy; set the whole array to change them). Keys with a time that is not a number are dropped.</summary>
    public Keyframe[] keys
    {
        get => [.. m_Keys];
        set => m_Keys = [.. (value ?? []).Where(k => !float.IsNaN(k.time)).OrderBy(k => k.time)];
    }

    public int length => m_Keys.Length;

    public Keyframe this[int index] => m_Keys[index];

    /// <summary>Adds a key; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time) || m_Keys.Any(k => k.time == key.time)) return -1;
        m_Keys = [.. m_Keys.Append(key).OrderBy(k => k.time)];
        return Array.FindIndex(m_Keys, k => k.time == key.time);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if (index < 0 || index >= m_Keys.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The curve has {m_Keys.Length} keys.");
        m_Keys = [.. m_Keys.Where((_, i) => i != index)];
    }

    public float Evaluate(float time)
    {
        var k = m_Keys;
        if (k.Length == 0) return 0;
        if (float.IsNaN(time) || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float u = (time - a.time) / dt, u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * dt * a.outTangent
             + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * dt * b.inTangent;
    }

    /// <summary>From <paramref name="valueStart"/> to <paramref name="valueEnd"/> with flat ends (smoothstep).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
