namespace Kestrel.Engine.UI;

/// <summary>
/// Turns held editing keys into repeated presses, as a keyboard's own repeat would: once when pressed,
/// then again after a delay at a steady rate while the key stays down.
/// </summary>
internal sealed class KeyRepeat
{
    private const float Delay = 0.5f;
    private const float Interval = 1 / 30f;
    private readonly Dictionary<KeyCode, float> m_NextRepeat = [];

    /// <summary>Whether <paramref name="key"/> acts this frame.</summary>
    public bool Fires(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            m_NextRepeat[key] = now + Delay;
            return true;
        }
        if (!Input.GetKey(key))
        {
            m_NextRepeat.Remove(key);
            return false;
        }
        if (!m_NextRepeat.TryGetValue(key, out float next) || now < next) return false;
        m_NextRepeat[key] = Math.Max(next + Interval, now);
        return true;
    }

    public void Reset() => m_NextRepeat.Clear();
}
