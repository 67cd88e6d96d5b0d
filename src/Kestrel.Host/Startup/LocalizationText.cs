using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// A UI text element that shows the game text of <see cref="m_TextKey"/> (from <see cref="Lang"/>'s
/// plain table) between <see cref="m_TextBegin"/> and <see cref="m_TextEnd"/>, and again whenever the
/// language changes.
/// </summary>
public class LocalizationText : Text, ILanguageDependent
{
    public string m_TextKey = "";
    public string m_TextBegin = "";
    public string m_TextEnd = "";

    private Func<string, string>? m_textCallback;

    /// <summary>Applied to the looked-up text before it is shown.</summary>
    public Func<string, string>? textHandle
    {
        get => m_textCallback;
        set => m_textCallback = value;
    }

    /// <summary>Setting a key shows its text (nothing is shown for an empty key).</summary>
    public string textKey
    {
        get => m_TextKey;
        set
        {
            m_TextKey = value ?? "";
            if (m_TextKey.Length > 0) text = m_TextBegin + HandleText(m_TextKey) + m_TextEnd;
        }
    }

    public string HandleText(string key) => LocalizedKey.HandleText(key, m_textCallback);

    public void reload() => textKey = m_TextKey;

    void ILanguageDependent.OnLanguageChanged() => reload();

    protected override void Start()
    {
        base.Start();
        if (m_TextKey.Length > 0) text = m_TextBegin + HandleText(m_TextKey) + m_TextEnd;
    }
}
