namespace Kestrel.Engine;

public enum GradientMode
{
    /// <summary>Colours between keys are mixed.</summary>
    Blend = 0,
    /// <summary>Each key's colour holds until the next key.</summary>
    Fixed = 1,
}

/// <summary>A colour (its alpha ignored) at a place of a gradient, 0..1.</summary>
public struct GradientColorKey(Color color, float time)
{
    public Color color = color;
    public float time = time;
}

/// <summary>An alpha at a place of a gradient, 0..1.</summary>
public struct GradientAlphaKey(float alpha, float time)
{
    public float alpha = alpha;
    public float time = time;
}

/// <summary>
/// Colours over 0..1, from colour keys and alpha keys that are evaluated apart. Before the first key
/// and after the last the nearest key's value holds. Without keys it is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] private GradientColorKey[] m_ColorKeys = [new(Color.white, 0), new(Color.white, 1)];
    [SerializeField] private GradientAlphaKey[] m_AlphaKeys = [new(1, 0), new(1, 1)];

    public GradientMode mode = GradientMode.Blend;

    /// <summary>The colour keys in order of time (a copy; set the whole array to change them).</summary>
    public GradientColorKey[] colorKeys
    {
        get => [.. m_ColorKeys];
        set => m_ColorKeys = [.. (value ?? []).OrderBy(k => k.time)];
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => [.. m_AlphaKeys];
        set => m_AlphaKeys = [.. (value ?? []).OrderBy(k => k.time)];
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        if (float.IsNaN(time)) time = 0;
        var c = Sample(m_ColorKeys, time, static k => k.time, static k => k.color, Color.white, static (a, b, t) => a + (b - a) * t);
        c.a = Sample(m_AlphaKeys, time, static k => k.time, static k => k.alpha, 1f, static (a, b, t) => a + (b - a) * t);
        return c;
    }

    private T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, T> value, T none, Func<T, T, float, T> mix)
    {
        if (keys.Length == 0) return none;
        if (time <= at(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = at(keys[i]);
            if (time > t1) continue;
            if (mode == GradientMode.Fixed) return value(keys[i]);
            float t0 = at(keys[i - 1]);
            return t1 <= t0 ? value(keys[i]) : mix(value(keys[i - 1]), value(keys[i]), (time - t0) / (t1 - t0));
        }
        return value(keys[^1]);
    }
}
