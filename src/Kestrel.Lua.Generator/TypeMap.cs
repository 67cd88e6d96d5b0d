/*
 * Sorts each C# type a binding uses into a kind, then writes the C# source text that moves values
 * of that type between a Lua stack and managed code. Of is the way in: it examines a Roslyn symbol
 * and builds a small tree of immutable maps, one for the type and one for each element, key or
 * value type inside it. Read, Test and Push then switch on the kind and return text for a
 * generated wrapper; they run nothing themselves. A new kind therefore needs an arm in each of the
 * three, or it falls to their default text. Callers should ask IsSupported first, since an
 * unsupported map still yields text.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>How a C# type crosses to and from Lua.</summary>
internal enum ValueKind
{
    /// <summary>
    /// A type with no crossing. It is an ordinary map rather than null or an exception, so a caller
    /// can test IsSupported and a containing type can see the failure through its Element or Value.
    /// </summary>
    Unsupported,
    Boolean,
    Number,
    Enum,
    Char,
    String,
    /// <summary>
    /// A byte[] only. It is tested as a Lua string, unlike other arrays, which are tested as
    /// tables.
    /// </summary>
    Bytes,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    Function,
    Table,
    Thread,
    Delegate,
    Array,
    List,
    Dictionary,
    Any,
    Object,
    /// <summary>
    /// A value type that no more specific kind has claimed.
    /// </summary>
    Struct,
    Nullable,
}

/// <summary>One C# type and the code that reads, tests and pushes it in a generated wrapper (stack <c>s</c>).</summary>
internal sealed class TypeMap
{
    /// <summary>
    /// These names are pasted into generated code; the global:: prefix makes them resolve whatever
    /// namespace or usings surround the wrapper.
    /// </summary>
    private const string Args = "global::Kestrel.Lua.LuaArgs";
    private const string Integers = "global::Kestrel.Lua.LuaIntegerArgs";

    /// <summary>
    /// Private, so that each map comes from Of and its kind agrees with its Element and Value: the
    /// methods below dereference Element for arrays, lists, dictionaries and nullables without a
    /// check.
    /// </summary>
    private TypeMap(ITypeSymbol type, ValueKind kind, bool nullable, TypeMap? element = null, TypeMap? value = null)
    {
        Type = type;
        Kind = kind;
        Nullable = nullable;
        Element = element;
        Value = value;
        Name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
    }

    public ITypeSymbol Type { get; }
    public ValueKind Kind { get; }
    /// <summary>nil is accepted (a nullable reference or Nullable&lt;T&gt;).</summary>
    public bool Nullable { get; }
    /// <summary>The element of an array or list, the key of a dictionary, the inner type of Nullable&lt;T&gt;.</summary>
    public TypeMap? Element { get; }
    /// <summary>
    /// The value type of a dictionary; null for the other kinds.
    /// </summary>
    public TypeMap? Value { get; }
    /// <summary>
    /// The fully qualified name, as used in the casts and type arguments of generated code.
    /// </summary>
    public string Name { get; }

    /// <summary>
    /// Support is decided through the whole tree: a List&lt;IntPtr&gt; has the kind List, but its
    /// element is unsupported, so the list is too.
    /// </summary>
    public bool IsSupported => Kind != ValueKind.Unsupported && (Element?.IsSupported ?? true) && (Value?.IsSupported ?? true);

    /// <summary>
    /// Keys are full names without the global:: prefix, as Of formats them for the lookup; a key
    /// written in another form would never match.
    /// </summary>
    private static readonly Dictionary<string, ValueKind> s_Named = new Dictionary<string, ValueKind>
    {
        ["System.Numerics.Vector2"] = ValueKind.Vector2,
        ["System.Numerics.Vector3"] = ValueKind.Vector3,
        ["System.Numerics.Vector4"] = ValueKind.Vector4,
        ["System.Numerics.Quaternion"] = ValueKind.Quaternion,
        ["Kestrel.Engine.Color"] = ValueKind.Color,
        ["Kestrel.Engine.Rect"] = ValueKind.Rect,
        // A layer mask crosses as its number, as scripts build masks with bit operations.
        ["Kestrel.Engine.LayerMask"] = ValueKind.Number,
        ["Kestrel.Lua.LuaFunction"] = ValueKind.Function,
        ["Kestrel.Lua.LuaTable"] = ValueKind.Table,
        ["Kestrel.Lua.LuaThread"] = ValueKind.Thread,
    };

    /// <summary>
    /// Keys spell the type parameter as the definition declares it, because Of looks up the
    /// original definition: List&lt;int&gt; is found as List&lt;T&gt;.
    /// </summary>
    private static readonly HashSet<string> s_Lists = new HashSet<string>
    {
        "System.Collections.Generic.List<T>", "System.Collections.Generic.IList<T>",
        "System.Collections.Generic.IReadOnlyList<T>", "System.Collections.Generic.ICollection<T>",
        "System.Collections.Generic.IReadOnlyCollection<T>", "System.Collections.Generic.IEnumerable<T>",
    };

    private static readonly HashSet<string> s_Dictionaries = new HashSet<string>
    {
        "System.Collections.Generic.Dictionary<TKey, TValue>", "System.Collections.Generic.IDictionary<TKey, TValue>",
        "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>",
    };

    /// <summary>
    /// Chooses the kind by the first rule that matches, so the order matters: special types,
    /// arrays, enums and delegates, then the named types, then generics, and last the broad struct
    /// and object rules that would otherwise swallow the rest. Element types are mapped by calling
    /// this method again.
    /// </summary>
    public static TypeMap Of(ITypeSymbol type)
    {
        // Only an explicit non-nullable annotation refuses nil; a reference type from code without
        // nullable annotations counts as nullable.
        bool nullableRef = type.IsReferenceType && type.NullableAnnotation != NullableAnnotation.NotAnnotated;
        if (type.IsRefLikeType || type is IPointerTypeSymbol || type is IFunctionPointerTypeSymbol || type is ITypeParameterSymbol || type is IDynamicTypeSymbol)
            return new TypeMap(type, ValueKind.Unsupported, false);
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new TypeMap(type, ValueKind.Boolean, false);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return new TypeMap(type, ValueKind.Number, false);
            case SpecialType.System_Char: return new TypeMap(type, ValueKind.Char, false);
            case SpecialType.System_String: return new TypeMap(type, ValueKind.String, nullableRef);
            // Accepts nil whatever the annotation says, since an object parameter can take
            // anything.
            case SpecialType.System_Object: return new TypeMap(type, ValueKind.Any, true);
            // Void is unsupported as a value; a delegate that returns nothing is let through by
            // the ReturnsVoid check below instead.
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
            case SpecialType.System_Void:
                return new TypeMap(type, ValueKind.Unsupported, false);
        }
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1) return new TypeMap(type, ValueKind.Unsupported, false);
            // Must come before the general array rule, which would make byte[] a table of numbers.
            if (array.ElementType.SpecialType == SpecialType.System_Byte) return new TypeMap(type, ValueKind.Bytes, nullableRef);
            return new TypeMap(type, ValueKind.Array, nullableRef, Of(array.ElementType));
        }
        // Enums are value types, so this has to precede the struct rule at the end.
        if (type.TypeKind == TypeKind.Enum) return new TypeMap(type, ValueKind.Enum, false);
        if (type.TypeKind == TypeKind.Delegate)
        {
            var invoke = ((INamedTypeSymbol)type).DelegateInvokeMethod;
            // A delegate crosses only if each parameter is passed by value and has a supported
            // type, and the result is void or a supported type not returned by reference. The maps
            // made here serve only for that verdict and are not kept.
            bool ok = invoke != null && !((INamedTypeSymbol)type).IsUnboundGenericType
                && invoke.Parameters.All(p => p.RefKind == RefKind.None && Of(p.Type).IsSupported)
                && (invoke.ReturnsVoid || invoke.RefKind == RefKind.None && Of(invoke.ReturnType).IsSupported);
            return new TypeMap(type, ok ? ValueKind.Delegate : ValueKind.Unsupported, nullableRef);
        }
        string plain = ((ISymbol)type).ToDisplayString(new SymbolDisplayFormat(
            typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
            genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters));
        // Only the three Lua handle types can accept nil here; the vectors, colour, rectangle and
        // layer mask take none unless wrapped in Nullable<T>, which is handled below.
        if (s_Named.TryGetValue(plain, out var named))
            return new TypeMap(type, named, named == ValueKind.Function || named == ValueKind.Table || named == ValueKind.Thread ? nullableRef : false);
        if (type is INamedTypeSymbol generic && generic.IsGenericType)
        {
            string definition = generic.OriginalDefinition.ToDisplayString(new SymbolDisplayFormat(
                typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
                genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters));
            if (generic.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                // The inner type gets its own map, to which Read, Test and Push delegate: int?
                // becomes Nullable with a Number element. This must run before the struct rule, as
                // Nullable<T> is itself a value type.
                var inner = Of(generic.TypeArguments[0]);
                return new TypeMap(type, inner.IsSupported ? ValueKind.Nullable : ValueKind.Unsupported, true, inner);
            }
            // Collections are picked out before the object rule, which would also match these
            // classes and interfaces.
            if (s_Lists.Contains(definition)) return new TypeMap(type, ValueKind.List, nullableRef, Of(generic.TypeArguments[0]));
            if (s_Dictionaries.Contains(definition))
                return new TypeMap(type, ValueKind.Dictionary, nullableRef, Of(generic.TypeArguments[0]), Of(generic.TypeArguments[1]));
        }
        if (type.IsValueType) return new TypeMap(type, ValueKind.Struct, false);
        if (type.TypeKind == TypeKind.Class || type.TypeKind == TypeKind.Interface) return new TypeMap(type, ValueKind.Object, nullableRef);
        return new TypeMap(type, ValueKind.Unsupported, false);
    }

    /// <summary>The checked reader of an integer type (LuaIntegerArgs), or null for other types.</summary>
    public string? IntegerReader
    {
        get
        {
            // Looks at the type, not the kind: an enum or a LayerMask has no special type, so it
            // gives null and is converted from a double by a cast. FastCall.FromC relies on the
            // same names for its own calls.
            switch (Type.SpecialType)
            {
                case SpecialType.System_SByte: return "Int8";
                case SpecialType.System_Byte: return "UInt8";
                case SpecialType.System_Int16: return "Int16";
                case SpecialType.System_UInt16: return "UInt16";
                case SpecialType.System_Int32: return "Int32";
                case SpecialType.System_UInt32: return "UInt32";
                case SpecialType.System_Int64: return "Int64";
                case SpecialType.System_UInt64: return "UInt64";
                default: return null;
            }
        }
    }

    /// <summary>The name a type argument takes (no nullable annotation on reference types).</summary>
    private string Arg => Type.IsReferenceType ? Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) : Name;

    /// <summary>
    /// Valid only for the Enum kind; other types have no underlying type.
    /// </summary>
    private string Underlying => ((INamedTypeSymbol)Type).EnumUnderlyingType!.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>An expression reading the argument at stack index <paramref name="i"/>, checked; an error names
    /// <paramref name="member"/>.</summary>
    public string Read(string i, string member)
    {
        // The flag tells the reader whether nil is allowed; where it is not, the "!" tells the
        // compiler that the result is not null.
        string n = Nullable ? "true" : "false";
        string bang = Nullable ? "" : "!";
        switch (Kind)
        {
            case ValueKind.Boolean: return $"{Args}.Boolean(s, {i})";
            case ValueKind.Number:
                // For argument 2 an int gives LuaIntegerArgs.Int32(s, 2, "member"), a float gives
                // (float)LuaArgs.Number(s, 2), and a double needs no cast. Only the integer
                // readers are handed the member name.
                if (IntegerReader is { } integer) return $"{Integers}.{integer}(s, {i}, \"{member}\")";
                return Type.SpecialType == SpecialType.System_Double ? $"{Args}.Number(s, {i})" : $"({Name}){Args}.Number(s, {i})";
            case ValueKind.Enum: return $"({Name})({Underlying}){Args}.Number(s, {i})";
            case ValueKind.Char: return $"{Args}.Char(s, {i})";
            case ValueKind.String: return $"{Args}.String(s, {i}, {n}){bang}";
            case ValueKind.Bytes: return $"{Args}.Bytes(s, {i}, {n}){bang}";
            case ValueKind.Vector2: return $"{Args}.Vector2(s, {i})";
            case ValueKind.Vector3: return $"{Args}.Vector3(s, {i})";
            case ValueKind.Vector4: return $"{Args}.Vector4(s, {i})";
            case ValueKind.Quaternion: return $"{Args}.Quaternion(s, {i})";
            case ValueKind.Color: return $"{Args}.Color(s, {i})";
            case ValueKind.Rect: return $"{Args}.Rect(s, {i})";
            case ValueKind.Function: return $"{Args}.Function(s, {i}, {n}){bang}";
            case ValueKind.Table: return $"{Args}.Table(s, {i}, {n}){bang}";
            case ValueKind.Thread: return $"{Args}.Thread(s, {i}, {n}){bang}";
            case ValueKind.Delegate: return $"{Args}.Delegate<{Arg}>(s, {i}, {n}){bang}";
            case ValueKind.Array: return $"{Args}.Array<{Element!.Arg}>(s, {i}, {n}){bang}";
            case ValueKind.List: return $"{Args}.List<{Element!.Arg}>(s, {i}, {n}){bang}";
            case ValueKind.Dictionary: return $"{Args}.Dictionary<{Element!.Arg}, {Value!.Arg}>(s, {i}, {n}){bang}";
            case ValueKind.Any: return $"{Args}.Any(s, {i})";
            case ValueKind.Object: return $"{Args}.Object<{Arg}>(s, {i}, {n}){bang}";
            case ValueKind.Struct: return $"{Args}.Struct<{Name}>(s, {i})";
            // Nil becomes the empty nullable before the inner reader can see it. For int? at index
            // 2 the text is: IsNil(s, 2) ? default(int?) : (int?) followed by the Int32 read.
            case ValueKind.Nullable: return $"({Args}.IsNil(s, {i}) ? default({Name}) : ({Name}){Element!.Read(i, member)})";
            default: return "default!";
        }
    }

    /// <summary>A condition that holds when the argument at <paramref name="i"/> can be this type (overload resolution).</summary>
    public string Test(string i)
    {
        // Left empty for types that refuse nil, so nil then rules the overload out.
        string nil = Nullable ? $" || {Args}.IsNil(s, {i})" : "";
        switch (Kind)
        {
            case ValueKind.Boolean: return $"{Args}.IsBoolean(s, {i})";
            // The numeric types and enums share one test, so overloads that differ only in int
            // against float cannot be told apart here.
            case ValueKind.Number:
            case ValueKind.Enum: return $"{Args}.IsNumber(s, {i})";
            case ValueKind.Char:
            case ValueKind.String:
            case ValueKind.Bytes: return $"({Args}.IsString(s, {i}){nil})";
            case ValueKind.Vector2: return $"{Args}.IsVector2(s, {i})";
            case ValueKind.Vector3: return $"{Args}.IsVector3(s, {i})";
            case ValueKind.Vector4: return $"{Args}.IsVector4(s, {i})";
            case ValueKind.Quaternion: return $"{Args}.IsQuaternion(s, {i})";
            case ValueKind.Color: return $"{Args}.IsColor(s, {i})";
            case ValueKind.Rect: return $"{Args}.IsRect(s, {i})";
            case ValueKind.Function:
            case ValueKind.Delegate: return $"({Args}.IsFunction(s, {i}){nil})";
            case ValueKind.Table: return $"({Args}.IsTable(s, {i}){nil})";
            case ValueKind.Thread: return $"({Args}.IsThread(s, {i}){nil})";
            // Only the table itself is tested, not its contents; a wrong element is left to Read.
            case ValueKind.Array:
            case ValueKind.List:
            case ValueKind.Dictionary: return $"({Args}.IsPlainTable(s, {i}){nil})";
            case ValueKind.Any: return "true";
            case ValueKind.Object: return $"({Args}.IsObject<{Arg}>(s, {i}){nil})";
            case ValueKind.Struct: return $"{Args}.IsStruct<{Name}>(s, {i})";
            case ValueKind.Nullable: return $"({Args}.IsNil(s, {i}) || {Element!.Test(i)})";
            default: return "false";
        }
    }

    /// <summary>How specific a match is: lower is tried first among overloads of one length.</summary>
    public int Rank
    {
        get
        {
            switch (Kind)
            {
                case ValueKind.Any: return 100;
                case ValueKind.Object:
                    // Counts base classes so that a derived class is tried before its base: a
                    // class directly under object has depth 1 and rank 49, its subclass rank 48.
                    // Interfaces follow at 60, and object, whose test accepts everything, comes
                    // last at 100.
                    int depth = 0;
                    for (var t = Type.BaseType; t != null; t = t.BaseType) depth++;
                    return Type.TypeKind == TypeKind.Interface ? 60 : 50 - depth;
                // One step after the plain type, so int (0) is tried before int? (1).
                case ValueKind.Nullable: return Element!.Rank + 1;
                default: return 0;
            }
        }
    }

    /// <summary>A statement pushing <paramref name="expr"/>.</summary>
    public string Push(string expr)
    {
        switch (Kind)
        {
            case ValueKind.Boolean: return $"s.PushBoolean({expr});";
            // The inner parentheses make the cast cover the whole of a compound expression.
            case ValueKind.Number: return $"s.PushNumber((double)({expr}));";
            case ValueKind.Enum: return $"s.PushNumber((double)({Underlying})({expr}));";
            case ValueKind.Char: return $"s.PushString(({expr}).ToString());";
            case ValueKind.String: return $"s.PushString({expr});";
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Vector4:
            case ValueKind.Quaternion:
            case ValueKind.Color:
            case ValueKind.Rect: return $"{Args}.Push(s, {expr});";
            case ValueKind.Object: return $"s.PushObject({expr});";
            // Interface-typed sequences are copied into an array when pushed, so Lua gets a
            // snapshot. The local evaluates the expression once, and the braces keep its name from
            // clashing with other pushes in the same wrapper. A real List<T> goes to the default
            // arm as it is.
            case ValueKind.List when !IsConcreteList:
                return $"{{ var __list = {expr}; s.PushValue(__list is null ? null : global::System.Linq.Enumerable.ToArray(__list)); }}";
            // The same snapshot for dictionary interfaces, made as a new Dictionary.
            case ValueKind.Dictionary when !IsConcreteDictionary:
                return $"{{ var __map = {expr}; s.PushValue(__map is null ? null : global::System.Linq.Enumerable.ToDictionary(__map, __e => __e.Key, __e => __e.Value)); }}";
            // The element's push must be a single statement or block, or the else that follows
            // would not compile.
            case ValueKind.Nullable: return $"{{ var __n = {expr}; if (__n.HasValue) {Element!.Push("__n.Value")} else s.PushNil(); }}";
            default: return $"s.PushValue({expr});";
        }
    }

    /// <summary>
    /// Used only for the List and Dictionary kinds, where the cast holds; an array symbol would
    /// make it throw.
    /// </summary>
    private bool IsConcreteList => ((INamedTypeSymbol)Type).OriginalDefinition.Name == "List" && Type.TypeKind == TypeKind.Class;
    private bool IsConcreteDictionary => ((INamedTypeSymbol)Type).OriginalDefinition.Name == "Dictionary" && Type.TypeKind == TypeKind.Class;

    /// <summary>Delegate types anywhere in this type (a list of callbacks counts too).</summary>
    public IEnumerable<INamedTypeSymbol> Delegates()
    {
        // Walks the type, then its element or key, then its value, so Dictionary<string, Action>
        // yields Action. The same delegate can be yielded twice, and delegates among a delegate's
        // own parameters are not visited, because its map has no Element.
        if (Kind == ValueKind.Delegate) yield return (INamedTypeSymbol)Type;
        if (Element != null) foreach (var d in Element.Delegates()) yield return d;
        if (Value != null) foreach (var d in Value.Delegates()) yield return d;
    }
}
