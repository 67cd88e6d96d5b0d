using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// Creates components and resolves the component type names that scene files and templates use
/// ("Main", "Kestrel.Main", "Kestrel.Engine.UI.Image"). Types are found among the loaded assemblies
/// by full name, then by simple name; a simple name that two types share must be written in full.
/// </summary>
public static class ComponentFactory
{
    private static readonly ConcurrentDictionary<string, Type> s_Registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_Constructors = new();
    private static Dictionary<string, List<Type>>? s_BySimpleName;
    private static readonly Lock s_ScanLock = new();

    /// <summary>Makes a type known under an extra name.</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        s_Registered[name] = type;
    }

    public static Component Create(Type type)
    {
        var ctor = s_Constructors.GetOrAdd(type, static t =>
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
                throw new ArgumentException($"{t.FullName} is not a concrete component type.");
            var ci = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"{t.FullName} has no parameterless constructor.");
            return () => (Component)ci.Invoke(null);
        });
        return ctor();
    }

    /// <summary>The component type written as <paramref name="name"/>, or null when no loaded type has that name.</summary>
    public static Type? Resolve(string name)
    {
        if (s_Registered.TryGetValue(name, out var t)) return t;
        var map = SimpleNames();
        if (map.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            var exact = list.FirstOrDefault(x => x.FullName == name);
            if (exact is not null) return exact;
            throw new InvalidOperationException(
                $"Component type name '{name}' is ambiguous ({string.Join(", ", list.Select(x => x.FullName))}); write it in full.");
        }
        return null;
    }

    /// <summary>Forgets the scan of loaded assemblies, so types of assemblies loaded since are found.</summary>
    public static void Rescan()
    {
        lock (s_ScanLock) s_BySimpleName = null;
    }

    private static Dictionary<string, List<Type>> SimpleNames()
    {
        var map = s_BySimpleName;
        if (map is not null) return map;
        lock (s_ScanLock)
        {
            if (s_BySimpleName is not null) return s_BySimpleName;
            map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
                foreach (var type in types)
                {
                    if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type)) continue;
                    Add(map, type.Name, type);
                    if (type.FullName is { } full) Add(map, full, type);
                }
            }
            s_BySimpleName = map;
            return map;
        }

        static void Add(Dictionary<string, List<Type>> m, string key, Type t)
        {
            if (!m.TryGetValue(key, out var l)) m[key] = l = [];
            if (!l.Contains(t)) l.Add(t);
        }
    }
}
