using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Script folder settings of the binding layer. With the host's script loader installed none of
/// these folders is searched; they are offered to scripts and tools.
/// </summary>
public static class LuaConst
{
    public static string luaDir = AppConst.FrameworkRoot + "/Lua";
    public static string toluaDir = AppConst.FrameworkRoot + "/ToLua/Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
    public static bool openLuaSocket = false;
    public static bool openLuaDebugger = false;
}
