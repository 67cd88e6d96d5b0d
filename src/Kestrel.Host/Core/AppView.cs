using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The developer status overlay: shows the latest start-up status text and a few hint lines.
/// Notifications may arrive on worker threads; only the text is stored, and the GUI pass draws it.
/// </summary>
public class AppView : View
{
    private static readonly List<string> s_MessageList =
    [
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS,
    ];

    private static readonly (string text, float y, float width)[] s_Hints =
    [
        ("Kestrel developer overlay", 0, 500),
        ("Status of the start-up sequence below", 20, 500),
        ("Escape: back key", 40, 500),
        ("Remote log, frame rate and memory overlays appear when the game turns them on", 60, 900),
        ("Close the window to quit", 80, 500),
    ];

    private static readonly GUIStyle s_Style = new() { fontSize = 16, textColor = Color.white };

    private volatile string m_Message = "";

    /// <summary>The status text the overlay shows.</summary>
    public string CurrentMessage => m_Message;

    protected override void Awake()
    {
        // Unsubscribe first so that a re-created view is never subscribed twice.
        RemoveMessage(this, s_MessageList);
        RegisterMessage(this, s_MessageList);
    }

    public override void OnMessage(IMessage message)
    {
        if (s_MessageList.Contains(message.Name))
            m_Message = message.Body?.ToString() ?? "";
    }

    protected override void OnGUI()
    {
        GUI.Label(new Rect(10, 120, 960, 50), m_Message, s_Style);
        foreach (var (text, y, width) in s_Hints)
            GUI.Label(new Rect(10, y, width, 50), text, s_Style);
    }
}
