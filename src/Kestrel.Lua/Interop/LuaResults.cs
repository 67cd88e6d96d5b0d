namespace Kestrel.Lua;

/// <summary>
/// How many results a C# function gives Lua. With a fixed count the Lua-side error step around the
/// function needs no variadic return, which makes each call cheaper; the callback must then push
/// exactly that many results (<see cref="One"/>: fewer reads as nil, more are dropped).
/// </summary>
public enum LuaResults
{
    /// <summary>Any number, passed on as they are.</summary>
    Any,
    /// <summary>Nothing (a method returning void).</summary>
    None,
    /// <summary>Exactly one value.</summary>
    One,
}
