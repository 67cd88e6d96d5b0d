namespace Kestrel.Lua;

/// <summary>The Lua helpers of boot.lua, each kept in a registry slot by the state.</summary>
internal enum RuntimeHelper
{
    Wrap,
    Traceback,
    Lookup,
    Assign,
    Get,
    Set,
    CoroutineStatus,
    Collect,
    InstallLoader,
    GuardFinalizers,
}
