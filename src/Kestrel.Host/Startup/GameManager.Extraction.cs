using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// First-run extraction: every file the shipped file list names is copied from the shipped content
/// folder into a cleared data folder, through the URL loader, up to twenty started per frame. The file
/// list itself is written last, so a data folder that has its list is a complete one: an extraction
/// that was cut short or failed is done again at the next start. Extraction ends in the version check.
/// </summary>
public partial class GameManager
{
    /// <summary>Copies started per frame.</summary>
    public const int COPIES_PER_FRAME = 20;

    private IEnumerator OnExtractResource()
    {
        // Storage permission: desktops have none to wait for; the waits keep the panel up as on phones.
        if (isUseLocalConf)
        {
            while (!HasStoragePermission()) yield return new WaitForEndOfFrame();
            yield return new WaitForSeconds(1f);
        }
        else
        {
            string stored = Prefs.GetString(EXTRACT_SETTING);
            while (!HasStoragePermission() && SDKInterface.Instance.SDKCallWithRet("WRITE_EXTERNAL_STORAGE", "") == "0" && stored == "")
                yield return new WaitForSeconds(0.5f);
            yield return new WaitForSeconds(1f);
            Prefs.SetString(EXTRACT_SETTING, "1");
        }

        string data = Util.DataPath;
        if (DataFolderIsShippedContent())
        {
            Log.Error($"extraction refused: the data folder {data} is the shipped content folder (debug mode)");
            yield break;
        }
        GameFolders.Clear(data);

        string listName = FileListName();
        bool copyConf = isUseLocalConf || Application.platform != RuntimePlatform.Android;
        if (copyConf)
        {
            using var conf = new WWW(ShippedUrl(GameConfigFile.FileName));
            yield return conf;
            if (conf.error == null) AtomicFile.Write(data + GameConfigFile.FileName, conf.bytes);
            else Log.Info($"start-up: no {GameConfigFile.FileName} is shipped ({conf.error})");
        }
        byte[] listBytes;
        using (var list = new WWW(ShippedUrl(listName)))
        {
            yield return list;
            if (list.error != null)
            {
                FailExtraction($"the shipped file list {list.url} cannot be read: {list.error}");
                yield break;
            }
            listBytes = list.bytes;
        }
        yield return new WaitForEndOfFrame();

        MakePanel(hideSplashWhenShown: false);
        List<string> names;
        try
        {
            names = ListedNames(listBytes);
        }
        catch (FormatException e)
        {
            FailExtraction($"the shipped file list {listName} is not usable: {e.Message}");
            yield break;
        }
        int count = names.Count;
        int index = 0, failed = 0, fileIndex = 0;
        if (extractComp != null)
        {
            extractComp.UpdateProgress(0, count);
            extractComp.UpdateProgressTip(Text("tex_shifangzhiyuan_value") + "0%");
        }
        Log.Info($"start-up: extracting {count} files into {data}");

        void Completed()
        {
            index++;
            if (extractComp == null) return;
            extractComp.UpdateProgress(index, count);
            extractComp.UpdateProgressTip(Text("tex_shifangzhiyuan_value") + (count == 0 ? 0 : index * 100 / count) + "%");
        }

        foreach (var name in names)
        {
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, Text("tex_jieyaziyuanwenjian_value") + name);
            StartCoroutine(CopyShippedFile(ShippedUrl(name), data + name, Completed, () => failed++));
            if (++fileIndex % COPIES_PER_FRAME == 0) yield return new WaitForEndOfFrame();
        }
        while (index + failed < count) yield return new WaitForEndOfFrame();
        if (failed > 0)
        {
            FailExtraction($"{failed} of {count} shipped files could not be extracted (see the errors above)");
            yield break;
        }
        AtomicFile.Write(data + listName, listBytes);

