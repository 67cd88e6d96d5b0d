using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The host side of one UI form, on the form's root object: it stretches the form over its group,
/// keeps the form's canvases (nested ones at their offsets) inside the group's depth band, and reports
/// the form's life to the Lua UI manager (the module named by <see cref="s_LuaUIManager"/>).
/// </summary>
public sealed class UIFormLogic : Behaviour
{
    /// <summary>Sorting orders between two forms of one group.</summary>
    public static int DepthFactor = 10;

    /// <summary>The Lua module whose functions receive the form callbacks.</summary>
    public static string s_LuaUIManager = "UIManager";

    private Canvas? m_CachedCanvas;
    private CanvasGroup? m_CanvasGroup;
    private bool m_Prepared;
    private bool m_Replaced;
    private string? m_UIName;
    private object? m_userdata;

    /// <summary>The sorting order the form's canvas had when the form was made.</summary>
    public int OriginalDepth { get; private set; }

    /// <summary>The form canvas's current sorting order.</summary>
    public int Depth => m_CachedCanvas != null ? m_CachedCanvas.sortingOrder : 0;

    /// <summary>Data for the form, set by Lua before the form starts; a Lua table or function is released when replaced or when the form goes.</summary>
    public object? UserData
    {
        get => m_userdata;
        set
        {
            if (ReferenceEquals(value, m_userdata)) return;
            Release(m_userdata);
            m_userdata = value;
        }
    }

    /// <summary>The names of the form's Lua controller and view (the form's name + "Ctrl" and + "View"), kept for the game's tools.</summary>
    [LuaHidden]
    public string? LuaFormCtrl { get; private set; }

    [LuaHidden]
    public string? LuaFormView { get; private set; }

    /// <summary>The form's name as Lua knows it: the object's name without "(Clone)".</summary>
    [LuaHidden]
    public string UIName => m_UIName ??= FormName(name);

    protected override void Awake() => Prepare();

    /// <summary>
    /// Takes the form's canvas and canvas group and its original depth, once. A form placed while its
    /// object was inactive is prepared when it is first ordered instead.
    /// </summary>
    private void Prepare()
    {
        if (m_Prepared) return;
        m_Prepared = true;
        m_CachedCanvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        OriginalDepth = m_CachedCanvas.sortingOrder;
    }

    protected override void Start()
    {
        Prepare();
        var canvas = m_CachedCanvas!;
        canvas.overrideSorting = true;
        canvas.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        if (transform is RectTransform rt) UIGroupHelper.StretchOverParent(rt);
        if (GetComponent<GraphicRaycaster>() == null) gameObject.AddComponent<GraphicRaycaster>();
        OnInit(UserData);
        // A callback may close the form: the ones after it are then not made.
        if (IsDestroyed) return;
        OnOpen(UserData);
    }

    public void OnInit(object? userData)
    {
        m_UIName = FormName(name);
        LuaFormCtrl = m_UIName + "Ctrl";
        LuaFormView = m_UIName + "View";
        CallLua("OnUIInit", gameObject, m_UIName, this);
        if (IsDestroyed) return;
        CallLua("OnUIDataInit", gameObject, m_UIName, userData);
    }

    public void OnOpen(object? userData)
    {
        CallLua("OnUIOpen", gameObject, UIName, userData);
        if (IsDestroyed) return;
        CallLua("OnUIRegisterEvent", gameObject, UIName);
    }

    protected override void OnDestroy()
    {
        // A form re-opened in place by a reload stays open as far as the game knows.
        if (!m_Replaced) CallLua("OnUIDestroy", gameObject, UIName);
        UserData = null;
    }

    /// <summary>Hands the form's data to the instance that replaces it; this one then goes without telling Lua.</summary>
    internal object? HandOver()
    {
        m_Replaced = true;
        var data = m_userdata;
        m_userdata = null;
        return data;
    }

    /// <summary>
    /// Puts the form at place <paramref name="depthInUIGroup"/> of a group of depth <paramref name="uiGroupDepth"/>:
    /// every canvas of the form, its own first and inactive ones included, draws at the band's order for that
    /// place plus the original depth, nested canvases keeping their offset from the form's canvas.
    /// </summary>
    public void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) =>
        MoveTo(uiGroupDepth * UIGroupHelper.DepthFactor + depthInUIGroup * DepthFactor + OriginalDepth);

    /// <summary>Sets the form canvas's order to <paramref name="order"/>, moving its nested canvases by the same amount.</summary>
    internal void MoveTo(int order)
    {
        Prepare();
        int formOrder = m_CachedCanvas!.sortingOrder;
        foreach (var canvas in GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.overrideSorting = true;
            canvas.sortingOrder = order + (canvas.sortingOrder - formOrder);
        }
    }

    /// <summary>The object's name cut before its first "(Clone)".</summary>
    internal static string FormName(string objectName)
    {
        int i = objectName.IndexOf("(Clone)", StringComparison.Ordinal);
        return i < 0 ? objectName : objectName[..i];
    }

    /// <summary>Calls one form callback; a script error in it is reported and the form's next callbacks still run.</summary>
    private static void CallLua(string function, params object?[] args)
    {
        object?[]? results;
        try
        {
            results = Util.CallMethod(s_LuaUIManager, function, args);
        }
        catch (LuaException e)
        {
            ScriptErrors.Report($"{s_LuaUIManager}.{function} of the form '{args[1]}'", e);
            return;
        }
        if (results is null) return;
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }

    private static void Release(object? value) => (value as LuaReference)?.Dispose();
}
