using System.Text;
using Kestrel.Engine;
using Kestrel.Tests;
using Kestrel.Tools.LuaBundles;

namespace Kestrel.Host.Tests.Script;

/// <summary>Where the scripts of a test come from.</summary>
public enum ScriptSource
{
    /// <summary>Loose files in the development folder (debug mode, bundle mode off).</summary>
    Folders,
    /// <summary>Loose script bundles in the data folder, listed in "files.txt".</summary>
    LooseBundles,
    /// <summary>Script bundles inside a base pack of the data folder.</summary>
    Packs,
}

/// <summary>
/// An application data folder for script tests, and the settings that pick the script source. The
/// data folder is the shipped content folder (debug mode), so nothing is written outside the test's
/// temporary folder. The settings are put back when the rig is disposed.
/// </summary>
public sealed class ScriptRig : IDisposable
{
    private readonly (bool debug, bool bundle, bool pak, int offset, string data, string key) m_Saved =
        (AppConst.DebugMode, AppConst.LuaBundleMode, AppConst.EnablePakFile, AppConst.AssetBundleOffset, Application.dataPath, AppConst.PakEncryptKey);

    public TempDir Dir { get; } = new();

    /// <summary>The application data folder.</summary>
    public string AppFolder => Dir["app"];

    /// <summary>The data folder (the shipped content folder in debug mode), ending with "/".</summary>
    public string DataPath => Util.DataPath;

    /// <summary>The development script folder searched in debug mode.</summary>
    public string FrameworkLua => AppConst.FrameworkRoot + "/Lua";

    public ScriptRig()
    {
        Directory.CreateDirectory(AppFolder);
        Application.dataPath = AppFolder;
        AppConst.DebugMode = true;
        AppConst.AssetBundleOffset = 10;
        UPakManager.ResetInstance();
    }

    /// <summary>Writes the scripts into a source tree and lays them out for <paramref name="source"/>.</summary>
    public void Install(ScriptSource source, IReadOnlyDictionary<string, string> scripts, bool byteMode = false)
    {
        string tree = Dir["scripts-src"];
        foreach (var (rel, text) in scripts) Dir.Write("scripts-src/" + rel, Encoding.UTF8.GetBytes(text));
        Directory.CreateDirectory(DataPath);
        switch (source)
        {
            case ScriptSource.Folders:
                AppConst.LuaBundleMode = false;
                AppConst.EnablePakFile = false;
                CopyTree(tree, FrameworkLua);
                break;
            case ScriptSource.LooseBundles:
                AppConst.LuaBundleMode = true;
                AppConst.EnablePakFile = false;
                new LuaBundleBuilder(tree, DataPath, new LuaBundleOptions { ByteMode = byteMode, LeadingBytes = AppConst.AssetBundleOffset }).Build();
                WriteFileList(Directory.EnumerateFiles(Path.Combine(DataPath, "lua")).Select(f => "lua/" + Path.GetFileName(f) + "|1"));
                break;
            case ScriptSource.Packs:
                AppConst.LuaBundleMode = true;
                AppConst.EnablePakFile = true;
                AppConst.PakEncryptKey = "script-pack-key!";
                string staging = Dir["pack-src"];
                new LuaBundleBuilder(tree, staging, new LuaBundleOptions { ByteMode = byteMode, LeadingBytes = 0 }).Build();
                UPak.CreatePakFromDirectory(staging, DataPath.TrimEnd('/'), null, null, null, 7, false, AppConst.PakExt);
                UPakManager.Instance().Init(DataPath);
                UPakManager.Instance().LoadAllPaks(null);
                break;
        }
    }

    public void WriteFileList(IEnumerable<string> lines) =>
        File.WriteAllText(DataPath + LuaManager.FILE_LIST, string.Join("\n", lines) + "\n");

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Attaches the Lua manager to a "GameManager" object and registers it, as start-up does.</summary>
    public static LuaManager CreateManager()
    {
        if (GameObject.Find(ManagerName.Game) == null) _ = new GameObject(ManagerName.Game);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    public void Dispose()
    {
        (AppConst.DebugMode, AppConst.LuaBundleMode, AppConst.EnablePakFile, AppConst.AssetBundleOffset, Application.dataPath, AppConst.PakEncryptKey) = m_Saved;
        UPakManager.ResetInstance();
        Dir.Dispose();
    }
}
