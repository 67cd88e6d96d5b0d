/*
 * Builds the engine's default font by probing ordered lists of candidate paths and taking the
 * first file that exists in each. The parameterless CreateDefault hands the built-in lists to the
 * overload that does the work. That overload settles the CJK font first, since it is the one that
 * must exist, then makes a Latin face primary if there is one, and finally attaches a Korean
 * fallback. The lists are fixed when the class initialises, but the disk is probed on each call.
 */
namespace Kestrel.Engine;

/// <summary>
/// Finds the system's fonts for the default font: one with Chinese and Japanese glyphs (required), a
/// Latin one (with its bold and oblique faces) and a Korean one where installed. A packaged game's own
/// fonts (in "fonts" beside the executable) come first.
/// </summary>
internal static class SystemFonts
{
    /// <summary>Where a packaged game carries its fonts.</summary>
    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static string Packaged(string name) => Path.Combine(PackagedFolder, name);

    /// <summary>
    /// Order is priority: with both the packaged Droid file and a system Noto file present, the
    /// packaged one wins and the other is never opened.
    /// </summary>
    private static readonly string[] s_Cjk =
    [
        Packaged("DroidSansFallbackFull.ttf"),
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simsun.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>
    /// A row is chosen by its regular file alone, and styles are not mixed between rows: if the
    /// packaged regular exists without its bold, the bold of a later row is not used instead.
    /// </summary>
    private static readonly (string regular, string? bold, string? italic, string? boldItalic)[] s_Latin =
    [
        (Packaged("DejaVuSans.ttf"), Packaged("DejaVuSans-Bold.ttf"), Packaged("DejaVuSans-Oblique.ttf"), Packaged("DejaVuSans-BoldOblique.ttf")),
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", null, null, null),
        (@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\arialbd.ttf", @"C:\Windows\Fonts\ariali.ttf", @"C:\Windows\Fonts\arialbi.ttf"),
        ("/System/Library/Fonts/Helvetica.ttc", null, null, null),
    ];

    private static readonly string[] s_Korean =
    [
        Packaged("NanumGothic.ttf"),
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        @"C:\Windows\Fonts\malgun.ttf",
        "/System/Library/Fonts/AppleSDGothicNeo.ttc",
    ];

    /// <summary>The Debian packages that provide the fonts looked for here.</summary>
    public const string DebianPackages = "fonts-droid-fallback fonts-dejavu-core fonts-nanum";

    public static Font CreateDefault() => CreateDefault(s_Cjk, s_Latin, s_Korean);

    /// <summary>
    /// An empty or unmatched Latin or Korean list is tolerated, whereas an unmatched CJK list
    /// throws before any font is loaded.
    /// </summary>
    internal static Font CreateDefault(string[] cjkCandidates, (string regular, string? bold, string? italic, string? boldItalic)[] latinCandidates, string[] koreanCandidates)
    {
        // Only existence is tested, so a file that exists but fails to load does not lead on to
        // the next candidate.
        var cjkPath = cjkCandidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException(
                "No font with Chinese and Japanese glyphs was found for texts (looked for " + string.Join(", ", cjkCandidates) +
                "). On Debian install it with: apt-get install " + DebianPackages);
        var cjk = Font.FromFile(cjkPath);
        Font primary = cjk;
        // With no match this yields a default tuple whose regular is null despite its non-nullable
        // type, hence the test below.
        var latin = latinCandidates.FirstOrDefault(l => File.Exists(l.regular));
        if (latin.regular is not null)
        {
            // Latin text reads better in a Latin face; the CJK font supplies everything it lacks.
            primary = Font.FromFile(latin.regular);
            TrySetFace(primary, FontStyle.Bold, latin.bold);
            TrySetFace(primary, FontStyle.Italic, latin.italic);
            TrySetFace(primary, FontStyle.BoldAndItalic, latin.boldItalic);
            primary.AddFallback(cjk);
        }
        else
        {
            Log.Warning("No Latin font was found; Latin letters come from " + cjkPath + " where it has them.");
        }
        // Korean goes on whichever font is primary, which is the CJK font itself when no Latin one
        // was found.
        if (koreanCandidates.FirstOrDefault(File.Exists) is { } korean) primary.AddFallback(Font.FromFile(korean));
        primary.name = "Default";
        return primary;
    }

    /// <summary>
    /// Styles are optional: a null path, as in the Liberation row, or a missing file leaves that
    /// style unset without an error.
    /// </summary>
    private static void TrySetFace(Font font, FontStyle style, string? path)
    {
        if (path is null || !File.Exists(path)) return;
        font.SetStyleFace(style, File.ReadAllBytes(path));
    }
}
