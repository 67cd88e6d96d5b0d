using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>
/// The members bound through LuaJIT's FFI ([LuaFastCall]): methods with one overload, up to four arguments,
/// only numbers, enums and booleans in and out (static, or of an exported class, whose object crosses as its
/// userdata's <c>void*</c>), and properties of those types of an exported class. Numbers cross as C doubles,
/// booleans as C bools.
/// </summary>
internal static class FastCall
{
    /// <summary>A static method bound through the FFI.</summary>
    public static bool Accepts(OverloadModel o) => o.Method.IsStatic && AcceptsShape(o);

    /// <summary>An instance method of a class (not a struct: its object is a userdata of ours) bound through the FFI.</summary>
    public static bool AcceptsInstance(OverloadModel o, ITypeSymbol owner) => !o.Method.IsStatic && owner.IsReferenceType && AcceptsShape(o);

    /// <summary>An instance property of a class bound through the FFI.</summary>
    public static bool AcceptsProperty(PropertyModel p, ITypeSymbol owner) =>
        !p.IsStatic && owner.IsReferenceType && Plain(p.Map) && Marked(p.Symbol);

    private static bool AcceptsShape(OverloadModel o)
    {
        var m = o.Method;
        if (m.IsGenericMethod || !Marked(m)) return false;
        if (o.Parameters.Count > 4 || o.Parameters.Any(p => p.Symbol.RefKind != RefKind.None || p.IsOptional || !Plain(p.Map))) return false;
        return o.Return == null || Plain(o.Return);
    }

    private static bool Marked(ISymbol symbol) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Kestrel.Lua.LuaFastCallAttribute");

    private static bool Plain(TypeMap map) =>
        map.Kind == ValueKind.Number && map.Type.SpecialType != SpecialType.System_Decimal || map.Kind == ValueKind.Enum || map.Kind == ValueKind.Boolean;

    public static string CSharpType(TypeMap map) => map.Kind == ValueKind.Boolean ? "byte" : "double";

    public static string CType(TypeMap? map) => map == null ? "void" : map.Kind == ValueKind.Boolean ? "bool" : "double";

    /// <summary>The Lua type a value must have to cross as <paramref name="map"/> without conversion errors.</summary>
    public static string LuaType(TypeMap map) => map.Kind == ValueKind.Boolean ? "boolean" : "number";

    /// <summary>The C value <paramref name="expr"/> (argument <paramref name="argument"/> of <paramref name="member"/>)
    /// as the parameter's C# type; an integer outside the type's range fails the call.</summary>
    public static string FromC(TypeMap map, string expr, int argument, string member)
    {
        if (map.Kind == ValueKind.Boolean) return $"{expr} != 0";
        if (map.Kind == ValueKind.Enum)
        {
            string underlying = ((INamedTypeSymbol)map.Type).EnumUnderlyingType!.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return $"({map.Name})({underlying}){expr}";
        }
        if (map.IntegerReader is { } integer) return $"global::Kestrel.Lua.LuaIntegerArgs.{integer}({expr}, {argument}, \"{member}\")";
        return map.Type.SpecialType == SpecialType.System_Double ? expr : $"({map.Name}){expr}";
    }

    /// <summary>The C# result <paramref name="expr"/> as its C value.</summary>
    public static string ToC(TypeMap map, string expr)
    {
        if (map.Kind == ValueKind.Boolean) return $"({expr} ? (byte)1 : (byte)0)";
        if (map.Kind == ValueKind.Enum)
        {
            string underlying = ((INamedTypeSymbol)map.Type).EnumUnderlyingType!.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return $"(double)({underlying}){expr}";
        }
        return $"(double){expr}";
    }
}
