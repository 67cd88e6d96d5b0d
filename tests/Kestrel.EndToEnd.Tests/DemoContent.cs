using Kestrel.Tools.Content;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The demo game's application data folder, built once per test run by the content tool.</summary>
public sealed class DemoContent : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("kestrel-demo-").FullName;

    public DemoContent() => new ContentBuilder(Repo.DemoSource, Folder).Build(TextWriter.Null);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
