/*
 * Checks that a Calculagraph raises TimeOver once when its time-out in seconds passes without a
 * Reset, or when it is stopped, and that bad time-outs are not taken over. The tests use real
 * threads and real sleeps, so the waits leave wide margins. Listeners run on the watchdog's
 * thread, which is why counters and lists are guarded by locks or Interlocked.
 */
using System.Diagnostics;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The watchdog timer and the client's time-out setting.</summary>
public class WatchdogTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 10)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(90, 90)]
    public void Time_outs_of_zero_or_less_fall_back_to_ten_seconds(int set, int expected)
    {
        Assert.Equal(expected, new WebClientEx { Timeout = set }.Timeout);
        // The watchdog ignores such a value and keeps what it had.
        var watchdog = new Calculagraph(null) { Timeout = 4 };
        watchdog.Timeout = set;
        // For -3 the client above falls back to 10, while the watchdog stays at 4; 10 is only its
        // value when nothing was set.
        Assert.Equal(set > 0 ? set : 4, watchdog.Timeout);
        Assert.Equal(10, new Calculagraph(null).Timeout);
    }

    [Fact]
    public void It_fires_with_its_user_data_after_the_time_out_and_resets_put_it_off()
    {
        var token = new object();
        var watchdog = new Calculagraph(token) { Timeout = 1 };
        var fired = new List<(object? data, double at, string? thread)>();
        var clock = Stopwatch.StartNew();
        using var done = new ManualResetEventSlim();
        // The entry is added before the event is set, so the waiting test finds it in the list.
        watchdog.TimeOver += d => { lock (fired) fired.Add((d, clock.Elapsed.TotalSeconds, Thread.CurrentThread.Name)); done.Set(); };

        watchdog.Start();
        Assert.True(watchdog.HasStarted);
        // Eight resets 250 ms apart stretch over 2 s, twice the time-out. The last one falls at
        // about 2 s, so firing is due no sooner than 3 s on the clock.
        for (int i = 0; i < 8; i++)
        {
            Thread.Sleep(250);
            watchdog.Reset();
        }
        Assert.Empty(fired);
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));

        var (data, at, thread) = Assert.Single(fired);
        Assert.Same(token, data);
        Assert.True(at >= 3.0, $"fired after {at:0.00} s although it was reset until 2 s");
        Assert.Equal("Calculagraph", thread);
        Assert.False(watchdog.HasStarted);
    }

    [Fact]
    public void Stopping_raises_once_within_about_a_second_and_a_restart_replaces_the_old_thread()
    {
        var watchdog = new Calculagraph("x") { Timeout = 30 };
        int fired = 0;
        watchdog.TimeOver += _ => Interlocked.Increment(ref fired);

        watchdog.Start();
        watchdog.Stop();
        Assert.False(watchdog.HasStarted);
        // Far shorter than the 30 s time-out, so the one call counted can only come from Stop.
        Thread.Sleep(1500);
        Assert.Equal(1, fired);

        // Two starts in a row leave one watchdog running, not two.
        watchdog.Timeout = 1;
        watchdog.Start();
        watchdog.Start();
        Thread.Sleep(3000);
        // One from the earlier Stop and one from the restarted watchdog; a first thread that
        // survived the second Start would make it 3.
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Many_watchdogs_at_once_each_fire_once_on_threads_of_their_own_and_again_on_reused_threads()
    {
        // The second round starts once all of the first round's watchdogs have fired, so it can
        // run on threads used before.
        for (int round = 0; round < 2; round++)
        {
            var fired = new int[20];
            var threads = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
            var watchdogs = Enumerable.Range(0, 20).Select(i =>
            {
                var w = new Calculagraph(i) { Timeout = 1 };
                w.TimeOver += d =>
                {
                    Interlocked.Increment(ref fired[(int)d!]);
                    threads[(int)d!] = Environment.CurrentManagedThreadId;
                    Thread.Sleep(200); // a slow listener holds its thread while the others still watch
                };
                return w;
            }).ToArray();

            foreach (var w in watchdogs) w.Start();
            // Half end by Stop and half by time-out, and either way each must raise exactly once.
            foreach (var w in watchdogs.Take(10)) w.Stop();
            var clock = Stopwatch.StartNew();
            while (fired.Sum() < 20 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            // Longer than the listeners' 200 ms sleep, so the last thread ids are recorded and a
            // surplus call has time to show up in the counts.
            Thread.Sleep(300);

            Assert.All(fired, n => Assert.Equal(1, n));
            Assert.Equal(20, threads.Values.Distinct().Count());
        }
    }
}
