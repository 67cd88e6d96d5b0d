using BenchmarkDotNet.Attributes;
using Kestrel.Engine.Rendering;
using Kestrel.Tools.Content;

namespace Kestrel.Bench.Content;

/// <summary>
/// A content build with nothing changed, on a game of about 235 MB of art (40 images of 1024x1024 pixels
/// that do not compress, 56 binary assets of 1 MB) and 400 scripts in 20 folders, with packs on (its first,
/// full build takes about 8 s). The floor
/// is looking at every source and built file once (a stat each), which any up-to-date check needs; the
/// build compares sizes and time stamps and hashes only what a time stamp cannot vouch for. "Touched"
/// gives one script a new time stamp with the same bytes, which costs one hash.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class ContentBuildBenchmark
{
    private string m_Dir = "";
    private string Source => Path.Combine(m_Dir, "game");
    private string Out => Path.Combine(m_Dir, "out");

    [GlobalSetup]
    public void MakeGame()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "kestrel-bench-content-" + Environment.ProcessId);
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, recursive: true);
        var random = new Random(215);
        Write("kestrel.json", """
            { "Title": "Bench", "EnablePakFile": true, "PakEncryptKey": "BenchPackKey0001", "AesCommonKey": ["Benc", "hCom", "monK", "ey01"] }
            """u8.ToArray());
        var pixels = new byte[1024 * 1024 * 4];
        for (int i = 0; i < 40; i++)
        {
            random.NextBytes(pixels);
            Write($"Bundles/Art/Set{i % 8}/image{i}.png", PngWriter.Encode(pixels, 1024, 1024));
        }
        var blob = new byte[1 << 20];
        for (int i = 0; i < 56; i++)
        {
            random.NextBytes(blob);
            Write($"Bundles/Data/Pack{i % 4}/blob{i}.bytes", blob);
        }
        for (int i = 0; i < 400; i++)
        {
            var body = string.Concat(Enumerable.Range(0, 40).Select(n => $"function M.f{n}(x) return x + {n} end\n"));
            Write($"Lua/Logic/Part{i % 20}/Script{i}.lua", System.Text.Encoding.UTF8.GetBytes($"local M = {{}}\n{body}return M\n"));
        }
        Write("Lua/Main.lua", "function Main() end\n"u8.ToArray());
        long bytes = Directory.EnumerateFiles(Source, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"// source tree: {bytes / 1e6:0} MB, {Directory.EnumerateFiles(Path.Combine(Source, "Lua"), "*.lua", SearchOption.AllDirectories).Count()} scripts");
        HostSettings.Current = HostSettings.Load(Path.Combine(Source, HostSettings.FileName));
        var full = System.Diagnostics.Stopwatch.StartNew();
        new ContentBuilder(Source, Out).Build(TextWriter.Null);
        Console.WriteLine($"// first (full) build: {full.Elapsed.TotalSeconds:0.0} s");
        // Time stamps older than the moment the state was written, as they are a while after a build.
        Thread.Sleep(2100);
    }

    private void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [GlobalCleanup]
    public void Remove() => Directory.Delete(m_Dir, recursive: true);

    [Benchmark(Baseline = true)]
    public long StatEveryFile()
    {
        long sum = 0;
        foreach (var dir in new[] { Source, Out })
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) sum += new FileInfo(f).Length;
        return sum;
    }

    [Benchmark]
    public void NothingChanged()
    {
        var log = new StringWriter();
        new ContentBuilder(Source, Out).Build(log);
        if (!log.ToString().Contains("up to date")) throw new InvalidOperationException("the build did work: " + log);
    }

    private ContentBuilder? m_Watching;
    private int m_Edits;

    /// <summary>What `kestrel run --watch` does after a template is saved: the loose bundles rebuilt with every
    /// other file's import kept from before (the first rebuild of a watch also imports everything once).</summary>
    [Benchmark]
    public int OneTemplateEditedWhileWatching()
    {
        if (m_Watching is null)
        {
            Write("Bundles/UI/Form/Form.template.json", "{ \"objects\": [ { \"name\": \"Form\" } ] }"u8.ToArray());
            m_Watching = new ContentBuilder(Source, Out);
            m_Watching.BuildLooseBundles();
        }
        Write("Bundles/UI/Form/Form.template.json", System.Text.Encoding.UTF8.GetBytes($"{{ \"objects\": [ {{ \"name\": \"Form{m_Edits++}\" }} ] }}"));
        return m_Watching.BuildLooseBundles().Count;
    }

    [Benchmark]
    public void OneScriptTouched()
    {
        File.SetLastWriteTimeUtc(Path.Combine(Source, "Lua", "Main.lua"), DateTime.UtcNow.AddMinutes(-1));
        new ContentBuilder(Source, Out).Build(TextWriter.Null);
    }
}
