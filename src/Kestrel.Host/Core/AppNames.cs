using System.Text;

namespace Kestrel;

/// <summary>
/// The rules for a game's application name, which names its data folder, its settings file and its
/// entries on a remote log server: a name that every desktop file system takes as one folder name.
/// </summary>
public static class AppNames
{
    /// <summary>The name of a game that has neither a name nor a title of its own.</summary>
    public const string Fallback = "Kestrel";

    public const int MaxLength = 64;

    private static readonly string[] s_DeviceNames =
        ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
         "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>
    /// The name made from a title: letters and digits (of any script) and "-", "_", "." stay; every run of
    /// other characters, blanks included, becomes one "-"; dots and dashes at the ends go. "Kestrel Demo"
    /// gives "Kestrel-Demo"; a title with nothing usable gives <see cref="Fallback"/>.
    /// </summary>
    public static string FromTitle(string? title)
    {
        var sb = new StringBuilder();
        bool gap = false;
        foreach (var rune in (title ?? "").EnumerateRunes())
        {
            bool keep = Rune.IsLetterOrDigit(rune) || rune.Value is '-' or '_' or '.';
            if (!keep)
            {
                gap = sb.Length > 0;
                continue;
            }
            if (gap) sb.Append('-');
            gap = false;
            sb.Append(rune.ToString());
        }
        string name = sb.ToString().Trim('.', '-');
        if (name.Length > MaxLength) name = name[..MaxLength].TrimEnd('.', '-');
        if (name.Length == 0) return Fallback;
        return IsDeviceName(name) ? name + "_" : name;
    }

    /// <summary>Why <paramref name="name"/> cannot be a game's application name, or null when it can.</summary>
    public static string? Problem(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "it is empty";
        if (name.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        foreach (char c in name)
            if (c < ' ' || c is '<' or '>' or ':' or '"' or '/' or '\\' or '|' or '?' or '*')
                return $"it holds the character '{(c < ' ' ? "\\u" + ((int)c).ToString("x4") : c.ToString())}', which a file name cannot";
        if (name[0] == '.' || name[^1] is '.' or ' ' || name[0] == ' ') return "it begins or ends with a dot or a blank";
        if (IsDeviceName(name)) return "it is a device name on Windows";
        return null;
    }

    private static bool IsDeviceName(string name)
    {
        string stem = name.Split('.')[0];
        return s_DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase);
    }
}
