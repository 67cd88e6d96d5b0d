/*
 * Models what the generator wraps for an exported C# type, as Roslyn symbols paired with the
 * TypeMap that carries each value to or from Lua. Collect must run once after construction: it
 * walks the type and its bases, sorts visible members into the public lists and puts overloads in
 * the order they are tried. Members that cannot cross are mostly noted in Skipped with a reason
 * rather than failing the build. AllMaps then reads those lists, so it yields nothing before
 * Collect has run.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>One parameter of a wrapped method as Lua passes it (out parameters are results, not arguments).</summary>
internal sealed class ParameterModel
{
    public ParameterModel(IParameterSymbol symbol)
    {
        Symbol = symbol;
        // A params array is mapped by its element, since Lua passes the items as separate
        // arguments: params int[] gets the map of int, not of an array.
        Map = TypeMap.Of(symbol.IsParams && symbol.Type is IArrayTypeSymbol a ? a.ElementType : symbol.Type);
    }

    public IParameterSymbol Symbol { get; }
    public TypeMap Map { get; }
    public bool IsOut => Symbol.RefKind == RefKind.Out;
    public bool IsRef => Symbol.RefKind == RefKind.Ref;
    public bool IsParams => Symbol.IsParams;
    /// <summary>
    /// A params parameter counts as optional because it may receive no items at all.
    /// </summary>
    public bool IsOptional => Symbol.IsOptional || Symbol.IsParams;
    public string Name => "@" + Symbol.Name;
}

/// <summary>One callable overload: a method, a constructor or an indexer accessor.</summary>
internal sealed class OverloadModel
{
    public OverloadModel(IMethodSymbol method, string typeArguments)
    {
        Method = method;
        TypeArguments = typeArguments;
        Parameters = method.Parameters.Select(p => new ParameterModel(p)).ToList();
        // Null stands for no return value. A constructor has null here too, yet Results still
        // counts the new object.
        Return = method.ReturnsVoid || method.MethodKind == MethodKind.Constructor ? null : TypeMap.Of(method.ReturnType);
    }

    public IMethodSymbol Method { get; }
    public string TypeArguments { get; }
    public List<ParameterModel> Parameters { get; }
    public TypeMap? Return { get; }
    /// <summary>
    /// The parameters a Lua caller fills in. For bool TryGet(string key, out int value) that is
    /// just key, so Required and Maximum are 1 and Results is 2: the bool and the out value.
    /// </summary>
    public IEnumerable<ParameterModel> LuaParameters => Parameters.Where(p => !p.IsOut);
    public int Required => LuaParameters.Count(p => !p.IsOptional);
    public int Maximum => LuaParameters.Any(p => p.IsParams) ? int.MaxValue : LuaParameters.Count();
    /// <summary>
    /// A ref parameter counts both as an argument and as a result.
    /// </summary>
    public int Results => (Method.MethodKind == MethodKind.Constructor || Return != null ? 1 : 0) + Parameters.Count(p => p.IsOut || p.IsRef);

    /// <summary>
    /// One type that cannot cross rules out the whole overload, as do ref readonly parameters and
    /// results returned by reference. A null Return passes, because there is nothing to push.
    /// </summary>
    public bool IsSupported =>
        Parameters.All(p => p.Map.IsSupported && p.Symbol.RefKind != RefKind.RefReadOnlyParameter)
        && (Return == null || Return.IsSupported && Method.RefKind == RefKind.None);

    /// <summary>
    /// The sum over the arguments, so one loosely typed parameter moves the whole overload back:
    /// (string, object) ranks 0 + 100 and is tried after (string, string) at 0.
    /// </summary>
    public int Rank => LuaParameters.Sum(p => p.Map.Rank);
}

internal sealed class PropertyModel
{
    public PropertyModel(string name, ITypeSymbol type, bool isStatic, bool canRead, bool canWrite, ISymbol symbol)
    {
        Name = name;
        Map = TypeMap.Of(type);
        IsStatic = isStatic;
        CanRead = canRead;
        CanWrite = canWrite;
        Symbol = symbol;
    }

    public string Name { get; }
    public TypeMap Map { get; }
    public bool IsStatic { get; }
    public bool CanRead { get; }
    public bool CanWrite { get; }
    public ISymbol Symbol { get; }
}

/// <summary>
/// An exported type and the members its wrapper offers: its own public members and those of base classes
/// up to the nearest exported one (whose wrapper gives the rest through inheritance at run time).
/// </summary>
internal sealed class ExportedType
{
    public ExportedType(INamedTypeSymbol type, string luaName, string? alias, INamedTypeSymbol? exportedBase, INamedTypeSymbol? outer)
    {
        Type = type;
        LuaName = luaName;
        Alias = alias;
        ExportedBase = exportedBase;
        Outer = outer;
    }

    public INamedTypeSymbol Type { get; }
    public string LuaName { get; }
    public string? Alias { get; }
    public INamedTypeSymbol? ExportedBase { get; }
    public INamedTypeSymbol? Outer { get; }

    public string FullName => Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
    /// <summary>
    /// Display name with all but letters and digits turned into underscores, so that it is a valid
    /// identifier: Kestrel.Engine.Color gives LuaWrap_Kestrel_Engine_Color.
    /// </summary>
    public string WrapperName => "LuaWrap_" + Sanitize(Type.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat));

    public Dictionary<string, List<OverloadModel>> Methods { get; } = new Dictionary<string, List<OverloadModel>>();
    public Dictionary<string, List<OverloadModel>> StaticMethods { get; } = new Dictionary<string, List<OverloadModel>>();
    public List<OverloadModel> Constructors { get; } = new List<OverloadModel>();
    public List<PropertyModel> Properties { get; } = new List<PropertyModel>();
    public List<IEventSymbol> Events { get; } = new List<IEventSymbol>();
    public List<IFieldSymbol> Constants { get; } = new List<IFieldSymbol>();
    public List<INamedTypeSymbol> NestedEnums { get; } = new List<INamedTypeSymbol>();
    public IPropertySymbol? Indexer { get; private set; }
    public List<string> Skipped { get; } = new List<string>();
    /// <summary>Static extension methods that also become methods of the exported class they extend: (name, extended class).</summary>
    public List<(string Name, INamedTypeSymbol Target)> Extensions { get; } = new List<(string, INamedTypeSymbol)>();
    /// <summary>
    /// Stands in for unconstrained type parameters in AddMethod; Collect sets it before any member
    /// is read.
    /// </summary>
    private ITypeSymbol? m_Object;

    public static string Sanitize(string name)
    {
        var chars = name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray();
        return new string(chars);
    }

    /// <summary>Collects the members. <paramref name="isExported"/> tells exported types (of any assembly).</summary>
    public void Collect(System.Func<INamedTypeSymbol, bool> isExported, ITypeSymbol objectType)
    {
        m_Object = objectType;
        // An enum has no wrapped members, so its lists stay empty.
        if (Type.TypeKind == TypeKind.Enum) return;
        var own = new List<INamedTypeSymbol>();
        // Gathers the type and its bases up to, but not including, the nearest exported one. With
        // C : B : A and just A exported, own becomes C, B, so B's members are written into C's
        // wrapper.
        for (var t = Type; t != null && !IsRoot(t); t = t.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(t, Type) && isExported(t)) break;
            own.Add(t);
        }
        // Starts at the exported base where the first walk stopped, or stays empty when that walk
        // reached the root.
        var beyond = new List<INamedTypeSymbol>();
        for (var t = own.Last().BaseType; t != null && !IsRoot(t); t = t.BaseType) beyond.Add(t);

        // Keys of members already handled. Because own runs from derived to base, the most derived
        // declaration claims its key and the overridden or hidden one below it is passed over.
        var seenMembers = new HashSet<string>();
        var ownMethodNames = new HashSet<string>();
        foreach (var t in own)
        {
            foreach (var member in t.GetMembers())
            {
                if (!IsVisible(member)) continue;
                switch (member)
                {
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                        // Noted before AddMethod decides, so the name counts even when this
                        // overload is skipped as unsupported.
                        ownMethodNames.Add(m.Name);
                        AddMethod(m, seenMembers);
                        break;
                    // Constructors are not inherited, so those of base classes are left out.
                    case IMethodSymbol c when c.MethodKind == MethodKind.Constructor && SymbolEqualityComparer.Default.Equals(t, Type):
                        AddConstructor(c);
                        break;
                    case IPropertySymbol p:
                        AddProperty(p, seenMembers);
                        break;
                    case IFieldSymbol f:
                        AddField(f, seenMembers);
                        break;
                    case IEventSymbol e:
                        if (seenMembers.Add("event " + e.Name)) Events.Add(e);
                        break;
                    // Likewise taken from the type itself; a base's nested enums are not repeated
                    // here.
                    case INamedTypeSymbol nested when nested.TypeKind == TypeKind.Enum && SymbolEqualityComparer.Default.Equals(t, Type):
                        NestedEnums.Add(nested);
                        break;
                }
            }
        }
        // A method this class declares keeps every overload of that name, the exported bases' ones too.
        foreach (var t in beyond)
        {
            foreach (var member in t.GetMembers())
            {
                if (member is IMethodSymbol m && m.MethodKind == MethodKind.Ordinary && IsVisible(m) && ownMethodNames.Contains(m.Name))
                    AddMethod(m, seenMembers);
            }
        }
        // Order refills each list in place, which leaves the dictionaries themselves untouched
        // while their values are enumerated.
        foreach (var group in Methods.Values.Concat(StaticMethods.Values)) Order(group);
        // Needs StaticMethods filled, as it picks the extension methods out of those groups.
        CollectExtensions(isExported);
        Order(Constructors);
    }

    private void CollectExtensions(System.Func<INamedTypeSymbol, bool> isExported)
    {
        if (!Type.IsStatic) return;
        foreach (var group in StaticMethods)
        {
            foreach (var o in group.Value)
            {
                // The first parameter is the extended type. For a generic method it is already the
                // substituted one, so an extension on T where T : Component is attached to
                // Component. Interfaces, structs and enums are not targets.
                if (!o.Method.IsExtensionMethod || !(o.Method.Parameters[0].Type is INamedTypeSymbol target) || target.TypeKind != TypeKind.Class) continue;
                // Several overloads extending one class under one name give a single entry.
                if (!isExported(target) || Extensions.Any(e => e.Name == group.Key && SymbolEqualityComparer.Default.Equals(e.Target, target))) continue;
                Extensions.Add((group.Key, target));
            }
        }
    }

    private static bool IsRoot(INamedTypeSymbol t) =>
        t.SpecialType == SpecialType.System_Object || t.SpecialType == SpecialType.System_ValueType || t.SpecialType == SpecialType.System_Enum;

    private static bool IsVisible(ISymbol member)
    {
        // Members the compiler adds itself are dropped, except the implicit parameterless
        // constructor, without which a class that declares none could not be created from Lua.
        if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && !(member is IMethodSymbol { MethodKind: MethodKind.Constructor })) return false;
        foreach (var a in member.GetAttributes())
        {
            string? name = a.AttributeClass?.ToDisplayString();
            if (name == "Kestrel.Lua.LuaHiddenAttribute" || name == "System.ObsoleteAttribute") return false;
        }
        return true;
    }

    private void AddMethod(IMethodSymbol m, HashSet<string> seen)
    {
        if (m.IsGenericMethod)
        {
            // From here on m is the constructed method, so the signature, the maps and the type
            // arguments all speak of concrete types.
            var substituted = Substitute(m, m_Object!);
            if (substituted == null) { Skipped.Add(m.ToDisplayString() + ": a type parameter only the result uses"); return; }
            m = substituted;
        }
        // The return type is not part of the key, so a method hidden by one with another result is
        // still a duplicate. RefKind is, which keeps F(int) and F(out int) apart.
        string signature = (m.IsStatic ? "static " : "") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";
        // The key is claimed before the support check, so an unsupported override also keeps the
        // base's version out.
        if (!seen.Add(signature)) return;
        string typeArgs = m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(a => a.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat))) + ">" : "";
        var overload = new OverloadModel(m, typeArgs);
        if (!overload.IsSupported) { Skipped.Add(m.ToDisplayString() + ": a parameter or result type Lua cannot carry"); return; }
        var groups = m.IsStatic ? StaticMethods : Methods;
        if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<OverloadModel>();
        list.Add(overload);
    }

    /// <summary>A generic method whose type parameters all appear among its parameters is wrapped with each
    /// replaced by its constraint (object when it has none): the object's run-time type still picks its Lua class.</summary>
    private static IMethodSymbol? Substitute(IMethodSymbol m, ITypeSymbol objectType)
    {
        var args = new List<ITypeSymbol>();
        foreach (var tp in m.TypeParameters)
        {
            // A type parameter counts as used when a parameter is exactly T or T[]; T inside
            // another generic, such as List<T>, does not count and the method is skipped.
            bool used = m.Parameters.Any(p => SymbolEqualityComparer.Default.Equals(p.Type, tp)
                || p.Type is IArrayTypeSymbol a && SymbolEqualityComparer.Default.Equals(a.ElementType, tp));
            // Value type constraints are refused, since neither object nor an interface would
            // satisfy them as type argument.
            if (!used || tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint) return null;
            // For example, void Add<T>(T item) where T : Component is wrapped as
            // Add<Component>(Component). A bare class or new() constraint is not in
            // ConstraintTypes and so leads to object.
            var constraint = tp.ConstraintTypes.FirstOrDefault(c => c.TypeKind == TypeKind.Class || c.TypeKind == TypeKind.Interface);
            // Constraints exist but none is a class or interface, for instance another type
            // parameter, so no argument can be chosen.
            if (constraint == null && tp.ConstraintTypes.Length > 0) return null;
            args.Add(constraint ?? objectType);
        }
        return m.Construct(args.ToArray());
    }

    private void AddConstructor(IMethodSymbol c)
    {
        // Static and abstract types cannot be created with new, and types derived from the
        // engine's Component get no constructor in Lua.
        if (Type.IsStatic || Type.IsAbstract || DerivesFrom(Type, "Kestrel.Engine.Component")) return;
        var overload = new OverloadModel(c, "");
        if (overload.IsSupported) Constructors.Add(overload);
        else Skipped.Add(c.ToDisplayString() + ": a parameter type Lua cannot carry");
    }

    private void AddProperty(IPropertySymbol p, HashSet<string> seen)
    {
        if (p.IsIndexer)
        {
            // One indexer per type: the first with a single parameter whose types both cross,
            // looking at derived classes before bases. Others are left out without an entry in
            // Skipped.
            if (Indexer == null && p.Parameters.Length == 1 && TypeMap.Of(p.Type).IsSupported && TypeMap.Of(p.Parameters[0].Type).IsSupported) Indexer = p;
            return;
        }
        // Fields share this key, so a property in a derived class also hides a base field of the
        // same name.
        if (!seen.Add("member " + p.Name)) return;
        bool read = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
        // Init-only setters do not count as writable, nor do setters of instance properties on a
        // struct. A struct's public X { get; set; } is thus readable but not writable from Lua,
        // while a static property keeps its setter.
        bool write = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly
            && (p.IsStatic || !Type.IsValueType);
        var model = new PropertyModel(p.Name, p.Type, p.IsStatic, read, write, p);
        if (!model.Map.IsSupported || p.ReturnsByRef || p.ReturnsByRefReadonly) { Skipped.Add(p.ToDisplayString() + ": a type Lua cannot carry"); return; }
        Properties.Add(model);
    }

    private void AddField(IFieldSymbol f, HashSet<string> seen)
    {
        if (!seen.Add("member " + f.Name)) return;
        // Constants are kept apart from Properties and without a type check.
        if (f.IsConst)
        {
            Constants.Add(f);
            return;
        }
        // Follows the same struct rule as properties: instance fields of a value type are
        // read-only.
        var model = new PropertyModel(f.Name, f.Type, f.IsStatic, true, !f.IsReadOnly && (f.IsStatic || !Type.IsValueType), f);
        if (!model.Map.IsSupported) { Skipped.Add(f.ToDisplayString() + ": a type Lua cannot carry"); return; }
        Properties.Add(model);
    }

    private static void Order(List<OverloadModel> overloads)
    {
        // Fewer arguments first, then the lower rank, then the order of collection. F(object),
        // F(int, int) and F(string) end up as F(string), F(object), F(int, int); with object ahead
        // of string, the string overload would never be reached, as object matches anything.
        var ordered = overloads.Select((o, i) => (o, i)).OrderBy(x => x.o.LuaParameters.Count()).ThenBy(x => x.o.Rank).ThenBy(x => x.i).Select(x => x.o).ToList();
        overloads.Clear();
        overloads.AddRange(ordered);
    }

    public static bool DerivesFrom(INamedTypeSymbol type, string fullName)
    {
        // Starts at the base, so a type does not derive from itself. Names are compared because
        // the generator has no reference to the engine's own types.
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.ToDisplayString() == fullName) return true;
        return false;
    }

    /// <summary>Every type map the wrapper uses (to find the delegate types it needs factories for).</summary>
    public IEnumerable<TypeMap> AllMaps()
    {
        // Out parameters and results are included, since a delegate can cross in either direction.
        foreach (var o in Methods.Values.Concat(StaticMethods.Values).SelectMany(g => g).Concat(Constructors))
        {
            foreach (var p in o.Parameters) yield return p.Map;
            if (o.Return != null) yield return o.Return;
        }
        foreach (var p in Properties) yield return p.Map;
        foreach (var e in Events) yield return TypeMap.Of(e.Type);
        if (Indexer != null)
        {
            yield return TypeMap.Of(Indexer.Type);
            yield return TypeMap.Of(Indexer.Parameters[0].Type);
        }
    }
}
