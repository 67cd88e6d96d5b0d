/*
 * Holds one version answer and writes it as compact UTF-8 JSON. VersionServiceConfig checks
 * configuration members against Members, so a new member has to be added to the record, to
 * Members, to ToJson and to that class's Apply together.
 */
using System.Text;
using System.Text.Json;

namespace Kestrel.DevServer.Content;

/// <summary>The version service's answer: the six members a client reads, all of them always present.</summary>
public sealed record VersionReply(string CurrentVersion, string LastForceVersion, string UpdateUrl, string DownloadUrl, string DownloadTip, bool Verify)
{
    public static readonly string[] Members = ["CurrentVersion", "LastForceVersion", "UpdateUrl", "DownloadUrl", "DownloadTip", "Verify"];

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer's own block must end before ToArray: disposing it flushes the bytes it still
        // holds into the buffer.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteString("CurrentVersion", CurrentVersion);
            json.WriteString("LastForceVersion", LastForceVersion);
            json.WriteString("UpdateUrl", UpdateUrl);
            json.WriteString("DownloadUrl", DownloadUrl);
            json.WriteString("DownloadTip", DownloadTip);
            json.WriteBoolean("Verify", Verify);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
