using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>
/// The methods bound through LuaJIT's FFI ([LuaFastCall]): static, one overload, up to four arguments, only
/// numbers, enums and booleans in and out. Numbers cross as C doubles, booleans as C bools.
/// </summary>
internal static class FastCall
{
    public static bool Accepts(OverloadModel o)
    {
        var m = o.Method;
        if (!m.IsStatic || m.IsGenericMethod || !m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Kestrel.Lua.LuaFastCallAttribute")) return false;
        if (o.Parameters.Count > 4 || o.Parameters.Any(p => p.Symbol.RefKind != RefKind.None || p.IsOptional || !Plain(p.Map))) return false;
        return o.Return == null || Plain(o.Return);
    }

    private static bool Plain(TypeMap map) =>
        map.Kind == ValueKind.Number && map.Type.SpecialType != SpecialType.System_Decimal || map.Kind == ValueKind.Enum || map.Kind == ValueKind.Boolean;

    public static string CSharpType(TypeMap map) => map.Kind == ValueKind.Boolean ? "byte" : "double";

    public static string CType(TypeMap? map) => map == null ? "void" : map.Kind == ValueKind.Boolean ? "bool" : "double";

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
