using System.ComponentModel;
using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.Tools.Content;

/// <summary>
/// Videos made at build time instead of kept in the source tree: each "Videos/NAME.ffmpeg" recipe holds
/// the arguments of one ffmpeg run (one argument a line; blank lines and lines starting with "#" are
/// skipped) that draws the video itself (its test sources, text and filters); the builder adds the
/// output "StreamingAssets/Videos/NAME.mp4", where the game plays it from. The arguments go to ffmpeg as
/// a list, so no shell reads them; a run that fails, or makes a file the video probe cannot read, stops
/// the build with the recipe's name and ffmpeg's last words.
/// </summary>
public static class VideoRecipes
{
    public const string SourceFolder = "Videos";
    public const string RecipeExtension = ".ffmpeg";
    public const string OutputFolder = "Videos";

    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    /// <summary>Makes every recipe's video under <paramref name="streamingAssetsDir"/>; returns how many were made.</summary>
    public static int Make(string sourceDir, string streamingAssetsDir, TextWriter log)
    {
        var folder = Path.Combine(sourceDir, SourceFolder);
        if (!Directory.Exists(folder)) return 0;
        var recipes = Directory.GetFiles(folder, "*" + RecipeExtension).Order(StringComparer.Ordinal).ToList();
        if (recipes.Count == 0) return 0;
        var outDir = Path.Combine(streamingAssetsDir, OutputFolder);
        Directory.CreateDirectory(outDir);
        foreach (var recipe in recipes)
        {
            var output = Path.Combine(outDir, Path.GetFileNameWithoutExtension(recipe) + ".mp4");
            var partial = output + ".part.mp4";
            Run(recipe, Arguments(recipe), partial);
            try
            {
                var info = VideoProbe.Read(partial);
                File.Move(partial, output, overwrite: true);
                log.WriteLine($"video made: {Path.GetRelativePath(streamingAssetsDir, output)} ({info.Width}x{info.Height}, {info.FrameCount} frames, {info.Length:0.##} s)");
            }
            catch (VideoException e)
            {
                File.Delete(partial);
                throw new ContentBuildException($"{recipe}: the video it made cannot be played: {e.Message}", e);
            }
        }
        return recipes.Count;
    }

    /// <summary>The recipe's arguments, one a line, as written (no quoting, no expansion).</summary>
    public static IReadOnlyList<string> Arguments(string recipe)
    {
        var args = File.ReadAllLines(recipe).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        if (args.Count == 0) throw new ContentBuildException($"{recipe}: the recipe has no ffmpeg arguments.");
        return args;
    }

    private static void Run(string recipe, IReadOnlyList<string> args, string output)
    {
        var psi = new ProcessStartInfo("ffmpeg")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in (string[])["-nostdin", "-hide_banner", "-loglevel", "error", "-y"]) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The builder names the output; the container is fixed so a recipe cannot pick another by a name.
        foreach (var a in (string[])["-f", "mp4", output]) psi.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new ContentBuildException($"{recipe}: ffmpeg did not start.");
        }
        catch (Win32Exception e)
        {
            throw new ContentBuildException($"{recipe}: making this video needs ffmpeg, which could not be started ({e.Message}): install the Debian package \"ffmpeg\".", e);
        }
        using (process)
        {
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(RunLimit))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                File.Delete(output);
                throw new ContentBuildException($"{recipe}: ffmpeg ran longer than {RunLimit.TotalMinutes:0} minutes and was stopped.");
            }
            if (process.ExitCode != 0)
            {
                File.Delete(output);
                var last = string.Join(" / ", errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(6));
                throw new ContentBuildException($"{recipe}: ffmpeg failed (exit {process.ExitCode}): {last}");
            }
        }
    }
}
