using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Tools.Package;

/// <summary>
/// Publishes the desktop executable self-contained for one platform (no .NET install needed on the
/// player's machine). The output is kept in the user's cache under a hash of every source file it is
/// built from, so packaging again, or another game, reuses it until the engine's sources change.
/// Not trimmed: scenes and templates set component fields and settings are read by reflection, which
/// trimming would silently break.
/// </summary>
public sealed class AppPublisher(string repoRoot, string cacheRoot)
{
    public const string AppProject = "src/Kestrel.App/Kestrel.App.csproj";
    public const string AppName = "Kestrel.App";

    /// <summary>The source tree that holds the desktop executable's project, found above the tool's own folder.</summary>
    public static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, AppProject))) return dir.FullName;
        throw new ToolException($"the Kestrel source tree ({AppProject}) was not found above {AppContext.BaseDirectory}; run the tool from the source tree (dotnet run --project src/Kestrel.Tools).");
    }

    public static string DefaultCacheRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "kestrel");
    }

    /// <summary>The published folder for <paramref name="rid"/>, published now unless the cache has it.</summary>
    public string Publish(string rid, TextWriter log)
    {
        string key = rid + "-" + SourceHash() + "-" + PublishFormat;
        string target = Path.Combine(cacheRoot, "publish", key);
        if (File.Exists(Path.Combine(target, ".complete")))
        {
            log.WriteLine($"app: published for {rid} already ({target})");
            return target;
        }
        string scratch = Path.Combine(cacheRoot, "publish", key + ".tmp-" + Environment.ProcessId);
        if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        log.WriteLine($"app: publishing {AppName} self-contained for {rid} ...");
        try
        {
            // Its own artifacts folder: the build of the source tree (bin/, obj/) is left as it is.
            Run("dotnet", ["publish", Path.Combine(repoRoot, AppProject), "-c", "Release", "-r", rid, "--self-contained", "true",
                "--artifacts-path", Path.Combine(scratch, "artifacts"), "-o", Path.Combine(scratch, "out"),
                "-p:DebugType=none", "-p:GenerateDocumentationFile=false", "-nologo", "-v", "quiet", "-maxcpucount:2",
                // A game on Windows opens its window without a console beside it, and gets the Windows build of
                // the call step from the package tool instead of the Linux one.
                .. (rid.StartsWith("win-", StringComparison.Ordinal) ? new[] { "-p:KestrelWindowsGui=true", "-p:KestrelInteropForLinux=false" } : [])]);
            File.WriteAllText(Path.Combine(scratch, "out", ".complete"), key + "\n");
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(Path.Combine(scratch, "out"), target);
        }
        finally
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
        // Older sources' publishes for this platform are not used again.
        foreach (var old in Directory.EnumerateDirectories(Path.Combine(cacheRoot, "publish"), rid + "-*"))
            if (old != target && !old.Contains(".tmp-", StringComparison.Ordinal)) Directory.Delete(old, recursive: true);
        return target;
    }

    /// <summary>Changes when the publish command itself changes, so an older form is not taken from the cache.</summary>
    private const string PublishFormat = "3";

    /// <summary>The projects the executable is built from.</summary>
    private static readonly string[] s_AppSources = ["Kestrel.App", "Kestrel.Host", "Kestrel.Lua", "Kestrel.Lua.Generator", "Kestrel.Engine"];

    /// <summary>A hash of every file the executable is built from: the sources and the build settings.</summary>
    private string SourceHash()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = new List<string>();
        foreach (var name in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json" })
            if (File.Exists(Path.Combine(repoRoot, name))) files.Add(Path.Combine(repoRoot, name));
        foreach (var file in s_AppSources.SelectMany(p => Directory.EnumerateFiles(Path.Combine(repoRoot, "src", p), "*", SearchOption.AllDirectories)))
        {
            var parts = Path.GetRelativePath(repoRoot, file).Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj")) continue;
            files.Add(file);
        }
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(repoRoot, file).Replace('\\', '/') + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    internal static void Run(string program, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory ?? "" };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ToolException($"{program} could not be started: {e.Message}");
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                var text = (output.Result + errors.Result).Trim();
                if (text.Length > 4000) text = "..." + text[^4000..];
                throw new ToolException($"{program} {string.Join(' ', psi.ArgumentList)} failed (exit code {process.ExitCode}):\n{text}");
            }
        }
    }
}
