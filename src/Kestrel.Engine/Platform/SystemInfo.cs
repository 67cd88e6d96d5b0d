/*
 * Reports device facts by asking the runtime, the system or Input at each read, except the model,
 * which is read once at type initialisation and then kept.
 */
using System.Runtime.InteropServices;

namespace Kestrel.Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    /// <summary>The machine's model: the board or product name where the system tells it, else the OS and architecture.</summary>
    public static string deviceModel { get; } = ReadDeviceModel();

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    public static bool supportsGyroscope => Input.gyroSupported;

    /// <summary>
    /// Judged from the current reading, so it is false whenever that reading is exactly zero.
    /// </summary>
    public static bool supportsAccelerometer => Input.acceleration != System.Numerics.Vector3.Zero;

    /// <summary>Installed memory in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static string ReadDeviceModel()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    // Device-tree strings end in a NUL, which Trim removes along with spaces and
                    // line ends; if nothing remains, the next path is tried.
                    var s = File.ReadAllText(path).Trim('\0', ' ', '\n', '\r');
                    if (s.Length > 0) return s;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // Reached when neither file exists, can be read or holds text.
        return $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";
    }
}
