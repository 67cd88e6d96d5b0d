namespace Kestrel.Tools.Package;

/// <summary>A platform a player's build is made for: its .NET runtime identifier and what its files are called there.</summary>
public sealed record PackageTarget(string Rid, string ExecutableSuffix, string LuaJitName, string ModuleSuffix, string CallStepFile, bool Zip)
{
    public static readonly PackageTarget LinuxX64 = new("linux-x64", "", "libluajit-5.1.so.2", ".so", "libkestrel_interop.so", Zip: false);
    public static readonly PackageTarget WinX64 = new("win-x64", ".exe", "lua51.dll", ".dll", "kestrel_interop.dll", Zip: true);

    public bool IsWindows => Rid.StartsWith("win-", StringComparison.Ordinal);

    /// <summary>The target of a runtime identifier; macOS and anything else is refused with what to do instead.</summary>
    public static PackageTarget Parse(string rid)
    {
        switch (rid)
        {
            case "linux-x64": return LinuxX64;
            case "win-x64": return WinX64;
        }
        if (rid.StartsWith("osx", StringComparison.Ordinal))
            throw new ToolException(
                $"--rid {rid}: macOS builds are made on a Mac. LuaJIT, lua-cjson and LPeg must be built for macOS there (Homebrew: " +
                "brew install luajit; then build lua-cjson and LPeg against it), and the app signed and notarized with Apple's tools. " +
                $"This tool does not make them, so it makes no {rid} package rather than a broken one; see docs/packaging.md.");
        throw new ToolException($"--rid {rid}: packages are made for linux-x64 and win-x64.");
    }
}
