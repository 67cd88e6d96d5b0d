namespace Kestrel.Engine;

/// <summary>Engine-wide asset housekeeping.</summary>
public static partial class Resources
{
    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> so the asset system can free what nothing references.</summary>
    public static event Action? unloadingUnusedAssets;

    /// <summary>
    /// Asks the asset system to unload assets that are no longer referenced, then collects the
    /// managed memory they held. Main thread only, like every other asset call.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        unloadingUnusedAssets?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
