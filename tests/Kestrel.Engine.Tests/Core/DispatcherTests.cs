/*
 * Checks that MainThreadDispatcher runs posted actions on the main thread during a frame, keeping
 * each posting thread's order. Every test pumps the queue itself with RunFrames, so the asserts
 * between frames can tell which frame ran an action.
 */
namespace Kestrel.Engine.Tests.Core;

public class DispatcherTests : EngineTest
{
    [Fact]
    public void Actions_posted_from_many_threads_all_run_on_the_main_thread_in_posting_order_per_thread()
    {
        const int threads = 8, perThread = 2000;
        // A plain list without a lock works only because the actions run on one thread; the
        // workers post but do not add.
        var seen = new List<(int thread, int index, bool onMain)>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // The lambda would otherwise capture the loop's single i and record whatever value
                // it had reached by the time the action ran.
                int idx = i;
                MainThreadDispatcher.Post(() => seen.Add((t, idx, MainThreadDispatcher.IsMainThread)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive) || MainThreadDispatcher.Pending > 0) RunFrames(1);
        Assert.Equal(threads * perThread, seen.Count);
        Assert.All(seen, s => Assert.True(s.onMain));
        // GroupBy keeps the order of seen within a group, so this checks order per thread and
        // nothing between threads.
        foreach (var group in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.index));
    }

    [Fact]
    public void A_delayed_action_waits_its_real_seconds()
    {
        bool ran = false;
        MainThreadDispatcher.Post(() => ran = true, 0.2f);
        var start = Time.realtimeSinceStartupAsDouble;
        RunFrames(1);
        Assert.False(ran);
        // The delay counts real seconds, not simulated frames, hence the sleep; the 5 s limit
        // stops an endless loop.
        while (!ran && Time.realtimeSinceStartupAsDouble - start < 5) { Thread.Sleep(10); RunFrames(1); }
        Assert.True(ran);
        Assert.True(Time.realtimeSinceStartupAsDouble - start >= 0.2);
    }

    [Fact]
    public void An_action_posted_while_the_queue_runs_waits_for_the_next_frame()
    {
        var order = new List<string>();
        MainThreadDispatcher.Post(() =>
        {
            order.Add("first");
            MainThreadDispatcher.Post(() => order.Add("second"));
        });
        RunFrames(1);
        Assert.Equal(["first"], order);
        RunFrames(1);
        Assert.Equal(["first", "second"], order);
    }
}
