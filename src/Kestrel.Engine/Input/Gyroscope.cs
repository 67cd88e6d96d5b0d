namespace Kestrel.Engine;

/// <summary>The gyroscope's settings. Games switch it on and choose how often it reports; a device without one ignores both.</summary>
public sealed class Gyroscope
{
    private float m_UpdateInterval = 1 / 60f;

    internal Gyroscope() { }

    public bool enabled { get; set; }

    /// <summary>Seconds between readings.</summary>
    public float updateInterval
    {
        get => m_UpdateInterval;
        set => m_UpdateInterval = value > 0 && float.IsFinite(value) ? value : m_UpdateInterval;
    }
}
