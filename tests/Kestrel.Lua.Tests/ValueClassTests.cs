/*
 * Checks that the engine's value structs become Lua class instances when they enter a Lua state
 * and equal C# structs when they leave it. xUnit creates a new object for each test case, so each
 * case gets its own state, bound in the constructor and closed by Dispose. Values cross the
 * boundary through a Gadget's properties and through the arguments and results of a LuaFunction.
 * The arithmetic rows run inside Lua and bring back only their result, while the rotation test
 * runs the same angles through Lua and through the engine and compares both.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua.Tests.Exported;

namespace Kestrel.Lua.Tests;

/// <summary>Vectors, quaternions, colours and rectangles: Lua-side classes, converted to the C# structs at the boundary.</summary>
public sealed class ValueClassTests : IDisposable
{
    private readonly LuaState m_Lua = new();

    /// <summary>
    /// Runs before the test body, so the bindings are in place when a script first touches a
    /// Gadget.
    /// </summary>
    public ValueClassTests() => LuaBindings.Register(m_Lua);

    public void Dispose() => m_Lua.Dispose();

    [Fact]
    public void Each_struct_crosses_as_its_Lua_class_and_comes_back_equal()
    {
        // Position, Size and Extra hold nine different numbers, so a swapped or dropped component
        // breaks the comparisons below.
        var g = new Gadget
        {
            Position = new Vector3(1, 2, 3),
            Size = new Vector2(4, 5),
            Extra = new Vector4(6, 7, 8, 9),
            Turn = MathUtil.Euler(10, 20, 30),
            Tint = new Color(0.25f, 0.5f, 0.75f, 0.5f),
            Area = new Rect(1, 2, 30, 40),
        };
        m_Lua.SetGlobal("g", g);
        // The class is told by __name in the metatable; a plain table has no metatable, so
        // indexing it here would raise a Lua error and fail the test.
        var names = m_Lua.DoString(@"
            local function class(v) return getmetatable(v).__name end
            return class(g.Position), class(g.Size), class(g.Extra), class(g.Turn), class(g.Tint), class(g.Area)");
        Assert.Equal(new object?[] { "Vector3", "Vector2", "Vector4", "Quaternion", "Color", "Rect" }, names);

        // Each assignment sends a Lua value back through a C# setter. The rectangle is changed in
        // a local and then assigned, because g.Area yields a converted value and not a view of the
        // property.
        m_Lua.DoString(@"
            g.Position = g.Position * 2
            g.Size = g.Size + Vector2(1, 1)
            g.Extra = -g.Extra
            g.Turn = g.Turn
            g.Tint = g.Tint * 2
            local a = g.Area
            a.x = a.x + 1
            g.Area = a");
        Assert.Equal(new Vector3(2, 4, 6), g.Position);
        Assert.Equal(new Vector2(5, 6), g.Size);
        Assert.Equal(new Vector4(-6, -7, -8, -9), g.Extra);
        Assert.Equal(MathUtil.Euler(10, 20, 30), g.Turn);
        // Scaling includes alpha and does not clamp: 0.75 * 2 stays 1.5, and alpha goes from 0.5
        // to 1.
        Assert.Equal(new Color(0.5f, 1, 1.5f, 1), g.Tint);
        Assert.Equal(new Rect(2, 2, 30, 40), g.Area);

        // Plain tables are read by their field names; a missing component is 0, a missing alpha 1.
        m_Lua.DoString("g.Position = { x = 7 } g.Tint = { r = 1, g = 0, b = 0 }");
        Assert.Equal(new Vector3(7, 0, 0), g.Position);
        Assert.Equal(Color.red, g.Tint);

        // LuaFunction results and arguments convert too.
        using var echo = (LuaFunction)m_Lua.DoString("return function(v) return v, getmetatable(v).__name end")[0]!;
        Assert.Equal(new object?[] { new Vector3(1, 2, 3), "Vector3" }, echo.Call(new Vector3(1, 2, 3)));
        Assert.Equal(new object?[] { Color.blue, "Color" }, echo.Call(Color.blue));
        // The Lua function returns two values; the typed Invoke yields just the first, where Call
        // returns both in an array.
        Assert.Equal(new Quaternion(0, 0, 0, 1), echo.Invoke<Quaternion, Quaternion>(Quaternion.Identity));
    }

    /// <summary>
    /// Each row is a Lua expression and its expected value; numbers are written as double, the type
    /// in which DoString returns them. Some rows pin down rules: Lerp with 3 stops at the end
    /// point, adding colours adds alpha too (1 + 1 = 2), and changing a value taken from
    /// Vector3.zero leaves the next Vector3.zero at 0. Angle results go through floor(x + 0.5),
    /// which hides rounding noise.
    /// </summary>
    public static TheoryData<string, object> Arithmetic => new()
    {
        { "tostring(Vector3(1, 2, 3) + Vector3(1, 1, 1))", "(2.00, 3.00, 4.00)" },
        { "tostring(Vector3(1, 2, 3) - Vector3.one)", "(0.00, 1.00, 2.00)" },
        { "tostring(2 * Vector3(1, 2, 3))", "(2.00, 4.00, 6.00)" },
        { "tostring(Vector3(2, 4, 6) / 2)", "(1.00, 2.00, 3.00)" },
        { "Vector3(1, 2, 3) == Vector3(1, 2, 3)", true },
        { "Vector3(1, 2, 3) == Vector3(1, 2, 4)", false },
        { "Vector3(3, 4, 0):Magnitude()", 5.0 },
        { "Vector3(3, 4, 0).magnitude", 5.0 },
        { "Vector3(0, 0, 5):Normalize() == Vector3.forward", true },
        { "Vector3.Dot(Vector3(1, 2, 3), Vector3(4, 5, 6))", 32.0 },
        { "Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward", true },
        { "Vector3.Lerp(Vector3.zero, Vector3(10, 0, 0), 0.25).x", 2.5 },
        { "Vector3.Lerp(Vector3.zero, Vector3(10, 0, 0), 3).x", 10.0 },
        { "Vector3.Distance(Vector3(1, 1, 1), Vector3(1, 4, 5))", 5.0 },
        { "(function() local z = Vector3.zero z.x = 9 return Vector3.zero.x end)()", 0.0 },
        { "Vector2(3, 4):Magnitude()", 5.0 },
        { "Vector2.Cross(Vector2(1, 0), Vector2(0, 1))", 1.0 },
        { "tostring(Vector2(1, 2) * Vector2(3, 4))", "(3.00, 8.00)" },
        { "Vector4(1, 1, 1, 1).magnitude", 2.0 },
        { "Vector4.Dot(Vector4(1, 2, 3, 4), Vector4.one)", 10.0 },
        { "tostring(Color.red + Color.blue)", "RGBA(1.000, 0.000, 1.000, 2.000)" },
        { "Color(1, 1, 1).a", 1.0 },
        { "Color.Lerp(Color.black, Color.white, 0.5).g", 0.5 },
        { "Color.white == Color(1, 1, 1, 1)", true },
        { "Rect(0, 0, 10, 20):Contains(Vector2(5, 5))", true },
        { "Rect(0, 0, 10, 20).yMax", 20.0 },
        { "Rect(0, 0, 10, 10):Overlaps(Rect(5, 5, 10, 10))", true },
        { "tostring(Rect(1, 2, 3, 4))", "(x:1.00, y:2.00, width:3.00, height:4.00)" },
        { "Quaternion.identity == Quaternion(0, 0, 0, 1)", true },
        { "math.floor((Quaternion.Euler(0, 90, 0) * Vector3.forward).x + 0.5)", 1.0 },
        { "math.floor(Quaternion.Euler(0, 90, 0).eulerAngles.y + 0.5)", 90.0 },
        { "math.floor(Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 0, 45)) + 0.5)", 45.0 },
    };

    /// <summary>
    /// The "return " prefix turns the expression into a chunk, so a row that needs statements has
    /// to wrap them in a function and call it at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void Lua_side_arithmetic(string expression, object expected) =>
        Assert.Equal(expected, m_Lua.DoString("return " + expression)[0]);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(90, 0, 0)]
    public void Euler_and_rotating_a_vector_agree_with_the_engine(float x, float y, float z)
    {
        // One call returns the rotation, the rotated vector and a product. The second factor takes
        // the angles in another order, for example Euler(30, 10, 20) after Euler(10, 20, 30), so
        // multiplying the wrong way round would show.
        using var f = (LuaFunction)m_Lua.DoString("return function(x, y, z, v) local q = Quaternion.Euler(x, y, z) return q, q * v, q * Quaternion.Euler(z, x, y) end")[0]!;
        var r = f.Call(x, y, z, new Vector3(1, 2, 3));
        var q = MathUtil.Euler(x, y, z);
        AssertClose(q, (Quaternion)r[0]!);
        var v = Vector3.Transform(new Vector3(1, 2, 3), q);
        var got = (Vector3)r[1]!;
        // Compared by distance, since Lua calculates in double and the engine in float, and their
        // last digits may differ.
        Assert.True(Vector3.Distance(v, got) < 1e-4f, $"{v} != {got}");
        AssertClose(q * MathUtil.Euler(z, x, y), (Quaternion)r[2]!);
    }

    /// <summary>
    /// q and -q are the same rotation, so the sign of the dot product is dropped. For unit
    /// quaternions the limit 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{expected} != {actual}");
}
