using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The one UI form manager, on the UI camera's object: it makes the named UI groups under the UI root
/// (each a full-screen layer with its own depth band), places the forms Lua makes into them and removes
/// them, captures a blurred copy of the screen for form backgrounds, and keeps the lists of devices whose
/// notch needs the special safe area. Everything here runs on the main thread.
/// </summary>
public sealed partial class UIFormManager : Behaviour
{
    public const string GROUP_PREFIX = "UIGroup_";

    /// <summary>The engine layer the group objects are on.</summary>
    public const int UI_LAYER = 5;

    [SerializeField] private int m_InstanceAutoReleaseInterval = 60;
    [SerializeField] private Transform? m_InstanceRoot = null;
    [SerializeField] private UIGroup[] m_UIGroups = [];

    private Camera? mUICamera;
    private readonly Dictionary<string, GameObject> m_UIGroupObjects = new(StringComparer.Ordinal);
    private bool m_IsSpecialDevice;

    /// <summary>Device models (lower case) that get the special notch area.</summary>
    public List<string> m_UISpecialNotchDeviceModelList = [];

    /// <summary>Device names (lower case) that get the special notch area.</summary>
    public List<string> m_UISpecialNotchDeviceNameList = [];

    public static UIFormManager? Instance { get; private set; }

    /// <summary>The camera of the manager's own object.</summary>
    public Camera? UICamera
    {
        get
        {
            if (mUICamera == null) mUICamera = GetComponent<Camera>();
            return mUICamera;
        }
    }

    public Transform? InstanceRoot => m_InstanceRoot;

    /// <summary>Kept for the scenes that set it; the host does not release form instances on a timer.</summary>
    [LuaHidden]
    public int InstanceAutoReleaseInterval => m_InstanceAutoReleaseInterval;

