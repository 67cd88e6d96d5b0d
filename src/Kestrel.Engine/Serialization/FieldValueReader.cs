/*
 * Turns parsed JSON into values of the types that reflection finds on a target object. ApplyFields
 * walks the named settings and calls Read for each; Read wraps ReadValue, which picks a conversion
 * by the wanted type and calls itself for nullable, array and list contents. Nested serializable
 * values go back through ApplyFields, so the two recurse into each other. The where path grows on
 * the way down, as in "a.b[2]", and ends up in the SceneFormatException that reports bad input.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kestrel.Engine.Serialization;

/// <summary>
/// Converts the JSON value of a setting in a scene file or template to the setting's type.
/// References are {"$ref": id} (an object, or with "component": type, one of its components) and
/// {"$asset": name, "bundle": bundle} (an asset, through <see cref="IAssetReferenceResolver"/>) and
/// {"$builtin": name} (an asset the engine provides, <see cref="BuiltinAssets"/>).
/// </summary>
internal sealed class FieldValueReader(Func<string, string?, Type, EngineObject?> resolveReference, IAssetReferenceResolver? assets, string documentName)
{
    public object? Read(JsonElement json, Type type, string where)
    {
        try
        {
            return ReadValue(json, type, where);
        }
        catch (SceneFormatException)
        {
            // Already carries the document name and the innermost path, so it passes through
            // unchanged instead of being wrapped again with an outer path.
            throw;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or JsonException or ArgumentException)
        {
            // Failures of the JSON getters, Enum.Parse and the like know nothing of the document.
            // The path added here is the one given to Read, so a wrong element type in an array is
            // reported at the array's setting, without its index.
            throw new SceneFormatException($"{documentName}: {where}: {e.Message}");
        }
    }

    private object? ReadValue(JsonElement json, Type type, string where)
    {
        // A nullable type takes JSON null as null and otherwise reads as its underlying type, so
        // the cases below never meet Nullable itself.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return json.ValueKind == JsonValueKind.Null ? null : ReadValue(json, underlying, where);

        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(json, type, where);
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.Null ? null : json.GetString();
        if (type == typeof(bool)) return json.GetBoolean();
        // The number getters do not coerce: 1.5 for an int or 300 for a byte throws
        // FormatException, and the string "5" throws InvalidOperationException. Read reports both
        // as SceneFormatException.
        if (type == typeof(int)) return json.GetInt32();
        if (type == typeof(long)) return json.GetInt64();
        if (type == typeof(uint)) return json.GetUInt32();
        if (type == typeof(ulong)) return json.GetUInt64();
        if (type == typeof(short)) return json.GetInt16();
        if (type == typeof(ushort)) return json.GetUInt16();
        if (type == typeof(byte)) return json.GetByte();
        if (type == typeof(sbyte)) return json.GetSByte();
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(double)) return json.GetDouble();
        if (type.IsEnum) return ReadEnum(json, type);
        if (type == typeof(Vector2)) { var f = Floats(json, 2, where); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(json, 3, where); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(json, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(json, 4, where); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(json, 4, where); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            var c = ReadColor(json, where);
            // The cast to object makes the conditional box each result as its own type, which the
            // reflection setter needs.
            return type == typeof(Color) ? c : (object)c.ToColor32();
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            // The elements are converted first, as their count sets the array's length. Nested
            // arrays work by recursion: [[1],[2,3]] fills an int[][], with the 3 at path "[1][1]".
            var items = Items(json, where).Select((e, i) => ReadValue(e, elem, $"{where}[{i}]")).ToArray();
            var arr = Array.CreateInstance(elem, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList, which unboxes each value on Add.
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var e in Items(json, where)) list.Add(ReadValue(e, elem, $"{where}[{i++}]"));
            return list;
        }
        if (SerializedFields.IsSerializableValueType(type) && json.ValueKind == JsonValueKind.Object)
        {
            var obj = Activator.CreateInstance(type, nonPublic: true)
                ?? throw new SceneFormatException($"{documentName}: {where}: {type.Name} cannot be created.");
            // For a struct, obj is a box, and the reflection setters write into that same box;
            // unboxing it before this call would leave the settings on a copy.
            ApplyFields(obj, json, where);
            return obj;
        }
        throw new SceneFormatException($"{documentName}: {where}: a setting of type {type.Name} cannot be read from a file.");
    }

    /// <summary>Sets the named settings of <paramref name="target"/>: serialized fields, then public settable properties.</summary>
    public void ApplyFields(object target, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException($"{documentName}: {where}: \"fields\" must be an object.");
        var type = target.GetType();
        // Entries are applied in document order, so a repeated name ends with its last value. An
        // unknown name or bad value throws at once, with the earlier entries already set on the
        // target.
        foreach (var p in fields.EnumerateObject())
        {
            var at = $"{where}.{p.Name}";
            // A serialized field wins over a property of the same name.
            var field = SerializedFields.Find(type, p.Name);
            if (field is not null)
            {
                field.SetValue(target, Read(p.Value, field.FieldType, at));
                continue;
            }
            var prop = type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public);
            // Indexers are passed over because SetValue is called without index arguments.
            if (prop is not null && prop.CanWrite && prop.GetIndexParameters().Length == 0)
            {
                prop.SetValue(target, Read(p.Value, prop.PropertyType, at));
                continue;
            }
            throw new SceneFormatException($"{documentName}: {at}: {type.Name} has no setting named '{p.Name}'.");
        }
    }

    /// <summary>
    /// Looks for "$ref", then "$builtin", then "$asset"; the first one present decides and the
    /// others are ignored. JSON null is a valid empty reference.
    /// </summary>
    private EngineObject? ReadReference(JsonElement json, Type type, string where)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException($"{documentName}: {where}: a reference must be {{\"$ref\": id}}, {{\"$asset\": name}} or {{\"$builtin\": name}}.");
        if (json.TryGetProperty("$ref", out var id))
        {
            string? component = json.TryGetProperty("component", out var c) ? c.GetString() : null;
            var target = resolveReference(IdText(id), component, type)
                ?? throw new SceneFormatException($"{documentName}: {where}: no object with id '{IdText(id)}'.");
            // The resolver is told the wanted type, but its result is still checked here, so a
            // mismatch gives a message with both type names instead of a reflection error when the
            // field is set.
            if (!type.IsInstanceOfType(target))
                throw new SceneFormatException($"{documentName}: {where}: '{IdText(id)}' is a {target.GetType().Name}, not a {type.Name}.");
            return target;
        }
        if (json.TryGetProperty("$builtin", out var builtin))
        {
            var name = builtin.GetString() ?? "";
            var found = BuiltinAssets.Find(name)
                ?? throw new SceneFormatException($"{documentName}: {where}: there is no built-in asset '{name}' (there are {string.Join(", ", BuiltinAssets.Names)}).");
            if (!type.IsInstanceOfType(found))
                throw new SceneFormatException($"{documentName}: {where}: the built-in '{name}' is a {found.GetType().Name}, not a {type.Name}.");
            return found;
        }
        if (json.TryGetProperty("$asset", out var asset))
        {
            var bundle = json.TryGetProperty("bundle", out var b) ? b.GetString() : null;
            // Without a resolver, an asset reference reads as null and raises no error; with one,
            // a null result means the asset is missing and throws.
            var found = assets?.Resolve(bundle, asset.GetString() ?? "", type);
            if (found is null && assets is not null)
                throw new SceneFormatException($"{documentName}: {where}: asset '{asset.GetString()}' ({type.Name}) was not found{(bundle is null ? "" : " in " + bundle)}.");
            return found;
        }
        throw new SceneFormatException($"{documentName}: {where}: a reference must be {{\"$ref\": id}}, {{\"$asset\": name}} or {{\"$builtin\": name}}.");
    }

    /// <summary>
    /// Ids may be written as numbers or strings: 12 and "12" both give "12" and so name the same
    /// object. A JSON null gives an empty id.
    /// </summary>
    internal static string IdText(JsonElement id) => id.ValueKind == JsonValueKind.Number ? id.GetRawText() : id.GetString() ?? "";

    private static object ReadEnum(JsonElement json, Type type)
    {
        if (json.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, json.GetInt64());
        var s = json.GetString() ?? "";
        // Enum.Parse combines names separated by commas, so "A|B" becomes "A,B" and yields both
        // flags. Names must match in case; an unknown one throws ArgumentException, which Read
        // converts.
        return Enum.Parse(type, s.Replace('|', ','), ignoreCase: false);
    }

    private Color ReadColor(JsonElement json, string where)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHtml(json.GetString() ?? "", out var c)) return c;
            throw new SceneFormatException($"{documentName}: {where}: '{json.GetString()}' is not a colour.");
        }
        // Alpha is the optional fourth number: [1, 0, 0] is opaque red, and [1, 0, 0, 0.5] the
        // same at half alpha.
        var f = Floats(json, 3, where, allowExtra: 1);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// Accepts an array or an object with x, y, z and w. The array must hold from count to count +
    /// allowExtra numbers. The object form returns exactly count numbers, with 0 for absent names,
    /// so {"y": 2} read as a Vector3 is (0, 2, 0). Count must not exceed 4, the number of names.
    /// </summary>
    private float[] Floats(JsonElement json, int count, string where, int allowExtra = 0)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            var r = new float[count];
            for (int i = 0; i < count; i++)
                r[i] = json.TryGetProperty(names[i], out var v) ? v.GetSingle() : 0f;
            return r;
        }
        var items = Items(json, where).ToArray();
        if (items.Length < count || items.Length > count + allowExtra)
            throw new SceneFormatException($"{documentName}: {where}: expected {count} numbers, found {items.Length}.");
        return items.Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>
    /// There is no yield here, so the kind check runs when the method is called and not at the
    /// first enumeration.
    /// </summary>
    private IEnumerable<JsonElement> Items(JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw new SceneFormatException($"{documentName}: {where}: expected an array.");
        return json.EnumerateArray();
    }
}
