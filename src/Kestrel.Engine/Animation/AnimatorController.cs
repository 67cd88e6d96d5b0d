using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>One state of a controller layer: the clip it plays, its speed, whether it loops, and the state that follows when it ends.</summary>
public sealed class AnimatorControllerState
{
    internal AnimatorControllerState(string name, string? clipBundle, string? clipName, float speed, bool loop, string? next, float length)
    {
        this.name = name;
        ClipBundle = clipBundle;
        ClipName = clipName;
        this.speed = speed;
        this.loop = loop;
        this.next = next;
        m_Length = length;
    }

    private readonly float m_Length;

    public string name { get; }

    /// <summary>The clip played, or null for a state without one (it lasts "length" seconds, 1 by default).</summary>
    public AnimationClip? clip { get; internal set; }
    public float speed { get; }
    public bool loop { get; }

    /// <summary>The state this one goes to when a pass ends (states that do not loop only), or null.</summary>
    public string? next { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float clipLength => clip is { IsDestroyed: false } c ? c.length : m_Length;

    internal string? ClipBundle { get; }
    internal string? ClipName { get; }
}

/// <summary>A layer of a controller: its states and the one it starts in.</summary>
public sealed class AnimatorControllerLayer(string name, AnimatorControllerState[] states, AnimatorControllerState defaultState)
{
    public string name { get; } = name;
    public IReadOnlyList<AnimatorControllerState> states { get; } = states;
    public AnimatorControllerState defaultState { get; } = defaultState;

    public AnimatorControllerState? FindState(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }
}

/// <summary>
/// The states an <see cref="Animator"/> plays, from a controller file ("*.controller.json"):
/// <code>
/// { "layers": [ { "name": "Base Layer", "defaultState": "idle",          // default: the first state
///     "states": [ { "name": "idle", "clip": "idle" | {"$asset": "idle", "bundle": "anims"},   // no clip: "length" seconds (1)
///                   "speed": 1, "loop": true },
///                 { "name": "attack", "clip": "attack", "next": "idle" } ] } ] }    // "next": where the state goes when it ends
/// </code>
/// </summary>
public sealed class AnimatorController : EngineObject
{
    internal AnimatorController(AnimatorControllerLayer[] layers) => this.layers = layers;

    public IReadOnlyList<AnimatorControllerLayer> layers { get; }

    /// <summary>Every clip the states play, once each.</summary>
    public AnimationClip[] animationClips =>
        layers.SelectMany(l => l.states).Select(s => s.clip).OfType<AnimationClip>().Distinct().ToArray();

    /// <summary>Reads a controller file; clips are not yet resolved (see <see cref="ResolveClips"/>). Throws <see cref="InvalidDataException"/>.</summary>
    public static AnimatorController Parse(byte[] json, string where)
    {
        InvalidDataException Fail(string at, string message) => new($"animator controller '{where}': {at}: {message}");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("layers", out var ls) || ls.ValueKind != JsonValueKind.Array || ls.GetArrayLength() == 0)
                throw Fail("the file", "expected an object with a non-empty \"layers\" array");
            var layers = new List<AnimatorControllerLayer>();
            int li = 0;
            foreach (var l in ls.EnumerateArray())
            {
                var at = $"layers[{li}]";
                string lname = l.TryGetProperty("name", out var n) ? n.GetString() ?? "" : li == 0 ? "Base Layer" : $"Layer {li}";
                if (layers.Any(x => x.name == lname)) throw Fail(at, $"the layer name '{lname}' is used twice");
                if (!l.TryGetProperty("states", out var ss) || ss.ValueKind != JsonValueKind.Array || ss.GetArrayLength() == 0)
                    throw Fail(at, "a layer needs a non-empty \"states\" array");
                var states = new List<AnimatorControllerState>();
                int si = 0;
                foreach (var s in ss.EnumerateArray())
                {
                    var sat = $"{at}.states[{si++}]";
                    if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var sn) || sn.GetString() is not { Length: > 0 } sname)
                        throw Fail(sat, "a state needs a \"name\"");
                    if (states.Any(x => x.name == sname)) throw Fail(sat, $"the state name '{sname}' is used twice in layer '{lname}'");
                    string? clipBundle = null, clipName = null;
                    if (s.TryGetProperty("clip", out var c) && c.ValueKind != JsonValueKind.Null)
                    {
                        if (c.ValueKind == JsonValueKind.String) clipName = c.GetString();
                        else if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("$asset", out var ca))
                        {
                            clipName = ca.GetString();
                            clipBundle = c.TryGetProperty("bundle", out var cb) ? cb.GetString() : null;
                        }
                        if (string.IsNullOrEmpty(clipName)) throw Fail(sat, "\"clip\" is a clip's name or {\"$asset\": name, \"bundle\": bundle}");
                    }
                    float speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1;
                    float length = s.TryGetProperty("length", out var len) ? len.GetSingle() : 1;
                    if (!float.IsFinite(speed)) throw Fail(sat, "\"speed\" must be a finite number");
                    if (!float.IsFinite(length) || length < 0) throw Fail(sat, "\"length\" must be a finite number of seconds, not negative");
                    bool loop = s.TryGetProperty("loop", out var lp) && lp.GetBoolean();
                    string? next = s.TryGetProperty("next", out var nx) && nx.ValueKind != JsonValueKind.Null ? nx.GetString() : null;
                    states.Add(new AnimatorControllerState(sname, string.IsNullOrEmpty(clipBundle) ? null : clipBundle, clipName, speed, loop, next, length));
                }
                foreach (var s in states)
                    if (s.next is { } nx && !states.Any(x => x.name == nx)) throw Fail(at, $"the state '{s.name}' goes to '{nx}', which layer '{lname}' does not have");
                var def = states[0];
                if (l.TryGetProperty("defaultState", out var d) && d.ValueKind != JsonValueKind.Null)
                    def = states.FirstOrDefault(x => x.name == d.GetString()) ?? throw Fail(at, $"the default state '{d.GetString()}' is not one of the layer's");
                layers.Add(new AnimatorControllerLayer(lname, [.. states], def));
                li++;
            }
            return new AnimatorController([.. layers]) { name = AssetBundle.ShortName(where) };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"animator controller '{where}' is not readable: {e.Message}", e);
        }
    }

    /// <summary>The clip references a controller file makes (bundle or null, clip name), for the bundle tool.</summary>
    public static List<(string? bundle, string name)> References(byte[] json, string where) =>
        Parse(json, where).layers.SelectMany(l => l.states).Where(s => s.ClipName is not null).Select(s => (s.ClipBundle, s.ClipName!)).ToList();

    /// <summary>Gives every state its clip through <paramref name="lookup"/>; throws <see cref="InvalidDataException"/> naming a clip that is not there.</summary>
    public void ResolveClips(Func<string?, string, AnimationClip?> lookup)
    {
        foreach (var l in layers)
            foreach (var s in l.states)
            {
                if (s.ClipName is null) continue;
                s.clip = lookup(s.ClipBundle, s.ClipName)
                    ?? throw new InvalidDataException($"animator controller '{name}': the clip '{s.ClipName}' of state '{s.name}' was not found{(s.ClipBundle is null ? "" : " in " + s.ClipBundle)}");
            }
    }
}
