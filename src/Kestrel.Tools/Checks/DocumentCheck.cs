/*
 * Checks one scene or template document against the loaded component types and the asset
 * catalogue, adding faults to a list the caller shares between documents. Run parses the file and
 * hands it to Check, which walks the object tree twice: CollectIds gathers ids and component
 * types, then CheckNode validates the contents. Transforms and components pass their settings to
 * CheckSetting, which finds the .NET type of a setting and lets CheckValue compare the JSON with
 * it, recursing into arrays and structs. References end in CheckReference, which relies on the ids
 * of the first walk. A fault is recorded and the walk goes on, so one run can report many.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Tools.Checks;

/// <summary>
/// Checks a scene file or a template as the engine will read it, and reports every fault with its line:
/// unknown keys of objects and components, component and transform types no loaded assembly has, fields
/// and properties a component does not have, values of the wrong shape, "$ref" ids the document does not
/// define, "$builtin" names the engine does not provide, and "$asset" names no bundle of the tree offers.
/// </summary>
public sealed class DocumentCheck
{
    /// <summary>
    /// These lists serve both as the accepted keys and as the candidates for "did you mean"
    /// suggestions, so a key the engine starts to read must be added here too.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "id", "active", "layer", "tag", "transform", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "id", "enabled", "fields"];
    private static readonly string[] TransformKeys = ["type", "position", "rotation", "quaternion", "scale"];

    private readonly string m_File;
    /// <summary>
    /// The bundle meant by an "$asset" that names none; null for a document outside the bundles.
    /// </summary>
    private readonly string? m_OwnBundle;
    private readonly AssetCatalogue m_Assets;
    private readonly List<BuildProblem> m_Problems;
    private readonly Dictionary<string, int> m_ObjectIds = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is null when the component's type name is missing or did not resolve; the id is
    /// still kept so that references to it are not reported as missing.
    /// </summary>
    private readonly Dictionary<string, (int line, Type? type)> m_ComponentIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Has an entry for exactly the ids in m_ObjectIds, since CollectIds fills both together;
    /// CheckReference indexes it on that ground.
    /// </summary>
    private readonly Dictionary<string, List<Type>> m_ObjectComponents = new(StringComparer.Ordinal);

    /// <summary>
    /// The id maps are not cleared, so an instance serves a single document; Run makes a new one
    /// per call.
    /// </summary>
    private DocumentCheck(string file, string? ownBundle, AssetCatalogue assets, List<BuildProblem> problems)
    {
        m_File = file;
        m_OwnBundle = ownBundle;
        m_Assets = assets;
        m_Problems = problems;
    }

    /// <summary>Checks one document; <paramref name="ownBundle"/> is the bundle it is in (null for the tree's Scenes/).</summary>
    public static void Run(string file, string? ownBundle, AssetCatalogue assets, List<BuildProblem> problems)
    {
        LocatedJson doc;
        try
        {
            doc = LocatedJson.Parse(File.ReadAllBytes(file));
        }
        catch (JsonException e)
        {
            // Broken JSON becomes one problem for this file and ends its check, so the caller can
            // go on to other documents. Failures to read the file are not caught here.
            problems.Add(new BuildProblem(file, LocatedJson.LineOf(e), "not valid JSON: " + e.Message));
            return;
        }
        new DocumentCheck(file, ownBundle, assets, problems).Check(doc);
    }

    private void Problem(int line, string message) => m_Problems.Add(new BuildProblem(m_File, line, message));

    private void Check(LocatedJson doc)
    {
        // Without the "objects" array there is nothing to walk, so this one fault ends the check.
        if (doc.Kind != JsonValueKind.Object || doc["objects"] is not { Kind: JsonValueKind.Array } objects)
        {
            Problem(doc.Line, "a scene or template is an object with an \"objects\" array");
            return;
        }
        // Ids first: a reference may point anywhere in the document.
        foreach (var node in objects.Items) CollectIds(node);
        foreach (var node in objects.Items) CheckNode(node);
    }

    /// <summary>
    /// Records ids and types over the whole subtree. Apart from ids used twice it stays silent
    /// about faults: CheckNode visits the same nodes later and reports wrong shapes and unknown
    /// types, which would otherwise show up twice.
    /// </summary>
    private void CollectIds(LocatedJson node)
    {
        if (node.Kind != JsonValueKind.Object) return;
        var types = new List<Type>();
        // An object has a transform even if the document gives none, so the list starts with the
        // declared type or, failing that, plain Transform. A reference that takes a Transform can
        // then be met by any object.
        if (node["transform"]?["type"] is { Kind: JsonValueKind.String } tt && Resolve(tt.Text!) is { } transform) types.Add(transform);
        else types.Add(typeof(Transform));
        foreach (var c in node["components"]?.Items ?? [])
        {
            var type = c["type"] is { Kind: JsonValueKind.String } t ? Resolve(t.Text!) : null;
            if (type is not null) types.Add(type);
            // TryAdd keeps the first holder of an id, so the message can name its line and later
            // references are judged against the first component.
            if (c["id"] is { } cid && IdText(cid) is { } cidText && !m_ComponentIds.TryAdd(cidText, (cid.Line, type)))
                Problem(cid.Line, $"the component id '{cidText}' is used twice (first on line {m_ComponentIds[cidText].line})");
        }
        if (node["id"] is { } id && IdText(id) is { } idText)
        {
            // On a repeated id the component types of the first object stay in place.
            if (!m_ObjectIds.TryAdd(idText, id.Line)) Problem(id.Line, $"the id '{idText}' is used twice (first on line {m_ObjectIds[idText]})");
            else m_ObjectComponents[idText] = types;
        }
        foreach (var child in node["children"]?.Items ?? []) CollectIds(child);
    }

    /// <summary>
    /// Texts and numbers both serve as ids and are looked up by their Text in the same maps. Other
    /// kinds give null, which CollectIds skips and CheckReference reports when it stands in a
    /// "$ref".
    /// </summary>
    private static string? IdText(LocatedJson id) => id.Kind switch
    {
        JsonValueKind.String => id.Text,
        JsonValueKind.Number => id.Text,
        _ => null,
    };

    private void CheckNode(LocatedJson node)
    {
        if (node.Kind != JsonValueKind.Object)
        {
            Problem(node.Line, $"an object of the tree must be a JSON object, not {node.Describe()}");
            return;
        }
        CheckKeys(node, NodeKeys, "an object");
        Expect(node["name"], JsonValueKind.String, "\"name\"");
        ExpectBoolean(node["active"], "\"active\"");
        // A missing layer is accepted; 31 is the highest that passes, while 32, -1 and 1.5 are
        // reported.
        if (node["layer"] is { } layer && !(layer.Kind == JsonValueKind.Number && layer.IsInteger && layer.Number is >= 0 and < 32))
            Problem(layer.Line, "\"layer\" is a whole number from 0 to 31");
        Expect(node["tag"], JsonValueKind.String, "\"tag\"");
        if (node["transform"] is { } transform) CheckTransform(transform);
        if (node["components"] is { } comps)
        {
            if (comps.Kind != JsonValueKind.Array) Problem(comps.Line, "\"components\" is an array");
            else foreach (var c in comps.Items) CheckComponent(c);
        }
        if (node["children"] is { } children)
        {
            if (children.Kind != JsonValueKind.Array) Problem(children.Line, "\"children\" is an array");
            else foreach (var child in children.Items) CheckNode(child);
        }
    }

    private void CheckTransform(LocatedJson transform)
    {
        if (transform.Kind != JsonValueKind.Object)
        {
            Problem(transform.Line, "\"transform\" is an object");
            return;
        }
        // Stays plain Transform if the type is missing or wrong, so the remaining members are
        // still checked against something sensible.
        var type = typeof(Transform);
        if (transform["type"] is { } t)
        {
            if (t.Kind != JsonValueKind.String) Problem(t.Line, "a transform's \"type\" is a type name such as \"RectTransform\"");
            else if (ResolveReported(t.Text!, t.Line) is { } resolved)
            {
                if (!typeof(Transform).IsAssignableFrom(resolved)) Problem(t.Line, $"'{t.Text}' is not a transform type (Transform or RectTransform)");
                else type = resolved;
            }
        }
        // The type was settled above because members may come in any order, and a setting written
        // before "type" must be judged by the same type as one after it.
        foreach (var (name, line, value) in transform.Members)
        {
            switch (name)
            {
                case "type": break;
                // A "rotation" takes three numbers like a position, whereas "quaternion" takes
                // four.
                case "position" or "rotation" or "scale": CheckValue(value, typeof(Vector3), name); break;
                case "quaternion": CheckValue(value, typeof(Quaternion), name); break;
                // Other names must be settings of the resolved type. TransformKeys is passed along
                // just to widen the suggestions, so a misspelt "positon" can be answered with
                // "position".
                default: CheckSetting(type, name, line, value, TransformKeys); break;
            }
        }
    }

    private void CheckComponent(LocatedJson c)
    {
        if (c.Kind != JsonValueKind.Object)
        {
            Problem(c.Line, $"a component is an object with a \"type\", not {c.Describe()}");
            return;
        }
        CheckKeys(c, ComponentKeys, "a component");
        ExpectBoolean(c["enabled"], "\"enabled\"");
        if (c["type"] is not { Kind: JsonValueKind.String } typeName)
        {
            Problem(c.Line, "a component needs a \"type\" (its class name, such as \"Image\")");
            return;
        }
        var type = ResolveReported(typeName.Text!, typeName.Line);
        // With no type there is no way to judge the fields, and the unknown name has been reported
        // already.
        if (type is null) return;
        // Fields are optional: a component without them passes with its defaults.
        if (c["fields"] is not { } fields) return;
        if (fields.Kind != JsonValueKind.Object)
        {
            Problem(fields.Line, "\"fields\" is an object of setting names and values");
            return;
        }
        foreach (var (name, line, value) in fields.Members) CheckSetting(type, name, line, value, []);
    }

    /// <summary>A setting is a serialized field, else a public settable property (as the engine looks them up).</summary>
    private void CheckSetting(Type type, string name, int line, LocatedJson value, string[] extraKeys)
    {
        // Fields win over properties of the same name, so the value is checked against the field's
        // type.
        var field = SerializedFields.Find(type, name);
        if (field is not null)
        {
            CheckValue(value, field.FieldType, name);
            return;
        }
        var prop = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        // Properties without a setter cannot be set from a file, and indexers need an argument the
        // document has no way to give.
        if (prop is not null && prop.CanWrite && prop.GetIndexParameters().Length == 0)
        {
            CheckValue(value, prop.PropertyType, name);
            return;
        }
        // Gathers candidates by the same conditions as the lookups above, so a suggested name is
        // one that would have been accepted.
        var known = SerializedFields.Of(type).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0).Select(p => p.Name))
            .Concat(extraKeys);
        var nearest = CommandLineErrors.Nearest(name, known);
        Problem(line, $"{type.Name} has no setting named '{name}'{(nearest is null ? "" : $"; did you mean '{nearest}'?")}");
    }

    /// <summary>
    /// The order of cases matters: nullable types are unwrapped first, and bool must come before
    /// the primitives, which would otherwise ask for a number. "where" is the path shown in
    /// messages and grows with nesting, as in "points[2]".
    /// </summary>
    private void CheckValue(LocatedJson json, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // Null is fine for a nullable type; anything else is checked as the type inside it.
            if (json.Kind != JsonValueKind.Null) CheckValue(json, underlying, where);
            return;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            CheckReference(json, type, where);
            return;
        }
        if (type == typeof(string))
        {
            // Null is accepted for a text, unlike for numbers and booleans.
            if (json.Kind is not (JsonValueKind.String or JsonValueKind.Null)) Problem(json.Line, $"'{where}' is a text, not {json.Describe()}");
            return;
        }
        if (type == typeof(bool))
        {
            ExpectBoolean(json, $"'{where}'");
            return;
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Fractions pass for float, double and decimal; for an int, 2.5 is reported.
            bool integral = type != typeof(float) && type != typeof(double) && type != typeof(decimal);
            if (json.Kind != JsonValueKind.Number) Problem(json.Line, $"'{where}' is a number, not {json.Describe()}");
            else if (integral && !json.IsInteger) Problem(json.Line, $"'{where}' is a whole number, not {json.Text}");
            return;
        }
        if (type.IsEnum)
        {
            CheckEnum(json, type, where);
            return;
        }
        if (type == typeof(LayerMask))
        {
            // A number passes directly as the mask. Anything else goes through the int check,
            // which produces the "is a number" message.
            if (json.Kind != JsonValueKind.Number) CheckValue(json, typeof(int), where);
            return;
        }
        if (type == typeof(Vector2)) { Numbers(json, 2, 0, where); return; }
        if (type == typeof(Vector3)) { Numbers(json, 3, 0, where); return; }
        if (type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect)) { Numbers(json, 4, 0, where); return; }
        // A colour is an HTML text or 3 to 4 numbers, the fourth being optional.
        if (type == typeof(Color) || type == typeof(Color32))
        {
            if (json.Kind == JsonValueKind.String)
            {
                if (!Color.TryParseHtml(json.Text!, out _)) Problem(json.Line, $"'{json.Text}' is not a colour (write \"#rrggbb\" or \"#rrggbbaa\")");
            }
            else Numbers(json, 3, 1, where);
            return;
        }
        // Arrays and List<T> are treated alike through their element type; null means the type is
        // neither.
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null)
        {
            // Elements are checked one by one under an indexed name, so a fault in the third is
            // reported for "[2]" with its own line.
            if (json.Kind != JsonValueKind.Array) Problem(json.Line, $"'{where}' is an array, not {json.Describe()}");
            else for (int i = 0; i < json.Items.Count; i++) CheckValue(json.Items[i], element, $"{where}[{i}]");
            return;
        }
        if (SerializedFields.IsSerializableValueType(type))
        {
            if (json.Kind != JsonValueKind.Object)
            {
                Problem(json.Line, $"'{where}' is an object of {type.Name}'s fields, not {json.Describe()}");
                return;
            }
            // A struct's members follow the rules of component settings, so nested structs, arrays
            // and references are checked to full depth.
            foreach (var (name, line, value) in json.Members) CheckSetting(type, name, line, value, []);
            return;
        }
        Problem(json.Line, $"'{where}' (a {type.Name}) cannot be set from a file");
    }

    private void CheckEnum(LocatedJson json, Type type, string where)
    {
        // A number is taken as the raw enum value and is not compared with the defined members.
        if (json.Kind == JsonValueKind.Number) return;
        if (json.Kind != JsonValueKind.String)
        {
            Problem(json.Line, $"'{where}' is one of {string.Join(", ", Enum.GetNames(type))}, not {json.Describe()}");
            return;
        }
        // Flags may be combined with "|" or ",": "A | B" is split, trimmed and checked as "A" and
        // "B". Names are case-sensitive, and an empty text yields one empty part, which is
        // reported.
        foreach (var part in json.Text!.Split('|', ',').Select(p => p.Trim()))
        {
            if (Enum.GetNames(type).Contains(part, StringComparer.Ordinal)) continue;
            var nearest = CommandLineErrors.Nearest(part, Enum.GetNames(type));
            Problem(json.Line, $"'{part}' is not a {(type.IsNested ? type.DeclaringType!.Name + "." : "")}{type.Name} (one of {string.Join(", ", Enum.GetNames(type))}){(nearest is null ? "" : $"; did you mean '{nearest}'?")}");
        }
    }

    /// <summary>
    /// Accepts an array of count to count + extra numbers: 3 and 0 means exactly three, 3 and 1
    /// means three or four. The object form is checked member by member, so {"x": 1} passes without
    /// the other axes.
    /// </summary>
    private void Numbers(LocatedJson json, int count, int extra, string where)
    {
        if (json.Kind == JsonValueKind.Object)
        {
            foreach (var (name, line, value) in json.Members)
            {
                if (name is not ("x" or "y" or "z" or "w")) Problem(line, $"'{where}' takes x, y, z and w, not '{name}'");
                else if (value.Kind != JsonValueKind.Number) Problem(value.Line, $"'{where}.{name}' is a number, not {value.Describe()}");
            }
            return;
        }
        if (json.Kind != JsonValueKind.Array || json.Items.Count < count || json.Items.Count > count + extra || json.Items.Any(i => i.Kind != JsonValueKind.Number))
            Problem(json.Line, $"'{where}' is {(extra == 0 ? count.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{count} or {count + extra}")} numbers in an array, not {json.Describe()}");
    }

    /// <summary>
    /// The keys are tried in the order "$ref", "$builtin", "$asset", and the first one present
    /// decides; the others are then not looked at. Null means no reference and passes.
    /// </summary>
    private void CheckReference(LocatedJson json, Type type, string where)
    {
        if (json.Kind == JsonValueKind.Null) return;
        if (json.Kind != JsonValueKind.Object)
        {
            Problem(json.Line, $"'{where}' is a reference: {{\"$ref\": id}}, {{\"$asset\": name}} or {{\"$builtin\": name}}, not {json.Describe()}");
            return;
        }
        if (json["$ref"] is { } reference)
        {
            // With a "component" key the id must belong to an object, and the named type must fit
            // the setting. Without it, component ids are tried before object ids. An object fits a
            // setting of a Component type if one of its collected types, transform included, can
            // be assigned to it.
            var id = IdText(reference);
            if (id is null) Problem(reference.Line, "\"$ref\" is the id (a text or a number) of an object or component of this document");
            else if (json["component"] is { } component)
            {
                if (component.Kind != JsonValueKind.String) Problem(component.Line, "\"component\" is a component type name");
                else if (ResolveReported(component.Text!, component.Line) is { } ct && !type.IsAssignableFrom(ct))
                    Problem(component.Line, $"'{where}' takes a {type.Name}, and a {ct.Name} is not one");
                if (!m_ObjectIds.ContainsKey(id)) Problem(reference.Line, MissingId(id));
            }
            else if (m_ComponentIds.TryGetValue(id, out var comp))
            {
                // A component whose type did not resolve is let through here, since there is
                // nothing to compare.
                if (comp.type is not null && !type.IsAssignableFrom(comp.type))
                    Problem(reference.Line, $"'{where}' takes a {type.Name}, and the component '{id}' is a {comp.type.Name}");
            }
            else if (!m_ObjectIds.ContainsKey(id)) Problem(reference.Line, MissingId(id));
            else if (typeof(Component).IsAssignableFrom(type) && !m_ObjectComponents[id].Any(type.IsAssignableFrom))
                Problem(reference.Line, $"'{where}' takes a {type.Name}, and the object '{id}' has none");
            return;
        }
        if (json["$builtin"] is { } builtin)
        {
            // The built-in is really looked up, because its runtime type decides whether it fits
            // the setting.
            if (builtin.Kind != JsonValueKind.String || BuiltinAssets.Find(builtin.Text!) is not { } found)
                Problem(builtin.Line, $"there is no built-in asset {builtin.Describe()} (there are {string.Join(", ", BuiltinAssets.Names)})");
            else if (!type.IsInstanceOfType(found))
                Problem(builtin.Line, $"the built-in '{builtin.Text}' is a {found.GetType().Name}, and '{where}' takes a {type.Name}");
            return;
        }
        if (json["$asset"] is { } asset)
        {
            var bundle = json["bundle"];
            if (asset.Kind != JsonValueKind.String)
            {
                Problem(asset.Line, "\"$asset\" is the name of an asset");
                return;
            }
            if (bundle is not null && bundle.Kind != JsonValueKind.String)
            {
                Problem(bundle.Line, "\"bundle\" is a bundle name such as \"ui/common\"");
                return;
            }
            // An explicit bundle wins over the document's own.
            var target = bundle?.Text ?? m_OwnBundle;
            if (target is null) return; // a scene outside the bundles names its bundle to be checked
            if (!m_Assets.HasBundle(target))
            {
                // The catalogue's bundle names come from lower-cased folders, so the name is
                // lowered before the nearest is sought; otherwise a difference in case would count
                // as a misspelling.
                var nearest = CommandLineErrors.Nearest(target.ToLowerInvariant(), m_Assets.Bundles);
                // Points at the "bundle" value if there is one, else at the asset, whose bundle
                // was implied.
                Problem((bundle ?? asset).Line, $"there is no bundle '{target}' in Bundles/{(nearest is null ? "" : $"; did you mean '{nearest}'?")}");
            }
            else if (!m_Assets.Has(target, asset.Text!))
            {
                var nearest = CommandLineErrors.Nearest(asset.Text!, m_Assets.NamesIn(target));
                Problem(asset.Line, $"the bundle '{target.ToLowerInvariant()}' has no asset '{asset.Text}'{(nearest is null ? "" : $"; did you mean '{nearest}'?")}");
            }
            return;
        }
        // Reached by an object that has none of the three keys.
        Problem(json.Line, $"'{where}' is a reference: {{\"$ref\": id}}, {{\"$asset\": name}} or {{\"$builtin\": name}}");
    }

    private string MissingId(string id)
    {
        // Draws on object and component ids alike, which is complete because CollectIds ran over
        // the whole document first.
        var nearest = CommandLineErrors.Nearest(id, m_ObjectIds.Keys.Concat(m_ComponentIds.Keys));
        return $"no object or component of this document has the id '{id}'{(nearest is null ? "" : $"; did you mean '{nearest}'?")}";
    }

    private void CheckKeys(LocatedJson node, string[] known, string what)
    {
        foreach (var (name, line, _) in node.Members)
        {
            if (known.Contains(name)) continue;
            var nearest = CommandLineErrors.Nearest(name, known);
            Problem(line, $"{what} has no key '{name}' (it takes {string.Join(", ", known)}){(nearest is null ? "" : $"; did you mean '{nearest}'?")}");
        }
    }

    private void Expect(LocatedJson? value, JsonValueKind kind, string what)
    {
        // A missing value passes, as the keys checked here are optional. The message says "a text"
        // whatever the kind, which fits the present callers because they pass String.
        if (value is not null && value.Kind != kind) Problem(value.Line, $"{what} is a text, not {value.Describe()}");
    }

    private void ExpectBoolean(LocatedJson? value, string what)
    {
        // JSON has separate kinds for true and false, so Expect with its single kind cannot do
        // this check.
        if (value is not null && value.Kind is not (JsonValueKind.True or JsonValueKind.False)) Problem(value.Line, $"{what} is true or false, not {value.Describe()}");
    }

    /// <summary>
    /// The silent lookup for the first walk: unknown names, abstract types and names that
    /// ComponentFactory rejects by throwing give null. ResolveReported is the counterpart that
    /// records a problem.
    /// </summary>
    private static Type? Resolve(string name)
    {
        try
        {
            var t = ComponentFactory.Resolve(name);
            return t is not null && !t.IsAbstract ? t : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private Type? ResolveReported(string name, int line)
    {
        try
        {
            var t = ComponentFactory.Resolve(name);
            if (t is null)
            {
                Problem(line, $"unknown component type '{name}'{(NearestType(name) is { } n ? $"; did you mean '{n}'?" : "")}");
                return null;
            }
            return t;
        }
        catch (InvalidOperationException e)
        {
            // The factory's own message explains why the name could not be resolved, so it is
            // passed on as the problem.
            Problem(line, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Filled at the first unknown type name and kept for the process, so types from assemblies
    /// loaded later are not suggested.
    /// </summary>
    private static string[]? s_ComponentNames;

    private static string? NearestType(string name)
    {
        // An assembly with unloadable types still contributes the rest: the exception carries an
        // array with null in place of the failed ones, and OfType drops those.
        s_ComponentNames ??= [.. AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic)
            .SelectMany(a => { try { return a.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); } })
            .Where(t => !t.IsAbstract && typeof(Component).IsAssignableFrom(t)).Select(t => t.Name).Distinct()];
        return CommandLineErrors.Nearest(name, s_ComponentNames);
    }
}
