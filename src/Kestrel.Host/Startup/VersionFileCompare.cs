using System.Globalization;
using System.Text.Json;

namespace Kestrel;

/// <summary>
/// Reads version files ("fileversion.json", "pakversion.json": a JSON object whose "files" array lists
/// "file", "version", "md5" and "length" per file) and works out which files differ between two of them.
/// Results keep the order of the "files" array.
/// </summary>
public static class VersionFileCompare
{
    /// <summary>The entries of a version file by key. A text that is not such a file is a <see cref="FormatException"/> saying why.</summary>
    public static OrderedDictionary<string, VersionFile> LoadVersionContent(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(content);
        }
        catch (JsonException e)
        {
            throw new FormatException("the version file is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array)
                throw new FormatException("the version file has no \"files\" array");
            var result = new OrderedDictionary<string, VersionFile>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in files.EnumerateArray())
            {
                string where = $"entry {index++} of the version file";
                if (item.ValueKind != JsonValueKind.Object) throw new FormatException(where + " is not an object");
                string file = Text(item, "file", where);
                var entry = new VersionFile(file, Text(item, "version", where), Text(item, "md5", where), Length(item, where));
                if (!result.TryAdd(file, entry)) throw new FormatException($"{where} repeats the file \"{file}\"");
            }
            return result;
        }
    }

    /// <summary>The entries of the latest file that the local file lacks or lists with another version text. Nothing is ever deleted.</summary>
    public static OrderedDictionary<string, VersionFile> Compare(string local_version, string latest_version)
    {
        var local = LoadVersionContent(local_version);
        var result = new OrderedDictionary<string, VersionFile>(StringComparer.Ordinal);
        foreach (var (key, entry) in LoadVersionContent(latest_version))
        {
            if (!local.TryGetValue(key, out var had) || had.version != entry.version) result.Add(key, entry);
        }
        return result;
    }

    /// <summary>
    /// The entries whose version is newer than <paramref name="localPakVersion"/>. Versions a.b.c compare
    /// as numbers, so 1.0.10 is newer than 1.0.9 (as text it sorts lower, and a client at 1.0.9 would
    /// never receive the packs of 1.0.10); other version texts compare as culture-aware text.
    /// </summary>
    public static OrderedDictionary<string, VersionFile> ComparePakVersion(string localPakVersion, string latestVersion)
    {
        var result = new OrderedDictionary<string, VersionFile>(StringComparer.Ordinal);
        bool localIsNumber = VersionNumber.TryParse(localPakVersion, out long local);
        foreach (var (key, entry) in LoadVersionContent(latestVersion))
        {
            bool newer = localIsNumber && VersionNumber.TryParse(entry.version, out long version)
                ? version > local
                : string.Compare(entry.version, localPakVersion, CultureInfo.CurrentCulture, CompareOptions.None) > 0;
            if (newer) result.Add(key, entry);
        }
        return result;
    }

    private static string Text(JsonElement item, string name, string where)
    {
        if (!item.TryGetProperty(name, out var v)) throw new FormatException($"{where} has no \"{name}\"");
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            _ => throw new FormatException($"{where}: \"{name}\" is not a text"),
        };
    }

    private static long Length(JsonElement item, string where)
    {
        var text = Text(item, "length", where);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long length))
            throw new FormatException($"{where}: \"length\" is not a whole number: \"{text}\"");
        return length;
    }
}
