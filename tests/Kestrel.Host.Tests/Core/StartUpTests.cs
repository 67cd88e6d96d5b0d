using Kestrel.Engine;

namespace Kestrel.Host.Tests.Core;

public class StartUpTests : HostTest
{
    /// <summary>
    /// Names as they appear in the "manager created:" log lines. The third is the registry name
    /// "TimeManager", while the component's type is TimerManager, so this list and the list of
    /// component types differ in that place.
    /// </summary>
    private static readonly string[] ManagerOrder =
        ["LuaManager", "SoundManager", "TimeManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "NetworkManager", "GameManager"];

    /// <summary>
    /// Builds the smallest scene that starts the host. The callers inspect the managers straight
    /// after this returns, without running a frame, so start-up has to finish during the load.
    /// </summary>
    private static GameObject LoadStartScene(bool withGenerator)
    {
        var objects = withGenerator
            ? """{ "name": "GameManager", "components": [ { "type": "Main" } ] }, { "name": "GlobalGenerator" }"""
            : """{ "name": "GameManager", "components": [ { "type": "Main" } ] }""";
        // With two dollar signs only the doubled braces interpolate, so the single braces stay
        // literal JSON.
        SceneManager.LoadSceneFromJson($$"""{ "objects": [ {{objects}} ] }""", "Start");
        return GameObject.Find("GameManager")!;
    }

    [Fact]
    public void Start_up_creates_the_eight_managers_in_order_on_GameManager_and_registers_them()
    {
        using var log = new LogCapture();
        var gm = LoadStartScene(withGenerator: true);
        var created = log.Lines.Where(l => l.text.StartsWith("manager created: ")).Select(l => l.text.Split(' ')[2]).ToArray();
        Assert.Equal(ManagerOrder, created);

        var facade = AppFacade.Instance;
        Assert.Same(gm.GetComponent<TimerManager>(), facade.GetManager<TimerManager>("TimeManager"));
        Assert.Null(facade.GetManager<object>("TimerManager"));
        Assert.Null(facade.GetManager<object>(ManagerName.Panel));
        Assert.NotNull(GameObject.Find("GlobalGenerator")!.GetComponent<AppView>());
        Assert.True(facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(facade.HasCommand(NotiConst.START_UP));
        // The eight managers come after the transform and Main, in creation order.
        Assert.Equal(["Transform", "Main", "LuaManager", "SoundManager", "TimerManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "NetworkManager", "GameManager"],
            gm.GetComponents<Component>().Select(c => c.GetType().Name));

        // A second start-up runs nothing: a second run of the command would attach a second status view.
        facade.StartUp();
        Assert.Single(GameObject.Find("GlobalGenerator")!.GetComponents<AppView>());
    }

    [Fact]
    public void The_start_scene_decodes_its_client_key_before_the_managers_start()
    {
        foreach (var (rand, length, key) in new[] { (3, 40, 1234), (7, 12, 98765) })
        {
            long clientKey = DataEncryptDecrypt.EncryptClientKey(rand, length, key);
            SceneManager.LoadSceneFromJson($$"""{ "objects": [ { "name": "GameManager", "components": [ { "type": "Main", "fields": { "m_ClientKey": {{clientKey}} } } ] } ] }""", "Start");
            Assert.Equal((rand, length, key), (DataEncryptDecrypt.GetRandomLength(), DataEncryptDecrypt.GetEncryptLength(), DataEncryptDecrypt.GetEncryptKey()));
            AppFacade.ResetForRestart();
        }
    }

    [Fact]
    public void A_second_StartUp_reaches_nothing_and_without_GlobalGenerator_no_status_view_is_attached()
    {
        LoadStartScene(withGenerator: false);
        // Counted before both ways of asking for a second start, the facade method and the bare
        // command, so that a manager added by either would show.
        int before = GameObject.Find("GameManager")!.GetComponents<Manager>().Length;
        AppFacade.Instance.StartUp();
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP);
        Assert.Equal(before, GameObject.Find("GameManager")!.GetComponents<Manager>().Length);
        Assert.Empty(SceneManager.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<AppView>(true)));
    }

    [Fact]
    public void AddManager_returns_the_existing_manager_and_checks_types()
    {
        LoadStartScene(withGenerator: false);
        var facade = AppFacade.Instance;
        var gm = GameObject.Find("GameManager")!;
        int count = gm.GetComponents<Component>().Length;
        // The name is already registered, so the call hands back the existing component. The
        // unchanged component count shows that no second one was attached.
        Assert.Same(gm.GetComponent<SoundManager>(), facade.AddManager<SoundManager>(ManagerName.Sound));
        Assert.Equal(count, gm.GetComponents<Component>().Length);
        // Asking for another type under a taken name fails on the cast; it neither replaces the
        // entry nor adds a component.
        Assert.Throws<InvalidCastException>(() => facade.AddManager<LuaManager>(ManagerName.Sound));
        Assert.Throws<InvalidCastException>(() => facade.GetManager<LuaManager>(ManagerName.Sound));

        // This overload registers a plain object, here a string, and the first registration under
        // a name wins.
        facade.AddManager("Extra", "first");
        facade.AddManager("Extra", "second");
        Assert.Equal("first", facade.GetManager<string>("Extra"));

        facade.RemoveManager(ManagerName.Sound);
        Assert.Null(facade.GetManager<SoundManager>(ManagerName.Sound));
        // The registry entry is gone at once, but the component is looked for only after a frame
        // has run.
        RunFrames(1);
        Assert.Null(gm.GetComponent<SoundManager>());
    }

    [Fact]
    public void Without_a_GameManager_object_the_managers_cannot_be_attached()
    {
        // No scene was loaded, so there is no GameManager object to carry the component, and the
        // message has to name it.
        var e = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound));
        Assert.Contains("GameManager", e.Message);
    }

    /// <summary>
    /// Opens the SoundManager accessor inherited from Base to the test.
    /// </summary>
    private sealed class Probe : Base
    {
        public SoundManager? Sound => SoundManager;
    }

    [Fact]
    public void Cached_manager_accessors_fetch_again_after_the_manager_was_destroyed()
    {
        LoadStartScene(withGenerator: false);
        var probe = new GameObject("probe").AddComponent<Probe>();
        var first = probe.Sound;
        Assert.NotNull(first);
        Assert.Same(first, probe.Sound);
        EngineObject.DestroyImmediate(first);
        // Uses == and not Assert.Null, because a destroyed engine object compares equal to null
        // while the reference itself is still set.
        Assert.True(probe.Sound == null); // the registry still names the destroyed one
        var fresh = GameObject.Find("GameManager")!.AddComponent<SoundManager>();
        // AddManager keeps the first entry under a name, so the registry must be emptied before
        // the fresh manager can take the place of the destroyed one.
        AppFacade.ResetForRestart();
        AppFacade.Instance.AddManager(ManagerName.Sound, fresh);
        Assert.Same(fresh, probe.Sound);
    }

    [Fact]
    public void The_status_view_keeps_the_latest_update_text_and_ignores_other_names()
    {
        LoadStartScene(withGenerator: true);
        var view = GameObject.Find("GlobalGenerator")!.GetComponent<AppView>()!;
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "checking");
        AppFacade.Instance.SendMessageCommand("Other", "ignored");
        Assert.Equal("checking", view.CurrentMessage);
        // Sent from another thread and read right after Join with no frame in between, so the view
        // must take the text during the call and not through a later frame.
        var worker = new Thread(() => AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "42%"));
        worker.Start();
        worker.Join();
        Assert.Equal("42%", view.CurrentMessage);

        // A re-created view does not subscribe twice.
        EngineObject.DestroyImmediate(view);
        var again = GameObject.Find("GlobalGenerator")!.AddComponent<AppView>();
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, "downloading");
        Assert.Equal("downloading", again.CurrentMessage);
    }
}
