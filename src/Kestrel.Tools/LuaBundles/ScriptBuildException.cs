namespace Kestrel.Tools.LuaBundles;

/// <summary>A script tree that cannot be built into script bundles; the message names the file (and line).</summary>
public sealed class ScriptBuildException : Exception
{
    public ScriptBuildException(string message) : base(message) { }
    public ScriptBuildException(string message, Exception inner) : base(message, inner) { }
}
