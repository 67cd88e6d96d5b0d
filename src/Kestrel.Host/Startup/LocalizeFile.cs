namespace Kestrel;

/// <summary>
/// The host-text file "localizeFile.text" (UTF-8, lines separated by LF): each line is a key, "|", and
/// the texts of the languages in language-number order separated by "#". A line may have fewer texts
/// than there are languages; a CR before the LF stays part of the line's last text.
/// </summary>
public static class LocalizeFile
{
    public const string FileName = "localizeFile.text";

    /// <summary>
    /// The lines of a host-text file in order, as (key, texts); a later line with the same key is
    /// listed again and wins when applied. Blank lines (an empty line, as after a final LF) are
    /// skipped; any other line without "|" makes the whole file invalid: <see cref="FormatException"/>
    /// names <paramref name="source"/> and the line, and nothing is returned.
    /// </summary>
    public static List<(string key, string[] texts)> Parse(string text, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<(string, string[])>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line == "\r") continue;
            int bar = line.IndexOf('|');
            if (bar < 0)
                throw new FormatException($"{source} line {i + 1}: no \"|\" between the key and the texts: \"{Shorten(line)}\"");
            entries.Add((line[..bar], line[(bar + 1)..].Split('#')));
        }
        return entries;
    }

    private static string Shorten(string line) => line.Length <= 60 ? line.TrimEnd('\r') : line[..60] + "…";
}
