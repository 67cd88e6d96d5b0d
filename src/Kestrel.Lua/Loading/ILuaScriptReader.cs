namespace Kestrel.Lua;

/// <summary>
/// Where the state reads scripts from. <c>require</c> (after package.preload), <c>dofile</c>,
/// <c>loadfile</c> and <see cref="LuaState.DoFile"/> all go through it. Names arrive with "/" between
/// folders (a module "a.b" is asked for as "a/b"), with or without ".lua".
/// </summary>
public interface ILuaScriptReader
{
    /// <summary>The script's bytes (source or LuaJIT bytecode), or null when there is no such script.</summary>
    byte[]? ReadFile(string fileName);

    /// <summary>Where <see cref="ReadFile"/> looked for <paramref name="fileName"/>, for the not-found error.</summary>
    IReadOnlyList<string> DescribeSearch(string fileName);
}
