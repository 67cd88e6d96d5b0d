using System.Text.Json;

namespace Kestrel;

/// <summary>
/// The version service's answer: the newest resource version, the oldest data version that may still
/// update in place, the content server's base URL, where a new application package is, the text to show
/// with it, and whether this client starts without updating.
/// </summary>
public sealed record VersionServiceReply(string CurrentVersion, string LastForceVersion, string UpdateUrl, string DownloadUrl, string DownloadTip, bool Verify)
{
    /// <summary>Reads a reply; anything but a JSON object with all six members of the right types is a <see cref="FormatException"/> naming what is wrong.</summary>
    public static VersionServiceReply Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new FormatException("the version reply is not JSON: " + e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the version reply is not a JSON object");
            string Text(string name)
            {
                if (!root.TryGetProperty(name, out var v)) throw new FormatException($"the version reply has no \"{name}\"");
                if (v.ValueKind != JsonValueKind.String) throw new FormatException($"the version reply's \"{name}\" is not a text");
                return v.GetString()!;
            }
            string current = Text("CurrentVersion"), force = Text("LastForceVersion"), update = Text("UpdateUrl"), download = Text("DownloadUrl"), tip = Text("DownloadTip");
            if (!root.TryGetProperty("Verify", out var verify)) throw new FormatException("the version reply has no \"Verify\"");
            if (verify.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("the version reply's \"Verify\" is not true or false");
            return new VersionServiceReply(current, force, update, download, tip, verify.GetBoolean());
        }
    }
}
