using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Engine;

/// <summary>
/// Persistent key-value settings of the user, kept in one JSON file in the user's configuration
/// folder. Every change is written at once, atomically: the new file is written beside the old one,
/// flushed to disk and renamed over it, so a crash mid-write leaves the previous settings intact.
/// Thread-safe.
/// </summary>
public static class Prefs
{
    private static readonly Lock s_Lock = new();
    private static Dictionary<string, JsonNode>? s_Values;
    private static string? s_FilePath;

    /// <summary>The settings file; by default &lt;config folder&gt;/kestrel/&lt;product&gt;/prefs.json.</summary>
    public static string FilePath
    {
        get => s_FilePath ?? Path.Combine(UserFolders.ConfigHome, "kestrel", Application.productName, "prefs.json");
        set
        {
            lock (s_Lock)
            {
                s_FilePath = value;
                s_Values = null;
            }
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_Lock) return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock)
            return Values.TryGetValue(key, out var n) && n is JsonObject o && o["int"] is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock)
            return Values.TryGetValue(key, out var n) && n is JsonObject o && o["float"] is JsonValue v && v.TryGetValue(out float f) ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock)
            return Values.TryGetValue(key, out var n) && n is JsonObject o && o["string"] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, "float", JsonValue.Create(value));
    public static void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value ?? ""));

    public static void DeleteKey(string key)
    {
        lock (s_Lock)
        {
            if (Values.Remove(key)) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (s_Lock)
        {
            Values.Clear();
            Write();
        }
    }

    /// <summary>Changes are written when they are made; this exists for callers that flush explicitly.</summary>
    public static void Save()
    {
        lock (s_Lock) Write();
    }

    private static void Set(string key, string kind, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
        {
            Values[key] = new JsonObject { [kind] = value };
            Write();
        }
    }

    private static Dictionary<string, JsonNode> Values => s_Values ??= Load();

    private static Dictionary<string, JsonNode> Load()
    {
        var path = FilePath;
        var map = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        if (!File.Exists(path)) return map;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject root)
                foreach (var (k, v) in root)
                    if (v is not null) map[k] = v.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for the user to inspect; the next change writes a fresh one beside it.
            Log.Warning($"settings file {path} is unreadable ({e.Message}); starting with empty settings");
            try { File.Copy(path, path + ".corrupt", overwrite: true); } catch (IOException) { }
        }
        return map;
    }

    private static void Write()
    {
        var path = FilePath;
        var root = new JsonObject();
        foreach (var (k, v) in Values) root[k] = v.DeepClone();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.Write(path, bytes);
    }
}
