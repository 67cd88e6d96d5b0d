using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The version check: asks the version service whether this client starts as it is, must download
/// changed resources or must be replaced by a newer application package; for an update it fetches the
/// newest version file from the content server and works out which files to download. Failed requests
/// are retried after a second, without limit; every retry is a new query.
/// </summary>
public partial class GameManager
{
    private static readonly WaitForSeconds s_RetryWait = new(1f);

    private IEnumerator OnUpdateResource()
    {
        if (!AppConst.UpdateMode || AppConst.VerifyMode)
        {
            OnResourceInited();
            yield break;
        }
        MakePanel(hideSplashWhenShown: false);

        string data = Util.DataPath;
        if (!File.Exists(data + VERSION_FILE))
        {
            Log.Error($"start-up stopped: the data folder has no data version file {data + VERSION_FILE}");
            yield break;
        }
        string dataVersion = ReadDataVersion();
        string appVersion = Application.version;
        if (!VersionNumber.HasThreeParts(dataVersion) || !VersionNumber.HasThreeParts(appVersion))
        {
            Log.Error($"start-up stopped: the data version \"{dataVersion}\" or the application version \"{appVersion}\" is not of the form a.b.c");
            yield break;
        }
        if (VersionNumber.Parse(appVersion) > VersionNumber.Parse(dataVersion) && !DataFolderIsShippedContent())
        {
            Log.Info($"start-up: the application {appVersion} is newer than the data folder {dataVersion}: extracting again");
            GameFolders.Clear(data);
            CheckExtractResource();
            yield break;
        }

        string query = VersionQuery.Build(GetGameConfig("versionUrl"), GetSDKParam("channel_id"),
            GetSDKParam("packageName") + "_" + GetSDKParam("versionName") + "_" + GetSDKParam("versionCode"),
            dataVersion, GetPlatform(), DateTime.Now);
        if (extractComp != null)
        {
            extractComp.UpdateProgress(0, 100);
            extractComp.UpdateProgressTip(Text("tex_jiancebanben_value"));
        }
        Log.Info("start-up: version query " + query);
        string answer;
        using (var www = new WWW(query))
        {
            yield return www;
            if (www.error != null)
            {
                Log.Warning($"version query failed: {www.error}; asking again in 1 s");
                if (extractComp != null) extractComp.UpdateProgressTip(Text("tex_banbenjianceshibai_value"));
                yield return s_RetryWait;
                StartCoroutine(OnUpdateResource());
                yield break;
            }
            answer = www.text;
        }
        if (extractComp != null)
        {
            extractComp.UpdateProgress(100, 100);
            extractComp.UpdateProgressTip(Text("tex_banbenjiance_value"));
        }
        VersionServiceReply? reply = null;
        string? problem = null;
        try
        {
            reply = VersionServiceReply.Parse(answer);
        }
        catch (FormatException e)
        {
            problem = "the version service's answer is not usable: " + e.Message;
        }
        if (reply == null)
        {
            yield return RetryAfterBadAnswer(problem!, "tex_banbenjianceshibai_value");
            yield break;
        }
        latestVersion = reply.CurrentVersion;
        isVerify = reply.Verify;
        downloadNewAppUrl = reply.DownloadUrl;
        downloadTip = reply.DownloadTip;
        long local = VersionNumber.Parse(dataVersion);
        long latest = VersionNumber.Parse(reply.CurrentVersion);
        long force = VersionNumber.Parse(reply.LastForceVersion);

        if (local >= latest || reply.Verify)
        {
            Log.Info($"start-up: data version {dataVersion} starts as it is (newest {reply.CurrentVersion}{(reply.Verify ? ", verify" : "")})");
            ShowVersions(dataVersion, reply.Verify ? dataVersion : reply.CurrentVersion);
            yield return new WaitForSeconds(0.5f);
            OnResourceInited();
            yield break;
        }
        if (local < force)
        {
            Log.Warning($"start-up stopped: data version {dataVersion} is older than {reply.LastForceVersion}: a new application package is needed ({reply.DownloadUrl})");
            if (extractComp == null) yield break;
            if (reply.DownloadUrl.Length < 3)
            {
                extractComp.UpdateProgressTip(Text("tex_youzuixinbanben_value"));
            }
            else
            {
                string url = reply.DownloadUrl;
                extractComp.ShowDialog(reply.DownloadTip.Length == 0 ? Text("tex_youzuixinbanben2_value") : reply.DownloadTip, () => Application.OpenURL(url));
            }
            yield break;
        }

        if (extractComp != null) extractComp.UpdateProgressTip(Text("tex_zhengzaiduquyouxixinxi_value"));
        ShowVersions(dataVersion, reply.CurrentVersion);
        string localVersionConf = "{}";
        if (!AppConst.EnablePakFile)
        {
            string path = data + FILE_VERSION_FILE;
            if (!File.Exists(path))
            {
                Log.Warning($"the data folder has no {FILE_VERSION_FILE}; checking again in 1 s");
                if (extractComp != null) extractComp.UpdateProgressTip(Text("tex_banbenwenjianbucunzai_value"));
                yield return s_RetryWait;
                StartCoroutine(OnUpdateResource());
                yield break;
            }
            string? read = null;
            try
            {
                read = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{path} cannot be read: {e.Message}; checking again in 1 s");
            }
            if (read == null)
            {
                // A second's pause, unlike a tight loop of version queries against a file that stays unreadable.
                if (extractComp != null) extractComp.UpdateProgressTip(Text("tex_banbenwenjiancongdu_value"));
                yield return s_RetryWait;
                StartCoroutine(OnUpdateResource());
                yield break;
            }
            localVersionConf = read;
        }

        updateUrl = VersionQuery.ContentBase(GetGameConfig("versionUrl"), reply.UpdateUrl);
        string versionFileUrl = updateUrl + reply.CurrentVersion + "/" + (AppConst.EnablePakFile ? PAK_VERSION_FILE : FILE_VERSION_FILE);
        string latestText;
        byte[] latestBytes;
        using (var www = new WWW(versionFileUrl))
        {
            yield return www;
            if (www.error != null)
            {
                Log.Warning($"the version file {versionFileUrl} was not downloaded: {www.error}; checking again in 1 s");
                if (extractComp != null) extractComp.UpdateProgressTip(Text("tex_banbenwenjianxiazaishibai_value"));
                yield return s_RetryWait;
                StartCoroutine(OnUpdateResource());
                yield break;
            }
            latestText = www.text;
            latestBytes = www.bytes;
        }
        string publicKey = HostSettings.Current.UpdatePublicKey;
        if (publicKey.Length > 0)
        {
            string signatureUrl = versionFileUrl + UpdateSignature.SUFFIX;
            string? refusal = null;
            using (var www = new WWW(signatureUrl))
            {
                yield return www;
                if (www.error != null && www.responseCode is not (>= 400 and < 500))
                {
                    Log.Warning($"the signature {signatureUrl} was not downloaded: {www.error}; checking again in 1 s");
                    if (extractComp != null) extractComp.UpdateProgressTip(Text("tex_banbenwenjianxiazaishibai_value"));
                    yield return s_RetryWait;
                    StartCoroutine(OnUpdateResource());
                    yield break;
                }
                if (www.error != null)
                {
                    refusal = $"the version file {versionFileUrl} is not signed ({signatureUrl}: {www.error})";
                }
                else
                {
                    using var key = UpdateSignature.ImportPublicKey(publicKey);
                    if (!UpdateSignature.Verify(key, reply.CurrentVersion, latestBytes, www.text))
                        refusal = $"the signature {signatureUrl} does not match the version file {versionFileUrl} and the game's public key";
                }
            }
            if (refusal != null)
            {
                yield return RefuseUpdate(refusal, dataVersion);
                yield break;
            }
        }
        latestFileVersionContent = latestText;

        try
        {
            var difference = AppConst.EnablePakFile
                ? VersionFileCompare.ComparePakVersion(GetLocalVersion(), latestText)
                : VersionFileCompare.Compare(UsableLocalVersionFile(localVersionConf), latestText);
            FillDownloadSet(difference);
        }
        catch (FormatException e)
        {
            problem = $"the version file {versionFileUrl} is not usable: {e.Message}";
        }
        if (problem != null)
        {
            yield return RetryAfterBadAnswer(problem, "tex_banbenwenjianxiazaishibai_value");
            yield break;
        }
        StartCoroutine(OnDownloadResource());
    }

