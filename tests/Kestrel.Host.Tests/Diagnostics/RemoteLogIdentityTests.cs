using Kestrel.DevServer.Logs;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Diagnostics;

/// <summary>A log server that hears several games learns from each connection which game it is.</summary>
public sealed class RemoteLogIdentityTests : HostTest
{
    [Fact]
    public void Once_connected_the_game_names_itself_by_its_application_name()
    {
        using var log = new LogCapture();
        using var server = new LogServer().Start();
        var client = RemoteLog.Instance;
        try
        {
            client.Start("127.0.0.1", server.Port);
            Assert.True(RunFramesUntil(() => server.Entries.Any(e => e.Text.StartsWith("remote log: ", StringComparison.Ordinal))));
            var entry = server.Entries.First(e => e.Text.StartsWith("remote log: ", StringComparison.Ordinal));
            Assert.Equal($"remote log: {AppConst.AppName} {Application.version} ({Application.platform}) is connected", entry.Text);
            Assert.Equal("Log", entry.Type);
        }
        finally
        {
            client.Shutdown();
            RunFrames(1);
        }
    }
}
