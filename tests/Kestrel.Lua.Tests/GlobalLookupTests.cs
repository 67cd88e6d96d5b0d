/*
 * Runs a small Lua script in a fresh state per test, then reads or writes globals from C# by
 * dotted name and compares what comes back. GetGlobal is checked for the kind of value it yields,
 * and GetFunction and GetTable for their result and for the log line on a miss. The remaining
 * tests cover inherited members and writes whose parent tables do not exist yet.
 */
namespace Kestrel.Lua.Tests;

public class GlobalLookupTests
{
    private const string Game = @"
        Game = { Version = 3, Sub = { Deep = { Name = 'deep' } } }
        function Game.OnInitOK() return 'ok' end
        function Game.Sub.Deep.Run(x) return x * 2 end
        Plain = 5";

    /// <summary>
    /// A path that ends early gives null instead of a Lua error, whether the missing part is the
    /// first name, the last one, or a step through a number such as Plain.Field.
    /// </summary>
    [Theory]
    [InlineData("Game.OnInitOK", "function")]
    [InlineData("Game.Sub.Deep.Run", "function")]
    [InlineData("Game", "table")]
    [InlineData("Game.Sub.Deep", "table")]
    [InlineData("Game.Version", "number")]
    [InlineData("Game.Missing", null)]
    [InlineData("Missing.OnInitOK", null)]
    [InlineData("Plain.Field", null)]
    [InlineData("Game.Version.Field", null)]
    public void Dotted_names_walk_the_globals(string name, string? kind)
    {
        using var lua = new LuaState();
        lua.DoString(Game);
        var value = lua.GetGlobal(name);
        string? actual = value switch
        {
            null => null,
            LuaFunction => "function",
            LuaTable => "table",
            double => "number",
            _ => value.GetType().Name,
        };
        (value as IDisposable)?.Dispose();
        Assert.Equal(kind, actual);
    }

    [Fact]
    public void Functions_and_tables_are_found_by_dotted_name_and_a_miss_is_logged()
    {
        using var lua = new LuaState();
        lua.DoString(Game);
        using (var f = lua.GetFunction("Game.Sub.Deep.Run"))
            Assert.Equal(14.0, f!.Call(7)[0]);
        using (var t = lua.GetTable("Game.Sub.Deep"))
            Assert.Equal("deep", t!["Name"]);

        // Game.Version and Game.OnInitOK do exist but hold another type, and they are still
        // reported as missing.
        string log = LuaTestUtil.CaptureLog(() =>
        {
            Assert.Null(lua.GetFunction("Game.Version"));
            Assert.Null(lua.GetFunction("Game.Nope"));
            // An optional hook is looked up every time it would run: it is reported once.
            Assert.Null(lua.GetFunction("Game.Nope"));
            Assert.Null(lua.GetTable("Game.OnInitOK"));
            Assert.Null(lua.GetFunction("Game.Quiet", logMissing: false));
        });
        Assert.Contains("Lua function Game.Version not exists", log);
        Assert.Single(log.Split('\n'), l => l.Contains("Lua function Game.Nope not exists"));
        Assert.Contains("Lua table Game.OnInitOK not exists", log);
        Assert.DoesNotContain("Game.Quiet", log);
    }

    [Fact]
    public void Lookup_goes_through_index_metamethods_like_a_script_would()
    {
        using var lua = new LuaState();
        // Derived itself is an empty table, so a raw lookup would find nil; Hello is reachable
        // through __index alone.
        lua.DoString("Base = { Hello = function() return 'from base' end } Derived = setmetatable({}, { __index = Base })");
        using var f = lua.GetFunction("Derived.Hello");
        Assert.Equal("from base", f!.Call()[0]);
    }

    [Fact]
    public void Setting_a_dotted_global_creates_the_tables_on_the_way()
    {
        using var lua = new LuaState();
        lua.SetGlobal("Kestrel.Config.Speed", 2.5);
        // Util must join the Kestrel table made by the line above: replacing that table would lose
        // Speed. The callback returns 1 because it pushed one result.
        lua.RegisterFunction("Kestrel.Util.Twice", s => { s.PushNumber(s.CheckNumber(1) * 2); return 1; });
        Assert.Equal(new object?[] { 2.5, 8.0 }, lua.DoString("return Kestrel.Config.Speed, Kestrel.Util.Twice(4)"));
    }
}
