using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrel;

/// <summary>
/// Reads the markup of rich texts. Tags stay in the text: the parser marks, in a mask with one cell per
/// UTF-16 unit, where each recognised tag starts (its block code plus its length), keeps each tag's
/// argument by start position, and lists the inline assets the text will need. Anything that matches no
/// pattern is ordinary text, so a malformed tag shows as typed. Not offered to scripts.
/// </summary>
public static partial class RichTextParser
{
    /// <summary>A mask cell v holds block type (v / 100) × 100 and block length v − type.</summary>
    public const int RICHTEXT_MULL_BASE = 100;
    public const int RICHTEXT_EMOTE_BASE = 10000;
    /// <summary>An asset kind only: markup never writes it into the mask.</summary>
    public const int RICHTEXT_ANIM_EMOTE_BASE = 10100;
    public const int RICHTEXT_RES_PATH_BASE = 10200;
    public const int RICHTEXT_CICON_BASE = 10300;
    public const int RICHTEXT_COLOR_BASE = 20000;
    public const int RICHTEXT_LINK_BASE = 20100;
    public const int RICHTEXT_UNDER_LINE_BASE = 20200;
    public const int RICHTEXT_LINK_END = 20300;
    public const int RICHTEXT_COLOR_END = 20400;
    /// <summary>Reserved: a line break is a plain newline.</summary>
    public const int RICHTEXT_ENTER = 20500;
    public const int RICHTEXT_UNDER_LINE_END = 20600;
    public const int RICHTEXT_BOLD_BASE = 20700;
    public const int RICHTEXT_BOLD_END = 20800;
    public const int RICHTEXT_ITALIC_BASE = 20900;
    public const int RICHTEXT_ITALIC_END = 21000;
    public const int RICHTEXT_SIZE_BASE = 21100;
    public const int RICHTEXT_SIZE_END = 21200;
    public const int RICHTEXT_DELETE_LINE_BASE = 21300;
    public const int RICHTEXT_DELETE_LINE_END = 21400;
    public const int RICHTEXT_OUT_LINE_BASE = 21500;
    public const int RICHTEXT_OUT_LINE_END = 21600;
    public const int RICHTEXT_EMOTE2_BASE = 21700;
    public const int RICHTEXT_STYLE_BASE = 21800;
    public const int RICHTEXT_STYLE_END = 21900;
    public const int RICHTEXT_UNKNOWN = -9999;

    public const int FIXED_LEN_COLOR_SHORT_BLOCK = 15;
    public const int FIXED_LEN_COLOR_BLOCK = 17;
    public const int FIXED_LEN_COLOR_MORPH_BLOCK = 25;
    public const int EMOTE_IDX_BEGIN = 1;
    public const int EMOTE_IDX_END = 999;
    public const int ANIM_EMOTE_IDX_BEGIN = 1000;
    public const int ANIM_EMOTE_IDX_END = 1999;

