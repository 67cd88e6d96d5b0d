namespace Kestrel.Lua;

/// <summary>
/// A C# function that Lua calls. It reads its arguments from the stack (1 .. <see cref="LuaStack.Top"/>),
/// pushes its results and returns how many it pushed. To fail it throws (the exception becomes a
/// Lua error in the calling script) or returns <see cref="LuaStack.Error"/>; it never raises a Lua
/// error itself, so it uses only the stack operations that cannot raise (see <see cref="LuaApi"/>).
/// </summary>
public delegate int LuaCallback(LuaStack stack);
