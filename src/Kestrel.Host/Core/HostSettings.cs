using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The game's settings file for the host, "kestrel.json" in the application data folder: the window
/// title and size, the game's application name, the start scene, the application version, whether
/// resources come in packs, and the build values of the keys and the web address (<c>ClientKey</c>,
/// <c>PakEncryptKey</c>, the four <c>AesCommonKey</c> pieces, <c>WebUrl</c>). Every key may be left
/// out: a file with only a title runs, with packs off.
/// The content tool copies it from the game's source tree.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "kestrel.json";

    public string Title { get; init; } = "Kestrel";

    /// <summary>"AppName" as the file gives it; null when it gives none.</summary>
    [JsonPropertyName("AppName")]
    public string? AppNameSetting { get; init; }

    /// <summary>
    /// The game's application name: it names the game's data folder (in lower case), its settings file
    /// and its entries on a remote log server, so two games never share files. By default the title made
    /// file-name safe ("Kestrel Demo" → "Kestrel-Demo").
    /// </summary>
    [JsonIgnore]
    public string AppName => AppNameSetting ?? AppNames.FromTitle(Title);
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string StartScene { get; init; } = "Scenes/Start.scene.json";
    /// <summary>The application version a.b.c; the content it ships has the same data version.</summary>
    public string Version { get; init; } = "1.0.0";
    /// <summary>"EnablePakFile" as the file gives it; null when it gives none.</summary>
    [JsonPropertyName("EnablePakFile")]
    public bool? EnablePakFileSetting { get; init; }

    /// <summary>
    /// Whether the game's resources come in pack files (and its shipped file list is encrypted). When the
    /// file does not say, packs are on exactly when it gives a <c>PakEncryptKey</c>: packs need keys, and a
    /// file without keys still builds and runs.
    /// </summary>
    [JsonIgnore]
    public bool EnablePakFile => EnablePakFileSetting ?? PakEncryptKey.Length > 0;
    public long ClientKey { get; init; }
    public string PakEncryptKey { get; init; } = "";
    public string[] AesCommonKey { get; init; } = ["", "", "", ""];
    public string WebUrl { get; init; } = "";
    /// <summary>Base64 of the P-256 public key that signs the game's updates; empty: updates are not signed (development).</summary>
    public string UpdatePublicKey { get; init; } = "";

    /// <summary>The AES key of the shipped file list: the four pieces formatted with "{0}{1}{2}{3}".</summary>
    public string AesCommonKeyText => string.Format("{0}{1}{2}{3}", AesCommonKey.Cast<object>().ToArray());

    private static HostSettings? s_Current;

    /// <summary>The settings of the running game, read on first use from the application data folder.</summary>
    public static HostSettings Current
    {
        get => s_Current ??= Load(Path.Combine(Application.dataPath, FileName));
        set => s_Current = value;
    }

    /// <summary>Reads a settings file; a missing file gives the defaults (and a warning), a malformed one an error naming it.</summary>
    public static HostSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"no {FileName} at {path}; the host runs with empty keys");
            return new HostSettings();
        }
        try
        {
            var s = JsonSerializer.Deserialize<HostSettings>(File.ReadAllText(path), JsonOptions)
                ?? throw new InvalidDataException($"{path}: the settings file is empty.");
            if (s.AesCommonKey.Length != 4)
                throw new InvalidDataException($"{path}: \"AesCommonKey\" must list four pieces.");
            if (s.AppNameSetting is { } name && AppNames.Problem(name) is { } problem)
                throw new InvalidDataException($"{path}: \"AppName\" \"{name}\" cannot name the game's data folder: {problem}.");
            if (!VersionNumber.HasThreeParts(s.Version) || VersionNumber.Parse(s.Version) == 0 && s.Version != "0.0.0")
                throw new InvalidDataException($"{path}: \"Version\" must be a version a.b.c, not \"{s.Version}\".");
            if (s.UpdatePublicKey.Length > 0)
            {
                try
                {
                    UpdateSignature.ImportPublicKey(s.UpdatePublicKey).Dispose();
                }
                catch (FormatException e)
                {
                    throw new InvalidDataException($"{path}: \"UpdatePublicKey\" is not usable: {e.Message} (`kestrel keygen` makes a key pair).", e);
                }
            }
            return s;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a valid settings file: {e.Message}", e);
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
