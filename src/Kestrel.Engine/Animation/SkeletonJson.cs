/*
 * Turns the bytes of a skeleton file into a SkeletonData, or fails with a message that names the
 * file and the place. Read parses the JSON and hands the root element to a Reader made for that
 * one call. The Reader goes through bones, slots, events and animations in that order, because the
 * later sections refer to the earlier ones by name and look them up in tables filled on the way.
 * Small typed helpers at its end check kinds, defaults and ranges. References takes the same path
 * and keeps just the asset names.
 */
using System.Globalization;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Reads the skeleton file format ("*.skeleton.json"), the one place that defines it. Units are pixels
/// with y up; angles are degrees, counter-clockwise; colours are "#RRGGBB" or "#RRGGBBAA".
/// <code>
/// {
///   "atlas": "hero" | {"$asset": "hero", "bundle": "chars"},   // optional: sprite names are looked up in this sprite atlas;
///                                                              // without it, sprites of the skeleton's own bundle
///   "bones": [                                                 // the first bone is the root; parents come before children
///     { "name": "root" },
///     { "name": "body", "parent": "root", "x": 0, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 60 } ],
///   "slots": [                                                 // draw order: later slots over earlier ones
///     { "name": "body", "bone": "body", "color": "#ffffffff", "attachment": "body",   // the attachment shown in the setup pose (null: none)
///       "attachments": {                                       // what the slot can show, in display-index order
///         "body": { "sprite": "body" | {"$asset": "body", "bundle": "chars"},          // default: the attachment's name
///                   "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1,
///                   "width": 40, "height": 80,                 // default: the sprite's size in pixels
///                   "color": "#ffffff" } } } ],
///   "events": { "step": { "int": 0, "float": 0, "string": "", "type": "frame" | "sound" } },   // defaults of each event's payload
///   "animations": {
///     "walk": {
///       "bones": { "body": {
///           "rotate":    [ { "time": 0, "angle": 0, "curve": "linear" }, { "time": 0.5, "angle": 30 } ],  // added to the setup rotation
///           "translate": [ { "time": 0, "x": 0, "y": 0 } ],                                                // added to the setup position
///           "scale":     [ { "time": 0, "x": 1, "y": 1 } ] } },                                            // multiplies the setup scale
///       "slots": { "body": {
///           "color":      [ { "time": 0, "color": "#ffffffff" } ],
///           "attachment": [ { "time": 0.25, "name": "body2" } ] } },                                       // null: none
///       "events": [ { "time": 0.25, "name": "step", "int": 1, "float": 0.5, "string": "left" } ] } }
/// }
/// </code>
/// "curve" says how a key moves to the next: "linear" (the default), "stepped" (holds until the next key)
/// or [cx1, cy1, cx2, cy2], a bezier from (0, 0) to (1, 1) with those control points (cx in 0..1). Keys are
/// in time order; an animation lasts until its last key. Every key of an animation's "events" names an
/// event of "events"; its payload values default to the event's.
/// </summary>
public static class SkeletonJson
{
    /// <summary>Reads a skeleton; throws <see cref="InvalidDataException"/> naming the file and the place of the fault.</summary>
    public static SkeletonData Read(byte[] json, string where)
    {
        // Declared outside the try so that the catch covers the parsing alone; faults found by the
        // Reader pass through with their own message.
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are let through, though strict JSON has neither.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser's message is carried over and its exception kept as the inner one, so the
            // position it reports is not lost.
            throw new InvalidDataException($"skeleton '{where}' is not valid JSON: {e.Message}", e);
        }
        // JsonElements are views into the document and die with it, so the whole read must finish
        // inside this block. What the Reader keeps are strings and numbers taken out of the
        // elements.
        using (doc)
        {
            // A Reader remembers the names it has met, so it serves one file; with a second one,
            // bones of the same name would be reported as used twice.
            var r = new Reader(where);
            var data = r.Skeleton(doc.RootElement);
            data.name = AssetBundle.ShortName(where);
            return data;
        }
    }

    /// <summary>The sprite and atlas references a skeleton file makes (bundle or null, asset name), for the bundle tool.</summary>
    public static (List<(string? bundle, string name)> sprites, (string? bundle, string name)? atlas) References(byte[] json, string where)
    {
        // This is a full read, so a file with a fault anywhere throws here just as it does in
        // Read.
        var data = Read(json, where);
        var sprites = new List<(string?, string)>();
        // Goes through slots in draw order and their attachments in file order. A sprite used by
        // two attachments is listed twice.
        foreach (var s in data.Slots)
            foreach (var a in s.Attachments) sprites.Add((a.SpriteBundle, a.SpriteName));
        return (sprites, data.Atlas);
    }

    /// <summary>
    /// Holds the name tables of one file and the path text for its messages. Methods take "at", the
    /// place being read, such as "slots[2].attachments.body", and lengthen it as they go deeper.
    /// </summary>
    private sealed class Reader(string where)
    {
        /// <summary>
        /// Filled by Bones, which also finds parents in it, then read by Slots and AnimationOf.
        /// Names compare ordinally, so "Body" and "body" are two bones.
        /// </summary>
        private readonly Dictionary<string, BoneData> m_Bones = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by Slots; AnimationOf finds the slot of a slot timeline here, and through it the
        /// attachments a key may name.
        /// </summary>
        private readonly Dictionary<string, SlotData> m_Slots = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by Events; the event keys of an animation take their default payload from here.
        /// </summary>
        private readonly Dictionary<string, EventData> m_Events = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write "throw
        /// Fail(...)" inside ?? and ?: expressions and switch arms, and the compiler sees that the
        /// path ends.
        /// </summary>
        private InvalidDataException Fail(string at, string message) => new($"skeleton '{where}': {at}: {message}");

        public SkeletonData Skeleton(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("the file", "must be a JSON object");
            // With required set, Property throws rather than return null, which is why the !
            // holds.
            var bones = Bones(Property(root, "bones", "the file", JsonValueKind.Array, required: true)!.Value);
            // A missing section arrives as null and becomes an empty array, so a skeleton of bones
            // alone is valid.
            var slots = Slots(Property(root, "slots", "the file", JsonValueKind.Array, required: false));
            var events = Events(Property(root, "events", "the file", JsonValueKind.Object, required: false));
            // Animations come last: their timelines need the bone and slot indices, and their
            // event keys the payload defaults.
            var animations = new List<Animation>();
            if (Property(root, "animations", "the file", JsonValueKind.Object, required: false) is { } anims)
                foreach (var (name, value) in Members(anims, "animations"))
                    animations.Add(AnimationOf(name, value, $"animations.{name}"));
            (string?, string)? atlas = root.TryGetProperty("atlas", out var at) && at.ValueKind != JsonValueKind.Null ? AssetRef(at, "atlas") : null;
            return new SkeletonData(bones, slots, events, [.. animations], atlas);
        }

        /// <summary>
        /// Reads the bones in one pass and adds a bone to the table only after looking up its
        /// parent. That makes the file order the proof that parents precede children and that no
        /// cycle exists.
        /// </summary>
        private BoneData[] Bones(JsonElement array)
        {
            var list = new List<BoneData>();
            int i = 0;
            foreach (var b in array.EnumerateArray())
            {
                var at = $"bones[{i}]";
                Object(b, at);
                var name = Text(b, "name", at) ?? throw Fail(at, "a bone needs a \"name\"");
                BoneData? parent = null;
                if (Text(b, "parent", at) is { } p)
                {
                    // For the first bone the table is still empty, so a parent named there fails
                    // here and the first bone is sure to be the root.
                    if (!m_Bones.TryGetValue(p, out parent)) throw Fail(at, $"the parent bone '{p}' is not listed before '{name}'");
                }
                else if (i > 0)
                {
                    // A "parent" of null counts as missing, so it is refused here too for any bone
                    // but the first.
                    throw Fail(at, $"only the first bone is a root; '{name}' needs a \"parent\"");
                }
                // The index equals the bone's place in the returned array, and bone timelines
                // refer to it. Missing values take the neutral number: 0 for position, rotation
                // and length, 1 for scale.
                var bone = new BoneData(i, name, parent)
                {
                    X = Number(b, "x", at, 0),
                    Y = Number(b, "y", at, 0),
                    Rotation = Number(b, "rotation", at, 0),
                    ScaleX = Number(b, "scaleX", at, 1),
                    ScaleY = Number(b, "scaleY", at, 1),
                    Length = Number(b, "length", at, 0),
                };
                // Slots, parents and timelines find bones by name, so a second bone of the same
                // name would be ambiguous.
                if (!m_Bones.TryAdd(name, bone)) throw Fail(at, $"the bone name '{name}' is used twice");
                list.Add(bone);
                i++;
            }
            // An empty array passes the check for the "bones" property but would leave the
            // skeleton without a root.
            if (list.Count == 0) throw Fail("bones", "a skeleton has at least one bone");
            return [.. list];
        }

        /// <summary>
        /// Reads the slots in draw order. The bones are complete by now, so a slot may follow any
        /// of them, whatever the order of the two lists.
        /// </summary>
        private SlotData[] Slots(JsonElement? array)
        {
            var list = new List<SlotData>();
            if (array is null) return [];
            int i = 0;
            foreach (var s in array.Value.EnumerateArray())
            {
                var at = $"slots[{i}]";
                Object(s, at);
                var name = Text(s, "name", at) ?? throw Fail(at, "a slot needs a \"name\"");
                var boneName = Text(s, "bone", at) ?? throw Fail(at, $"the slot '{name}' needs a \"bone\"");
                if (!m_Bones.TryGetValue(boneName, out var bone)) throw Fail(at, $"the slot '{name}' follows the bone '{boneName}', which is not listed");
                // A missing or null "attachment" both give a null name, which shows nothing in the
                // setup pose.
                var slot = new SlotData(i, name, bone) { Color = ColorOf(s, "color", at, Color.white), AttachmentName = Text(s, "attachment", at) };
                // Members yields in file order and Add appends, so the order in the file becomes
                // the display index: the first attachment is 0.
                if (Property(s, "attachments", at, JsonValueKind.Object, required: false) is { } atts)
                    foreach (var (aname, a) in Members(atts, $"{at}.attachments"))
                        slot.Add(Attachment(aname, a, $"{at}.attachments.{aname}"));
                // Must come after the attachments are added, since FindAttachment searches them.
                // It would return null for a misspelt name, and the slot would show nothing
                // without a word.
                if (slot.AttachmentName is { } shown && slot.FindAttachment(shown) is null)
                    throw Fail(at, $"the slot '{name}' shows the attachment '{shown}', which it does not have");
                if (!m_Slots.TryAdd(name, slot)) throw Fail(at, $"the slot name '{name}' is used twice");
                list.Add(slot);
                i++;
            }
            return [.. list];
        }

        /// <summary>
        /// Makes one attachment from its JSON object; the name is the member's key in
        /// "attachments".
        /// </summary>
        private RegionAttachment Attachment(string name, JsonElement a, string at)
        {
            Object(a, at);
            // Without "sprite" the attachment's own name is looked up, with no bundle. An explicit
            // null is not the same as leaving it out: AssetRef refuses it.
            var (bundle, sprite) = a.TryGetProperty("sprite", out var sp) ? AssetRef(sp, $"{at}.sprite") : (null, name);
            var att = new RegionAttachment(name, bundle, sprite)
            {
                X = Number(a, "x", at, 0),
                Y = Number(a, "y", at, 0),
                Rotation = Number(a, "rotation", at, 0),
                ScaleX = Number(a, "scaleX", at, 1),
                ScaleY = Number(a, "scaleY", at, 1),
                Color = ColorOf(a, "color", at, Color.white),
            };
            // Set only when present, so a missing size stays as the attachment made it. Positive
            // cannot supply the default itself, because its fallback of 0 is refused.
            if (a.TryGetProperty("width", out _)) att.Width = Positive(a, "width", at);
            if (a.TryGetProperty("height", out _)) att.Height = Positive(a, "height", at);
            // Comes after placement and size are set: the mesh builder reads the attachment's
            // Offsets as the quad's corners, not these values.
            att.UpdateOffsets();
            return att;
        }

        /// <summary>
        /// Reads the declared events, whose payloads serve as defaults for the keys in animations.
        /// </summary>
        private EventData[] Events(JsonElement? obj)
        {
            if (obj is null) return [];
            var list = new List<EventData>();
            foreach (var (name, e) in Members(obj.Value, "events"))
            {
                var at = $"events.{name}";
                Object(e, at);
                var type = Text(e, "type", at) ?? EventData.FRAME;
                if (type is not (EventData.FRAME or EventData.SOUND)) throw Fail(at, $"the type '{type}' is neither \"frame\" nor \"sound\"");
                var data = new EventData(name) { Int = Integer(e, "int", at, 0), Float = Number(e, "float", at, 0), String = Text(e, "string", at) ?? "", Type = type };
                // Plain assignment is enough here: event names are member keys, and Members has
                // already refused duplicates. Bone and slot names are values inside arrays and
                // need TryAdd.
                m_Events[name] = data;
                list.Add(data);
            }
            return [.. list];
        }

        /// <summary>
        /// Gathers the bone timelines, then the slot timelines, then the event keys, and works out
        /// the duration from them. Names that the skeleton does not declare are errors, not
        /// skipped.
        /// </summary>
        private Animation AnimationOf(string name, JsonElement a, string at)
        {
            Object(a, at);
            var timelines = new List<Timeline>();
            if (Property(a, "bones", at, JsonValueKind.Object, required: false) is { } bones)
                foreach (var (boneName, b) in Members(bones, $"{at}.bones"))
                {
                    var bat = $"{at}.bones.{boneName}";
                    if (!m_Bones.TryGetValue(boneName, out var bone)) throw Fail(bat, $"there is no bone '{boneName}'");
                    Object(b, bat);
                    // Members refuses a repeated key, so a bone has at most one timeline of a
                    // kind.
                    foreach (var (kind, keys) in Members(b, bat))
                    {
                        var kat = $"{bat}.{kind}";
                        // The first lambda writes one key's values into the flat array, the second
                        // builds the timeline from the result. With two values per key, key 3
                        // fills v[6] and v[7]. A missing x or y is neutral: 0 when added, 1 when
                        // multiplied.
                        timelines.Add(kind switch
                        {
                            "rotate" => Keys(keys, kat, 1, (k, i, v) => v[i] = Number(k, "angle", $"{kat}[{i}]", 0), (c, v) => new RotateTimeline(bone.Index, c, v)),
                            "translate" => Keys(keys, kat, 2, (k, i, v) => { v[i * 2] = Number(k, "x", $"{kat}[{i}]", 0); v[i * 2 + 1] = Number(k, "y", $"{kat}[{i}]", 0); },
                                (c, v) => new TranslateTimeline(bone.Index, c, v)),
                            "scale" => Keys(keys, kat, 2, (k, i, v) => { v[i * 2] = Number(k, "x", $"{kat}[{i}]", 1); v[i * 2 + 1] = Number(k, "y", $"{kat}[{i}]", 1); },
                                (c, v) => new ScaleTimeline(bone.Index, c, v)),
                            _ => throw Fail(kat, "a bone timeline is \"rotate\", \"translate\" or \"scale\""),
                        });
                    }
                }
            if (Property(a, "slots", at, JsonValueKind.Object, required: false) is { } slots)
                foreach (var (slotName, s) in Members(slots, $"{at}.slots"))
                {
                    var sat = $"{at}.slots.{slotName}";
                    if (!m_Slots.TryGetValue(slotName, out var slot)) throw Fail(sat, $"there is no slot '{slotName}'");
                    Object(s, sat);
                    foreach (var (kind, keys) in Members(s, sat))
                    {
                        var kat = $"{sat}.{kind}";
                        switch (kind)
                        {
                            case "color":
                                // Four values per key, in the order r, g, b, a: key 2 fills v[8]
                                // to v[11]. A key without "color" is white.
                                timelines.Add(Keys(keys, kat, 4, (k, i, v) =>
                                {
                                    var c = ColorOf(k, "color", $"{kat}[{i}]", Color.white);
                                    (v[i * 4], v[i * 4 + 1], v[i * 4 + 2], v[i * 4 + 3]) = (c.r, c.g, c.b, c.a);
                                }, (c, v) => new ColorTimeline(slot.Index, c, v)));
                                break;
                            case "attachment":
                                // Names do not fit the float array, so they are collected beside
                                // it and the stride is 0. Keys reads the last key before it calls
                                // the second lambda, so the list is complete when it is copied.
                                var names = new List<string?>();
                                timelines.Add(Keys(keys, kat, 0, (k, i, _) =>
                                {
                                    var n = Text(k, "name", $"{kat}[{i}]");
                                    // Null is let through, as it hides the slot's attachment; an
                                    // unknown name is an error.
                                    if (n is not null && slot.FindAttachment(n) is null) throw Fail($"{kat}[{i}]", $"the slot '{slotName}' has no attachment '{n}'");
                                    // Adds one entry per key, null included, so that names stay in
                                    // step with the key times.
                                    names.Add(n);
                                }, (c, _) => new AttachmentTimeline(slot.Index, c, [.. names]), stepped: true));
                                break;
                            default:
                                throw Fail(kat, "a slot timeline is \"color\" or \"attachment\"");
                        }
                    }
                }
            // Event keys carry no curve or values to blend, so they are read here rather than
            // through Keys.
            var events = new List<Event>();
            if (Property(a, "events", at, JsonValueKind.Array, required: false) is { } evs)
            {
                int i = 0;
                float last = 0;
                foreach (var e in evs.EnumerateArray())
                {
                    var eat = $"{at}.events[{i++}]";
                    Object(e, eat);
                    var en = Text(e, "name", eat) ?? throw Fail(eat, "an event key needs a \"name\"");
                    if (!m_Events.TryGetValue(en, out var data)) throw Fail(eat, $"the event '{en}' is not listed in \"events\"");
                    // Equal times are allowed, so two events may fire at 0.25; a key earlier than
                    // the one before it is refused.
                    float time = Time(e, eat, last);
                    last = time;
                    // A value left out comes from the declared event: with "int" 3 there, a key
                    // without "int" gives 3, while a key with 0 gives 0. A null "string" also
                    // falls back, but a null number is refused.
                    events.Add(new Event(data, time, Integer(e, "int", eat, data.Int), Number(e, "float", eat, data.Float), Text(e, "string", eat) ?? data.String));
                }
            }
            // The latest end wins: timelines up to 0.5 and an event at 0.75 give 0.75. An
            // animation with neither lasts 0.
            float duration = 0;
            foreach (var t in timelines) duration = Math.Max(duration, t.Duration);
            foreach (var e in events) duration = Math.Max(duration, e.Time);
            return new Animation(name, [.. timelines], [.. events], duration);
        }

        /// <summary>Reads the keys of one timeline: their times, curves and <paramref name="stride"/> values each.</summary>
        private Timeline Keys(JsonElement keys, string at, int stride, Action<JsonElement, int, float[]> readValues, Func<KeyCurves, float[], Timeline> make, bool stepped = false)
        {
            if (keys.ValueKind != JsonValueKind.Array) throw Fail(at, "the keys of a timeline are an array");
            int n = keys.GetArrayLength();
            // Refused so that a timeline has a first and a last key to work from.
            if (n == 0) throw Fail(at, "a timeline has at least one key");
            var times = new float[n];
            var types = new CurveType[n];
            // Made at the first bezier key, so it stays null for a timeline without one. Entries
            // of keys with another curve stay null as well.
            float[][]? bezier = null;
            // One flat array in which key i owns the values from i * stride on; three translate
            // keys make six floats.
            var values = new float[n * stride];
            int i = 0;
            float last = 0;
            foreach (var k in keys.EnumerateArray())
            {
                var kat = $"{at}[{i}]";
                Object(k, kat);
                // Passes the time before this one as the lower bound, so 0, 0.5, 0.5 is accepted
                // and 0.5, 0.25 is not.
                times[i] = last = Time(k, kat, last);
                // A stepped timeline keeps this type for its keys, since the "curve" member is not
                // looked at for it.
                types[i] = stepped ? CurveType.Stepped : CurveType.Linear;
                if (!stepped && k.TryGetProperty("curve", out var curve))
                {
                    if (curve.ValueKind == JsonValueKind.String)
                    {
                        types[i] = curve.GetString() switch
                        {
                            "linear" => CurveType.Linear,
                            "stepped" => CurveType.Stepped,
                            var other => throw Fail(kat, $"the curve '{other}' is not \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]"),
                        };
                    }
                    else
                    {
                        // Anything but a text ends up here, so a null "curve" is refused as not
                        // being four numbers.
                        var c = Floats(curve, 4, $"{kat}.curve");
                        // With both x values in 0..1 the curve never runs back in time, so a
                        // moment has one value. The y values are not limited and may overshoot the
                        // keys.
                        if (c[0] < 0 || c[0] > 1 || c[2] < 0 || c[2] > 1) throw Fail(kat, "a bezier curve's x control values lie in 0..1");
                        bezier ??= new float[n][];
                        bezier[i] = c;
                        types[i] = CurveType.Bezier;
                    }
                }
                readValues(k, i, values);
                i++;
            }
            // Called once the loop has filled the arrays; the maker knows the timeline type and
            // the bone or slot index.
            return make(new KeyCurves(times, types, bezier), values);
        }

        /// <summary>
        /// Reads a key's time in seconds, with 0 when it is missing. So only keys at the start can
        /// leave it out: after a key at 0.5 it would count as 0 and be out of order.
        /// </summary>
        private float Time(JsonElement key, string at, float notBefore)
        {
            float t = Number(key, "time", at, 0);
            // Checked before the order, because a negative first key would otherwise be reported
            // as coming after 0. The invariant culture keeps the decimal point in the message on
            // any machine.
            if (t < 0) throw Fail(at, $"the time {t.ToString(CultureInfo.InvariantCulture)} is negative");
            if (t < notBefore) throw Fail(at, $"keys are in time order, but {t.ToString(CultureInfo.InvariantCulture)} comes after {notBefore.ToString(CultureInfo.InvariantCulture)}");
            return t;
        }

        /// <summary>
        /// Accepts two forms: "hero" gives no bundle and the name "hero", while an object with
        /// "$asset" can add a bundle. An empty name matches neither form and falls to the throw at
        /// the end.
        /// </summary>
        private (string? bundle, string name) AssetRef(JsonElement e, string at)
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s) return (null, s);
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } name)
            {
                string? bundle = null;
                if (e.TryGetProperty("bundle", out var b))
                {
                    // Here null is refused rather than taken as missing; leave "bundle" out
                    // instead.
                    if (b.ValueKind != JsonValueKind.String) throw Fail(at, "\"bundle\" is a text");
                    bundle = b.GetString();
                }
                // An empty bundle name is turned into null, so callers have one value to test for
                // "no bundle".
                return (string.IsNullOrEmpty(bundle) ? null : bundle, name);
            }
            throw Fail(at, "an asset is named by a text or {\"$asset\": name, \"bundle\": bundle}");
        }

        /// <summary>
        /// Needed before members are looked up, because TryGetProperty on anything but an object
        /// throws an InvalidOperationException that names neither file nor place.
        /// </summary>
        private void Object(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "must be a JSON object");
        }

        /// <summary>
        /// Finds an array or object member. Null in the file counts as missing, which gives null
        /// or, if required, an error.
        /// </summary>
        private JsonElement? Property(JsonElement e, string name, string at, JsonValueKind kind, bool required)
        {
            if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                return required ? throw Fail(at, $"\"{name}\" is missing") : null;
            // The message knows two kinds only, array and object, which are the ones callers ask
            // for; another kind needs its own wording.
            if (v.ValueKind != kind) throw Fail(at, $"\"{name}\" must be a JSON {(kind == JsonValueKind.Array ? "array" : "object")}");
            return v;
        }

        /// <summary>
        /// Yields the members of an object whose keys are names, in file order. It runs lazily, so
        /// a duplicate is reported when the loop reaches it, after the members before it were
        /// handled.
        /// </summary>
        private IEnumerable<(string name, JsonElement value)> Members(JsonElement obj, string at)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                // JsonDocument keeps repeated keys without complaint, so the check has to be made
                // here.
                if (!seen.Add(p.Name)) throw Fail(at, $"'{p.Name}' is listed twice");
                yield return (p.Name, p.Value);
            }
        }

        /// <summary>
        /// Gives null both for a missing member and for a JSON null; callers add their default or
        /// error with ??.
        /// </summary>
        private string? Text(JsonElement e, string name, string at)
        {
            if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail(at, $"\"{name}\" must be a text");
            return v.GetString();
        }

        /// <summary>
        /// The fallback applies only when the member is missing; a JSON null is an error, unlike in
        /// Text.
        /// </summary>
        private float Number(JsonElement e, string name, string at, float fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            // A number too large for a float, such as 1e39, can be read as infinity, so being
            // finite is tested separately.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
                throw Fail(at, $"\"{name}\" must be a finite number");
            return f;
        }

        private float Positive(JsonElement e, string name, string at)
        {
            // The fallback of 0 fails the next test, so a missing member is refused like a zero or
            // negative one.
            float f = Number(e, name, at, 0);
            return f > 0 ? f : throw Fail(at, $"\"{name}\" must be positive");
        }

        private int Integer(JsonElement e, string name, string at, int fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            // TryGetInt32 turns down fractions and overflow: 1.5 and 2147483648 both fail.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fail(at, $"\"{name}\" must be a 32-bit whole number");
            return i;
        }

        private float[] Floats(JsonElement e, int count, string at)
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Fail(at, $"expected {count} numbers");
            var r = new float[count];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                // Parses straight into the result; a bad element throws, so a half-filled array
                // never leaves the method.
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out r[i]) || !float.IsFinite(r[i])) throw Fail(at, "expected finite numbers");
                i++;
            }
            return r;
        }

        /// <summary>
        /// Reads a colour text, with the fallback for a missing or null member.
        /// </summary>
        private Color ColorOf(JsonElement e, string name, string at, Color fallback)
        {
            var s = Text(e, name, at);
            if (s is null) return fallback;
            // The digit count is tested besides the parse, so the format stays at six or eight
            // digits whatever else the parser takes: "#f00" is refused.
            return Color.TryParseHtml(s, out var c) && s.TrimStart('#').Length is 6 or 8 ? c : throw Fail(at, $"\"{name}\": '{s}' is not \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
    }
}
