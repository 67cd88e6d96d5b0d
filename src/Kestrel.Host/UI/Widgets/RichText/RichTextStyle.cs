using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// The named styles of rich texts (scripts register them as JSON and markup names them with
/// "&lt;s=name&gt;"), and the pools through which rich texts find emote sprites and templates. One for
/// the whole run, made on first use.
/// </summary>
public class RichTextStyle
{
    /// <summary>One named style; the JSON members of <see cref="AddStyle"/> are these field names exactly.</summary>
    public class Style
    {
        /// <summary>Above 0: the run takes this size and its top colour turns white.</summary>
        public int fontSize;
        public int emote;
        public string res = "";
        /// <summary>Hex digits (6, 8 or 16 once "#" is removed) of the run's colour.</summary>
        public string color = "";
        public string icon = "";
        /// <summary>Not empty: the run is a link with this argument.</summary>
        public string url = "";
        /// <summary>Not empty: the run is underlined; a parameter list whose <c>color</c> is the line's.</summary>
        public string underLine = "";
        public bool bold;
        public bool italic;
        /// <summary>Not empty: the run is struck through; a parameter list as for <see cref="underLine"/>.</summary>
        public string delLine = "";
        /// <summary>Not empty: the run is outlined; a parameter list whose <c>color</c> is the outline's.</summary>
        public string outLine = "";

        public Style() { }

        public Style(int fontSize, int emote, string res, string color, string icon, string url, string underLine, bool bold, bool italic, string delLine, string outLine)
        {
            this.fontSize = fontSize;
            this.emote = emote;
            this.res = res ?? "";
            this.color = color ?? "";
            this.icon = icon ?? "";
            this.url = url ?? "";
            this.underLine = underLine ?? "";
            this.bold = bold;
            this.italic = italic;
            this.delLine = delLine ?? "";
            this.outLine = outLine ?? "";
        }

        /// <summary>Writes every field on one line of the error log (a debugging aid for scripts); returns nothing.</summary>
        public new void ToString() => Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"fontSize:{fontSize}  emote:{emote}  res:{res}  color:{color}  icon:{icon}  url:{url}  underLine:{underLine}  bold:{(bold ? "True" : "False")}  italic:{(italic ? "True" : "False")}  delLine:{delLine}  outLine:{outLine}"));

        /// <summary>A JSON null for a text member reads as empty, like an absent member.</summary>
        internal void FillNulls()
        {
            res ??= "";
            color ??= "";
            icon ??= "";
            url ??= "";
            underLine ??= "";
            delLine ??= "";
            outLine ??= "";
        }
    }

    public const string EmoteTemplateBundle = "UI/UIForms/Emotes";
    public const string EmoteSpriteBundle = "UI/TPSheetNew/Emoji";

    /// <summary>The animated emote templates that get a pool.</summary>
    private static readonly string[] s_EmoteTemplateNames = ["511"];

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    private static RichTextStyle? m_instance;

    public ObjectPoolManager? m_poolMgr;
    public ResourceManager? m_resMgr;
    public Dictionary<string, Style> styleConfig = new(StringComparer.Ordinal);
    /// <summary>Three-digit names of the static emotes given a pool, in the order the pools were made.</summary>
    public List<string> staEmoteNames = [];

    private RichTextStyle()
    {
        m_poolMgr = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
        m_resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
    }

    public static RichTextStyle Instance => m_instance ??= new RichTextStyle();

    /// <summary>Forgets the singleton, so the next use starts over with the registry's managers (engine restarts in tests).</summary>
    internal static void ResetInstance() => m_instance = null;

    /// <summary>
    /// The pool manager, looked up again in the registry when the one taken at creation is missing
    /// (a rich text used before start-up registered the managers would otherwise never find one).
    /// </summary>
    internal ObjectPoolManager? PoolManager => m_poolMgr != null ? m_poolMgr : m_poolMgr = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    internal ResourceManager? ResourceManager => m_resMgr != null ? m_resMgr : m_resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>Stores the style read from one JSON object under <paramref name="keyName"/>, replacing one of that name.</summary>
    /// <exception cref="ArgumentException">The text is not one JSON object whose members have the fields' types.</exception>
    public void AddStyle(string keyName, string jsonData)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        Style? style;
        try
        {
            style = JsonSerializer.Deserialize<Style>(jsonData ?? "", s_Json);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"Rich text style '{keyName}' is not a JSON object of style fields: {e.Message}", nameof(jsonData), e);
        }
        if (style is null) throw new ArgumentException($"Rich text style '{keyName}' is not a JSON object of style fields: null", nameof(jsonData));
        style.FillNulls();
        styleConfig[keyName] = style;
    }

    /// <summary>The style stored under <paramref name="key"/>; otherwise the error line and a default style that is not stored.</summary>
    public Style GetStyle(string key)
    {
        if (key is not null && styleConfig.TryGetValue(key, out var style)) return style;
        Log.Error("Dictionary styleConfig is not exist key:" + key);
        return new Style();
    }

    /// <summary>
    /// Makes the emote pools: one per animated emote template of "UI/UIForms/Emotes", and one per sprite of
    /// "UI/TPSheetNew/Emoji" named by its three-digit number (sprites "emoji_7" and "emoji_123" become
    /// pools ".../007" and ".../123"). Sprites numbered 999 and up, and those whose name holds no number,
    /// get no pool. Pools that exist already are kept.
    /// </summary>
    public void CreatEmotesPool()
    {
        var res = ResourceManager;
        if (res == null)
        {
            Log.Error("no exist m_resMgr.....");
            return;
        }
        res.LoadPrefab(EmoteTemplateBundle, s_EmoteTemplateNames, (EngineObject?[] objs) =>
        {
            var pools = PoolManager;
            if (objs.Length == 0 || pools == null) return;
            for (int i = 0; i < s_EmoteTemplateNames.Length && i < objs.Length; i++)
            {
                var name = EmoteTemplateBundle + "/" + s_EmoteTemplateNames[i];
                if (objs[i] is { } template && template != null && pools.GetPool(name) is null) pools.CreatePool(name, 0, 1, template);
            }
        }, true);
        res.LoadAllSprite(EmoteSpriteBundle, (Sprite[] sprites) =>
        {
            var pools = PoolManager;
            if (pools == null)
            {
                Log.Error("no exist m_poolMgr.....");
                return;
            }
            foreach (var sprite in sprites)
            {
                var digits = sprite.name.Replace("emoji_", "", StringComparison.Ordinal);
                if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    Log.Warning($"emote sprite '{sprite.name}' of {EmoteSpriteBundle} has no number; it gets no pool");
                    continue;
                }
                var name = EmoteName(n);
                var poolName = EmoteSpriteBundle + "/" + name;
                if (n > 998 || pools.GetPool(poolName) is not null) continue;
                staEmoteNames.Add(name);
                pools.CreatePool(poolName, 0, 1, sprite);
            }
        }, true);
    }

    /// <summary>Three digits for 0 to 999; nothing for larger numbers.</summary>
    private static string EmoteName(int n) => n switch
    {
        >= 1000 => "",
        >= 100 => n.ToString(CultureInfo.InvariantCulture),
        >= 10 => "0" + n.ToString(CultureInfo.InvariantCulture),
        _ => "00" + n.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The names of the static emotes that have a pool, as a JSON array of strings (["001","002"]).</summary>
    public string GetAllStaEmoteNames() => JsonSerializer.Serialize(staEmoteNames);
}