    // Digits are ASCII only ([0-9], not \d, which would take any script's digits). "." stops at a newline,
    // so no tag spans a line break.
    [GeneratedRegex("<emote=([0-9]{3})>", RegexOptions.CultureInvariant)] private static partial Regex EmoteTag();
    [GeneratedRegex("<icon=(.+?)>", RegexOptions.CultureInvariant)] private static partial Regex IconTag();
    [GeneratedRegex("<res=(.+?)>", RegexOptions.CultureInvariant)] private static partial Regex ResTag();
    [GeneratedRegex("<color=#([0-9a-fA-F]{6}|[0-9a-fA-F]{8}|[0-9a-fA-F]{16})>", RegexOptions.CultureInvariant)] private static partial Regex ColorTag();
    [GeneratedRegex("<url=(.+?)>", RegexOptions.CultureInvariant)] private static partial Regex UrlTag();
    [GeneratedRegex("<ul(.*?)>", RegexOptions.CultureInvariant)] private static partial Regex UnderLineTag();
    [GeneratedRegex("</url>", RegexOptions.CultureInvariant)] private static partial Regex UrlEnd();
    [GeneratedRegex("</color>", RegexOptions.CultureInvariant)] private static partial Regex ColorEnd();
    [GeneratedRegex("</ul>", RegexOptions.CultureInvariant)] private static partial Regex UnderLineEnd();
    [GeneratedRegex("<b>", RegexOptions.CultureInvariant)] private static partial Regex BoldTag();
    [GeneratedRegex("</b>", RegexOptions.CultureInvariant)] private static partial Regex BoldEnd();
    [GeneratedRegex("<i>", RegexOptions.CultureInvariant)] private static partial Regex ItalicTag();
    [GeneratedRegex("</i>", RegexOptions.CultureInvariant)] private static partial Regex ItalicEnd();
    [GeneratedRegex("<size=([0-9]+)>", RegexOptions.CultureInvariant)] private static partial Regex SizeTag();
    [GeneratedRegex("</size>", RegexOptions.CultureInvariant)] private static partial Regex SizeEnd();
    [GeneratedRegex("<dl(.*?)>", RegexOptions.CultureInvariant)] private static partial Regex DeleteLineTag();
    [GeneratedRegex("</dl>", RegexOptions.CultureInvariant)] private static partial Regex DeleteLineEnd();
    [GeneratedRegex("<ol(.*?)>", RegexOptions.CultureInvariant)] private static partial Regex OutLineTag();
    [GeneratedRegex("</ol>", RegexOptions.CultureInvariant)] private static partial Regex OutLineEnd();
    [GeneratedRegex(@"\[([0-9]{3})\]", RegexOptions.CultureInvariant)] private static partial Regex BracketEmoteTag();
    [GeneratedRegex("<s=(.+?)>", RegexOptions.CultureInvariant)] private static partial Regex StyleTag();
    [GeneratedRegex("</s>", RegexOptions.CultureInvariant)] private static partial Regex StyleEnd();

    /// <summary>The tag patterns in scanning order: a later pattern's cell replaces an earlier one's at the same start.</summary>
    private static readonly (Regex pattern, int code)[] s_Tags =
    [
        (EmoteTag(), RICHTEXT_EMOTE_BASE),
        (IconTag(), RICHTEXT_CICON_BASE),
        (ResTag(), RICHTEXT_RES_PATH_BASE),
        (ColorTag(), RICHTEXT_COLOR_BASE),
        (UrlTag(), RICHTEXT_LINK_BASE),
        (UnderLineTag(), RICHTEXT_UNDER_LINE_BASE),
        (UrlEnd(), RICHTEXT_LINK_END),
        (ColorEnd(), RICHTEXT_COLOR_END),
        (UnderLineEnd(), RICHTEXT_UNDER_LINE_END),
        (BoldTag(), RICHTEXT_BOLD_BASE),
        (BoldEnd(), RICHTEXT_BOLD_END),
        (ItalicTag(), RICHTEXT_ITALIC_BASE),
        (ItalicEnd(), RICHTEXT_ITALIC_END),
        (SizeTag(), RICHTEXT_SIZE_BASE),
        (SizeEnd(), RICHTEXT_SIZE_END),
        (DeleteLineTag(), RICHTEXT_DELETE_LINE_BASE),
        (DeleteLineEnd(), RICHTEXT_DELETE_LINE_END),
        (OutLineTag(), RICHTEXT_OUT_LINE_BASE),
        (OutLineEnd(), RICHTEXT_OUT_LINE_END),
        (BracketEmoteTag(), RICHTEXT_EMOTE2_BASE),
        (StyleTag(), RICHTEXT_STYLE_BASE),
        (StyleEnd(), RICHTEXT_STYLE_END),
    ];

    /// <summary>
    /// Parses <paramref name="str"/> (already cut to the element's limit): the result is the text with a
    /// newline appended and, with rich text on, every "&lt;r&gt;" turned into a newline. The three tables
    /// are new for each call and belong to the caller. A tag of 100 units or more cannot be written into a
    /// mask cell; it is left out and shows as typed.
    /// </summary>
    public static string Parse(string str, out int[] mask, out Dictionary<int, string> param, out OrderedDictionary<string, int> preLoadAsset, bool enableRichText)
    {
        var text = (str ?? "") + "\n";
        if (enableRichText) text = text.Replace("<r>", "\n", StringComparison.Ordinal);
        mask = new int[text.Length];
        param = [];
        preLoadAsset = [];
        if (!enableRichText) return text;
        foreach (var (pattern, code) in s_Tags) Scan(text, pattern, code, mask, param, preLoadAsset);
        return text;
    }

