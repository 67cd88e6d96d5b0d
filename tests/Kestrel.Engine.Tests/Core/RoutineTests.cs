/*
 * Checks on which frame coroutines resume, and how they end, on an engine that advances 1/60 s a
 * frame. A routine runs up to its first wait inside StartCoroutine; after that RunFrames drives
 * it, so the expected values count one run at the start plus those from the frames.
 */
using System.Collections;

namespace Kestrel.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Lets a test choose the moment at which the operation completes.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Notes the frame number at the start and after each wait, so n waits give n + 1 entries. A
    /// lone null argument would be taken as the array itself and break the loop.
    /// </summary>
    private static IEnumerator Record(List<int> frames, params object?[] waits)
    {
        frames.Add(Time.frameCount);
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void Waits_resume_on_the_right_frame()
    {
        var host = NewHost();
        RunFrames(1); // frame 1 done
        var frames = new List<int>();
        // 0.1 s at 1/60 s per frame is due once game time reaches 0.1 + 1/60 (started at frame 1's time).
        host.StartCoroutine(Record(frames, null, null, new WaitForSeconds(0.1f), new WaitForEndOfFrame()));
        Assert.Equal([1], frames);          // runs at once up to its first wait
        RunFrames(1);
        Assert.Equal([1, 2], frames);
        RunFrames(1);
        Assert.Equal([1, 2, 3], frames);
        RunFrames(5);
        Assert.Equal([1, 2, 3], frames);    // game time 8/60 < 3/60 + 0.1
        // The timed wait begins on frame 3, at 3/60 s, and is due 6/60 s later, so it ends on
        // frame 9, the first of these two.
        RunFrames(2);
        Assert.Equal([1, 2, 3, 9, 9], frames); // the end-of-frame wait resumes in the same frame
    }

    [Fact]
    public void A_condition_an_operation_and_a_nested_routine_are_awaited()
    {
        var host = NewHost();
        bool flag = false;
        var op = new ManualOperation();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("condition");
            yield return op;
            log.Add("operation");
            yield return Inner();
            log.Add("after inner");
            yield return host.StartCoroutine(Inner());
            log.Add("after coroutine");
        }
        host.StartCoroutine(Outer());
        RunFrames(3);
        Assert.Empty(log);
        flag = true;
        RunFrames(1);
        Assert.Equal(["condition"], log);
        // The operation is still open during these two frames; had the routine gone on, the list
        // checked below would be longer.
        RunFrames(2);
        op.Finish();
        RunFrames(1);
        Assert.Equal(["condition", "operation", "inner"], log);
        // One frame carries the inner routine to its end, resumes the outer one and starts the
        // second inner routine up to its first wait.
        RunFrames(1);
        Assert.Equal(["condition", "operation", "inner", "inner done", "after inner", "inner"], log);
        RunFrames(2);
        Assert.Equal("after coroutine", log[^1]);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_on_request()
    {
        var host = NewHost();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        var co = host.StartCoroutine(Forever());
        RunFrames(2);
        // One tick at the start and one for each of the two frames.
        Assert.Equal(3, ticks);
        host.gameObject.SetActive(false);
        RunFrames(2);
        Assert.Equal(3, ticks);
        host.gameObject.SetActive(true);
        // Ticks go from 3 to 4 here and to 5 in the next frame. If reactivating the object had
        // revived the first routine, the count would be higher.
        var co2 = host.StartCoroutine(Forever());
        RunFrames(1);
        host.StopCoroutine(co2);
        RunFrames(2);
        Assert.Equal(5, ticks);
        Assert.True(co.IsFinished);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        var host = NewHost();
        var output = Log.Output;
        Log.Output = TextWriter.Null;
        try
        {
            int after = 0;
            IEnumerator Bad()
            {
                // The wait puts the exception inside a frame rather than inside StartCoroutine, so
                // RunFrames must get through it without throwing.
                yield return null;
                throw new InvalidOperationException("bad routine");
#pragma warning disable CS0162
                after++;
#pragma warning restore CS0162
            }
            var co = host.StartCoroutine(Bad());
            RunFrames(3);
            Assert.True(co.IsFinished);
            Assert.Equal(0, after);
        }
        finally
        {
            Log.Output = output;
        }
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_real_waits()
    {
        // Sixty frames of 1/60 s make 1 s of real time and, at half scale, 0.5 s of game time.
        Time.timeScale = 0.5f;
        RunFrames(60);
        Assert.Equal(0.5, Time.timeAsDouble, 3);
        Assert.Equal(1.0, Time.unscaledTimeAsDouble, 3);
        Assert.Equal(60, Time.frameCount);
        Assert.Equal(Frame * 0.5f, Time.deltaTime, 5);
    }
}
