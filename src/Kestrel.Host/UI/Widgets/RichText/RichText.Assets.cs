using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using static Kestrel.RichTextParser;

namespace Kestrel;

/// <summary>
/// Inline assets: the asset table (one entry per path with the object known then and the default slot
/// size), loading from the emote pools or the resource manager, and the child objects placed on the slots
/// after each mesh build. Asynchronous results patch the objects already on screen.
/// </summary>
public partial class RichText
{
    public const string EmoteTemplatePoolPrefix = RichTextStyle.EmoteTemplateBundle + "/";
    public const string EmoteSpritePoolPrefix = RichTextStyle.EmoteSpriteBundle + "/";
    private const string SheetBundlePrefix = "UI/TPSheet";

    /// <summary>Makes a table entry for every asset the parsed text names that has none, and asks for each asset again.</summary>
    public void PreLoadAsset()
    {
        var refHeight = RefHeightChild();
        foreach (var (path, kind) in m_PreLoadAssetDic)
        {
            Type? type = kind switch
            {
                RICHTEXT_ANIM_EMOTE_BASE => typeof(GameObject),
                RICHTEXT_EMOTE_BASE or RICHTEXT_RES_PATH_BASE or RICHTEXT_CICON_BASE => typeof(Sprite),
                _ => null,
            };
            if (type is null) continue;
            var asset = LoadAsset(path, type, kind);
            if (asset is not null && asset.GetType() != type) asset = null;
            if (m_AssetDataDict.ContainsKey(path)) continue;
            var entry = new AssetData { assetPath = path, aType = kind, obj = asset, width = m_PreWidth, height = m_PreHeight };
            if (refHeight is not null)
            {
                float h = refHeight.rect.height;
                // A zero default height has no proportion to keep: the default width stays.
                entry.width = m_PreHeight != 0 ? m_PreWidth * (h / m_PreHeight) : m_PreWidth;
                entry.height = h;
            }
            m_AssetDataDict[path] = entry;
        }
    }

    private RectTransform? RefHeightChild()
    {
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i) is RectTransform rt && rt.name == m_RefHeightGoName && !rt.IsDestroyed) return rt;
        return null;
    }

    /// <summary>
    /// The asset of <paramref name="assetPath"/> when an emote pool has it; otherwise none, and a load is
    /// started whose result arrives through <see cref="AysLoad"/>. Bundles are "UI/TPSheet/" + the path's
    /// "ab", assets its "sp". An image tag's name without "?" is read as "bundle:sprite".
    /// </summary>
    public EngineObject? LoadAsset(string assetPath, Type assetType, int richType)
    {
        var ps = richType switch
        {
            RICHTEXT_RES_PATH_BASE when !assetPath.Contains('?') => ParseIconArgParams("?" + assetPath),
            RICHTEXT_RES_PATH_BASE or RICHTEXT_CICON_BASE => ParseIconArgParams(assetPath),
            _ => ParseArgParams(assetPath),
        };
        var ab = ps.GetValueOrDefault("ab") ?? "";
        var sp = ps.GetValueOrDefault("sp") ?? "";
        var style = RichTextStyle.Instance;
        var pools = style.PoolManager;
        if (pools != null)
        {
            var pool = pools.GetPool((richType == RICHTEXT_ANIM_EMOTE_BASE ? EmoteTemplatePoolPrefix : EmoteSpritePoolPrefix) + sp);
            if (pool is not null) return pool.poolObjectPrefab;
        }
        else
        {
            Log.Error("no exist m_poolMgr.....");
        }
        var res = style.ResourceManager;
        if (res == null)
        {
            Log.Error("no exist m_resMgr.....");
            return null;
        }
        // Nothing named: no load could deliver; the slot stays an empty placeholder.
        if (sp.Length == 0) return null;
        var bundle = ab.StartsWith(SheetBundlePrefix, StringComparison.Ordinal) ? ab : SheetBundlePrefix + "/" + ab;
        if (assetType == typeof(Sprite)) res.LoadSprite(bundle, sp, (Sprite sprite) => AysLoad(assetPath, sprite));
        else res.LoadPrefab(bundle, sp, (EngineObject?[] objs) => AysLoad(assetPath, objs.Length > 0 ? objs[0] : null), true);
        return null;
    }

    /// <summary>
    /// A load finished: every slot of that path on the current lines takes the object. A placeholder shows
    /// the sprite in place, or is replaced by an instance of the template; the slot keeps the object, so
    /// the next rebuild of the inline objects shows it too.
    /// </summary>
    public void AysLoad(string assetPath, EngineObject? obj)
    {
        if (IsDestroyed) return;
        foreach (var line in m_Lines)
        {
            foreach (var asset in line.assetDatas)
            {
                if (asset.assetPath != assetPath) continue;
                bool template = asset.aType == RICHTEXT_ANIM_EMOTE_BASE;
                EngineObject? typed = template ? obj as GameObject : obj as Sprite;
                if (typed == null) typed = null;
                if (asset.preObj != null)
                {
                    if (template)
                    {
                        if (typed is GameObject t)
                        {
                            var instance = Instantiate(t);
                            Place(instance, asset, line);
                            DestroyImmediate(asset.preObj);
                            asset.preObj = instance;
                        }
                    }
                    else if (asset.preObj.GetComponent<Image>() is { } image)
                    {
                        ShowSprite(image, typed as Sprite);
                    }
                }
                asset.obj = typed;
            }
        }
    }

    /// <summary>Puts one object on every slot of the current lines (after removing the previous ones).</summary>
    public void UpdateAssetGo()
    {
        ClearAssetGo();
        foreach (var line in m_Lines)
        {
            foreach (var asset in line.assetDatas)
            {
                GameObject go;
                if (asset.aType == RICHTEXT_ANIM_EMOTE_BASE && asset.obj is GameObject template && template != null)
                {
                    go = Instantiate(template);
                    asset.preObj = null;
                }
                else
                {
                    go = new GameObject(asset.assetPath, typeof(RectTransform));
                    var image = go.AddComponent<Image>();
                    image.raycastTarget = raycastTarget;
                    var sprite = asset.aType == RICHTEXT_ANIM_EMOTE_BASE ? null : asset.obj as Sprite;
                    ShowSprite(image, sprite);
                    asset.preObj = sprite == null ? go : null;
                }
                Place(go, asset, line);
            }
        }
    }

    /// <summary>Removes the inline objects: everything below the element that carries the marker.</summary>
    public void ClearAssetGo()
    {
        foreach (var marker in gameObject.GetComponentsInChildren<AssetIdentify>(true))
        {
            var go = marker.gameObject;
            if (ReferenceEquals(go, gameObject) || go.IsDestroyed) continue;
            // At once, so the old objects are not drawn beside the new ones for a frame.
            DestroyImmediate(go);
        }
    }

    private void Place(GameObject go, AssetData asset, LineData line)
    {
        go.AddComponent<AssetIdentify>();
        var t = go.transform;
        t.SetParent(transform, false);
        var rt = t as RectTransform;
        if (rt is not null)
        {
            rt.pivot = Vector2.Zero;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
        }
        t.localScale = Vector3.One;
        t.localPosition = new Vector3(asset.x, asset.y, line.z);
        if (rt is not null) rt.sizeDelta = new Vector2(asset.width, asset.height);
    }

    /// <summary>An image without a sprite would draw a white box: an empty placeholder draws nothing.</summary>
    private static void ShowSprite(Image image, Sprite? sprite)
    {
        image.sprite = sprite;
        image.color = sprite != null ? Color.white : Color.clear;
    }
}
