using System.Collections.Concurrent;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The on-screen panel of script errors, in debug mode: drawn over the game (after every other
/// immediate-mode label) with the latest error's message, its script file and line and its Lua
/// traceback, and how many errors came. The game keeps running under it. It goes away when the
/// player clicks it or presses F8, and when changed scripts have been reloaded without error; a new
/// error brings it back. Errors are reported on any thread; the panel takes them on the main thread.
/// </summary>
public sealed class ScriptErrorPanel : Behaviour
{
    public const string OBJECT_NAME = "ScriptErrorPanel";

    /// <summary>Traceback lines shown at most; the log has all of them.</summary>
    public const int MAX_TRACEBACK_LINES = 14;

    private const float Margin = 16, Padding = 14, TitleSize = 22, TextSize = 17, TraceSize = 15;

    private static readonly GUIStyle s_Title = new() { fontSize = (int)TitleSize, textColor = new Color(1f, 0.86f, 0.35f, 1f) };
    private static readonly GUIStyle s_Text = new() { fontSize = (int)TextSize, textColor = Color.white };
    private static readonly GUIStyle s_Where = new() { fontSize = (int)TextSize, textColor = new Color(0.55f, 0.85f, 1f, 1f) };
    private static readonly GUIStyle s_Trace = new() { fontSize = (int)TraceSize, textColor = new Color(0.86f, 0.86f, 0.9f, 1f) };

    private readonly ConcurrentQueue<ScriptError> m_Incoming = new();
    private ScriptError? m_Shown;
    private int m_Count;
    private Rect m_Area;

    /// <summary>The error on the panel, or null when the panel is hidden.</summary>
    public ScriptError? Shown => m_Shown;

    /// <summary>Errors since the panel was last cleared.</summary>
    public int Count => m_Count;

    /// <summary>The panel of the running game, made on first use and kept across scenes.</summary>
    public static ScriptErrorPanel Show()
    {
        var existing = GameObject.Find(OBJECT_NAME);
        if (existing != null && existing.GetComponent<ScriptErrorPanel>() is { } panel) return panel;
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        return go.AddComponent<ScriptErrorPanel>();
    }

    /// <summary>The panel of the running game, or null outside debug mode.</summary>
    public static ScriptErrorPanel? Current => GameObject.Find(OBJECT_NAME)?.GetComponent<ScriptErrorPanel>();

    protected override void Awake() => ScriptErrors.Raised += OnError;

    protected override void OnDestroy() => ScriptErrors.Raised -= OnError;

    private void OnError(ScriptError error) => m_Incoming.Enqueue(error);

    /// <summary>Hides the panel and forgets what it showed (after a reload that went well).</summary>
    public void Clear()
    {
        while (m_Incoming.TryDequeue(out _)) { }
        m_Shown = null;
        m_Count = 0;
    }

    /// <summary>Takes the errors reported since the last look (main thread).</summary>
    private void Drain()
    {
        while (m_Incoming.TryDequeue(out var error))
        {
            m_Shown = error;
            m_Count++;
        }
    }

    protected override void Update()
    {
        Drain();
        if (m_Shown is null) return;
        bool clicked = Input.GetMouseButtonDown(0) && m_Area.Contains(GuiPoint(Input.mousePosition));
        if (clicked || Input.GetKeyDown(KeyCode.F8)) Clear();
    }

    // The mouse position has its origin at the bottom left; the GUI's is at the top left.
    private static System.Numerics.Vector2 GuiPoint(System.Numerics.Vector3 mouse) => new(mouse.X, Screen.height - mouse.Y);

    protected override void OnGUI()
    {
        // An error of this frame's later steps is shown in this frame's picture already.
        Drain();
        var error = m_Shown;
        if (error is null) return;
        float width = Math.Max(200, Screen.width - 2 * Margin);
        var lines = new List<(string text, GUIStyle style, float size)>
        {
            (m_Count > 1 ? $"Script error ({m_Count} so far, the latest below)" : "Script error", s_Title, TitleSize),
        };
        foreach (var line in Wrap(error.Where.Length > 0 ? error.Where + ": " + error.Message : error.Message, width - 2 * Padding, TextSize))
            lines.Add((line, s_Text, TextSize));
        if (error.Location.Length > 0) lines.Add(("at " + error.Location, s_Where, TextSize));
        int shown = 0;
        foreach (var raw in error.Traceback.Split('\n'))
        {
            if (raw.Length == 0) continue;
            if (shown++ == MAX_TRACEBACK_LINES)
            {
                lines.Add(("  … (the log has the whole traceback)", s_Trace, TraceSize));
                break;
            }
            lines.Add((raw.Replace("\t", "    "), s_Trace, TraceSize));
        }
        lines.Add(("F8 or a click hides this panel; the game goes on under it, and a fixed script reloads by itself.", s_Trace, TraceSize));

        float height = 2 * Padding + lines.Sum(l => l.size * 1.35f);
        height = Math.Min(height, Math.Max(100, Screen.height - 2 * Margin));
        m_Area = new Rect(Margin, Margin, width, height);

        var tint = GUI.color;
        GUI.color = new Color(0.18f, 0.02f, 0.03f, 0.92f);
        GUI.DrawTexture(m_Area, Texture2D.whiteTexture);
        GUI.color = new Color(0.9f, 0.2f, 0.2f, 1f);
        GUI.DrawTexture(new Rect(Margin, Margin, 6, height), Texture2D.whiteTexture);
        GUI.color = tint;

        float y = Margin + Padding;
        foreach (var (text, style, size) in lines)
        {
            if (y + size > m_Area.yMax - Padding / 2) break;
            GUI.Label(new Rect(Margin + Padding, y, width - 2 * Padding, size * 1.35f), text, style);
            y += size * 1.35f;
        }
    }

    /// <summary>Breaks a message into lines that fit the panel, at blanks where it can (an estimate by character count).</summary>
    private static IEnumerable<string> Wrap(string text, float width, float fontSize)
    {
        int perLine = Math.Max(20, (int)(width / (fontSize * 0.55f)));
        foreach (var paragraph in text.Replace("\t", "    ").Split('\n'))
        {
            var rest = paragraph;
            while (rest.Length > perLine)
            {
                int cut = rest.LastIndexOf(' ', perLine);
                if (cut < perLine / 2) cut = perLine;
                yield return rest[..cut];
                rest = rest[cut..].TrimStart();
            }
            yield return rest;
        }
    }
}