        Log.Info("start-up: extraction finished");
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, Text("tex_jiebaowancheng_value"));
        yield return new WaitForSeconds(0.1f);
        StartCoroutine(OnUpdateResource());
    }

    /// <summary>
    /// Copies one file through the URL loader, across frames, and calls <paramref name="completeCallback"/>
    /// once the file is in place. A file the loader cannot read is not written (the old copy of the
    /// routine wrote whatever the loader returned): the failure is logged and the callback is not called.
    /// </summary>
    [LuaHidden]
    public IEnumerator AsynCopyFile(string inFile, string outFile, Action? completeCallback) =>
        CopyShippedFile(inFile, outFile, completeCallback, null);

    private static IEnumerator CopyShippedFile(string inFile, string outFile, Action? completed, Action? failed)
    {
        using (var www = new WWW(inFile))
        {
            yield return www;
            bool written = false;
            if (www.error != null)
            {
                Log.Error($"extraction: cannot read {inFile}: {www.error}");
            }
            else
            {
                try
                {
                    // Written beside and renamed into place: a copy cut short leaves no half file.
                    AtomicFile.Write(outFile, www.bytes);
                    written = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"extraction: cannot write {outFile}: {e.Message}");
                }
            }
            if (written) completed?.Invoke();
            else failed?.Invoke();
        }
        yield return null;
    }

    /// <summary>The paths the list names, each checked to stay inside the folders it is appended to.</summary>
    private List<string> ListedNames(byte[] listBytes)
    {
        var names = new List<string>();
        foreach (var entry in ShippedFileList.ReadEntries(listBytes, AppConst.EnablePakFile, AppConst.AesCommonKey))
        {
            string name = ShippedFileList.EntryName(entry);
            if (!ShippedFileList.IsSafeRelativePath(name)) throw new FormatException($"the entry \"{name}\" is not a relative path inside the content folder");
            names.Add(name);
        }
        return names;
    }

    private void FailExtraction(string why)
    {
        Log.Error("extraction failed: " + why + "; the data folder stays incomplete and is extracted again at the next start");
        if (extractComp == null) return;
        extractComp.UpdateProgressTip(why);
        extractComp.SetBtnFixVisible(true);
    }

    /// <summary>A shipped file's address for the URL loader: the content folder's URL on Android, a file URL elsewhere.</summary>
    private static string ShippedUrl(string name)
    {
        string path = Util.AppContentPath() + name;
        if (Application.platform == RuntimePlatform.Android) return path;
        return new Uri(Path.GetFullPath(path)).AbsoluteUri;
    }

    /// <summary>Desktops grant storage without asking.</summary>
    private static bool HasStoragePermission() => Application.platform != RuntimePlatform.Android;

    /// <summary>In debug mode the data folder is the shipped content folder itself: it must never be cleared.</summary>
    private static bool DataFolderIsShippedContent() =>
        string.Equals(Path.GetFullPath(Util.DataPath), Path.GetFullPath(Util.AppContentPath()),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    // ---- repair ----

    /// <summary>Deletes the data folder and extracts everything again (the panel's repair button).</summary>
    public void RepairResources()
    {
        if (DataFolderIsShippedContent())
        {
            Log.Error($"repair refused: the data folder {Util.DataPath} is the shipped content folder (debug mode)");
            return;
        }
        // A repair replaces whatever start-up step is under way.
        StopAllCoroutines();
        // Downloads already queued would otherwise place their files into the re-extracted folder.
        ThreadManager?.CancelDownloads();
        m_UpdateFailure = null;
        GameFolders.Clear(Util.DataPath);
        Log.Info("start-up: repairing the resources");
        StartCoroutine(OnExtractResource());
    }

    /// <summary>Deletes the data folder's file list, so the next start extracts again.</summary>
    public void RepairResource2()
    {
        string list = Util.DataPath + FileListName();
        if (File.Exists(list)) File.Delete(list);
    }

    /// <summary>Whether the data folder holds every file its file list names.</summary>
    public bool CheckResourceComplete()
    {
        string data = Util.DataPath;
        string list = data + FileListName();
        if (!Directory.Exists(data) || !File.Exists(list)) return false;
        List<string> names;
        try
        {
            names = ListedNames(File.ReadAllBytes(list));
        }
        catch (FormatException e)
        {
            Log.Warning($"the data folder's file list {list} is not usable: {e.Message}");
            return false;
        }
        return names.Count > 0 && names.All(name => File.Exists(data + name));
    }
}
