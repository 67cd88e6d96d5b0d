using System.Numerics;
using Kestrel.Lua;

namespace Kestrel.Bench.Lua;

/// <summary>What the wrapper benchmarks call from Lua: a static function of two numbers, a method of an
/// object, a property, a function taking a vector and one returning it.</summary>
public sealed class BenchTarget
{
    public double Factor { get; set; } = 2;

    public static double Add(double a, double b) => a + b;

    public static double Sum6(double a, double b, double c, double d, double e, double f) => a + b + c + d + e + f;

    /// <summary>The same function bound through the FFI.</summary>
    [LuaFastCall]
    public static double AddFast(double a, double b) => a + b;

    public double Scale(double x) => x * Factor;

    /// <summary>The same method and property bound through the FFI.</summary>
    [LuaFastCall]
    public double ScaleFast(double x) => x * Factor;

    [LuaFastCall]
    public double FactorFast { get => Factor; set => Factor = value; }

    public static double Length(Vector3 v) => v.Length();

    public static Vector3 Twice(Vector3 v) => v * 2;
}
