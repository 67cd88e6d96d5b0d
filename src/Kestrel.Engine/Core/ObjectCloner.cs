/*
 * Clone picks a path by the kind of object: scene objects and components go through CloneTree, and
 * cloneable assets copy themselves. CloneTree works in passes that must stay in order:
 * CreateCopies builds the whole new hierarchy and fills a ReferenceMap, then the settings are
 * copied through that map, then placement is adjusted, and AwakeTree comes last.
 * CopySerializedFields and CopyValue call each other to copy nested values, and they ask the map
 * about each engine object they meet.
 */
using System.Collections;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// Clones scene object trees. Every object and component of the tree is copied with its settings;
/// references that point inside the tree are pointed at the copies, references outside stay as they
/// are. The copies' creation hooks run once the whole tree is built.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Original → copy for every object and component of the tree being cloned.</summary>
    internal sealed class ReferenceMap
    {
        /// <summary>
        /// Keys compare by reference because EngineObject.Equals treats two destroyed objects as
        /// equal, which would merge their entries.
        /// </summary>
        private readonly Dictionary<EngineObject, EngineObject> m_Map = new(ReferenceEqualityComparer.Instance);

        public void Add(EngineObject original, EngineObject copy) => m_Map[original] = copy;

        /// <summary>
        /// An object with no entry maps to itself, which is how references out of the tree survive.
        /// </summary>
        public EngineObject? Map(EngineObject? o) => o is null ? null : m_Map.GetValueOrDefault(o, o);
    }

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneTree(go, parent, worldPositionStays, out _);
            case Component c:
                // A component cannot be cloned alone: its object's whole tree is copied, and the
                // map then finds its counterpart.
                CloneTree(c.gameObject, parent, worldPositionStays, out var map);
                return (T)map.Map(c)!;
            case ICloneableAsset asset:
                // The parent and worldPositionStays arguments play no part for assets.
                return (T)asset.CloneAsset();
            default:
                throw new NotSupportedException($"Objects of kind {original.GetType().Name} cannot be cloned.");
        }
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays, out ReferenceMap map)
    {
        map = new ReferenceMap();
        var pairs = new List<(GameObject src, GameObject dst)>();
        // Components are added without their creation hooks, which run once every setting is in place.
        var root = CreateCopies(source, parent, map, pairs);
        // Cloning template A gives B with template A, and cloning B gives C, also with template A
        // rather than B.
        root.template = source.IsAsset ? source : source.template;
        // Starts only when every copy exists, since a field may refer to an object later in the
        // tree.
        foreach (var (src, dst) in pairs)
        {
            var srcComps = src.Components;
            var dstComps = dst.Components;
            for (int i = 0; i < srcComps.Count; i++)
                dstComps[i].CopyStateFrom(srcComps[i], map);
        }
        // Runs after the settings pass so that copied placement cannot overwrite it. Scale is not
        // adjusted.
        if (worldPositionStays && parent is not null)
        {
            root.transform.position = source.transform.position;
            root.transform.rotation = source.transform.rotation;
        }
        root.AwakeTree();
        return root;
    }

    private static GameObject CreateCopies(GameObject src, Transform? parent, ReferenceMap map, List<(GameObject, GameObject)> pairs)
    {
        // The constructor throws if the parent belongs to a template tree, as copies are scene
        // objects.
        var dst = new GameObject(src.name, src.transform.GetType(), parent, src.activeSelf, asAsset: false);
        dst.layer = src.layer;
        dst.tag = src.tag;
        map.Add(src, dst);
        // The constructor already made the transform, so it is mapped here and skipped in the loop
        // below.
        map.Add(src.transform, dst.transform);
        pairs.Add((src, dst));
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            map.Add(c, dst.AddComponentDeferred(c.GetType()));
        }
        foreach (var child in src.transform.Children)
            CreateCopies(child.gameObject, dst.transform, map, pairs);
        return dst;
    }

    /// <summary>Copies the settings of <paramref name="source"/> into <paramref name="target"/> (same type).</summary>
    public static void CopySerializedFields(object source, object target, ReferenceMap map)
    {
        foreach (var f in SerializedFields.Of(source.GetType()))
            f.SetValue(target, CopyValue(f.FieldType, f.GetValue(source), map));
    }

    private static object? CopyValue(Type declared, object? value, ReferenceMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.Map(eo);
            // Arrays and lists are rebuilt item by item: [child, outsider] becomes [copy of child,
            // outsider].
            case Array arr:
                {
                    var elem = arr.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elem, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(elem, arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var elem = value.GetType().GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(CopyValue(elem, item, map));
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || typeof(Delegate).IsAssignableFrom(type)) return value;
        if (SerializedFields.IsSerializableValueType(type))
        {
            // With no fields to copy, a fresh instance would lose the value's contents, so the
            // boxed value itself is passed on.
            if (type.IsValueType && SerializedFields.Of(type).Length == 0) return value;
            var copy = type.IsValueType ? Activator.CreateInstance(type)! : CreatePlain(type);
            // A class without a parameterless constructor ends up shared by source and copy.
            if (copy is null) return value;
            CopySerializedFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static object? CreatePlain(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor?.Invoke(null);
    }
}

/// <summary>An asset that can be copied with <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>.</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
