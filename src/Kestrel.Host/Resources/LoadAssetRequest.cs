using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>One request waiting for a bundle: what to read and whom to tell.</summary>
public class LoadAssetRequest
{
    public Type assetType = typeof(EngineObject);
    public string[] assetNames = [];
    public LuaFunction? luaFunc;
    public Action<EngineObject?[]>? sharpFunc;
    public Action<EngineObject[][]>? sharpFuncs;
    public bool isDepAsset;
    public bool sync;
    /// <summary>A Lua function the C# callback calls; released with the request, whether or not it is served.</summary>
    internal LuaFunction? heldFunc;

    /// <summary>Releases the Lua functions of a request that is dropped or done.</summary>
    internal void ReleaseFunctions()
    {
        luaFunc?.Dispose();
        luaFunc = null;
        heldFunc?.Dispose();
        heldFunc = null;
    }
}
