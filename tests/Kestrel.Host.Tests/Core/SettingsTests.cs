using Kestrel.Engine;

namespace Kestrel.Host.Tests.Core;

public class SettingsTests : HostTest
{
    /// <summary>
    /// Backslashes are turned round because the expected paths below use forward slashes.
    /// </summary>
    private static readonly string s_DataHome = UserFolders.DataHome.Replace('\\', '/');

    [Fact]
    public void Main_copies_its_eight_settings_and_defaults_to_editor_and_debug_mode()
    {
        // ExampleMode is not among the scene's fields. It is given a known value first, to show
        // that Main leaves it alone.
        AppConst.ExampleMode = false;
        SceneManager.LoadSceneFromJson("""
            { "objects": [ { "name": "GameManager", "components": [ { "type": "Main", "fields": {
                "m_bEditorMode": false, "m_bDebugMode": false, "m_bUpdateMode": true, "m_bLuaByteMode": true,
                "m_bLuaBundleMode": true, "m_bEnableResEncrypt": false, "m_ClientKey": 11213, "m_AssetBundleOffset": 32 } } ] } ] }
            """, "Start");
        Assert.Equal((false, false, true, true, true, false, 11213L, 32),
            (AppConst.EditorMode, AppConst.DebugMode, AppConst.UpdateMode, AppConst.LuaByteMode, AppConst.LuaBundleMode,
             AppConst.ResEncryptMode, AppConst.ClientKey, AppConst.AssetBundleOffset));
        Assert.False(AppConst.ExampleMode);

        AppFacade.ResetForRestart();
        // The first scene left both modes false and the offset at 32, so the values found now must
        // have been written by this Main, which has no fields set and uses its defaults.
        SceneManager.LoadSceneFromJson("""{ "objects": [ { "name": "GameManager", "components": [ { "type": "Main" } ] } ] }""", "Start");
        Assert.True(AppConst.EditorMode);
        Assert.True(AppConst.DebugMode);
        Assert.Equal(10, AppConst.AssetBundleOffset);
    }

    [Fact]
    public void Path_rules_give_folders_ending_in_a_slash_for_debug_and_normal_layouts()
    {
        var saved = AppConst.DebugMode;
        try
        {
            AppConst.DebugMode = true;
            Assert.Equal(Application.dataPath + "/StreamingAssets/", Util.DataPath);
            Assert.Equal(Util.AppContentPath(), Util.DataPath);

            AppConst.DebugMode = false;
            string own = s_DataHome + "/" + AppConst.AppName.ToLowerInvariant() + "/";
            Assert.Equal(own, Util.DataPath);
            Assert.Equal("file://" + own, Util.GetRelativePath());
            Assert.Equal(Application.dataPath + "/StreamingAssets/", Util.AppContentPath());
            Assert.Equal(Application.dataPath + "/Kestrel", AppConst.FrameworkRoot);
        }
        finally
        {
            AppConst.DebugMode = saved;
        }
    }

    [Fact]
    public void Host_settings_file_gives_the_keys_and_reports_a_broken_file_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("kestrel-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, HostSettings.FileName);
            File.WriteAllText(path, """
                { "Title": "Demo", "ClientKey": 22031003132, "PakEncryptKey": "0123456789abcdef",
                  "AesCommonKey": ["ab", "cd", "ef", "gh"], "WebUrl": "http://127.0.0.1:1/" }
                """);
            var s = HostSettings.Load(path);
            // The key is given as four pieces that are joined in order. The client key in this
            // file is larger than a 32-bit integer can hold, so it has to be read as a long.
            Assert.Equal("abcdefgh", s.AesCommonKeyText);
            Assert.Equal(22031003132L, s.ClientKey);
            Assert.Equal("0123456789abcdef", s.PakEncryptKey);

            // Three pieces in place of four are refused. Like text that is not JSON, this gives
            // InvalidDataException with the path in its message.
            File.WriteAllText(path, """{ "AesCommonKey": ["only", "three", "pieces"] }""");
            Assert.Contains(path, Assert.Throws<InvalidDataException>(() => HostSettings.Load(path)).Message);
            File.WriteAllText(path, "{ broken");
            Assert.Contains(path, Assert.Throws<InvalidDataException>(() => HostSettings.Load(path)).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
