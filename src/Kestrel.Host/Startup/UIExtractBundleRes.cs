using System.Collections;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// The update panel, the application's first screen: the launch image, a progress bar with a line of
/// text under it, a second line while resources are updated, the current and latest resource versions,
/// the new-package dialog and the repair button. It only displays; the start-up driver decides.
/// Its objects are the named nodes of the template's <see cref="UINodeBind"/>, looked up when it starts.
/// </summary>
public class UIExtractBundleRes : Behaviour
{
    /// <summary>The launch image's file name when the platform names none.</summary>
    public const string DefaultLaunchImage = "launch.png";

    /// <summary>The background shown once the launch image is ready (set in the template).</summary>
    public GameObject? bgPanel;

    private UINodeBind? m_bind;
    private GameObject? m_dialog;
    private Slider? m_progress;
    private Text? m_tip;
    private GameObject? m_versionPanel;
    private Text? m_currentVersion;
    private Text? m_lastesVersion;
    private Image? m_bg;
    private Text? m_tip2;
    private GameObject? m_btnFix;
    private Action? m_LoadLaunchImageFinish;
    private bool m_NodesFound;

    /// <summary>Runs once the launch image has been handled, whether or not one was shown.</summary>
    public Action? LoadLaunchImageFinish
    {
        get => m_LoadLaunchImageFinish;
        set => m_LoadLaunchImageFinish = value;
    }

    protected override void Start()
    {
        FindNodes();
        SetBtnFixVisible(false);
        StartCoroutine(ShowLaunchImage());
    }

    /// <summary>Looks the nodes up once; the operations work before the first frame too.</summary>
    private void FindNodes()
    {
        if (m_NodesFound) return;
        m_NodesFound = true;
        m_bind = GetComponent<UINodeBind>();
        if (m_bind == null)
        {
            Log.Error($"update panel '{name}' has no UINodeBind: it shows nothing of the start-up");
            return;
        }
        m_dialog = Node("UpdateDialog");
        m_progress = Node<Slider>("progress");
        m_tip = Node<Text>("tip");
        m_versionPanel = Node("versionPanel");
        m_currentVersion = Node<Text>("currentVersion");
        m_lastesVersion = Node<Text>("latestVersion");
        m_bg = Node<Image>("bg");
        m_tip2 = Node<Text>("tip2");
        m_btnFix = m_bind.Get("btnFix"); // optional: not every game has a repair button
        if (m_progress != null)
        {
            // The bar's values are percentages, whatever range the template gave the slider.
            m_progress.minValue = 0;
            m_progress.maxValue = 100;
        }
        if (m_btnFix != null && m_btnFix.GetComponent<Button>() is { } fix) fix.onClick.AddListener(OnClickBtnFix);
    }

    private GameObject? Node(string nodeName)
    {
        var go = m_bind!.Get(nodeName);
        if (go == null) Log.Warning($"update panel '{name}' has no node \"{nodeName}\"");
        return go;
    }

    private T? Node<T>(string nodeName) where T : Component
    {
        var go = Node(nodeName);
        if (go == null) return null;
        var c = go.GetComponent<T>();
        if (c == null) Log.Warning($"update panel '{name}': the node \"{nodeName}\" has no {typeof(T).Name}");
        return c;
    }

    // ---- progress and texts ----

    /// <summary>The bar at <paramref name="current"/> × 100 / <paramref name="max"/> in whole percent (0 when <paramref name="max"/> is 0).</summary>
    public void UpdateProgress(long current, long max)
    {
        FindNodes();
        if (m_progress == null) return;
        m_progress.value = max == 0 ? 0 : current * 100 / max;
    }

    /// <summary>The bar's value, 0 to 100.</summary>
    public float GetProgress()
    {
        FindNodes();
        return m_progress == null ? 0 : m_progress.value;
    }

    public void UpdateProgressTip(string text)
    {
        FindNodes();
        if (m_tip != null) m_tip.text = text;
    }

