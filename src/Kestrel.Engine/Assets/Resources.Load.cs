namespace Kestrel.Engine;

/// <summary>
/// The application's built-in resources: files shipped in the "Resources" folder of the application
/// data folder, found by their path inside it without extension ("config/chinese" is
/// "Resources/config/chinese.txt"). Text resources read as <see cref="TextAsset"/>, images as <see cref="Texture2D"/>.
/// </summary>
public static partial class Resources
{
    private static readonly string[] s_TextExtensions = [".txt", ".bytes", ".json", ".xml", ".csv", ".yaml", ".html", ".htm", ".fnt"];
    private static readonly string[] s_ImageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The folder the built-in resources are read from; no trailing "/".</summary>
    public static string folder => Application.dataPath + "/Resources";

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        bool text = type.IsAssignableFrom(typeof(TextAsset)), image = type.IsAssignableFrom(typeof(Texture2D));
        if (!text && !image) return null;
        var file = Find(path, text ? s_TextExtensions : [], image ? s_ImageExtensions : []);
        if (file is null) return null;
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (s_ImageExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
                return Texture2D.FromEncoded(bytes, name);
            return new TextAsset(bytes) { name = name };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Built-in resource '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file of a resource path; paths that leave the resources folder find nothing.</summary>
    private static string? Find(string path, string[] textExtensions, string[] imageExtensions)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || Path.IsPathRooted(path) || parts.Any(p => p is "." or ".." || p.Contains(':'))) return null;
        var root = folder;
        var dir = Path.Combine([root, .. parts[..^1]]);
        if (!Directory.Exists(dir)) return null;
        foreach (var ext in textExtensions.Concat(imageExtensions))
        {
            var candidate = Path.Combine(dir, parts[^1] + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
