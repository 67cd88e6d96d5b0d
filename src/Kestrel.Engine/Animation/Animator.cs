using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// A state machine over animation clips: each layer of its <see cref="runtimeAnimatorController"/> is
/// in one state at a time, whose clock runs at <see cref="speed"/> times the state's speed. A looping state
/// starts again at each end; one that does not loop goes to its "next" state when it ends, or stays
/// (its normalised time keeps growing past 1). The clips' events are sent, when the clock passes them (once
/// per pass), to the methods of that name of the behaviours on the object, which take nothing or an
/// <see cref="AnimationEvent"/>. Events fire only while the clock runs forward.
/// </summary>
public sealed class Animator : Behaviour
{
    // A frame that spans more passes than this (a tiny clip at a huge step) raises no more than this many.
    private const int MaxPassesPerUpdate = 100;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_Receivers = new();

    [SerializeField] private AnimatorController? m_Controller;
    [SerializeField] private float m_Speed = 1;

    private Layer[] m_Layers = [];
    private readonly HashSet<string> m_Unreceived = new(StringComparer.Ordinal);

    private sealed class Layer(AnimatorControllerLayer data)
    {
        public readonly AnimatorControllerLayer Data = data;
        public AnimatorControllerState State = data.defaultState;
        /// <summary>Seconds of clip played in this state, across passes.</summary>
        public double Time;
        /// <summary>True until the first step after entering a state: events at the entry time still fire.</summary>
        public bool Fresh = true;
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => m_Controller is { IsDestroyed: false } c ? c : null;
        set
        {
            m_Controller = value;
            Rebind();
        }
    }

    public float speed
    {
        get => m_Speed;
        set => m_Speed = float.IsFinite(value) ? value : 0;
    }

    public int layerCount => m_Layers.Length;

    public string GetLayerName(int layerIndex) => layerIndex >= 0 && layerIndex < m_Layers.Length ? m_Layers[layerIndex].Data.name : "";

    public int GetLayerIndex(string layerName) => Array.FindIndex(m_Layers, l => l.Data.name == layerName);

    public bool HasState(int layerIndex, string stateName) =>
        layerIndex >= 0 && layerIndex < m_Layers.Length && m_Layers[layerIndex].Data.FindState(stateName) is not null;

    /// <summary>A stable number for a name, as state infos report their names.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 units: the same everywhere, every run.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return unchecked((int)h);
    }

    protected override void Awake() => Rebind();

    /// <summary>Puts every layer back in its default state at time 0.</summary>
    public void Rebind()
    {
        m_Layers = runtimeAnimatorController is { } c ? c.layers.Select(l => new Layer(l)).ToArray() : [];
        m_Unreceived.Clear();
    }

    /// <summary>
    /// Switches a layer (-1: the first that has the state) to the named state at <paramref name="normalizedTime"/>
    /// passes in. Without a time, a state that is playing already goes on and another one starts from its beginning.
    /// The change shows at once in <see cref="GetCurrentAnimatorStateInfo"/>.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        int index = layer;
        if (index < 0) index = Array.FindIndex(m_Layers, l => l.Data.FindState(stateName) is not null);
        var state = index >= 0 && index < m_Layers.Length ? m_Layers[index].Data.FindState(stateName) : null;
        if (state is null)
        {
            Log.Warning($"Animator on '{name}': no state '{stateName}'" + (layer >= 0 ? $" in layer {layer}" : ""));
            return;
        }
        var l = m_Layers[index];
        if (float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(l.State, state)) return;
        Enter(l, state, float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) * state.clipLength : 0);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex < 0 || layerIndex >= m_Layers.Length) return default;
        var l = m_Layers[layerIndex];
        var s = l.State;
        float clip = s.clipLength;
        float normalized = clip > 0 ? (float)(l.Time / clip) : 1;
        float rate = Math.Abs(s.speed);
        return new AnimatorStateInfo(l.Data.name, s.name, normalized, rate > 0 ? clip / rate : clip, s.speed, s.loop);
    }

    protected override void Update() => Update(Time.deltaTime);

    /// <summary>Moves every layer's clock on by <paramref name="deltaTime"/> seconds and raises what it passes.</summary>
    public void Update(float deltaTime)
    {
        foreach (var l in m_Layers) Advance(l, deltaTime);
    }

    private void Enter(Layer l, AnimatorControllerState state, double time)
    {
        l.State = state;
        l.Time = time;
        l.Fresh = true;
    }

    private void Advance(Layer l, float deltaTime)
    {
        // A chain of states that end at once moves on a limited number of times per frame.
        for (int hops = 0; hops < 16; hops++)
        {
            var s = l.State;
            double rate = (double)m_Speed * s.speed;
            double before = l.Time, now = before + deltaTime * rate;
            bool fresh = l.Fresh;
            l.Fresh = false;
            l.Time = Math.Max(0, now);
            if (rate <= 0) return;
            double length = s.clipLength;
            RaiseEvents(l, s, fresh ? before - 1e-9 : before, now, length);
            if (s.loop || s.next is null || now < length || hops == 15) return;
            if (l.Data.FindState(s.next) is not { } next) return;
            // What is left of the step runs in the next state.
            double leftSeconds = length > 0 ? (now - length) / rate : 0;
            Enter(l, next, 0);
            deltaTime = (float)leftSeconds;
        }
    }

    private void RaiseEvents(Layer l, AnimatorControllerState s, double last, double now, double length)
    {
        if (s.clip is not { } clip || clip.events.Length == 0) return;
        if (length <= 0 || !s.loop)
        {
            foreach (var (time, fn) in clip.events)
                if (time > last && time <= now && time <= Math.Max(length, 0)) Send(fn, time, l);
            return;
        }
        long first = last < 0 ? 0 : (long)Math.Floor(last / length);
        long lastPass = Math.Min((long)Math.Floor(now / length), first + MaxPassesPerUpdate - 1);
        for (long p = first; p <= lastPass; p++)
            foreach (var (time, fn) in clip.events)
            {
                double at = p * length + time;
                if (time <= length && at > last && at <= now) Send(fn, time, l);
            }
    }

    /// <summary>Calls the method named <paramref name="functionName"/> on every behaviour of the object that has one.</summary>
    private void Send(string functionName, float time, Layer l)
    {
        var info = GetCurrentAnimatorStateInfo(Array.IndexOf(m_Layers, l));
        var evt = new AnimationEvent(functionName, time, info);
        bool received = false;
        foreach (var b in gameObject.GetComponents<Behaviour>())
        {
            if (b.IsDestroyed) continue;
            var method = s_Receivers.GetOrAdd((b.GetType(), functionName), static key => FindReceiver(key.Item1, key.Item2));
            if (method is null) continue;
            received = true;
            try { method.Invoke(b, method.GetParameters().Length == 0 ? null : [evt]); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        if (!received && m_Unreceived.Add(functionName))
            Log.Warning($"Animator on '{name}': the event '{functionName}' of state '{l.State.name}' has no receiver on the object");
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        MethodInfo? plain = null;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(AnimationEvent)) return m;
                if (ps.Length == 0) plain ??= m;
            }
        return plain;
    }
}
