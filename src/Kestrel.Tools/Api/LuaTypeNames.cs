/*
 * Decides which C# types may cross into Lua and spells them, as Lua annotation types, Lua literals
 * and C# signatures. Annotations start at Of, which leaves the spelling to Plain; Plain goes back
 * through Of for element types, type arguments and delegate signatures, so nested types are built
 * from the inside out. The caller's exported callback supplies names for classes and enums, and
 * null from it selects a general name instead. Of does not consult IsSupported, so a type that
 * cannot cross still gets a name. The static tables are only read after they are set up.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tools.Api;

/// <summary>How a C# type reads in Lua (the names of lua-language-server's annotations), and which types cross at all.</summary>
internal static class LuaTypeNames
{
    /// <summary>
    /// Looked up by exact type before any structural test, in both IsSupported and Plain. That is
    /// why byte[] reads as "string" and not "integer[]", and why Vector2 needs no exported name.
    /// </summary>
    private static readonly Dictionary<Type, string> s_Named = new()
    {
        [typeof(bool)] = "boolean",
        [typeof(string)] = "string",
        [typeof(char)] = "string",
        [typeof(byte[])] = "string",
        [typeof(object)] = "any",
        [typeof(float)] = "number",
        [typeof(double)] = "number",
        [typeof(decimal)] = "number",
        [typeof(sbyte)] = "integer",
        [typeof(byte)] = "integer",
        [typeof(short)] = "integer",
        [typeof(ushort)] = "integer",
        [typeof(int)] = "integer",
        [typeof(uint)] = "integer",
        [typeof(long)] = "integer",
        [typeof(ulong)] = "integer",
        [typeof(Vector2)] = "Vector2",
        [typeof(Vector3)] = "Vector3",
        [typeof(Vector4)] = "Vector4",
        [typeof(Quaternion)] = "Quaternion",
        [typeof(Color)] = "Color",
        [typeof(Rect)] = "Rect",
        // A layer mask crosses as its number, as scripts build masks with bit operations.
        [typeof(LayerMask)] = "integer",
        [typeof(LuaFunction)] = "function",
        [typeof(LuaTable)] = "table",
        [typeof(LuaThread)] = "thread",
    };

    /// <summary>
    /// Open generic definitions, compared with GetGenericTypeDefinition. Only these exact types
    /// count as lists: a class that merely implements IList&lt;T&gt; is named through the exported
    /// callback or becomes "any".
    /// </summary>
    private static readonly HashSet<Type> s_Lists =
        [typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>)];

    /// <summary>
    /// Matched by definition like the lists, with the key as the first type argument and the value
    /// as the second.
    /// </summary>
    private static readonly HashSet<Type> s_Dictionaries = [typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    /// <summary>Whether the generated wrappers carry values of <paramref name="t"/> (the same rules as the generator's).</summary>
    public static bool IsSupported(Type t)
    {
        // The last line of this method accepts nearly anything, so exclusions have to come first.
        // Span<T>, for example, is a value type and would pass there.
        if (t.IsByRefLike || t.IsPointer || t.IsFunctionPointer || t.IsGenericParameter || t.IsByRef) return false;
        if (t == typeof(IntPtr) || t == typeof(UIntPtr) || t == typeof(void)) return false;
        // Has to come before the array test, so that byte[] is accepted as a named type.
        if (s_Named.ContainsKey(t) || t.IsEnum) return true;
        // Jagged arrays pass by recursion, as int[][] has the element type int[]; int[,] has rank
        // 2 and is refused.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        // Delegate and MulticastDelegate themselves have no signature to check, so they skip this
        // block and are accepted as plain classes below.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            var invoke = t.GetMethod("Invoke");
            // A void return is let through explicitly, because IsSupported refuses void everywhere
            // else.
            return invoke is not null && !t.ContainsGenericParameters
                && invoke.GetParameters().All(p => !p.ParameterType.IsByRef && IsSupported(p.ParameterType))
                && (invoke.ReturnType == typeof(void) || !invoke.ReturnType.IsByRef && IsSupported(invoke.ReturnType));
        }
        if (t.IsGenericType)
        {
            var definition = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (definition == typeof(Nullable<>)) return IsSupported(args[0]);
            // One unsupported argument refuses the whole collection: Dictionary<string, IntPtr>
            // fails on its value. Generic types outside the two sets are not checked by argument
            // and go on to the last line.
            if (s_Lists.Contains(definition) || s_Dictionaries.Contains(definition)) return args.All(IsSupported);
        }
        return t.IsValueType || t.IsClass || t.IsInterface;
    }

    /// <summary>The annotation type of <paramref name="t"/>; <paramref name="exported"/> names exported classes.</summary>
    public static string Of(Type t, Func<Type, string?> exported, bool nullable = false)
    {
        string name = Plain(t, exported);
        // "any" already admits nil, and int? arrives as "integer?", so neither gets another mark.
        return nullable && name != "any" && !name.EndsWith('?') ? name + "?" : name;
    }

    private static string Plain(Type t, Func<Type, string?> exported)
    {
        if (s_Named.TryGetValue(t, out var named)) return named;
        if (t.IsEnum) return exported(t) ?? "integer";
        // int?[] becomes "(integer?)[]", and int[][] becomes "integer[][]".
        if (t.IsArray) return Element(Of(t.GetElementType()!, exported)) + "[]";
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke");
            // Reached for Delegate and MulticastDelegate, which declare no Invoke.
            if (invoke is null) return "function";
            // Func<int, bool> gives "fun(arg: integer): boolean". Names go through ParameterName
            // because a C# parameter may be called "end", which Lua reserves.
            var ps = string.Join(", ", invoke.GetParameters().Select(p => $"{ParameterName(p.Name ?? "arg")}: {Of(p.ParameterType, exported)}"));
            return invoke.ReturnType == typeof(void) ? $"fun({ps})" : $"fun({ps}): {Of(invoke.ReturnType, exported)}";
        }
        if (t.IsGenericType)
        {
            var definition = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (definition == typeof(Nullable<>)) return Of(args[0], exported) + "?";
            if (s_Lists.Contains(definition)) return Element(Of(args[0], exported)) + "[]";
            if (s_Dictionaries.Contains(definition)) return $"table<{Of(args[0], exported)}, {Of(args[1], exported)}>";
        }
        // Also takes generic types that are in neither collection set.
        return exported(t) ?? "any";
    }

    /// <summary>
    /// Parentheses make the "[]" that follows apply to the whole type. A space marks compound names
    /// such as "table&lt;string, integer&gt;".
    /// </summary>
    private static string Element(string name) => name.Contains(' ') || name.EndsWith('?') ? "(" + name + ")" : name;

    private static readonly HashSet<string> s_LuaKeywords =
        ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in", "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while", "goto"];

    /// <summary>A parameter name that is not a Lua keyword.</summary>
    public static string ParameterName(string name) => s_LuaKeywords.Contains(name) ? name + "_" : name;

    /// <summary>A constant's value as Lua source.</summary>
    public static string Literal(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"",
        bool b => b ? "true" : "false",
        char c => Literal(c.ToString()),
        IFormattable f => Convert.ToDouble(f, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "nil",
    };

    /// <summary>A C# type as a C# programmer writes it (for the reference's signatures).</summary>
    public static string CSharpName(Type t)
    {
        if (t == typeof(void)) return "void";
        if (t.IsArray) return CSharpName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            if (t.GetGenericTypeDefinition() == typeof(Nullable<>)) return CSharpName(t.GetGenericArguments()[0]) + "?";
            // The runtime name carries the arity, as in "Dictionary`2"; cutting at the backtick
            // leaves "Dictionary" for the argument list to follow.
            var name = t.Name[..t.Name.IndexOf('`')];
            return name + "<" + string.Join(", ", t.GetGenericArguments().Select(CSharpName)) + ">";
        }
        // A class nested in Outer recurses through its declaring type and prints as Outer.Inner.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Byte => "byte",
            TypeCode.UInt32 => "uint",
            TypeCode.Char => "char",
            _ => t == typeof(object) ? "object" : t.IsNested ? CSharpName(t.DeclaringType!) + "." + t.Name : t.Name,
        };
    }
}
