using System.Text.RegularExpressions;

namespace Kestrel;

/// <summary>
/// Log texts as a console or a log file shows them: the rich-text formatting tags that game and host
/// texts carry (colour, size, bold, italic, underline, strike-through, outline, links, named styles) are
/// taken out. Inline emotes and images stay as typed; the remote log gets the texts unchanged.
/// </summary>
public static partial class ConsoleText
{
    [GeneratedRegex(@"</?(?:b|i)>|</(?:color|size|ul|dl|ol|url|s)>|<color=(?:#[0-9a-fA-F]{6,16}|[a-zA-Z]+)>|<size=[0-9]+>|<(?:ul|dl|ol)(?:=[^<>\n]*)?>|<url=[^<>\n]+>|<s=[^<>\n]+>",
        RegexOptions.CultureInvariant)]
    private static partial Regex FormattingTag();

    public static string StripMarkup(string text) => text.IndexOf('<') < 0 ? text : FormattingTag().Replace(text, "");
}
