/*
 * Checks named pools of game objects: how clones are made, handed out, taken back, replaced and
 * destroyed. Each test starts a headless engine and a fresh facade, adds the manager through it,
 * and makes pools from one template. Idle clones sit in the pool's stack and under a shared root
 * object, so the tests look at both. Warnings and errors are collected in m_Log and compared as
 * exact lines.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Core;

public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly ObjectPoolManager m_Pools;
    private readonly GameObject m_Host;
    private readonly GameObject m_Template;
    private readonly List<(LogType type, string text)> m_Log = [];

    /// <summary>
    /// The engine has to run before objects can be made. The host is moved and scaled so that the
    /// root's own placement can be told from the host's, and the template has a child so that
    /// clones can be seen to copy it. The log handler is added last, which keeps messages from the
    /// setup out of m_Log.
    /// </summary>
    public ObjectPoolManagerTests()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        AppFacade.ResetForRestart();
        m_Host = new GameObject("GameManager");
        m_Host.transform.localPosition = new Vector3(10, 20, 30);
        m_Host.transform.localScale = new Vector3(2, 2, 2);
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        m_Pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!;
        m_Template = new GameObject("Emote");
        new GameObject("Face").transform.SetParent(m_Template.transform, false);
        Log.messageReceivedThreaded += OnLog;
    }

    /// <summary>
    /// The handler is removed first, since the event is static and would otherwise keep calling
    /// this instance, also during the shutdown.
    /// </summary>
    public void Dispose()
    {
        Log.messageReceivedThreaded -= OnLog;
        EngineLoop.Shutdown();
        AppFacade.ResetForRestart();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Warning or LogType.Error) m_Log.Add((type, text));
    }

    [Fact]
    public void A_new_pool_holds_inactive_clones_under_the_pool_root_and_hands_them_out_last_first()
    {
        var pool = m_Pools.CreatePool("X", 3, 5, m_Template);

        var root = m_Pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.name);
        Assert.Same(m_Host.transform, root.parent);
        Assert.Equal(Vector3.One, root.localScale);
        Assert.Equal(Vector3.Zero, root.localPosition);
        Assert.Equal(3, root.childCount);
        var created = Enumerable.Range(0, 3).Select(i => root.GetChild(i).gameObject).ToList();
        Assert.All(created, go => Assert.False(go.activeSelf));
        Assert.All(created, go => Assert.Equal(1, go.transform.childCount));
        Assert.DoesNotContain(m_Template, created);

        // The pool works as a stack: clones made as children 0, 1, 2 come out as 2, 1, 0.
        var handedOut = Enumerable.Range(0, 3).Select(_ => m_Pools.Get("X")!).ToList();
        Assert.Equal(Enumerable.Reverse(created), handedOut);
        Assert.All(handedOut, go => Assert.True(go.activeInHierarchy));

        // The three prepared clones are in use, so this one is cloned on demand. It has not been
        // under the root and has no parent.
        var fourth = m_Pools.Get("X")!;
        Assert.DoesNotContain(fourth, created);
        Assert.True(fourth.activeSelf);
        Assert.Null(fourth.transform.parent);
        Assert.Equal(5, pool.maxSize);
        Assert.Empty(m_Log);
    }

    [Fact]
    public void Released_objects_go_back_inactive_under_the_root_keeping_their_local_placement()
    {
        // With a size of 0 the pool starts empty, so the first Get has to clone.
        m_Pools.CreatePool("X", 0, 0, m_Template);
        var go = m_Pools.Get("X")!;
        go.transform.localPosition = new Vector3(1, 2, 3);

        m_Pools.Release("X", go);

        Assert.False(go.activeSelf);
        Assert.Same(m_Pools.PoolRootObject, go.transform.parent);
        // The local values must survive the change of parent. Keeping the world placement instead
        // would turn (1, 2, 3) into (-4.5, -9, -13.5) under a host at (10, 20, 30) with scale 2.
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Same(go, m_Pools.Get("X"));
    }

    [Fact]
    public void Unknown_pool_names_log_their_fixed_lines()
    {
        Assert.Null(m_Pools.Get("nope"));
        // The template is active and belongs to no pool; the last check shows that a release under
        // an unknown name leaves it as it was.
        m_Pools.Release("nope", m_Template);
        m_Pools.DestroyPool("nope");

        Assert.Equal(
            [
                (LogType.Error, "Invalid pool name specified: nope"),
                (LogType.Warning, "No pool available with name: nope"),
                (LogType.Warning, "No pool available with name: nope"),
            ],
            m_Log);
        Assert.True(m_Template.activeSelf);
    }

    [Fact]
    public void Releasing_through_the_manager_stacks_in_the_pool_named_in_the_call()
    {
        var a = m_Pools.CreatePool("A", 0, 0, m_Template);
        var b = m_Pools.CreatePool("B", 0, 0, m_Template);
        var fromA = m_Pools.Get("A")!;

        // The manager goes by the name in the call, not by the pool the object came from, so the
        // clone ends up in B.
        m_Pools.Release("B", fromA);

        Assert.Empty(a.availableObjStack);
        Assert.Equal([fromA], b.availableObjStack);
        Assert.Empty(m_Log);

        // The pool's own method compares the given name with its own and refuses a different one
        // with an error, leaving its stack unchanged.
        a.ReturnObjectToPool("B", fromA);
        Assert.Equal([(LogType.Error, "Trying to add object to incorrect pool A ")], m_Log);
        Assert.Empty(a.availableObjStack);
    }

    [Fact]
    public void An_idle_member_destroyed_elsewhere_is_replaced_by_a_fresh_clone()
    {
        var pool = m_Pools.CreatePool("X", 1, 1, m_Template);
        // Peek leaves the object on the stack, so after the destroy the pool still holds a
        // reference to a dead object. Get has to discard it and clone a new one, which leaves the
        // stack empty.
        var idle = pool.availableObjStack.Peek();
        EngineObject.DestroyImmediate(idle);

        var got = m_Pools.Get("X")!;

        Assert.NotSame(idle, got);
        Assert.True(got.activeSelf);
        Assert.Empty(pool.availableObjStack);
    }

    [Fact]
    public void A_pool_that_cannot_clone_warns_and_gives_nothing()
    {
        m_Pools.CreatePool("X", 0, 0, m_Template);
        // The pool is empty and its template is gone, so there is nothing to hand out or to copy.
        EngineObject.DestroyImmediate(m_Template);

        Assert.Null(m_Pools.Get("X"));
        Assert.Equal([(LogType.Warning, "No object available in pool. Consider setting fixedSize to false.: X")], m_Log);
    }

    [Fact]
    public void Creating_a_pool_under_a_taken_name_replaces_it()
    {
        var old = m_Pools.CreatePool("X", 2, 2, m_Template);
        var replacement = m_Pools.CreatePool("X", 1, 1, m_Template);

        Assert.Same(replacement, m_Pools.GetPool("X"));
        Assert.Null(m_Pools.GetPool("Y"));
        // Two clones of the old pool and one of the new: replacing a pool only changes what the
        // name refers to. The old pool's idle clones stay alive on its own stack.
        Assert.Equal(3, m_Pools.PoolRootObject.childCount);
        Assert.Equal(2, old.availableObjStack.Count);
    }

    [Fact]
    public void Destroying_a_pool_destroys_its_idle_members_forgets_it_and_asks_to_unload_unused_assets()
    {
        var pool = m_Pools.CreatePool("X", 2, 2, m_Template);
        var idle = pool.availableObjStack.ToList();
        var handedOut = m_Pools.Get("X")!;
        int unloads = 0;
        // A named local function, so that the same handler can be taken off the static event in
        // the finally block.
        void OnUnload() => unloads++;
        Kestrel.Engine.Resources.unloadingUnusedAssets += OnUnload;
        try
        {
            m_Pools.DestroyPool("X");
        }
        finally
        {
            Kestrel.Engine.Resources.unloadingUnusedAssets -= OnUnload;
        }
        // The handler is already gone when this frame runs, so the count of 1 means the unload was
        // announced inside DestroyPool.
        EngineLoop.RunFrame();

        Assert.Equal(1, unloads);
        Assert.Null(m_Pools.GetPool("X"));
        Assert.Empty(pool.availableObjStack);
        // Compared with == because a destroyed object equals null although the reference itself is
        // not null; Assert.Null would look at the reference. The clone that was handed out is no
        // longer the pool's and survives.
        Assert.True(idle.Single(go => go != handedOut) == null);
        Assert.True(handedOut != null);
    }

    [Fact]
    public void The_pool_root_is_made_again_when_it_was_destroyed()
    {
        var first = m_Pools.PoolRootObject;
        EngineObject.DestroyImmediate(first.gameObject);

        var second = m_Pools.PoolRootObject;

        Assert.NotSame(first, second);
        // The root is made again only after it was destroyed; asking once more gives the same one.
        Assert.Same(second, m_Pools.PoolRootObject);
        Assert.Same(m_Host.transform, second.parent);
    }
}
