namespace Kestrel.EndToEnd.Tests;

/// <summary>Places in the source tree and the build output that end-to-end tests use.</summary>
internal static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string DemoSource => Path.Combine(Root, "samples", "Demo");

    /// <summary>The desktop executable, built beside the tests.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Kestrel.App.dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The tests do not run inside the Kestrel source tree.");
    }
}
