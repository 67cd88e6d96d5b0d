namespace Kestrel.Lua;

/// <summary>The Lua helpers of boot.lua, each kept in a registry slot by the state.</summary>
internal enum RuntimeHelper
{
    Wrap,
    Wrap0,
    Wrap1,
    Traceback,
    Lookup,
    Assign,
    Get,
    Set,
    CoroutineStatus,
    Collect,
    InstallLoader,
    GuardFinalizers,
    MakeClass,
}
