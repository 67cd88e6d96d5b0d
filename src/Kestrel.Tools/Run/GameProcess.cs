using System.Diagnostics;

namespace Kestrel.Tools.Run;

/// <summary>
/// Runs the desktop application (Kestrel.App, shipped beside the tool) on a built data folder as a child
/// process with the tool's console, so the game's window, log and exit code are the game's own.
/// </summary>
public static class GameProcess
{
    public const string AppAssembly = "Kestrel.App.dll";

    /// <summary>Where the application is: beside the tool's own assembly.</summary>
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, AppAssembly);

    public static ProcessStartInfo StartInfo(string dataFolder, IEnumerable<string> appOptions)
    {
        if (!File.Exists(AppPath))
            throw new ToolException($"{AppPath}: the game application is missing beside the tool; reinstall the tool (or build src/Kestrel.App).");
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        psi.ArgumentList.Add(AppPath);
        psi.ArgumentList.Add(dataFolder);
        foreach (var option in appOptions) psi.ArgumentList.Add(option);
        return psi;
    }

    /// <summary>The dotnet host that runs the tool, so the game runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }
}
