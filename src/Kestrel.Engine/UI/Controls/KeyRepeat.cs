namespace Kestrel.Engine.UI;

/// <summary>
/// Repeats held editing keys where the window does not report the keyboard's own repeat (headless
/// runs): again after a delay, then at a steady rate while the key stays down.
/// </summary>
internal sealed class KeyRepeat
{
    private const float Delay = 0.5f;
    private const float Interval = 1 / 30f;
    private readonly Dictionary<KeyCode, float> m_NextRepeat = [];

    /// <summary>The keys that act again while held: the deleting and caret keys.</summary>
    public static readonly KeyCode[] RepeatingKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    /// <summary>Whether a repeat of <paramref name="key"/> acts (typed characters repeat as text of their own).</summary>
    public static bool Repeats(KeyCode key) => Array.IndexOf(RepeatingKeys, key) >= 0;

    /// <summary>The key went down now: its first repeat is one delay away.</summary>
    public void Pressed(KeyCode key) => m_NextRepeat[key] = Time.unscaledTime + Delay;

    /// <summary>Whether the held <paramref name="key"/> repeats this frame.</summary>
    public bool FiresHeld(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (!Input.GetKey(key))
        {
            m_NextRepeat.Remove(key);
            return false;
        }
        if (Input.GetKeyDown(key) || !m_NextRepeat.TryGetValue(key, out float next) || now < next) return false;
        m_NextRepeat[key] = Math.Max(next + Interval, now);
        return true;
    }

    public void Reset() => m_NextRepeat.Clear();
}
