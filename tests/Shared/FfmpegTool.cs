using System.Diagnostics;

namespace Kestrel.Tests;

/// <summary>The ffmpeg the video tests make their fixtures with, and a look at the decoders still running.</summary>
internal static class FfmpegTool
{
    /// <summary>The picture of the test pattern: 64 × 48 at 10 frames a second, red above, blue below, the green 20 × the frame number.</summary>
    public const string PatternPicture =
        "color=black:size=64x48:rate=10,format=gbrp,geq=r='if(lt(Y,H/2),255,0)':g='N*20':b='if(lt(Y,H/2),0,255)'";

    /// <summary>Runs ffmpeg with <paramref name="args"/> writing <paramref name="output"/>; a failure throws with ffmpeg's message.</summary>
    public static void Make(string output, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-nostdin", "-hide_banner", "-loglevel", "error", "-y", .. args, output]) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make the test video {Path.GetFileName(output)}: {err.Result}");
    }

    /// <summary>The ffmpeg and ffprobe processes that are children of this test process (read from /proc).</summary>
    public static List<int> DecoderChildren()
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (comm) state ppid ...": the name may hold spaces, so read after its closing parenthesis.
                int close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var parent = int.Parse(stat[(close + 2)..].Split(' ')[1]);
                if (name is "ffmpeg" or "ffprobe" && parent == Environment.ProcessId) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }
}
