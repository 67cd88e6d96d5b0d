namespace Kestrel.Engine;

/// <summary>
/// An armature: a posed skeleton with one animation player, and listeners by event type. Its slots'
/// displays switch by name or index; keyed events are reported as <see cref="EventObject.FRAME_EVENT"/>,
/// or <see cref="EventObject.SOUND_EVENT"/> for events of the sound kind.
/// </summary>
public sealed class Armature
{
    private readonly AnimationState m_State;
    private readonly Dictionary<string, ArmatureEventListener> m_Listeners = new(StringComparer.Ordinal);

    public Armature(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        skeleton = new Skeleton(data);
        m_State = new AnimationState(data);
        animation = new ArmatureAnimation(m_State);
        m_State.Start += e => Dispatch(EventObject.START, e.Animation.Name, e, null);
        m_State.Complete += OnComplete;
        m_State.Event += (e, ev) => Dispatch(ev.Data.Type == EventData.SOUND ? EventObject.SOUND_EVENT : EventObject.FRAME_EVENT, ev.Name, e, ev);
    }

    public string name => skeleton.Data.name;
    public Skeleton skeleton { get; }
    public ArmatureAnimation animation { get; }

    /// <summary>The animation state underneath the player, for those who need tracks.</summary>
    public AnimationState animationState => m_State;

    public bool flipX
    {
        get => skeleton.ScaleX < 0;
        set => skeleton.ScaleX = value ? -Math.Abs(skeleton.ScaleX) : Math.Abs(skeleton.ScaleX);
    }

    public bool flipY
    {
        get => skeleton.ScaleY < 0;
        set => skeleton.ScaleY = value ? -Math.Abs(skeleton.ScaleY) : Math.Abs(skeleton.ScaleY);
    }

    public Slot? GetSlot(string slotName) => skeleton.FindSlot(slotName);
    public Bone? GetBone(string boneName) => skeleton.FindBone(boneName);
    public IReadOnlyList<Slot> GetSlots() => skeleton.Slots;

    /// <summary>Shows the named display in the named slot (null or empty: none). False when the slot or display is unknown.</summary>
    public bool SetSlotDisplay(string slotName, string? displayName) => skeleton.SetAttachment(slotName, displayName);

    /// <summary>Moves the animation on (unless stopped), poses the skeleton and reports what happened.</summary>
    public void AdvanceTime(float passedTime)
    {
        if (!animation.isStopped) m_State.Update(passedTime);
        m_State.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    public void AddEventListener(string type, ArmatureEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners[type] = m_Listeners.TryGetValue(type, out var have) ? have + listener : listener;
    }

    public void RemoveEventListener(string type, ArmatureEventListener listener)
    {
        if (!m_Listeners.TryGetValue(type, out var have)) return;
        var rest = have - listener;
        if (rest is null) m_Listeners.Remove(type);
        else m_Listeners[type] = rest;
    }

    public bool HasEventListener(string type) => m_Listeners.ContainsKey(type);

    private void OnComplete(TrackEntry e)
    {
        int pass = animation.CountPass(e);
        bool last = !e.Loop || (e.PlayTimes > 0 && pass >= e.PlayTimes);
        if (e.Loop) Dispatch(EventObject.LOOP_COMPLETE, e.Animation.Name, e, null);
        if (last) Dispatch(EventObject.COMPLETE, e.Animation.Name, e, null);
    }

    private void Dispatch(string type, string eventName, TrackEntry entry, Event? ev)
    {
        if (m_Listeners.TryGetValue(type, out var listeners)) listeners(type, new EventObject(type, eventName, this, entry, ev));
    }
}