    /// <summary>
    /// The local version file, or an empty one when it is damaged: every file then counts as changed, and
    /// the files whose MD5 already matches are still skipped, so only what differs is downloaded.
    /// </summary>
    private static string UsableLocalVersionFile(string text)
    {
        // Parsed only as a test. Left to fail in Compare, a damaged local file would be blamed on
        // the downloaded one and the check repeated over the same damage.
        try
        {
            VersionFileCompare.LoadVersionContent(text);
            return text;
        }
        catch (FormatException e)
        {
            Log.Warning($"the data folder's {FILE_VERSION_FILE} is damaged ({e.Message}): comparing every file by its MD5");
            return """{"files":[]}""";
        }
    }

    /// <summary>
    /// The download set: the difference without the version files themselves, without the files already
    /// in place (same MD5), and with every key checked to stay inside the data folder.
    /// </summary>
    private void FillDownloadSet(OrderedDictionary<string, VersionFile> difference)
    {
        var set = new OrderedDictionary<string, VersionFile>(StringComparer.Ordinal);
        var finals = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, entry) in difference)
        {
            if (key is "/" + VERSION_FILE or "/" + FILE_VERSION_FILE) continue;
            string path = DataFilePath(key);
            if (!finals.Add(path))
            {
                Log.Warning($"the version file lists {path} twice (as \"{key}\"); it is downloaded once");
                continue;
            }
            // Without an MD5 a download could not be checked before it replaces a file.
            if (!FileHash.IsMd5Text(entry.md5))
                throw new FormatException($"the file \"{key}\" has no usable MD5 (\"{entry.md5}\")");
            if (File.Exists(path) && SameMd5(path, entry.md5)) continue;
            set.Add(key, entry);
        }
        needDownloadFiles = set;
    }

    private static bool SameMd5(string path, string md5)
    {
        try
        {
            // Compared as the download check compares: a version file written in capitals skips files too.
            return string.Equals(FileHash.Md5File(path), md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException e)
        {
            Log.Warning(e.Message + "; the file is downloaded again");
            return false;
        }
    }

    /// <summary>Where a version file's key goes in the data folder; a key that would leave it is a <see cref="FormatException"/>.</summary>
    private static string DataFilePath(string key)
    {
        string relative = key.Trim().TrimStart('/');
        // The data folder ends with "/" and keys begin with one: joined without the doubled slash.
        string path = (Util.DataPath + key.TrimStart('/')).Trim();
        // Both the relative form and the joined path must pass. "/res/a.txt" becomes "res/a.txt"
        // under the data folder.
        if (!ShippedFileList.IsSafeRelativePath(relative) || !DataFolder.Contains(Util.DataPath, path))
            throw new FormatException($"the file \"{key}\" is not a path inside the data folder");
        return path;
    }

    private void ShowVersions(string current, string latest)
    {
        if (extractComp == null) return;
        extractComp.SetCurrentVersion(current);
        extractComp.SetLatestVersion(latest);
        extractComp.ShowVersionPanel();
    }

    /// <summary>
    /// An update whose version file is not vouched for by the game's key is not downloaded: the panel says
    /// so and the game starts with the data it has. Asking again would not change the answer.
    /// </summary>
    private IEnumerator RefuseUpdate(string problem, string dataVersion)
    {
        Log.Error($"update refused: {problem}; the game starts with data version {dataVersion}");
        if (extractComp != null) extractComp.UpdateProgressTip(Text("tex_gengxinqianmingcuowu_value"));
        yield return new WaitForSeconds(2f);
        OnResourceInited();
    }

    /// <summary>A malformed answer is reported and asked for again after a second, like a failed request.</summary>
    private IEnumerator RetryAfterBadAnswer(string problem, string tipKey)
    {
        Log.Error(problem + "; asking again in 1 s");
        if (extractComp != null) extractComp.UpdateProgressTip(Text(tipKey));
        yield return s_RetryWait;
        // Started, not awaited, so this routine ends and lets the caller waiting on it end as
        // well.
        StartCoroutine(OnUpdateResource());
    }
}
