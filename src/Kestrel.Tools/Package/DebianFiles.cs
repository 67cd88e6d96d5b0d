namespace Kestrel.Tools.Package;

/// <summary>
/// Files that Debian packages installed on this machine, copied into a package: the Linux builds of
/// LuaJIT, lua-cjson and LPeg, and the fonts texts need on every platform. Each comes with its
/// package's copyright file.
/// </summary>
public static class DebianFiles
{
    private const string Multiarch = "/usr/lib/x86_64-linux-gnu";

    /// <summary>The fonts of the default font, by the names the engine looks for beside the executable.</summary>
    public static IReadOnlyList<BundledFile> Fonts() =>
    [
        Font("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "fonts-droid-fallback", "CJK glyphs"),
        Font("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "fonts-dejavu-core", "Latin glyphs"),
        Font("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "fonts-dejavu-core", "Latin glyphs, bold"),
        Font("/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf", "fonts-dejavu-core", "Latin glyphs, oblique"),
        Font("/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf", "fonts-dejavu-core", "Latin glyphs, bold oblique"),
        Font("/usr/share/fonts/truetype/nanum/NanumGothic.ttf", "fonts-nanum", "Korean glyphs"),
    ];

    /// <summary>LuaJIT and the two script modules for linux-x64, as the engine looks for them beside the executable.</summary>
    public static IReadOnlyList<BundledFile> LinuxLuaLibraries() =>
    [
        Library($"{Multiarch}/libluajit-5.1.so.2", "libluajit-5.1.so.2", "libluajit-5.1-2", "LuaJIT 2.1"),
        Library($"{Multiarch}/lua/5.1/cjson.so", "cjson.so", "lua-cjson", "lua-cjson"),
        Library($"{Multiarch}/lua/5.1/lpeg.so", "lpeg.so", "lua-lpeg", "LPeg"),
    ];

    private static BundledFile Font(string path, string package, string what) =>
        new(path, Path.Combine("fonts", Path.GetFileName(path)), $"{Path.GetFileName(path)} ({what})", package, Copyright(package));

    private static BundledFile Library(string path, string target, string package, string what) =>
        new(path, target, what, package, Copyright(package));

    private static string Copyright(string package) => $"/usr/share/doc/{package}/copyright";

    /// <summary>Fails with the packages to install when a file is missing.</summary>
    public static void CheckPresent(IEnumerable<BundledFile> files)
    {
        var missing = files.Where(f => !File.Exists(f.Source) || !File.Exists(f.LicenceSource)).ToList();
        if (missing.Count == 0) return;
        var packages = string.Join(' ', missing.Select(f => f.LicenceName).Distinct());
        throw new ToolException($"the package needs files of Debian packages that are not installed ({string.Join(", ", missing.Select(f => f.Source))}): apt-get install {packages} (./dev.sh installs them)");
    }
}
