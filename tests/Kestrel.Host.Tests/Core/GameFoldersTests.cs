using Kestrel.Engine;

namespace Kestrel.Host.Tests.Core;

/// <summary>Each game's own data folder and settings file, named by its application name.</summary>
public sealed class GameFoldersTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-folders-").FullName.Replace('\\', '/');
    private readonly string m_SavedDataPath = Application.dataPath;

    private string Home => m_Root + "/home";

    public GameFoldersTests()
    {
        // The game's shipped content: its configuration names its version service.
        Directory.CreateDirectory(m_Root + "/app/StreamingAssets");
        File.WriteAllText(m_Root + "/app/StreamingAssets/gameconf.json", """{ "host": "127.0.0.1", "versionUrl": "http://games.example/one/version" }""");
        Application.dataPath = m_Root + "/app";
    }

    public void Dispose()
    {
        Application.dataPath = m_SavedDataPath;
        Directory.Delete(m_Root, true);
    }

    [Theory]
    [InlineData("Kestrel Demo", "Kestrel-Demo")]
    [InlineData("  Space:  Pirates! 2 ", "Space-Pirates-2")]
    [InlineData("星の旅", "星の旅")]
    [InlineData("a/b\\c<d>e|f?g*h\"i", "a-b-c-d-e-f-g-h-i")]
    [InlineData("...", "Kestrel")]
    [InlineData("", "Kestrel")]
    [InlineData("con", "con_")]
    [InlineData("v1.2 beta.", "v1.2-beta")]
    public void A_title_becomes_a_file_name_safe_application_name(string title, string expected)
    {
        Assert.Equal(expected, AppNames.FromTitle(title));
        Assert.Null(AppNames.Problem(AppNames.FromTitle(title)));
    }

    [Theory]
    [InlineData("MyGame", true)]
    [InlineData("AssetsBundls", true)]
    [InlineData("My Game", true)]
    [InlineData("my/game", false)]
    [InlineData("..", false)]
    [InlineData("game.", false)]
    [InlineData("NUL", false)]
    [InlineData("", false)]
    [InlineData("tab\there", false)]
    public void An_application_name_given_in_the_settings_must_be_one_folder_name(string name, bool usable) =>
        Assert.Equal(usable, AppNames.Problem(name) is null);

    [Fact]
    public void A_settings_file_with_only_a_title_names_the_game_and_runs_without_packs()
    {
        var path = m_Root + "/kestrel.json";
        File.WriteAllText(path, """{ "Title": "Tiny Game" }""");
        var tiny = HostSettings.Load(path);
        Assert.Equal(("Tiny-Game", false), (tiny.AppName, tiny.EnablePakFile));

        // Keys without the switch mean packs, as before; the switch always wins.
        File.WriteAllText(path, """{ "Title": "T", "AppName": "Shop", "PakEncryptKey": "0123456789abcdef" }""");
        Assert.Equal(("Shop", true), (HostSettings.Load(path).AppName, HostSettings.Load(path).EnablePakFile));
        File.WriteAllText(path, """{ "PakEncryptKey": "0123456789abcdef", "EnablePakFile": false }""");
        Assert.False(HostSettings.Load(path).EnablePakFile);

        File.WriteAllText(path, """{ "AppName": "../elsewhere" }""");
        var e = Assert.Throws<InvalidDataException>(() => HostSettings.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("AppName", e.Message);
    }

    private void Legacy(string? versionUrl, string? owner = null)
    {
        Directory.CreateDirectory(Home + "/assetsbundls");
        File.WriteAllText(Home + "/assetsbundls/files.txt", "old install");
        if (versionUrl != null) File.WriteAllText(Home + "/assetsbundls/gameconf.json", $$"""{ "versionUrl": "{{versionUrl}}" }""");
        if (owner != null) File.WriteAllText(Home + "/assetsbundls/" + GameFolders.OWNER_FILE, owner);
    }

    [Fact]
    public void Two_games_get_two_folders_and_neither_takes_an_unrelated_old_shared_folder()
    {
        Assert.Equal(Home + "/tiny-game/", GameFolders.Resolve(Home, "Tiny-Game"));
        Assert.Equal(Home + "/kestrel-demo/", GameFolders.Resolve(Home, "Kestrel-Demo"));

        Legacy("http://games.example/other/version");
        Assert.Equal(Home + "/tiny-game/", GameFolders.Resolve(Home, "Tiny-Game"));
        Assert.False(File.Exists(Home + "/assetsbundls/" + GameFolders.OWNER_FILE));
    }

    [Fact]
    public void An_earlier_install_of_the_same_game_keeps_its_old_folder_and_marks_it_as_its_own()
    {
        Legacy("http://games.example/one/version");
        Assert.Equal(Home + "/assetsbundls/", GameFolders.Resolve(Home, "One"));
        Assert.Equal("One", File.ReadAllText(Home + "/assetsbundls/" + GameFolders.OWNER_FILE));
        Assert.Equal(Home + "/assetsbundls/", GameFolders.Resolve(Home, "One"));
        // Another game with the same server configuration comes second: the folder is taken.
        Assert.Equal(Home + "/two/", GameFolders.Resolve(Home, "Two"));
    }

    [Theory]
    [InlineData(null, null)]           // no configuration in the old folder
    [InlineData("http://games.example/one/version", "Other")]  // marked by another game
    public void An_old_folder_that_cannot_be_this_game_s_is_left_alone(string? versionUrl, string? owner)
    {
        Legacy(versionUrl, owner);
        Assert.Equal(Home + "/one/", GameFolders.Resolve(Home, "One"));
        Assert.Equal("old install", File.ReadAllText(Home + "/assetsbundls/files.txt"));
    }

    [Fact]
    public void A_game_with_a_folder_of_its_own_never_looks_at_the_old_one()
    {
        Directory.CreateDirectory(Home + "/one");
        Legacy("http://games.example/one/version");
        Assert.Equal(Home + "/one/", GameFolders.Resolve(Home, "One"));
        Assert.False(File.Exists(Home + "/assetsbundls/" + GameFolders.OWNER_FILE));
    }

    [Fact]
    public void Clearing_for_an_extraction_keeps_the_run_logs_and_the_owner_mark()
    {
        var data = m_Root + "/data/";
        Directory.CreateDirectory(data + "logs");
        Directory.CreateDirectory(data + "lua/deep");
        File.WriteAllText(data + "logs/run.log", "running");
        File.WriteAllText(data + GameFolders.OWNER_FILE, "One");
        File.WriteAllText(data + "files.txt", "list");
        File.WriteAllText(data + "lua/deep/a.bytes", "x");
        GameFolders.Clear(data);
        Assert.Equal([GameFolders.OWNER_FILE, "logs"], Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName).Order());
        Assert.Equal("running", File.ReadAllText(data + "logs/run.log"));
        GameFolders.Clear(m_Root + "/fresh/");
        Assert.True(Directory.Exists(m_Root + "/fresh/"));
    }

    [Fact]
    public void Settings_kept_under_the_title_before_stay_in_use()
    {
        string config = UserFolders.ConfigHome;
        string byTitle = Path.Combine(config, "kestrel", "Folders Test Title", "prefs.json");
        string own = Path.Combine(config, "kestrel", "Folders-Test-Title", "prefs.json");
        Assert.Equal(own, GameFolders.SettingsFile("Folders-Test-Title", "Folders Test Title"));
        Directory.CreateDirectory(Path.GetDirectoryName(byTitle)!);
        File.WriteAllText(byTitle, "{}");
        try
        {
            Assert.Equal(byTitle, GameFolders.SettingsFile("Folders-Test-Title", "Folders Test Title"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(byTitle)!, true);
        }
    }
}
