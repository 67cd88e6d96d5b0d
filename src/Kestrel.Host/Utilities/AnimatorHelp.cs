using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Plays a named state of the object's animator for scripts and tells a Lua function when it has finished.</summary>
public sealed class AnimatorHelp : Behaviour
{
    private Animator? m_PlayTargetAnimator;
    private string m_PlayingName = "";
    private LuaFunction? m_ClickCallback;
    private bool m_IsUpdate;

    protected override void Awake()
    {
        m_PlayTargetAnimator = GetComponent<Animator>();
        m_PlayingName = "";
    }

    /// <summary>Plays state <paramref name="name"/> of layer 0 from its beginning and watches it.</summary>
    public void PlayAnimation(string name)
    {
        if (m_PlayTargetAnimator == null) return;
        // From the beginning, on the layer watched: a state already at its end would otherwise finish at once.
        m_PlayTargetAnimator.Play(name, 0, 0f);
        m_PlayingName = name;
        m_IsUpdate = true;
    }

    /// <summary>Sets the function called with the state's name when a played state finishes (a function set before is released).</summary>
    public void SetPlayFinshFunction(LuaFunction? func)
    {
        if (!ReferenceEquals(m_ClickCallback, func)) m_ClickCallback?.Dispose();
        m_ClickCallback = func;
    }

    public string PlayingName() => m_PlayingName;

    protected override void Update()
    {
        if (!m_IsUpdate || m_PlayTargetAnimator == null) return;
        if (m_PlayTargetAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime < 1) return;
        // The watch ends before the call, so that the function may play the next state.
        var finished = m_PlayingName;
        m_PlayingName = "";
        m_IsUpdate = false;
        if (m_ClickCallback == null) return;
        try { Release(m_ClickCallback.Call(finished)); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroy()
    {
        m_ClickCallback?.Dispose();
        m_ClickCallback = null;
    }

    private static void Release(object?[] results)
    {
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }
}
