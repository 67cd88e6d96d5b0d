using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The texts of the current language: the host's own start-up texts (loaded from the shipped
/// "localizeFile.text", one text per language) and a plain table of game texts that the Lua game
/// fills. One per application, reached through <see cref="instance"/>.
/// </summary>
public class Lang : Behaviour
{
    /// <summary>The language numbers; a language's number is the index of its text in the host-text file.</summary>
    public enum LangType
    {
        DEFAULT = 0,
        CN = 0,
        CNT = 1,
        EN = 2,
        KOREA = 3,
        THAI = 4,
        INDONESIA = 5,
        FRENCH = 6,
        RUSSIAN = 7,
        SPAIN = 8,
        JAPAN = 9,
        ARAB = 10,
        VIETNAM = 11,
        LangCount = 12,
    }

    /// <summary>The persistent-settings key of the chosen language number.</summary>
    public const string SAVE_IN_CLIENT_LANGE_TYPE = "SAVE_IN_CLIENT_LANGE_TYPE";

    private static Lang? s_Instance;

    /// <summary>The host-text file in the shipped content folder.</summary>
    public string localizeFileName = LocalizeFile.FileName;

    /// <summary>The game texts: key → text.</summary>
    public readonly Dictionary<string, string> dictData = new(StringComparer.Ordinal);

    /// <summary>The host texts: key → texts indexed by language number.</summary>
    public readonly Dictionary<string, string[]> localizeDicData = new(StringComparer.Ordinal);

    public LangType langType = LangType.CNT;

    /// <summary>
    /// The existing instance; else the first active one in the scene; else a new object "lang" with one.
    /// </summary>
    public static Lang instance()
    {
        if (s_Instance != null) return s_Instance;
        foreach (var root in SceneManager.GetRootGameObjects())
        {
            var found = root.GetComponentInChildren<Lang>();
            if (found != null) return s_Instance = found;
        }
        return s_Instance = new GameObject("lang").AddComponent<Lang>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public LangType GetCurrentLang() => langType;

    /// <summary>Switches the language and stores its number under <see cref="SAVE_IN_CLIENT_LANGE_TYPE"/>.
    /// A number that names no language is refused with an error line and changes nothing.</summary>
    public void ChangeLang(LangType lang)
    {
        if (lang < 0 || lang >= LangType.LangCount)
        {
            Log.Error($"ChangeLang: {(int)lang} is not a language number (0 to {(int)LangType.LangCount - 1}); the language stays {(int)langType}");
            return;
        }
        langType = lang;
        Prefs.SetInt(SAVE_IN_CLIENT_LANGE_TYPE, (int)lang);
    }

    /// <summary>Adds a game text; a key that is already there is an error.</summary>
    public void AddLang(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!dictData.TryAdd(key, value ?? ""))
            throw new ArgumentException($"AddLang: the key '{key}' is already there", nameof(key));
    }

    /// <summary>The game text of <paramref name="key"/>, or the key itself when there is none.</summary>
    public string GetValue(string key) => dictData.TryGetValue(key, out var v) ? v : key;

    /// <summary>Puts the texts of <paramref name="key"/> (by language number), replacing earlier ones.</summary>
    public void AddLocalizeData(string key, string[] values)
    {
        ArgumentNullException.ThrowIfNull(key);
        localizeDicData[key] = values ?? [];
    }

    /// <summary>The host text of <paramref name="key"/> in the current language; the key itself when the key is
    /// missing or has no text for that language.</summary>
    public string GetLocalizeWithKey(string key)
    {
        int index = (int)langType;
        return localizeDicData.TryGetValue(key, out var texts) && index >= 0 && index < texts.Length ? texts[index] : key;
    }

    /// <summary>Loads the text of a host-text file: every line's texts go in with <see cref="AddLocalizeData"/>.
    /// A malformed file loads nothing and throws <see cref="FormatException"/> naming the line.</summary>
    public void LoadLocalizeText(string text, string source = LocalizeFile.FileName)
    {
        foreach (var (key, texts) in LocalizeFile.Parse(text, source)) AddLocalizeData(key, texts);
    }

    /// <summary>
    /// Takes the language that <see cref="ChangeLang"/> stored on an earlier run, so that the start-up
    /// screens, shown before any script runs, speak the player's choice. A stored number that names no
    /// language is left unused with a warning.
    /// </summary>
    [LuaHidden]
    public void RestoreSavedLang()
    {
        if (!Prefs.HasKey(SAVE_IN_CLIENT_LANGE_TYPE)) return;
        int stored = Prefs.GetInt(SAVE_IN_CLIENT_LANGE_TYPE, (int)langType);
        if (stored < 0 || stored >= (int)LangType.LangCount)
        {
            Log.Warning($"the stored language {stored} is not a language number (0 to {(int)LangType.LangCount - 1}); the language stays {(int)langType}");
            return;
        }
        langType = (LangType)stored;
        Log.Info($"start-up: host texts in language {stored}, chosen on an earlier run");
    }

    /// <summary>
    /// A routine that takes the stored language (<see cref="RestoreSavedLang"/>), reads
    /// <see cref="localizeFileName"/> from the shipped content folder with the URL loader and loads it. A missing or empty file leaves the table as it is (every lookup then shows its
    /// key) with a warning; a malformed one ends the routine with its <see cref="FormatException"/>.
    /// </summary>
    [LuaHidden]
    public IEnumerator LoadLocalizeFile()
    {
        RestoreSavedLang();
        string url = Util.AppContentPath() + localizeFileName;
        using var www = new WWW(url);
        yield return www;
        if (www.error is { } error)
        {
            Log.Warning($"host texts not loaded from {url} ({error}): host texts show their keys");
            yield break;
        }
        string text = www.text;
        if (text.Length == 0)
        {
            Log.Warning($"host texts not loaded: {url} is empty; host texts show their keys");
            yield break;
        }
        LoadLocalizeText(text, url);
    }

    /// <summary>Empties the game texts.</summary>
    public void ReloadLang() => dictData.Clear();

    /// <summary>Empties both tables.</summary>
    public void Clear()
    {
        dictData.Clear();
        localizeDicData.Clear();
    }

    /// <summary>Refreshes every language-dependent component in the scene, inactive ones included.</summary>
    public void Reload()
    {
        foreach (var root in SceneManager.GetRootGameObjects())
            foreach (var dependent in root.GetComponentsInChildren<ILanguageDependent>(includeInactive: true))
                dependent.OnLanguageChanged();
    }
}
