using System.Collections;
using System.Globalization;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The resource update: every file of the download set goes to the download workers, the panel follows
/// their notifications, and once every file is in place the new data version (and with packs off the
/// new version file) is written and start-up goes on. Until then the old data version stays, so an
/// update cut short is worked out again at the next start, skipping the files already downloaded.
/// </summary>
public partial class GameManager
{
    public const string DOWNLOAD_SUFFIX = ".download";

    private IEnumerator OnDownloadResource()
    {
        if (!AppConst.UpdateMode)
        {
            OnResourceInited();
            yield break;
        }
        totalDownloadLength = 0;
        currentDownloadLength = 0;
        downloadFiles.Clear();
        m_UpdateFailure = null;
        foreach (var entry in needDownloadFiles.Values) totalDownloadLength += entry.length;
        if (extractComp != null)
        {
            extractComp.ShowTip2();
            extractComp.UpdateProgressTip(string.Format("0%   {0}/{1}", GetFileLength(currentDownloadLength), GetFileLength(totalDownloadLength)));
        }
        // The download client has no per-host connection limit, so the workers' downloads run side by side.
        Log.Info($"start-up: updating to {latestVersion}: {needDownloadFiles.Count} files, {GetFileLength(totalDownloadLength)}");

        foreach (var (key, entry) in needDownloadFiles)
        {
            string final = DataFilePath(key);
            string temporary = final + DOWNLOAD_SUFFIX;
            string url = updateUrl + entry.version + key;
            var folder = Path.GetDirectoryName(final);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // A temporary file left by an earlier run stays: the workers continue it, and its MD5 decides.
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "downloading>>" + url);
            BeginDownload(url, temporary, final, entry.md5);
        }
        while (downloadFiles.Count < needDownloadFiles.Count && m_UpdateFailure == null) yield return new WaitForEndOfFrame();
        if (m_UpdateFailure != null)
        {
            FailUpdate(m_UpdateFailure);
            yield break;
        }

        // The version file first, the data version last: the data version says the update is complete.
        string data = Util.DataPath;
        if (!AppConst.EnablePakFile) AtomicFile.Write(data + FILE_VERSION_FILE, Encoding.UTF8.GetBytes(latestFileVersionContent));
        AtomicFile.Write(data + VERSION_FILE, Encoding.UTF8.GetBytes(latestVersion));
        Log.Info($"start-up: update finished: data version {latestVersion}");

        yield return new WaitForEndOfFrame();
        if (extractComp != null) extractComp.HideTip2();
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, Text("tex_gengxinwancheng_value"));
        OnResourceInited();
    }

    /// <summary>Queues one download with the workers: the URL, the temporary file written meanwhile, the final path.</summary>
    public void BeginDownload(string url, string file, string localFile) => BeginDownload(url, file, localFile, "");

    /// <summary>
    /// Queues one download that replaces the final file only once its content has <paramref name="md5"/>:
    /// a damaged or altered download is never placed, so nothing unchecked is loaded later.
    /// </summary>
    private void BeginDownload(string url, string file, string localFile, string md5)
    {
        var workers = ThreadManager;
        if (workers == null)
        {
            Log.Error("download not started: there is no ThreadManager: " + url);
            return;
        }
        workers.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, file, localFile, md5] }, OnThreadCompleted);
    }

    /// <summary>
    /// The download workers' notifications, on their threads. Only the name and the figures are read
    /// here; everything else happens on the main thread in a later frame.
    /// </summary>
    [Kestrel.Lua.LuaHidden]
    public void OnThreadCompleted(NotiData data)
    {
        switch (data.evName)
        {
            case NotiConst.UPDATE_PROGRESS when data.evParam is DownloadProcessEvent p:
                {
                    // Copied now: the workers reuse the record for the file's completion.
                    string file = p.filename;
                    long received = p.receivedBytes, totalReceived = p.totalRecvivedBytes;
                    MainThreadDispatcher.Post(() => ShowProgress(file, received, totalReceived));
                    break;
                }
            case NotiConst.UPDATE_DOWNLOAD when data.evParam is DownloadProcessEvent p:
                {
                    string file = p.filename;
                    long fileBytes = p.totalBytesToReceive, totalReceived = p.totalRecvivedBytes;
                    MainThreadDispatcher.Post(() => CountPlaced(file, fileBytes, totalReceived));
                    break;
                }
            case NotiConst.UPDATE_FAILED when data.evParam is DownloadFailure f:
                {
                    string why = $"{f.localfile} could not be updated: {f.reason}";
                    MainThreadDispatcher.Post(() => m_UpdateFailure ??= why);
                    break;
                }
            case NotiConst.UPDATE_TIMEOUT_RETRY:
                {
                    object? retries = data.evParam;
                    MainThreadDispatcher.Post(() => ShowRetry(retries));
                    break;
                }
        }
    }

    /// <summary>
    /// A file of the update could not be placed: the rest of the update is dropped, the old data version
    /// stays (so the next start works the update out again), and the panel says why and offers a retry
    /// of the update (its dialog) and a repair (its repair button).
    /// </summary>
    private void FailUpdate(string why)
    {
        ThreadManager?.CancelDownloads();
        Log.Error("update failed: " + why + "; the data version stays " + ReadDataVersion());
        if (extractComp == null) return;
        extractComp.UpdateProgressTip(why);
        extractComp.SetBtnFixVisible(true);
        extractComp.ShowDialog(Text("tex_gengxinshibai_value"), RetryUpdate);
    }

    private void RetryUpdate()
    {
        if (extractComp != null) extractComp.SetBtnFixVisible(false);
        Log.Info("start-up: retrying the update");
        StartCoroutine(OnUpdateResource());
    }

    private void ShowProgress(string file, long received, long totalReceived)
    {
        if (extractComp == null || downloadFiles.Contains(file)) return;
        long current = totalDownloadLength == 0 ? 0 : (currentDownloadLength + received) * 100 / totalDownloadLength;
        extractComp.UpdateProgress(current, 100);
        extractComp.UpdateProgressTip(string.Format("{0}%   {1}/{2}", current, GetFileLength(totalReceived), GetFileLength(totalDownloadLength)));
    }

    private void CountPlaced(string file, long fileBytes, long totalReceived)
    {
        if (downloadFiles.Contains(file)) return;
        currentDownloadLength += fileBytes;
        downloadFiles.Add(file);
        if (extractComp != null) extractComp.UpdateProgress(totalDownloadLength == 0 ? 0 : totalReceived * 100 / totalDownloadLength, 100);
    }

    private void ShowRetry(object? retries)
    {
        if (extractComp == null) return;
        string format = Text("tex_wangluobujia_value");
        string tip;
        try
        {
            tip = string.Format(CultureInfo.InvariantCulture, format, extractComp.GetProgress(), retries);
        }
        catch (FormatException)
        {
            tip = format; // a host text with a broken placeholder is shown as it is
        }
        extractComp.UpdateProgressTip(tip);
    }
}
