using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The start-up driver's configuration: the platform bridge's answers, "gameconf.json", the versions.</summary>
public partial class GameManager
{
    /// <summary>The persistent setting that says an extraction in SDK-configuration mode has passed its permission wait.</summary>
    public const string EXTRACT_SETTING = "OnExtractResource";

    /// <summary>The platform bridge's answer for <paramref name="key"/> ("" when the platform gives nothing).</summary>
    public string GetSDKParam(string key) => SDKInterface.Instance.SDKCallWithRet(key, "{}");

    /// <summary>
    /// A game configuration value as text: from the data folder's "gameconf.json" when packs are off or
    /// the configuration is local, from the platform bridge otherwise. A missing file or key is an error.
    /// </summary>
    public string GetGameConfig(string key)
    {
        if (!AppConst.EnablePakFile || isUseLocalConf) return GameConfigFile.Read(Util.DataPath + GameConfigFile.FileName, key);
        return GetSDKParam(key);
    }

    /// <summary>The data version when the data folder has one, else the application version.</summary>
    public string GetLocalVersion() => LocalVersion();

    /// <summary>What <see cref="GetLocalVersion"/> answers, for callers without the manager at hand.</summary>
    internal static string LocalVersion() => File.Exists(Util.DataPath + VERSION_FILE) ? ReadDataVersion() : Application.version;

    /// <summary>The platform name of the build, as the version service and the game know it: "Android", "IOS" or "PC".</summary>
    public string GetPlatform() => Application.platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "IOS",
        _ => "PC",
    };

    /// <summary>a.b.c as a × 1000000 + b × 1000 + c; 0 for anything else.</summary>
    public long ParseVersion(string version) => VersionNumber.Parse(version);

    /// <summary>The byte count as the panel shows it ("1.50KB", "1.50MB").</summary>
    public string GetFileLength(long length) => ByteSizeText.Format(length);

    /// <summary>The data folder's data version, without the line end an edited file may carry.</summary>
    private static string ReadDataVersion() => File.ReadAllText(Util.DataPath + VERSION_FILE, Encoding.UTF8).Trim();

    private bool ReadLocalConfMode()
    {
        var v = GetSDKParam("isUseLocalConf");
        return v is "" or "{}" || v == "true";
    }

    /// <summary>The clock verify mode is read against; tests set it to land on the end time exactly.</summary>
    internal static Func<long> UtcNowMilliseconds { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Verify mode lasts until the platform's end time, in milliseconds since 1970 UTC, that millisecond included.</summary>
    private bool ReadVerifyMode()
    {
        var v = GetSDKParam("verify_mode_time");
        if (v is "" or "{}") return false;
        long now = UtcNowMilliseconds();
        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong end))
        {
            Log.Warning($"verify_mode_time \"{v}\" from the platform is not a number: verify mode stays off");
            return false;
        }
        return end >= (ulong)now;
    }

    /// <summary>The file list's name: the platform's answer with packs on (a plain file name only), else "files.txt".</summary>
    private string FileListName()
    {
        if (!AppConst.EnablePakFile) return filelistFileName;
        var name = SDKInterface.Instance.SDKCallWithRet("FILE_LIST_NAME", "");
        if (name is "" or "{}") return ShippedFileList.DefaultName;
        if (!ShippedFileList.IsSafeRelativePath(name) || name.Contains('/'))
        {
            Log.Warning($"FILE_LIST_NAME \"{name}\" from the platform is not a plain file name; using {ShippedFileList.DefaultName}");
            return ShippedFileList.DefaultName;
        }
        return name;
    }

    /// <summary>The configuration the platform gives, as the compact JSON the game receives.</summary>
    private string SdkGameConf()
    {
        string host = GetGameConfig(AppConst.VerifyMode ? "verify_host" : "host");
        string portText = GetGameConfig("port");
        if (portText.Length == 0) portText = "0";
        if (!int.TryParse(portText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int port))
            throw new InvalidDataException($"the game server port \"{portText}\" from the platform is not a whole number");
        string versionUrl = GetGameConfig("versionUrl");
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("host", host);
            json.WriteNumber("port", port);
            json.WriteString("versionUrl", versionUrl);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