    protected override void Awake()
    {
        Instance = this;
        if (blurShader == null) blurShader = UIBlurShader.Shader;
        if (m_InstanceRoot == null)
        {
            Log.Error("UI Root is null, pls check");
            return;
        }
        foreach (var group in m_UIGroups ?? [])
        {
            if (group is null) continue;
            if (!AddUIGroup(group.m_Name, group.m_Depth))
                Log.Warning("Add UI group '" + group.m_Name + "' failure.");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        DestroyBlurResources();
    }

    /// <summary>Makes a group layer named "UIGroup_" + <paramref name="uiGroupName"/> under the UI root; false when that group exists.</summary>
    public bool AddUIGroup(string uiGroupName, int depth)
    {
        string key = GROUP_PREFIX + uiGroupName;
        if (m_UIGroupObjects.TryGetValue(key, out var existing) && existing != null)
        {
            Log.Warning("Add UI group '" + key + "' failure. is already exists");
            return false;
        }
        var go = new GameObject(key, typeof(RectTransform)) { layer = UI_LAYER };
        go.transform.SetParent(m_InstanceRoot, false);
        go.transform.localScale = System.Numerics.Vector3.One;
        var helper = go.GetComponent<UIGroupHelper>() ?? go.AddComponent<UIGroupHelper>();
        helper.SetDepth(depth);
        m_UIGroupObjects[key] = go;
        return true;
    }

    /// <summary>Puts a form object at the end of a group and orders the group's forms again.</summary>
    public bool AddUI(string uiGroupName, GameObject? uiObj)
    {
        if (uiObj == null)
        {
            Log.Error("AddUI Failed, uiObj is null");
            return false;
        }
        string key = GROUP_PREFIX + uiGroupName;
        var group = FindGroup(key);
        if (group == null)
        {
            Log.Error("AddUI Failed, UIGroup is null : " + key);
            return false;
        }
        int n = group.transform.childCount;
        var t = uiObj.transform;
        t.SetParent(group.transform, false);
        t.localScale = System.Numerics.Vector3.One;
        t.localPosition = System.Numerics.Vector3.Zero;
        int order = group.Canvas.sortingOrder + n * UIFormLogic.DepthFactor;
        if (uiObj.GetComponent<UIFormLogic>() is { } form)
        {
            form.MoveTo(order);
        }
        else
        {
            var canvas = uiObj.GetComponent<Canvas>() ?? uiObj.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
        }
        group.RefreshDepth();
        return true;
    }

    /// <summary>Destroys a form object at once and orders the rest of its group again.</summary>
    public bool RemoveUI(GameObject? uiObj)
    {
        if (uiObj == null)
        {
            Log.Error("RemoveUI failed, uiObj is null");
            return false;
        }
        var parent = uiObj.transform.parent;
        if (parent == null)
        {
            DestroyImmediate(uiObj);
            return true;
        }
        string parentName = parent.name;
        DestroyImmediate(uiObj);
        if (FindGroup(parentName) is { } group) group.RefreshDepth();
        return true;
    }

    /// <summary>The forms placed in the groups, in group and place order.</summary>
    internal IEnumerable<UIFormLogic> OpenForms() =>
        m_UIGroupObjects.Values.Where(g => g != null).SelectMany(g => g.GetComponentsInChildren<UIFormLogic>(includeInactive: true)).ToArray();

    /// <summary>
    /// Development reload: every open form for which <paramref name="templateOf"/> gives a template is made
    /// again from it at the same place of its group, with its data, and the old instance goes. Lua sees the
    /// new instance start (OnUIInit to OnUIRegisterEvent) and no OnUIDestroy. Returns how many were re-opened.
    /// </summary>
    internal int ReopenForms(Func<UIFormLogic, GameObject?> templateOf)
    {
        int n = 0;
        foreach (var form in OpenForms())
        {
            if (form == null || templateOf(form) is not { } template) continue;
            if (Reopen(form, template)) n++;
        }
        return n;
    }

    private bool Reopen(UIFormLogic old, GameObject template)
    {
        var parent = old.transform.parent;
        if (parent == null || !parent.name.StartsWith(GROUP_PREFIX, StringComparison.Ordinal)) return false;
        var go = Instantiate(template);
        if (go.GetComponent<UIFormLogic>() is not { } logic)
        {
            DestroyImmediate(go);
            return false;
        }
        go.name = old.gameObject.name;
        go.SetActive(old.gameObject.activeSelf);
        int place = old.transform.GetSiblingIndex();
        logic.UserData = old.HandOver();
        DestroyImmediate(old.gameObject);
        AddUI(parent.name[GROUP_PREFIX.Length..], go);
        go.transform.SetSiblingIndex(place);
        FindGroup(parent.name)?.RefreshDepth();
        return true;
    }

    private UIGroupHelper? FindGroup(string key)
    {
        if (!m_UIGroupObjects.TryGetValue(key, out var go) || go == null) return null;
        return go.GetComponent<UIGroupHelper>();
    }

    // ---- notch handling ----

    /// <summary>Makes every group fit the safe area; false when there is no group.</summary>
    public bool EnableNotch()
    {
        var groups = m_UIGroupObjects.Values.Where(g => g != null).ToArray();
        if (groups.Length == 0) return false;
        foreach (var go in groups)
        {
            var fit = go.GetComponent<SafeAreaRect>() ?? go.AddComponent<SafeAreaRect>();
            MainThreadDispatcher.Post(() =>
            {
                if (fit != null) fit.Refresh(force: true);
            });
        }
        return true;
    }

    public void AddSpecialNotchDeviceModel(string model)
    {
        if (!string.IsNullOrEmpty(model)) (m_UISpecialNotchDeviceModelList ??= []).Add(model);
    }

    public void AddSpcialNotchDeviceName(string deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName)) (m_UISpecialNotchDeviceNameList ??= []).Add(deviceName);
    }

    /// <summary>True when the running device's model or name, in lower case, is on its list (entries compare exactly).</summary>
    public bool CheckSpecialDevice() =>
        m_UISpecialNotchDeviceModelList?.Contains(SystemInfo.deviceModel.ToLowerInvariant()) == true ||
        m_UISpecialNotchDeviceNameList?.Contains(SystemInfo.deviceName.ToLowerInvariant()) == true;

    public void RefreshNotch() => m_IsSpecialDevice = CheckSpecialDevice();

    public bool IsSpecialDevice() => m_IsSpecialDevice;
}
