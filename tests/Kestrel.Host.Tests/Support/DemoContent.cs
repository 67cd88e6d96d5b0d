using Kestrel.Tools.Content;

namespace Kestrel.Tests;

/// <summary>The demo game's application data folder, built once per test class by the content tool.</summary>
public sealed class DemoContent : IDisposable
{
    private readonly TempDir m_Dir = new();

    public DemoContent() => new ContentBuilder(Source, Folder).Build(TextWriter.Null);

    /// <summary>The application data folder (it holds "StreamingAssets").</summary>
    public string Folder => m_Dir["app"];

    public static string Source
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return Path.Combine(dir.FullName, "samples", "Demo");
            throw new DirectoryNotFoundException("The tests do not run inside the Kestrel source tree.");
        }
    }

    public void Dispose() => m_Dir.Dispose();
}
