using System.Globalization;

namespace Kestrel;

/// <summary>The version service's query: an HTTP GET of the service URL with the client's channel, package, data version, platform and a time stamp.</summary>
public static class VersionQuery
{
    /// <summary>
    /// The query URL. The values are escaped, so a value from the platform or a file cannot add or change
    /// parameters; the plain values the service expects (digits, letters, ".", "_", "-") are unchanged.
    /// </summary>
    public static string Build(string versionUrl, string channel, string package, string dataVersion, string platform, DateTime now) =>
        versionUrl + "?channelID=" + Uri.EscapeDataString(channel) + "&packageID=" + Uri.EscapeDataString(package)
        + "&version=" + Uri.EscapeDataString(dataVersion) + "&platform=" + Uri.EscapeDataString(platform) + "&r=" + Stamp(now);

    /// <summary>
    /// The time stamp that keeps caches from answering: the local time in the pattern "yyyymmddhhmmss",
    /// with the minute in both "mm" places and the hour on the 12-hour clock, as services have always received it.
    /// </summary>
    public static string Stamp(DateTime now) => now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The content server's base: the reply's "UpdateUrl" as it stands when it is an absolute address;
    /// otherwise an address relative to the version service's, so that a folder of static files (the
    /// version reply beside the version folders) works wherever it is uploaded.
    /// </summary>
    public static string ContentBase(string versionUrl, string updateUrl)
    {
        if (Uri.TryCreate(updateUrl, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") return updateUrl;
        if (!Uri.TryCreate(versionUrl, UriKind.Absolute, out var service)) return updateUrl;
        return new Uri(service, updateUrl).AbsoluteUri;
    }
}
