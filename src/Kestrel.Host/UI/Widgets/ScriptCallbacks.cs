using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>How the widgets report a failed script callback: the Lua error with its traceback, as the per-frame driver does.</summary>
internal static class ScriptCallbacks
{
    public static void Report(Exception e)
    {
        if (e is LuaException lua) ScriptErrors.Report("widget callback", lua.Message, lua.LuaStackTrace);
        else Log.Exception(e);
    }
}
