using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Kestrel.Fuzz.Tests;

/// <summary>What one fuzz run of a target saw.</summary>
internal sealed record FuzzCounts(string Target, int Inputs, int Crashes, int Hangs, IReadOnlyList<string> Findings)
{
    public override string ToString() =>
        $"{Target}: {Inputs} inputs, {Crashes} crashes, {Hangs} hangs" + string.Concat(Findings.Take(5).Select(f => "\n  " + f));
}

/// <summary>
/// Runs a target's cases. Every run uses a fixed seed (KESTREL_FUZZ_SEED, 17 by default) and the
/// target's bounded count, or KESTREL_FUZZ_CASES cases when that is set (the long mode:
/// <c>KESTREL_FUZZ_CASES=200000 dotnet test tests/Kestrel.Fuzz.Tests</c>). With KESTREL_FUZZ_REPORT set
/// to a path, each target's counts are appended to that file.
/// </summary>
internal static class FuzzRun
{
    /// <summary>A case that takes longer than this is counted as a hang.</summary>
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(5);

    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("KESTREL_FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 17;

    public static int Cases(int bounded) =>
        int.TryParse(Environment.GetEnvironmentVariable("KESTREL_FUZZ_CASES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : bounded;

    /// <summary>
    /// Runs <paramref name="bounded"/> (or the long mode's count of) cases of <paramref name="oneCase"/>,
    /// which returns null when the input was handled as documented, or what went wrong. An exception
    /// that escapes the case is a crash.
    /// </summary>
    public static FuzzCounts Run(string target, int bounded, Func<Random, string?> oneCase, ITestOutputHelper? output = null)
    {
        int cases = Cases(bounded);
        var random = new Random(Seed);
        int crashes = 0, hangs = 0;
        var findings = new List<string>();
        var clock = new Stopwatch();
        for (int i = 0; i < cases; i++)
        {
            clock.Restart();
            string? finding;
            try
            {
                finding = oneCase(random);
            }
            catch (Exception e)
            {
                // The innermost frames of the system's own code say where the input got through.
                string where = string.Join(" < ", (e.StackTrace ?? "").Split('\n').Select(l => l.Trim())
                    .Where(l => l.StartsWith("at Kestrel.", StringComparison.Ordinal) && !l.Contains(".Fuzz.", StringComparison.Ordinal)).Take(2));
                finding = $"{e.GetType().Name}: {e.Message} {where}";
            }
            if (finding != null)
            {
                crashes++;
                if (findings.Count < 20) findings.Add($"case {i}: {finding}");
            }
            else if (clock.Elapsed > CaseLimit)
            {
                hangs++;
                if (findings.Count < 20) findings.Add($"case {i}: took {clock.Elapsed.TotalSeconds:0.0} s");
            }
        }
        var counts = new FuzzCounts(target, cases, crashes, hangs, findings);
        Report(counts, output);
        return counts;
    }

    public static void Report(FuzzCounts counts, ITestOutputHelper? output)
    {
        output?.WriteLine(counts.ToString());
        if (Environment.GetEnvironmentVariable("KESTREL_FUZZ_REPORT") is { Length: > 0 } report)
            File.AppendAllText(report, counts + Environment.NewLine);
    }

    public static void AssertClean(FuzzCounts counts) =>
        Assert.True(counts.Crashes == 0 && counts.Hangs == 0, counts.ToString());

    // ---- input makers ----

    /// <summary>A copy of <paramref name="bytes"/> with a few random changes: bit flips, byte sets, a cut, an insertion.</summary>
    public static byte[] Mutate(Random r, byte[] bytes)
    {
        var result = new List<byte>(bytes);
        int changes = 1 + r.Next(4);
        for (int c = 0; c < changes; c++)
        {
            switch (r.Next(6))
            {
                case 0 or 1 or 2 when result.Count > 0:
                    result[r.Next(result.Count)] ^= (byte)(1 << r.Next(8));
                    break;
                case 3 when result.Count > 0:
                    result[r.Next(result.Count)] = (byte)(r.Next(2) == 0 ? 0xFF : r.Next(256));
                    break;
                case 4 when result.Count > 0:
                    int at = r.Next(result.Count);
                    result.RemoveRange(at, Math.Min(result.Count - at, 1 + r.Next(16)));
                    break;
                default:
                    result.InsertRange(r.Next(result.Count + 1), Enumerable.Range(0, 1 + r.Next(8)).Select(_ => (byte)r.Next(256)));
                    break;
            }
        }
        return [.. result];
    }

    public static byte[] RandomBytes(Random r, int max)
    {
        var b = new byte[r.Next(max + 1)];
        r.NextBytes(b);
        return b;
    }

    private static readonly string[] s_Numbers = ["0", "1", "-1", "1.5", "-0", "1e20", "1e400", "-1e400", "99999999999", "2147483648", "-2147483649", "3.4e39", "1e-50", "255", "65536"];

    /// <summary>A random JSON value, of any kind, with numbers chosen near the edges of the common ranges.</summary>
    public static string JsonValue(Random r, int depth = 0)
    {
        int pick = r.Next(depth > 2 ? 6 : 9);
        return pick switch
        {
            0 => s_Numbers[r.Next(s_Numbers.Length)],
            1 => r.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture),
            2 => (r.NextDouble() * 200 - 100).ToString("R", CultureInfo.InvariantCulture),
            3 => r.Next(3) switch { 0 => "\"\"", 1 => "\"text\"", _ => "\"#ff00ff80\"" },
            4 => r.Next(2) == 0 ? "null" : "true",
            5 => "false",
            6 or 7 => "[" + string.Join(",", Enumerable.Range(0, r.Next(6)).Select(_ => JsonValue(r, depth + 1))) + "]",
            _ => "{" + string.Join(",", Enumerable.Range(0, r.Next(4)).Select(_ => $"\"{Keys[r.Next(Keys.Length)]}\":{JsonValue(r, depth + 1)}")) + "}",
        };
    }

    /// <summary>Member names the readers look for, so that random objects reach them.</summary>
    public static readonly string[] Keys =
    [
        "rect", "pivot", "border", "pixelsPerUnit", "channels", "samples", "frequency", "length", "format", "smooth",
        "width", "height", "frameRate", "frameCount", "sprite", "color", "events", "time", "name", "sprites", "$asset",
        "bundle", "objects", "components", "type", "fields", "children", "active", "layer", "tag", "bundles", "dependencies",
    ];

    /// <summary>A random JSON object over <paramref name="keys"/>; now and then cut short.</summary>
    public static string JsonObject(Random r, IReadOnlyList<string> keys)
    {
        var text = "{" + string.Join(",", Enumerable.Range(0, 1 + r.Next(4)).Select(_ => $"\"{keys[r.Next(keys.Count)]}\":{JsonValue(r)}")) + "}";
        return r.Next(10) == 0 ? text[..r.Next(text.Length)] : text;
    }
}
