/*
 * Tracks where a component stands in its lifecycle and calls its hooks in a consistent order. The
 * owning object triggers RunCreation, OnHierarchyActiveChanged and RunDestruction, and the enabled
 * property handles changes made by code. All of them switch the state through SetEnabledState,
 * which pairs OnEnable with OnDisable and enters or removes the behaviour in World.Behaviours.
 * That registry later runs Start and the per-frame hooks through the internal Invoke methods.
 * Routines are handed to World.Routines with this behaviour as their owner.
 */
using System.Collections;

namespace Kestrel.Engine;

/// <summary>
/// A component with lifecycle hooks, called by the engine in its frame order: creation
/// (<see cref="Awake"/>), enable, start (before its first frame), per-frame, fixed-step, late per-frame,
/// the immediate-mode GUI pass, disable and destruction; and, in the fixed step, the physics reports
/// of the colliders on its object (or under its rigidbody). Only the hooks a type overrides are called.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool m_Enabled = true;

    /// <summary>
    /// Set once, just before Awake runs; until then, changes to enabled are only stored.
    /// </summary>
    private bool m_Awoken;
    /// <summary>
    /// Whether the last transition was to enabled. It can differ from m_Enabled, for example while
    /// the object is inactive.
    /// </summary>
    private bool m_EnabledCalled;
    internal bool m_Started;
    internal readonly int[] m_HookSlots = [-1, -1, -1, -1];
    internal bool m_PendingStart;
    internal HookMask Hooks => HookTable.Of(GetType());

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            // Before creation or on an inactive object only the flag changes; RunCreation or
            // OnHierarchyActiveChanged reads it later.
            if (IsAttached && !IsDestroyed && m_Awoken && gameObject.activeInHierarchy)
                SetEnabledState(value);
        }
    }

    public bool isActiveAndEnabled => m_Enabled && IsAttached && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Physics reports, sent after each fixed step to the enabled behaviours of both objects involved.
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeGui() => OnGUI();

    /// <summary>Calls the physics hook <paramref name="hook"/> with its report.</summary>
    internal void InvokePhysics(HookMask hook, object report)
    {
        // The hook must be a single flag whose report has the matching type: a wrong type throws
        // at the cast, and a value without a case does nothing.
        switch (hook)
        {
            case HookMask.TriggerEnter: OnTriggerEnter((Collider)report); break;
            case HookMask.TriggerStay: OnTriggerStay((Collider)report); break;
            case HookMask.TriggerExit: OnTriggerExit((Collider)report); break;
            case HookMask.CollisionEnter: OnCollisionEnter((Collision)report); break;
            case HookMask.CollisionStay: OnCollisionStay((Collision)report); break;
            case HookMask.CollisionExit: OnCollisionExit((Collision)report); break;
            case HookMask.TriggerEnter2D: OnTriggerEnter2D((Collider2D)report); break;
            case HookMask.TriggerStay2D: OnTriggerStay2D((Collider2D)report); break;
            case HookMask.TriggerExit2D: OnTriggerExit2D((Collider2D)report); break;
            case HookMask.CollisionEnter2D: OnCollisionEnter2D((Collision2D)report); break;
            case HookMask.CollisionStay2D: OnCollisionStay2D((Collision2D)report); break;
            case HookMask.CollisionExit2D: OnCollisionExit2D((Collision2D)report); break;
        }
    }

    internal override void RunCreation()
    {
        if (m_Awoken) return;
        // Set before Awake so that the hook can change enabled itself. If Awake turns a disabled
        // behaviour on, the setter runs OnEnable at once and the call below finds nothing left to
        // do.
        m_Awoken = true;
        World.Guard(Awake);
        if (!IsDestroyed && m_Enabled && gameObject.activeInHierarchy)
            SetEnabledState(true);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        // An object that was inactive until now gets its creation here, on first activation, and
        // RunCreation does the enabling as well.
        if (!m_Awoken)
        {
            if (active) RunCreation();
            return;
        }
        if (!m_Enabled) return;
        SetEnabledState(active);
        if (!active) StopAllCoroutines();
    }

    private void SetEnabledState(bool on)
    {
        // Repeated requests for the same state end here, so OnEnable and OnDisable strictly
        // alternate.
        if (on == m_EnabledCalled) return;
        m_EnabledCalled = on;
        if (on)
        {
            World.Guard(OnEnable);
            // OnEnable may have disabled or destroyed this behaviour. The nested call has then
            // already taken it out of the registry, and adding it now would leave it there.
            if (!IsDestroyed && m_EnabledCalled) World.Behaviours.Enable(this);
        }
        else
        {
            // Leaves the registry before OnDisable runs, so the hook already sees the behaviour
            // unregistered.
            World.Behaviours.Disable(this);
            World.Guard(OnDisable);
        }
    }

    internal override void RunDestruction()
    {
        StopAllCoroutines();
        // A behaviour that is still enabled gets OnDisable before OnDestroy. One whose object was
        // never active gets neither, since Awake never ran.
        if (m_EnabledCalled) SetEnabledState(false);
        if (m_Awoken) World.Guard(OnDestroy);
    }

    /// <summary>Starts a routine; it runs at once up to its first yield and resumes in later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // In effect only the object has to be active: a disabled behaviour on an active object can
        // still start routines.
        if (!isActiveAndEnabled && !(IsAttached && gameObject.activeInHierarchy))
            throw new InvalidOperationException($"Routine cannot start: '{name}' is inactive.");
        return World.Routines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // A routine started by another behaviour is ignored rather than stopped.
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines() => World.Routines.StopAll(this);
}