    private static void Scan(string text, Regex pattern, int code, int[] mask, Dictionary<int, string> param, OrderedDictionary<string, int> preLoadAsset)
    {
        for (var m = pattern.Match(text); m.Success; m = m.NextMatch())
        {
            if (m.Length >= RICHTEXT_MULL_BASE) continue;
            var value = m.Groups[m.Groups.Count - 1].Value;
            mask[m.Index] = code + m.Length;
            var argName = ParseArgName(value);
            switch (code)
            {
                case RICHTEXT_EMOTE_BASE:
                case RICHTEXT_EMOTE2_BASE:
                    if (int.TryParse(argName, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    {
                        if (n is >= ANIM_EMOTE_IDX_BEGIN and <= ANIM_EMOTE_IDX_END)
                            preLoadAsset.TryAdd(string.Format(CultureInfo.InvariantCulture, RichText.animEmotePrefabPathFormat, argName), RICHTEXT_ANIM_EMOTE_BASE);
                        else
                            preLoadAsset.TryAdd(string.Format(CultureInfo.InvariantCulture, RichText.emotePngPathFormat, argName), RICHTEXT_EMOTE_BASE);
                    }
                    break;
                case RICHTEXT_RES_PATH_BASE:
                    preLoadAsset.TryAdd(argName, RICHTEXT_RES_PATH_BASE);
                    break;
                case RICHTEXT_CICON_BASE:
                    preLoadAsset.TryAdd(string.Format(CultureInfo.InvariantCulture, RichText.cIconPngPathFormat, argName), RICHTEXT_CICON_BASE);
                    break;
            }
            param[m.Index] = value;
        }
    }

    /// <summary>The part of <paramref name="name"/> before its first "?" (all of it when there is none).</summary>
    public static string ParseArgName(string name)
    {
        int q = name.IndexOf('?');
        return q < 0 ? name : name[..q];
    }

    /// <summary>
    /// The parameter list after the first "?": pieces split at "&amp;", each "key=value". Pieces that are not
    /// exactly one key and one value are skipped; a key given twice keeps its first value.
    /// </summary>
    public static Dictionary<string, string> ParseArgParams(string arg)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int q = arg.IndexOf('?');
        if (q < 0) return result;
        foreach (var piece in arg[(q + 1)..].Split('&'))
        {
            var kv = piece.Split('=');
            if (kv.Length == 2) result.TryAdd(kv[0], kv[1]);
        }
        return result;
    }

    /// <summary>
    /// The icon parameter list after the first "?": pieces split at "&amp;" and ":". A "key=value" piece
    /// names its key; a bare first piece is the bundle ("ab") and a bare second one the sprite ("sp"), so
    /// "Common:coin" and "ab=Common&amp;sp=coin" say the same. Bare pieces after the second have no slot and
    /// are skipped, as are pieces with more than one "="; a key given twice keeps its first value.
    /// </summary>
    public static Dictionary<string, string> ParseIconArgParams(string arg)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        int q = arg.IndexOf('?');
        if (q < 0) return result;
        var pieces = arg[(q + 1)..].Split('&', ':');
        for (int i = 0; i < pieces.Length; i++)
        {
            var kv = pieces[i].Split('=');
            if (kv.Length == 2) result.TryAdd(kv[0], kv[1]);
            else if (kv.Length == 1 && i == 0) result.TryAdd("ab", kv[0]);
            else if (kv.Length == 1 && i == 1) result.TryAdd("sp", kv[0]);
        }
        return result;
    }

    /// <summary>The kind of emote number <paramref name="idx"/>: animated, static or unknown.</summary>
    public static int GetEmoteType(int idx) => idx switch
    {
        >= ANIM_EMOTE_IDX_BEGIN and <= ANIM_EMOTE_IDX_END => RICHTEXT_ANIM_EMOTE_BASE,
        >= EMOTE_IDX_BEGIN and <= EMOTE_IDX_END => RICHTEXT_EMOTE_BASE,
        _ => RICHTEXT_UNKNOWN,
    };
}
