namespace Kestrel.Lua;

/// <summary>The type of a value on the Lua stack (the C API's <c>LUA_T*</c> codes).</summary>
public enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}
