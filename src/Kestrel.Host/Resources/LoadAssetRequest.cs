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
}
