using System.Diagnostics;

namespace Kestrel.Tools.Content;

/// <summary>
/// Compiles a game's message definitions ("Proto/*.proto" of its source tree) into what scripts give
/// <c>pb.load</c>: one serialized descriptor set per file, imports included, named after the file
/// ("demo.proto" → "demo.pb"). The content build ships them as the text assets of the bundle "proto".
/// The compiler is the protoc that ships in the tool's "protoc/" folder, with the well-known types
/// ("google/protobuf/*.proto") on its import path.
/// </summary>
public static class ProtoCompiler
{
    public const string SourceFolder = "Proto";
    public const string BundleName = "proto";
    public const string DescriptorExtension = ".pb";

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The protoc next to the tool, or null.</summary>
    public static string? FindProtoc()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "protoc", OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        return File.Exists(path) ? path : null;
    }

    /// <summary>The .proto files of <paramref name="protoDir"/> (not its sub-folders, which hold imports), in name order.</summary>
    public static string[] Sources(string protoDir) =>
        Directory.Exists(protoDir)
            ? [.. Directory.EnumerateFiles(protoDir, "*.proto").Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>Writes "&lt;name&gt;.pb" for every source into <paramref name="outDir"/>; returns the files written.</summary>
    public static string[] Compile(string protoDir, IReadOnlyList<string> sources, string outDir)
    {
        var protoc = FindProtoc()
            ?? throw new ContentBuildException($"{protoDir}: the message definitions need protoc, and there is none in {Path.Combine(AppContext.BaseDirectory, "protoc")} (build the tool on a platform Google.Protobuf.Tools ships protoc for).");
        EnsureExecutable(protoc);
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        foreach (var source in sources)
        {
            var output = Path.Combine(outDir, Path.GetFileNameWithoutExtension(source) + DescriptorExtension);
            Run(protoc, source, [
                "-I", protoDir,
                "-I", Path.Combine(Path.GetDirectoryName(protoc)!, "include"),
                "--include_imports",
                "--descriptor_set_out=" + output,
                source,
            ]);
            written.Add(output);
        }
        return [.. written];
    }

    private static void Run(string protoc, string source, string[] arguments)
    {
        var start = new ProcessStartInfo(protoc) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new ContentBuildException($"{source}: protoc ({protoc}) could not be started.");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new ContentBuildException($"{source}: protoc did not finish within {Limit.TotalSeconds:0} seconds.");
        }
        if (process.ExitCode != 0)
            throw new ContentBuildException($"{source}: the message definitions do not compile: {(stderr.Result + stdout.Result).Trim()}");
    }

    /// <summary>NuGet does not keep the executable bit of package files.</summary>
    private static void EnsureExecutable(string protoc)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(protoc);
        if ((mode & UnixFileMode.UserExecute) == 0) File.SetUnixFileMode(protoc, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }
}
