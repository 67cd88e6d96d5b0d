using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The typed load operations: one per asset kind, each building a generic request with a fixed kind
/// and name list and post-processing what it delivers. A Lua function given to a load is called at
/// most once and then released; a null one is allowed and the load still happens.
/// </summary>
public partial class ResourceManager
{
    public void LoadPrefab(string abName, string assetName, Action<EngineObject?[]>? func, bool sync = false) =>
        LoadAsset<GameObject>(abName, [assetName], func, null, sync);

    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject?[]>? func, bool sync = false) =>
        LoadAsset<GameObject>(abName, assetNames, func, null, sync);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func, bool sync = false) =>
        LoadAsset<GameObject>(abName, assetNames, null, func, sync);

    public void LoadEffect(string abName, LuaFunction? func, bool sync = false) =>
        LoadAsset<GameObject>(abName, [MainAssetName], null, func, sync);

    public void LoadTexture2D(string abName, string[] assetNames, Action<EngineObject?[]>? func, bool sync = false) =>
        LoadAsset<Texture2D>(abName, assetNames, func, null, sync);

    public void LoadTextAsset(string abName, string[] assetNames, Action<EngineObject?[]>? func, bool sync = false) =>
        LoadAsset<TextAsset>(abName, assetNames, func, null, sync);

    public void LoadTextAsset(string abName, string[] assetNames, LuaFunction? func, bool sync = false) =>
        LoadHolding<TextAsset>(abName, assetNames, objs => CallOnce(ref func, objs.Select(o => o as TextAsset).ToArray()), null, func, sync);

    public void LoadTile(string abName, string[] assetNames, Action<EngineObject?[]>? func, bool sync = false) =>
        LoadAsset<Tile>(abName, assetNames, func, null, sync);

    public void LoadTile(string abName, string[] assetNames, LuaFunction? func, bool sync = false) =>
        LoadAsset<Tile>(abName, assetNames, null, func, sync);

    /// <summary>Each text resource becomes a packet stream of its bytes, for binary data read by scripts.</summary>
    public void LoadBytes(string abName, string[] assetNames, LuaFunction? func, bool sync = false) =>
        LoadHolding<TextAsset>(abName, assetNames, objs =>
            CallOnce(ref func, objs.Select(o => o is TextAsset t ? new PacketStream(t.bytes, t.bytes.Length) : null).ToArray()), null, func, sync);

    public void LoadAnimation(string abName, string[] assetNames, LuaFunction? func, bool sync = false) =>
        LoadHolding<AnimationClip>(abName, assetNames, objs =>
            CallOnce(ref func, objs.Select(o => o?.GetType() == typeof(AnimationClip) ? (AnimationClip)o : null).ToArray()), null, func, sync);

    public void LoadSpriteAtlas(string abName, LuaFunction? func) =>
        LoadSpriteAtlas(abName, (SpriteAtlas[] atlases) => CallOnce(ref func, atlases), () => Release(ref func), func);

    public void LoadSpriteAtlas(string abName, Action<SpriteAtlas[]>? action) => LoadSpriteAtlas(abName, action, null, null);

    private void LoadSpriteAtlas(string abName, Action<SpriteAtlas[]>? deliver, Action? nothing, LuaFunction? held)
    {
        var resolved = GetRealAssetPath(abName);
        LoadHolding<SpriteAtlas>(abName, [], _ =>
        {
            var atlases = OpenBundle(resolved)?.LoadAllAssets<SpriteAtlas>() ?? [];
            if (atlases.Length == 0)
            {
                Log.Error("can not load the sprite atlas at path = " + abName);
                nothing?.Invoke();
                return;
            }
            deliver?.Invoke(atlases);
        }, null, held, true);
    }

    /// <summary>The first sprite of the bundle named exactly <paramref name="assetName"/>; nothing is called when there is none.</summary>
    public void LoadSprite(string abName, string assetName, Action<Sprite>? action) =>
        LoadSprites(abName, [assetName], all =>
        {
            var sprite = all.FirstOrDefault(s => s.name == assetName);
            if (sprite is not null) action?.Invoke(sprite);
        }, sync: true);

    public void LoadSprite(string abName, string assetName, LuaFunction? func, bool sync = false) =>
        LoadSprites(abName, [assetName], all =>
        {
            var sprite = all.FirstOrDefault(s => s.name == assetName);
            if (sprite is not null) CallOnce(ref func, sprite);
            else Release(ref func);
        }, sync, func);

    /// <summary>Every sprite whose name is among <paramref name="assetNames"/>, in bundle order.</summary>
    public void LoadSprite(string abName, string[] assetNames, LuaFunction? func, bool sync = false)
    {
        var wanted = new HashSet<string>(assetNames ?? [], StringComparer.Ordinal);
        LoadSprites(abName, [], all => CallOnce(ref func, all.Where(s => wanted.Contains(s.name)).ToArray()), sync, func);
    }

    public void LoadAllSprite(string abName, Action<Sprite[]>? action, bool sync = false) =>
        LoadSprites(abName, [], all => action?.Invoke(all), sync);

    public void LoadAllSprite(string abName, LuaFunction? func, bool sync = false) =>
        LoadSprites(abName, [], all => CallOnce(ref func, all), sync, func);

    /// <summary>Sprite requests only open the bundle; once it is served, its sprites are read at once.</summary>
    private void LoadSprites(string abName, string[] names, Action<Sprite[]> deliver, bool sync, LuaFunction? held = null)
    {
        var resolved = GetRealAssetPath(abName);
        LoadHolding<Sprite>(abName, names, _ => deliver(OpenBundle(resolved)?.LoadAllAssets<Sprite>() ?? []), null, held, sync);
    }

    /// <summary>The clip named <paramref name="assetName"/>, read from the opened bundle; nothing is called when it is absent.</summary>
    public void LoadAudioClip(string abName, string assetName, Action<AudioClip>? action, bool sync = false) =>
        LoadAudioClip(abName, assetName, action, null, sync);

    /// <summary>As the other form, and <paramref name="missing"/> is called when the bundle opened but holds no such clip
    /// (the sound manager then tries the clip's numbered variants).</summary>
    [LuaHidden]
    public void LoadAudioClip(string abName, string assetName, Action<AudioClip>? action, Action? missing, bool sync = false)
    {
        var resolved = GetRealAssetPath(abName);
        LoadAsset<AudioClip>(abName, [assetName], _ =>
        {
            var clip = OpenBundle(resolved)?.LoadAsset<AudioClip>(assetName);
            if (clip != null) action?.Invoke(clip);
            else missing?.Invoke();
        }, null, sync);
    }

    /// <summary>Calls the function with the bundle name once the bundle is open; the script loads the scene by name.</summary>
    public void LoadScene(string abName, LuaFunction? func, bool sync = false) =>
        LoadHolding<EngineObject>(abName, [], _ => CallOnce(ref func, abName), null, func, sync);

    public void LoadFont(string abName, LuaFunction? func, bool sync = false) =>
        LoadHolding<Font>(abName, [MainAssetName], objs =>
            CallOnce(ref func, objs.Select(o => o?.GetType() == typeof(Font) ? (Font)o : null).ToArray()), null, func, true);

    public void LoadVideo(string abName, Action<VideoClip>? action, bool sync = false) =>
        LoadAsset<VideoClip>(abName, [MainAssetName], objs =>
        {
            if (objs.Length == 0)
            {
                Log.Warning("找不到视频文件" + abName);
                return;
            }
            if (objs[0] is VideoClip clip && action is not null) action(clip);
        }, null, sync);

    private static AssetBundle? OpenBundle(string? resolved) => resolved is null ? null : AssetBundle.Find(resolved);

    private static void CallOnce(ref LuaFunction? func, object? result) => CallLua(ref func, result!);

    private static void Release(ref LuaFunction? func)
    {
        func?.Dispose();
        func = null;
    }
}
