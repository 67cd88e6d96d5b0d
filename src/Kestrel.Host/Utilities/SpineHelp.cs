using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Lets scripts drive the skeleton graphic on its object: hear its animation events by name, re-initialise
/// it to the setup pose, read an animation's length and move the play position of track 0.
/// </summary>
public sealed class SpineHelp : Behaviour
{
    private SkeletonGraphic? m_SpineTarget;
    private LuaFunction? m_ListenFun;
    private bool m_IsDeath;
    private AnimationState? m_Subscribed;

    protected override void Awake()
    {
        m_SpineTarget = GetComponent<SkeletonGraphic>();
        if (m_SpineTarget == null) Log.Error("对象身上没有spine控制内容");
        else m_IsDeath = false;
    }

    /// <summary>Makes <paramref name="fun"/> hear the names of the graphic's animation events (a function set before is released).</summary>
    public void SetListenEvent(LuaFunction? fun)
    {
        if (!ReferenceEquals(m_ListenFun, fun)) m_ListenFun?.Dispose();
        m_ListenFun = fun;
        if (m_SpineTarget == null) return;
        // One subscription at most: a second call must not make every event heard twice.
        Unsubscribe();
        if (m_SpineTarget.AnimationState is { } state)
        {
            state.Event += ListenEvent;
            m_Subscribed = state;
        }
    }

    public void ListenEvent(TrackEntry trackEntry, Kestrel.Engine.Event e)
    {
        if (m_IsDeath || m_ListenFun == null || e?.Data == null) return;
        try { Release(m_ListenFun.Call(e.Data.Name)); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Stores the flag and stops hearing events either way; <see cref="SetListenEvent"/> listens again.</summary>
    public void SetIsDeath(bool death)
    {
        m_IsDeath = death;
        Unsubscribe();
    }

    /// <summary>Re-initialises the graphic from its skeleton data, rebuilds it for drawing, and stops hearing events.</summary>
    public void SetSlotsToSetupPose()
    {
        if (m_SpineTarget == null) return;
        m_SpineTarget.Initialize(true);
        m_SpineTarget.Rebuild(CanvasUpdate.PreRender);
        Unsubscribe();
    }

    /// <summary>The named animation's duration rounded to whole seconds (halves to even); 0 when there is none.</summary>
    public float GetSpineLength(string name)
    {
        var animation = m_SpineTarget == null ? null : m_SpineTarget.SkeletonData?.FindAnimation(name);
        return animation == null ? 0 : MathF.Round(animation.Duration, MidpointRounding.ToEven);
    }

    /// <summary>Sets where the current entry of track 0 starts, in seconds into its animation.</summary>
    public void SetSpineStartTime(float time)
    {
        var entry = m_SpineTarget == null ? null : m_SpineTarget.AnimationState?.GetCurrent(0);
        if (entry != null) entry.AnimationStart = time;
    }

    public void SetPlayAnimationEnd(string name) => SetSpineStartTime(GetSpineLength(name) - 0.01f);

    private void Unsubscribe()
    {
        if (m_Subscribed is not null) m_Subscribed.Event -= ListenEvent;
        m_Subscribed = null;
        if (m_SpineTarget != null && m_SpineTarget.AnimationState is { } state) state.Event -= ListenEvent;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        m_ListenFun?.Dispose();
        m_ListenFun = null;
    }

    private static void Release(object?[] results)
    {
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }
}
