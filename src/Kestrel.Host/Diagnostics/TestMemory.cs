using System.Diagnostics;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Shows memory figures in red in the top-left area, refreshed every five seconds of game time after a
/// full garbage collection: the managed heap's size, used and unused part, then the process's
/// allocated (private), unused reserved and total reserved (virtual) memory, all in megabytes.
/// </summary>
public class TestMemory : Behaviour
{
    private const float RefreshSeconds = 5f;

    public float t = RefreshSeconds;
    private readonly StringBuilder builder = new(256);
    private readonly GUIStyle style = new() { textColor = Color.red, fontSize = 30 };

    /// <summary>The text shown.</summary>
    internal string Text => builder.ToString();

    protected override void Update()
    {
        t += Time.deltaTime;
        if (t < RefreshSeconds) return;
        t = 0;
        Refresh();
    }

    private void Refresh()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        long heap = GC.GetGCMemoryInfo().HeapSizeBytes;
        long used = GC.GetTotalMemory(false);
        long allocated, reserved;
        using (var process = Process.GetCurrentProcess())
        {
            allocated = process.PrivateMemorySize64;
            reserved = process.VirtualMemorySize64;
        }
        long unusedReserved = Math.Max(0, reserved - allocated);
        builder.Clear();
        builder.AppendFormat("托管堆内存: {0:N2},已用: {1:N2},未使用: {2:N2}", Megabytes(heap), Megabytes(used), Megabytes(heap - used));
        builder.Append('\n');
        builder.AppendFormat("已用: {0:N2} 空闲: {1:N2} 总共: {2:N2}", Megabytes(allocated), Megabytes(unusedReserved), Megabytes(reserved));
    }

    private static float Megabytes(long bytes) => bytes / 1024 / 1024f;

    protected override void OnGUI() => GUI.Label(new Rect(10, 60, 200, 200), builder.ToString(), style);
}
