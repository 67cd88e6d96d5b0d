/*
 * Builds by reflection the description of exported classes and enums that the reference and
 * annotation writers print. Read first gives each exported type and its nested classes a Lua name,
 * then turns each into a LuaEnum or a LuaClass, and last hands extension methods to the classes
 * they extend. That order matters: base classes and member types are looked up in the shared name
 * table, so it must be complete before the first class is built, and the extension step searches
 * finished classes. Methods and properties whose types Lua cannot carry are left out without a
 * message.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrel.Lua;

namespace Kestrel.Tools.Api;

/// <summary>One Lua-visible parameter of a method: its name, its Lua type and whether it may be left out.</summary>
public sealed record LuaParameter(string Name, string Type, bool Optional, bool Variadic);

/// <summary>One callable overload as scripts call it: its Lua parameters and its results (the C# result, then out and ref values).</summary>
public sealed record LuaOverload(IReadOnlyList<LuaParameter> Parameters, IReadOnlyList<string> Results, string CSharp);

/// <summary>A method (instance, called with ':', or static, called with '.') and its overloads.</summary>
public sealed record LuaMethod(string Name, bool IsStatic, IReadOnlyList<LuaOverload> Overloads, string? ExtendedFrom = null);

/// <summary>A property or field as a Lua field; <see cref="IsEvent"/> for a C# event (an object with Add and Remove).</summary>
public sealed record LuaField(string Name, string Type, bool IsStatic, bool CanRead, bool CanWrite, bool IsEvent = false, string? EventHandler = null);

/// <summary>A constant stored in the class's static table.</summary>
public sealed record LuaConstant(string Name, string Type, string Value);

/// <summary>An enum: a global table (or a table in its class's static table) of names to numbers.</summary>
public sealed record LuaEnum(string Name, IReadOnlyList<(string Name, double Value)> Values, string CSharp);

/// <summary>An exported class as scripts see it.</summary>
public sealed class LuaClass
{
    public required string Name { get; init; }
    /// <summary>
    /// Comes from the export attribute; a class named through its outer class has none.
    /// </summary>
    public string? Alias { get; init; }
    /// <summary>
    /// The Lua name of the nearest exported ancestor, which need not be the direct C# base; null
    /// when no ancestor is exported.
    /// </summary>
    public string? Base { get; init; }
    public required string CSharp { get; init; }
    public required string Kind { get; init; }
    /// <summary>
    /// Sorted by parameter count, because the annotation writer takes the last one as the stub of
    /// New and writes the others as overloads.
    /// </summary>
    public List<LuaOverload> Constructors { get; } = [];
    /// <summary>
    /// Instance methods come first, then static ones, each group in ordinal name order; methods
    /// joined from extension classes are appended after that sort.
    /// </summary>
    public List<LuaMethod> Methods { get; } = [];
    public List<LuaField> Fields { get; } = [];
    public List<LuaConstant> Constants { get; } = [];
    /// <summary>
    /// These carry their short name, unlike top-level enums, so a writer has to put the class name
    /// in front.
    /// </summary>
    public List<LuaEnum> NestedEnums { get; } = [];
    /// <summary>
    /// Null when no base or own indexer qualifies; a class is described with one indexer at most.
    /// </summary>
    public (string Key, string Value, bool CanWrite)? Indexer { get; set; }
}

/// <summary>
/// The Lua API of the exported classes, read by reflection from the assemblies the tool runs with (the
/// engine's and the host's export lists, <c>[assembly: LuaExport(...)]</c>). It follows the build-time
/// generator's rules for which members a wrapper offers: public, not [LuaHidden] or obsolete, of a type Lua
/// can carry; the members of base classes up to the nearest exported one; nested public classes and enums;
/// extension methods joining the classes they extend.
/// </summary>
public sealed class LuaApiModel
{
    public IReadOnlyList<LuaClass> Classes => m_Classes;
    public IReadOnlyList<LuaEnum> Enums => m_Enums;

    private readonly List<LuaClass> m_Classes = [];
    private readonly List<LuaEnum> m_Enums = [];
    /// <summary>
    /// Doubles as the set of exported types: a type counts as exported exactly when it has a name
    /// here. It is filled by Name and only read afterwards.
    /// </summary>
    private readonly Dictionary<Type, string> m_LuaNames = [];
    private readonly NullabilityInfoContext m_Nullability = new();

    /// <summary>The host's and the engine's exports: what every game's scripts see.</summary>
    public static LuaApiModel ReadHost() => Read(typeof(LuaExportAttribute).Assembly, typeof(Kestrel.AppConst).Assembly);

    /// <summary>
    /// The exports of all given assemblies are pooled, so a class of one assembly can name a class
    /// of another as its base or as a member's type.
    /// </summary>
    public static LuaApiModel Read(params Assembly[] assemblies)
    {
        var model = new LuaApiModel();
        var exports = assemblies.SelectMany(a => a.GetCustomAttributes<LuaExportAttribute>()).ToList();
        var order = new List<(Type type, string name, string? alias)>();
        // All names are given before any class is built; otherwise a class handled early would
        // miss a base or a parameter type that is exported later in the list.
        foreach (var e in exports) model.Name(e.Type, e.Name ?? e.Type.Name, e.Alias, order);
        foreach (var (type, name, alias) in order)
        {
            if (type.IsEnum) model.m_Enums.Add(EnumOf(type, name));
            else model.m_Classes.Add(model.ClassOf(type, name, alias));
        }
        model.AddExtensions(order.Select(o => o.type));
        // Ordinal order makes the written files independent of the order of the export lists and
        // of the machine's culture.
        model.m_Classes.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        model.m_Enums.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return model;
    }

    /// <summary>
    /// Registers a type and, recursively, its public nested classes under dotted names: Inner in a
    /// class exported as Outer becomes Outer.Inner.
    /// </summary>
    private void Name(Type type, string luaName, string? alias, List<(Type, string, string?)> order)
    {
        // The first name wins. A nested class exported by its own attribute before its outer class
        // keeps that name, and a type listed twice is described once.
        if (!m_LuaNames.TryAdd(type, luaName)) return;
        order.Add((type, luaName, alias));
        if (type.IsEnum) return;
        foreach (var nested in NestedClasses(type)) Name(nested, luaName + "." + nested.Name, null, order);
    }

    /// <summary>
    /// Enums are left out because ClassOf stores them inside their class; sorting by name keeps the
    /// result stable, since reflection promises no order.
    /// </summary>
    internal static IEnumerable<Type> NestedClasses(Type type) =>
        type.GetNestedTypes(BindingFlags.Public).Where(n => !n.IsGenericType && !n.IsEnum && !n.IsInterface && !typeof(Delegate).IsAssignableFrom(n))
            .OrderBy(n => n.Name, StringComparer.Ordinal);

    private bool IsExported(Type t) => m_LuaNames.ContainsKey(t);

    /// <summary>
    /// Values become doubles, the number type of Lua here, so an integer beyond 2^53 may be
    /// rounded.
    /// </summary>
    private static LuaEnum EnumOf(Type type, string name) =>
        new(name, Enum.GetNames(type).Select(n => (n, Convert.ToDouble(type.GetField(n)!.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture))).ToList(), type.FullName!);

    /// <summary>
    /// Steps over ancestors that are not exported: with C : B : A and only A exported, the base of
    /// C is A, and ClassOf copies the members of B into C.
    /// </summary>
    private Type? ExportedBase(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (IsExported(t)) return t;
        return null;
    }

    /// <summary>
    /// The walks up the base chain stop here, so methods such as object's GetType are not listed
    /// for each class.
    /// </summary>
    private static bool IsRoot(Type t) => t == typeof(object) || t == typeof(ValueType) || t == typeof(Enum);

    private LuaClass ClassOf(Type type, string name, string? alias)
    {
        var exportedBase = ExportedBase(type);
        var c = new LuaClass
        {
            Name = name,
            Alias = alias,
            Base = exportedBase is null ? null : m_LuaNames[exportedBase],
            CSharp = type.FullName!.Replace('+', '.'),
            Kind = type.IsValueType ? "struct" : type.IsAbstract && type.IsSealed ? "static class" : "class",
        };
        // The type itself, then its unexported bases up to the nearest exported one, whose members
        // are reached through Base instead. Most derived comes first, which the duplicate check
        // below relies on.
        var own = new List<Type>();
        for (var t = type; t != null && !IsRoot(t); t = t.BaseType)
        {
            if (t != type && IsExported(t)) break;
            own.Add(t);
        }
        // Shared by all member kinds, with prefixes keeping them apart: method signatures, "member
        // X" for properties and fields, "event X" for events. As derived types are visited first,
        // an override or a hiding member wins over the base's.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var methods = new Dictionary<(string, bool), List<LuaOverload>>();
        // Collected even when the method is then refused, since the later loop over the exported
        // bases asks by name alone.
        var ownMethodNames = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in own)
        {
            // Reflection gives no fixed order; sorting by metadata token does, so repeated runs
            // over the same assemblies give the same text.
            foreach (var m in t.GetMethods(Declared).Where(IsOrdinary).OrderBy(m => m.MetadataToken))
            {
                ownMethodNames.Add(m.Name);
                AddMethod(m, seen, methods);
            }
            foreach (var p in t.GetProperties(Declared).Where(IsVisible).OrderBy(p => p.MetadataToken)) AddProperty(type, c, p, seen);
            foreach (var f in t.GetFields(Declared).Where(IsVisible).OrderBy(f => f.MetadataToken)) AddField(type, c, f, seen);
            foreach (var e in t.GetEvents(Declared).Where(IsVisible).OrderBy(e => e.MetadataToken))
            {
                // The name is claimed before the other tests, so a derived event that is refused
                // still keeps a base event of the same name out.
                if (!seen.Add("event " + e.Name) || e.AddMethod is not { IsPublic: true } || !LuaTypeNames.IsSupported(e.EventHandlerType!)) continue;
                c.Fields.Add(new LuaField(e.Name, "LuaEvent", e.AddMethod.IsStatic, true, false, true, TypeName(e.EventHandlerType!, false)));
            }
        }
        // Goes on from the exported base upwards, but takes only names the class declares itself.
        // If the base has Foo(string) and the class adds Foo(int), the class lists both; a base
        // method Bar it does not redeclare stays with the base.
        for (var t = own[^1].BaseType; t != null && !IsRoot(t); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared).Where(m => IsOrdinary(m) && ownMethodNames.Contains(m.Name)).OrderBy(m => m.MetadataToken))
                AddMethod(m, seen, methods);
        // Sorted by Lua parameter count, out parameters not counted, because the annotation writer
        // uses the last overload as the function stub.
        foreach (var ((methodName, isStatic), overloads) in methods)
            c.Methods.Add(new LuaMethod(methodName, isStatic, [.. overloads.OrderBy(o => o.Parameters.Count)]));
        c.Methods.Sort((a, b) => a.IsStatic != b.IsStatic ? (a.IsStatic ? 1 : -1) : string.CompareOrdinal(a.Name, b.Name));
        AddConstructors(type, c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public).Where(n => n.IsEnum).OrderBy(n => n.Name, StringComparer.Ordinal))
            c.NestedEnums.Add(EnumOf(nested, nested.Name));
        return c;
    }

    private static bool IsVisible(MemberInfo m) =>
        m.GetCustomAttribute<LuaHiddenAttribute>() is null && m.GetCustomAttribute<ObsoleteAttribute>() is null
        && !m.Name.StartsWith('<'); // a record's clone method has a name no script could write

    /// <summary>
    /// The special-name test drops property and event accessors and operators, which reflection
    /// also returns as methods.
    /// </summary>
    private static bool IsOrdinary(MethodInfo m) => m.IsPublic && !m.IsSpecialName && IsVisible(m);

    private void AddMethod(MethodInfo m, HashSet<string> seen, Dictionary<(string, bool), List<LuaOverload>> into)
    {
        if (m.IsGenericMethodDefinition)
        {
            // Done before the signature is made, so Foo<T>(T) with T limited to Component counts
            // as the same overload as a plain Foo(Component).
            var constructed = Substitute(m);
            if (constructed is null) return;
            m = constructed;
        }
        // The return type is not part of it, so an override with a narrower return type still
        // matches its base method. FullName is null for some generic types, hence the fallback to
        // Name.
        string signature = (m.IsStatic ? "static " : "") + m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + ")";
        if (!seen.Add(signature)) return;
        var overload = OverloadOf(m, m.ReturnType == typeof(void) ? null : m.ReturnParameter);
        if (overload is null) return;
        if (!into.TryGetValue((m.Name, m.IsStatic), out var list)) into[(m.Name, m.IsStatic)] = list = [];
        list.Add(overload);
    }

    /// <summary>A generic method is wrapped with each type parameter replaced by its class constraint (object without one),
    /// when every type parameter appears among the parameters.</summary>
    private static MethodInfo? Substitute(MethodInfo m)
    {
        var args = new List<Type>();
        var parameters = m.GetParameters();
        foreach (var tp in m.GetGenericArguments())
        {
            // Only T, ref or out T, and T[] count as used; a T that appears just inside another
            // generic type, as in List<T>, does not, and the method is left out.
            bool used = parameters.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)
                .Any(p => p == tp || p.IsArray && p.GetElementType() == tp);
            var attributes = tp.GenericParameterAttributes;
            if (!used || attributes.HasFlag(GenericParameterAttributes.NotNullableValueTypeConstraint)) return null;
            var constraints = tp.GetGenericParameterConstraints();
            // The first class or interface constraint stands for the type parameter, so T limited
            // to Component becomes Component.
            var constraint = constraints.FirstOrDefault(c => c.IsClass || c.IsInterface);
            if (constraint is null && constraints.Length > 0) return null;
            args.Add(constraint ?? typeof(object));
        }
        try
        {
            // Throws when the chosen type breaks another constraint, for example an abstract class
            // together with new(); such a method is left out.
            return m.MakeGenericMethod([.. args]);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Turns a C# signature into what a script passes and gets back, or returns null when one type
    /// cannot be carried, which drops the whole overload. For bool Try(string key, out int n, ref
    /// float x) the parameters are key and x, and the results are those of bool, n and x, in that
    /// order.
    /// </summary>
    private LuaOverload? OverloadOf(MethodBase m, ParameterInfo? result)
    {
        var parameters = new List<LuaParameter>();
        var results = new List<string>();
        if (result is not null)
        {
            if (result.ParameterType.IsByRef || !LuaTypeNames.IsSupported(result.ParameterType)) return null;
            results.Add(TypeName(result.ParameterType, IsNullable(result)));
        }
        else if (m is ConstructorInfo ctor) results.Add(m_LuaNames.GetValueOrDefault(ctor.DeclaringType!, "any"));
        foreach (var p in m.GetParameters())
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            bool variadic = p.GetCustomAttribute<ParamArrayAttribute>() is not null;
            // A params array is described by its element type, since scripts pass the items one by
            // one.
            var carried = variadic && type.IsArray ? type.GetElementType()! : type;
            if (!LuaTypeNames.IsSupported(carried) || p.GetCustomAttribute<RequiresLocationAttribute>() is not null) return null;
            bool nullable = IsNullable(p);
            if (p.IsOut)
            {
                results.Add(TypeName(type, nullable));
                continue;
            }
            bool optional = p.IsOptional || variadic;
            // An optional parameter's '?' already says it may be nil.
            parameters.Add(new LuaParameter(LuaTypeNames.ParameterName(p.Name ?? "arg"), TypeName(carried, nullable && !optional), optional, variadic));
            // A by-reference parameter that is not out is both passed in and handed back.
            if (p.ParameterType.IsByRef) results.Add(TypeName(type, nullable));
        }
        return new LuaOverload(parameters, results, CSharpSignature(m));
    }

    private static string CSharpSignature(MethodBase m)
    {
        var ps = string.Join(", ", m.GetParameters().Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + LuaTypeNames.CSharpName(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType) + " " + p.Name));
        return m is MethodInfo mi ? $"{LuaTypeNames.CSharpName(mi.ReturnType)} {m.Name}({ps})" : $"{m.DeclaringType!.Name}({ps})";
    }

    /// <summary>
    /// Abstract classes, static ones included, and Component types get no constructors, so the
    /// annotation writer gives them no New.
    /// </summary>
    private void AddConstructors(Type type, LuaClass c)
    {
        if (type.IsAbstract || typeof(Kestrel.Engine.Component).IsAssignableFrom(type)) return;
        foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(IsVisible).OrderBy(x => x.MetadataToken))
            if (OverloadOf(ctor, null) is { } o) c.Constructors.Add(o);
        // A struct always has the parameterless constructor, which reflection does not list.
        if (type.IsValueType && !c.Constructors.Any(o => o.Parameters.Count == 0))
            c.Constructors.Add(new LuaOverload([], [c.Name], $"{type.Name}()"));
        // Has to follow the added parameterless constructor, which then moves to the front.
        c.Constructors.Sort((a, b) => a.Parameters.Count.CompareTo(b.Parameters.Count));
    }

    private void AddProperty(Type type, LuaClass c, PropertyInfo p, HashSet<string> seen)
    {
        if (p.GetIndexParameters() is { Length: > 0 } index)
        {
            // The first usable indexer with one key is kept; own types are visited before bases,
            // so a derived indexer comes before an inherited one.
            if (c.Indexer is null && index.Length == 1 && LuaTypeNames.IsSupported(p.PropertyType) && LuaTypeNames.IsSupported(index[0].ParameterType))
                c.Indexer = (TypeName(index[0].ParameterType, false), TypeName(p.PropertyType, IsNullable(p)), p.SetMethod is { IsPublic: true });
            return;
        }
        if (!seen.Add("member " + p.Name)) return;
        var getter = p.GetMethod is { IsPublic: true } ? p.GetMethod : null;
        var setter = p.SetMethod is { IsPublic: true } s && !IsInitOnly(s) ? s : null;
        // The lookup returns properties with at least one public accessor, so when the getter is
        // not public the setter exists. It reads p.SetMethod because setter is null for init-only
        // properties.
        bool isStatic = (getter ?? p.SetMethod)!.IsStatic;
        if (!LuaTypeNames.IsSupported(p.PropertyType) || p.PropertyType.IsByRef) return;
        // Instance properties of a struct are described as read-only even with a public setter;
        // static ones keep theirs.
        c.Fields.Add(new LuaField(p.Name, TypeName(p.PropertyType, IsNullable(p)), isStatic, getter is not null,
            setter is not null && (isStatic || !type.IsValueType)));
    }

    /// <summary>
    /// The C# compiler marks an init accessor by putting this required modifier on its return type;
    /// there is no direct reflection flag for it.
    /// </summary>
    private static bool IsInitOnly(MethodInfo setter) =>
        setter.ReturnParameter.GetRequiredCustomModifiers().Any(m => m == typeof(IsExternalInit));

    /// <summary>
    /// Shares the "member" prefix with properties, so a property in a derived class also hides a
    /// base field of that name.
    /// </summary>
    private void AddField(Type type, LuaClass c, FieldInfo f, HashSet<string> seen)
    {
        if (!seen.Add("member " + f.Name)) return;
        // A const has its value in metadata, so it is written out as a literal instead of a
        // readable field.
        if (f.IsLiteral)
        {
            c.Constants.Add(new LuaConstant(f.Name, TypeName(f.FieldType, false), LuaTypeNames.Literal(f.GetRawConstantValue())));
            return;
        }
        if (!LuaTypeNames.IsSupported(f.FieldType)) return;
        c.Fields.Add(new LuaField(f.Name, TypeName(f.FieldType, IsNullable(f)), f.IsStatic, true, !f.IsInitOnly && (f.IsStatic || !type.IsValueType)));
    }

    /// <summary>Static extension methods of an exported static class become methods of the exported class they extend
    /// and of its exported subclasses, unless a class has a member of that name already.</summary>
    private void AddExtensions(IEnumerable<Type> types)
    {
        // Throws when two classes share a Lua name, so class names must be unique across the
        // assemblies.
        var byName = m_Classes.ToDictionary(c => c.Name, StringComparer.Ordinal);
        foreach (var owner in types.Where(t => t.IsAbstract && t.IsSealed))
        {
            var ownerClass = byName[m_LuaNames[owner]];
            foreach (var method in ownerClass.Methods.Where(m => m.IsStatic))
            {
                // Receivers that are structs or interfaces are passed over. Distinct stops several
                // overloads on one receiver from being handled twice.
                var extensions = owner.GetMethods(BindingFlags.Public | BindingFlags.Static)
                    .Where(m => m.Name == method.Name && m.IsDefined(typeof(ExtensionAttribute)) && m.GetParameters()[0].ParameterType.IsClass)
                    .Select(m => m.GetParameters()[0].ParameterType).Distinct();
                foreach (var target in extensions.Where(IsExported))
                {
                    // Adding to a class here cannot disturb the outer loop over
                    // ownerClass.Methods, because a static class can be neither a receiver nor a
                    // subclass of one.
                    foreach (var (derived, luaName) in m_LuaNames.Where(kv => kv.Key == target || kv.Key.IsSubclassOf(target)))
                    {
                        if (derived.IsEnum || !byName.TryGetValue(luaName, out var into)) continue;
                        // Looks through the exported bases too, so a class whose base already
                        // received the method inherits it instead of getting another entry.
                        // Between two extension classes offering one name, the earlier in export
                        // order wins.
                        if (HasMember(into, method.Name, byName)) continue;
                        into.Methods.Add(new LuaMethod(method.Name, false, method.Overloads, ownerClass.Name));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Static members of the same name do not count, so they do not keep an instance extension out.
    /// </summary>
    private static bool HasMember(LuaClass c, string name, Dictionary<string, LuaClass> byName)
    {
        for (var k = c; k != null; k = k.Base is null ? null : byName.GetValueOrDefault(k.Base))
            if (k.Methods.Any(m => m.Name == name && !m.IsStatic) || k.Fields.Any(f => f.Name == name && !f.IsStatic)) return true;
        return false;
    }

    /// <summary>
    /// Anything not known to be non-null counts as nullable, including types from code compiled
    /// without nullable annotations. Value types passed by value skip the check, so int? gets no
    /// mark from here.
    /// </summary>
    private bool IsNullable(ParameterInfo p) => !p.ParameterType.IsValueType && m_Nullability.Create(p).ReadState != NullabilityState.NotNull;
    private bool IsNullable(PropertyInfo p) => !p.PropertyType.IsValueType && m_Nullability.Create(p).ReadState != NullabilityState.NotNull;
    private bool IsNullable(FieldInfo f) => !f.FieldType.IsValueType && m_Nullability.Create(f).ReadState != NullabilityState.NotNull;

    private string TypeName(Type t, bool nullable) => LuaTypeNames.Of(t, ExportedName, nullable);

    /// <summary>The Lua class name of a C# type: its own when exported, else its nearest exported base's.</summary>
    private string? ExportedName(Type t)
    {
        // An unexported subclass is shown as its nearest exported base; null tells LuaTypeNames
        // that no class name is known.
        for (var k = t; k != null; k = k.BaseType)
            if (m_LuaNames.TryGetValue(k, out var n)) return n;
        return null;
    }
}
