using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// The per-frame driver: every frame it runs the Lua update (<c>UpdateBeat</c>, with the scaled and unscaled
/// frame time), the late update (<c>LateUpdateBeat</c>) and, every fixed step, the fixed update
/// (<c>FixedUpdateBeat</c>, with the fixed step). Attach it and set <see cref="luaState"/> before its first
/// frame; the base scripts (<see cref="LuaRuntime.Start"/>) must have made the three tables. A Lua error in
/// any of them is reported as a script error. It frees the references the finalizer released once a frame.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaFunction? m_Update;
    private LuaFunction? m_LateUpdate;
    private LuaFunction? m_FixedUpdate;

    /// <summary>The state whose tables it drives.</summary>
    public LuaState? luaState { get; set; }

    protected override void Start()
    {
        if (luaState is not { IsDisposed: false } lua)
        {
            Log.Error("LuaLooper has no Lua state to drive.");
            Destroy(this);
            return;
        }
        m_Update = DispatchOf(lua, "UpdateBeat");
        m_LateUpdate = m_Update is null ? null : DispatchOf(lua, "LateUpdateBeat");
        m_FixedUpdate = m_LateUpdate is null ? null : DispatchOf(lua, "FixedUpdateBeat");
        if (m_FixedUpdate is null)
        {
            Release();
            Destroy(this);
        }
    }

    /// <summary>The table's Dispatch function; a missing table is the error "Lua table {0} not exists".</summary>
    private static LuaFunction? DispatchOf(LuaState lua, string table)
    {
        using var beat = lua.GetTable(table, logMissing: false);
        var dispatch = beat?.GetFunction("Dispatch");
        if (dispatch is null) Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Lua table {0} not exists", table));
        return dispatch;
    }

    protected override void Update()
    {
        if (!Usable(m_Update)) return;
        try { m_Update!.Run(Time.deltaTime, Time.unscaledDeltaTime); }
        catch (LuaException e) { ReportError(e); }
    }

    protected override void LateUpdate()
    {
        if (!Usable(m_LateUpdate)) return;
        try { m_LateUpdate!.Run(); }
        catch (LuaException e) { ReportError(e); }
        luaState!.ReleasePendingReferences();
    }

    protected override void FixedUpdate()
    {
        if (!Usable(m_FixedUpdate)) return;
        try { m_FixedUpdate!.Run(Time.fixedDeltaTime); }
        catch (LuaException e) { ReportError(e); }
    }

    private bool Usable(LuaFunction? f) => f is { IsAlive: true } && luaState is { IsDisposed: false };

    private static void ReportError(LuaException e) => ScriptErrors.Report("", e.Message, e.LuaStackTrace);

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (luaState is { IsDisposed: false })
        {
            m_Update?.Dispose();
            m_LateUpdate?.Dispose();
            m_FixedUpdate?.Dispose();
        }
        m_Update = m_LateUpdate = m_FixedUpdate = null;
    }
}