    /// <summary>Shows the second line with the host text "tex_ziyuangengxinzhong_value".</summary>
    public void ShowTip2()
    {
        FindNodes();
        if (m_tip2 == null) return;
        m_tip2.text = Lang.instance().GetLocalizeWithKey("tex_ziyuangengxinzhong_value");
        m_tip2.gameObject.SetActive(true);
    }

    public void HideTip2()
    {
        FindNodes();
        if (m_tip2 != null) m_tip2.gameObject.SetActive(false);
    }

    public void ShowBgPanel()
    {
        if (bgPanel != null) bgPanel.SetActive(true);
    }

    // ---- versions ----

    public void SetCurrentVersion(string ver)
    {
        FindNodes();
        if (m_currentVersion != null) m_currentVersion.text = ver;
    }

    public void SetLatestVersion(string ver)
    {
        FindNodes();
        if (m_lastesVersion != null) m_lastesVersion.text = ver;
    }

    public void ShowVersionPanel() => SetActive(m_versionPanel, true);

    public void HideVersionPanel() => SetActive(m_versionPanel, false);

    // ---- dialog and repair ----

    /// <summary>
    /// Shows the dialog with <paramref name="content"/>. Both confirm buttons run <paramref name="actionOK"/>
    /// and then hide the dialog; without an action a click does nothing.
    /// </summary>
    public void ShowDialog(string content, Action? actionOK)
    {
        FindNodes();
        if (m_bind == null) return;
        if (m_bind.Get("Content") is { } contentNode && contentNode.GetComponent<Text>() is { } contentText) contentText.text = content;
        void OnOK()
        {
            if (actionOK is null) return;
            actionOK();
            HideDialog();
        }
        foreach (var buttonName in (string[])["btnOK1", "btnOk2"])
        {
            if (m_bind.Get(buttonName) is not { } node || node.GetComponent<Button>() is not { } button) continue;
            // Replaces the handler of an earlier dialog.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnOK);
        }
        SetActive(m_dialog, true);
    }

    public void HideDialog() => SetActive(m_dialog, false);

    /// <summary>Shows or hides the repair button, when the template has one.</summary>
    public void SetBtnFixVisible(bool visible) => SetActive(m_btnFix, visible);

    /// <summary>The repair button's click: asks the start-up driver to repair the resources.</summary>
    public void OnClickBtnFix()
    {
        var gameManager = AppFacade.Instance.GetManager<object>(ManagerName.Game);
        if (gameManager is IResourceRepair repair && (gameManager is not EngineObject o || o)) repair.RepairResources();
    }

    private void SetActive(GameObject? go, bool active)
    {
        FindNodes();
        if (go != null) go.SetActive(active);
    }

    // ---- launch image ----

    /// <summary>The launch image's file name in the shipped content folder.</summary>
    public static string LaunchImageName()
    {
        if (!AppConst.EnablePakFile) return DefaultLaunchImage;
        var answer = SDKInterface.Instance.SDKCallWithRet("splash_bg_name", "{}");
        // "{}" is the bridge's "nothing to say"; a name is a base name inside the content folder, never a path.
        if (answer is "" or "{}") return DefaultLaunchImage;
        if (answer.IndexOfAny(['/', '\\']) >= 0 || answer.Contains("..", StringComparison.Ordinal))
        {
            Log.Warning($"launch image name \"{answer}\" from the platform is not a plain file name; showing {DefaultLaunchImage}");
            return DefaultLaunchImage;
        }
        return answer + ".png";
    }

    private IEnumerator ShowLaunchImage()
    {
        string url = Util.AppContentPath() + LaunchImageName();
        using (var www = new WWW(url))
        {
            yield return www;
            if (www.error is { } error) Log.Warning($"launch image {url} not loaded: {error}");
            else if (Decode(www.bytes, url) is { } texture && m_bg != null)
            {
                m_bg.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
                m_bg.color = Color.white;
            }
        }
        m_LoadLaunchImageFinish?.Invoke();
        yield return null;
    }

    private static Texture2D? Decode(byte[] bytes, string url)
    {
        try
        {
            return Texture2D.FromEncoded(bytes, Path.GetFileNameWithoutExtension(url));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"launch image {url} not loaded: {e.Message}");
            return null;
        }
    }
}
