namespace Kestrel;

/// <summary>The Lua host manager. It is registered as "LuaManager"; the script runtime plugs in here.</summary>
public class LuaManager : Manager
{
}
