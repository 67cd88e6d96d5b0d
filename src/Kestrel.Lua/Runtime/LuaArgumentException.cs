namespace Kestrel.Lua;

/// <summary>A bad argument given to a C# callback by a script; it becomes a Lua error in the script.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }

    /// <summary>"bad argument #2 (number expected, got string)", as Lua's own functions word it.</summary>
    public static LuaArgumentException Expected(int argument, string expected, string got) =>
        new($"bad argument #{argument} ({expected} expected, got {got})");
}
