using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// The settings of a component type: public instance fields, and non-public ones marked
/// <see cref="SerializeFieldAttribute"/>, of the type and its bases (readonly fields excluded).
/// Scene files set them and cloning copies them.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_ByName = new();

    public static FieldInfo[] Of(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                    list.Add(f);
            }
        }
        return [.. list];
    });

    public static FieldInfo? Find(Type type, string name) =>
        s_ByName.GetOrAdd(type, static t =>
        {
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in Of(t)) map.TryAdd(f.Name, f);
            return map;
        }).GetValueOrDefault(name);

    /// <summary>Plain classes and structs copied by value inside settings.</summary>
    public static bool IsSerializableValueType(Type t) =>
        !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false)) && !t.IsPrimitive && !t.IsEnum;
}
