namespace Kestrel;

/// <summary>The lookup that <see cref="Localization"/> and <see cref="LocalizationText"/> share.</summary>
internal static class LocalizedKey
{
    /// <summary>"" for a key of only white space; otherwise the game text of the trimmed key, through the callback when one is set.</summary>
    public static string HandleText(string? key, Func<string, string>? callback)
    {
        var trimmed = (key ?? "").Trim();
        if (trimmed.Length == 0) return "";
        var text = Lang.instance().GetValue(trimmed);
        return callback is null ? text : callback(text);
    }
}
