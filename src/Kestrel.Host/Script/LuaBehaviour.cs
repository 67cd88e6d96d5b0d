using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Routes its scene object's events to the Lua table named like the object: "Awake" (with the
/// object), "Start", "OnClick"; and keeps the Lua click handlers scripts attach to buttons, released
/// when they are removed or the component goes.
/// </summary>
public class LuaBehaviour : Base
{
    /// <summary>A text scripts may keep here; the host does not read it.</summary>
    public string data = "";

    // By object, not by name: two buttons of one name (a list's rows) each keep their own handler.
    private readonly Dictionary<GameObject, (LuaFunction function, Button button, Action listener)> m_Buttons = new(ReferenceEqualityComparer.Instance);

    /// <summary>Scene-object name → its Lua click handler (of the object added last, when several share a name).</summary>
    public IReadOnlyDictionary<string, LuaFunction> buttons
    {
        get
        {
            var byName = new Dictionary<string, LuaFunction>(StringComparer.Ordinal);
            foreach (var (go, entry) in m_Buttons) byName[go.name] = entry.function;
            return byName;
        }
    }

    protected override void Awake() => Release(Util.CallMethod(name, "Awake", gameObject));

    protected override void Start() => Release(Util.CallMethod(name, "Start"));

    public void OnClick() => Release(Util.CallMethod(name, "OnClick"));

    public void OnClickEvent(GameObject go) => Release(Util.CallMethod(name, "OnClick", go));

    /// <summary>
    /// Makes <paramref name="luafunc"/> the click handler of the button on <paramref name="go"/>; it is
    /// called with <paramref name="go"/>. A handler already set for that object is replaced (and
    /// released); other objects of the same name keep theirs. Nothing happens when either is null.
    /// </summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null) return;
        var button = go.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"AddClick: '{go.name}' has no Button; the click handler is not kept");
            luafunc.Dispose();
            return;
        }
        RemoveClick(go);
        string where = $"click handler of '{go.name}'";
        void Listener()
        {
            if (!luafunc.IsAlive) return;
            try { Release(luafunc.Call(go)); }
            catch (LuaException e) { ScriptErrors.Report(where, e); }
        }
        button.onClick.AddListener(Listener);
        m_Buttons[go] = (luafunc, button, Listener);
    }

    /// <summary>Releases and forgets the handler kept for <paramref name="go"/>, and takes it off its button.</summary>
    public void RemoveClick(GameObject? go)
    {
        if (go is null) return;
        if (!m_Buttons.Remove(go, out var entry)) return;
        Detach(entry);
    }

    /// <summary>Releases every kept handler.</summary>
    public void ClearClick()
    {
        foreach (var entry in m_Buttons.Values) Detach(entry);
        m_Buttons.Clear();
    }

    private static void Detach((LuaFunction function, Button button, Action listener) entry)
    {
        // A released handler left on its button would fail on the next click.
        if (entry.button != null) entry.button.onClick.RemoveListener(entry.listener);
        entry.function.Dispose();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
        Log.Info("~" + name + " was destroy!");
    }

    private static void Release(object?[]? results)
    {
        if (results is null) return;
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }
}
