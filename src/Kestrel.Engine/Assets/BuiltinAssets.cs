namespace Kestrel.Engine;

/// <summary>
/// Assets the engine itself provides, which scene files and templates name with {"$builtin": name}
/// instead of shipping them: "DefaultFont" (the system font with Chinese, Japanese, Latin and Korean
/// glyphs) and "WhiteTexture".
/// </summary>
public static class BuiltinAssets
{
    public static IReadOnlyList<string> Names { get; } = ["DefaultFont", "WhiteTexture"];

    /// <summary>The built-in asset of that name, or null when there is none.</summary>
    public static EngineObject? Find(string name) => name switch
    {
        "DefaultFont" => Font.GetDefault(),
        "WhiteTexture" => Texture2D.whiteTexture,
        _ => null,
    };
}
