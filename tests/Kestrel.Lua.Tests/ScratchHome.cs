using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Tests;

/// <summary>
/// The tests' per-user folders (settings, downloaded data) live in a scratch folder of this test run,
/// never in the user's own ~/.config or ~/.local/share.
/// </summary>
internal static class ScratchHome
{
    [ModuleInitializer]
    internal static void Use()
    {
        var home = Path.Combine(Path.GetTempPath(), "kestrel-tests-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(home, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(home, "config"));
    }
}
