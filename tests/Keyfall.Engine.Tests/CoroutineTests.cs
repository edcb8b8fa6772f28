/*
 * Pins down in which frame coroutines, invokes and async continuations resume. Each test steps a
 * HeadlessHost by hand with chosen frame lengths, so the times are known in advance and can be
 * compared with a log or a counter. A routine runs up to its first yield as soon as it is started,
 * and the expected counts include that first part. The host is created before each test and
 * disposed after it.
 */
using System.Collections;
using Keyfall.Engine;

namespace Keyfall.Engine.Tests;

public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    private sealed class Runner : Component { }

    private static Runner NewRunner() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void Chained_waits_keep_their_exact_grid()
    {
        // 0.3 s waits stepped at 0.25 s: each resume overshoots, and the overshoot must count towards the next wait.
        var r = NewRunner();
        var resumed = new List<double>();
        IEnumerator Routine()
        {
            // If each wait were counted from the actual resume, the times would be 0.5, 1.0 and
            // 1.5, and the six frames would see only three resumes.
            for (int i = 0; i < 4; i++) { yield return new WaitForSeconds(0.3f); resumed.Add(Time.Now); }
        }
        r.StartCoroutine(Routine());
        for (int i = 0; i < 6; i++) _host.Step(0.25f);
        // Ends at 0.3, 0.6, 0.9, 1.2 -> resumes at the first frame at or after each: 0.5, 0.75, 1.0, 1.25.
        Assert.Equal([0.5, 0.75, 1.0, 1.25], resumed.Select(t => Math.Round(t, 6)));
    }

    [Fact]
    public void Every_yield_kind_resumes_when_due()
    {
        var r = NewRunner();
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Other() { yield return null; yield return null; }
        IEnumerator Routine()
        {
            yield return null; log.Add("null");
            yield return Inner(); log.Add("nested");
            yield return new WaitUntil(() => flag); log.Add("until");
            yield return new WaitWhile(() => flag); log.Add("while");
            yield return r.StartCoroutine(Other()); log.Add("coroutine");
            yield return tcs.Task; log.Add("task");
            yield return new WaitForSecondsRealtime(0.1f); log.Add("realtime");
            yield return WaitForEndOfFrame.Instance; log.Add("eof");
        }
        r.StartCoroutine(Routine());
        // The routine has already run to its first yield, but it logs nothing before that.
        Assert.Empty(log);
        // One frame resumes the null yield and also starts Inner, which runs at once to its own
        // first yield.
        _host.Step(); Assert.Equal(["null", "inner"], log);
        // The outer routine goes on in the same frame in which the nested one ends, without losing
        // a frame.
        _host.Step(); Assert.Equal(["null", "inner", "inner-done", "nested"], log);
        // The flag is still false, so the count stays at 4.
        _host.Step(); Assert.Equal(4, log.Count);
        flag = true; _host.Step(); Assert.Equal("until", log[^1]);
        flag = false; _host.Step(); Assert.Equal("while", log[^1]);
        // Other was started in the previous frame and yields twice, so it needs these two frames.
        _host.Step(); _host.Step(); Assert.Equal("coroutine", log[^1]);
        _host.Step(); Assert.Equal("coroutine", log[^1]);
        // The task is completed between frames, but the routine notices it only in the next step.
        tcs.SetResult(); _host.Step(); Assert.Equal("task", log[^1]);
        Time.TimeScale = 0; // realtime waits ignore the scale
        _host.Step(0.05f); Assert.Equal("task", log[^1]);
        // Two steps of 0.05 make up the 0.1 s. The end-of-frame wait that follows is over within
        // the same frame, so "eof" is already last and "realtime" has to be looked up with
        // Contains.
        _host.Step(0.05f); Assert.Equal("eof", log[^1]);
        Assert.Contains("realtime", log);
    }

    [Fact]
    public void Scaled_waits_follow_time_scale()
    {
        var r = NewRunner();
        bool done = false;
        IEnumerator Routine() { yield return new WaitForSeconds(1f); done = true; }
        r.StartCoroutine(Routine());
        // Set after the wait has begun, so the scale must also apply to a wait in progress. After
        // 1.9 s at half speed 0.95 s have passed; the next run takes it past 1 s.
        Time.TimeScale = 0.5f;
        _host.RunFor(1.9f, 0.1f);
        Assert.False(done);
        _host.RunFor(0.15f, 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void Coroutines_stop_when_their_object_is_disabled_or_destroyed_and_stop_routines_by_handle()
    {
        var a = NewRunner();
        var b = NewRunner();
        var c = NewRunner();
        int ticksA = 0, ticksB = 0, ticksC = 0;
        // Counts before it yields, so each counter is already 1 after the start and 2 after the
        // first step. Only the destroyed object's routine gets one more frame, hence 3 for b and 2
        // for a and c.
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        a.StartCoroutine(Count(() => ticksA++));
        b.StartCoroutine(Count(() => ticksB++));
        var handle = c.StartCoroutine(Count(() => ticksC++));
        _host.Step();
        a.GameObject.SetActive(false);
        GameObject.Destroy(b.GameObject);
        c.StopCoroutine(handle);
        _host.Step(); _host.Step();
        a.GameObject.SetActive(true); // re-enabling does not resume a stopped routine
        _host.Step();
        Assert.Equal(2, ticksA);
        Assert.Equal(3, ticksB); // destroy takes effect at the end of the frame it was requested in
        Assert.Equal(2, ticksC);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void An_exception_is_logged_with_its_object_and_the_frame_goes_on()
    {
        // Turned off so that the step goes on and the error can be read from Errors.
        _host.FailOnError = false;
        var r = NewRunner();
        r.GameObject.Name = "Thrower";
        int after = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { after++; yield return null; } }
        r.StartCoroutine(Bad());
        r.StartCoroutine(Good());
        _host.Step(); _host.Step();
        Assert.Contains(_host.Errors, e => e.Contains("boom") && e.Contains("Thrower"));
        // One pass at the start plus two frames: the throwing routine cost its neighbour no turn.
        Assert.Equal(3, after);
    }

    [Fact]
    public void Invoke_and_repeating_invokes_fire_on_absolute_times()
    {
        var r = NewRunner();
        var fired = new List<double>();
        // Due at 0.5, 1.0 and 1.5, and fired in the first frame at or after each. Counted from the
        // late call at 0.8 instead, the second would be due at 1.3 and the 1.2 entry would be
        // missing.
        r.InvokeRepeating(() => fired.Add(Math.Round(Time.Now, 6)), 0.5f, 0.5f);
        int once = 0;
        r.Invoke(() => once++, 0.2f);
        _host.RunFor(1.6f, 0.4f); // frames at 0.4, 0.8, 1.2, 1.6
        Assert.Equal(4, _host.FrameCount);
        Assert.Equal(1, once);
        Assert.Equal([0.8, 1.2, 1.6], fired);
        r.CancelInvoke();
        // Another second of frames would fire the repeating call again if it were still
        // registered.
        _host.RunFor(1f, 0.5f);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public async Task Async_continuations_run_on_the_main_thread_inside_the_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        bool inFrame = false;
        // The flag is true only between the two events, so each log entry records whether its
        // continuation ran inside a frame.
        _host.Context.FrameStarted += () => inFrame = true;
        _host.Context.FrameEnded += () => inFrame = false;
        async Task Flow()
        {
            await Awaitable.NextFrame();
            order.Add($"next:{inFrame}:{Environment.CurrentManagedThreadId == mainThread}");
            // The sleep runs on a pool thread, so the next log entry shows whether the
            // continuation came back to the main thread.
            using (_host.Context.MainThread.BeginBackgroundWork())
                await Task.Run(() => Thread.Sleep(20));
            order.Add($"bg:{inFrame}:{Environment.CurrentManagedThreadId == mainThread}");
            await Awaitable.Seconds(0.5f);
            order.Add($"sec:{Math.Round(Time.Now, 3)}");
        }
        _host.Step();
        Task task = null!;
        // The lambda has to run before Run returns, because the next line already reads task.
        _host.Context.Run(() => task = Flow());
        Assert.True(_host.RunUntil(() => task.IsCompleted, 1f, 0.1f), string.Join(",", order) + task.Status);
        // A failed task also counts as completed, so awaiting it is what brings an exception from
        // Flow to light.
        await task;
        Assert.Equal("next:True:True", order[0]);
        Assert.Equal("bg:True:True", order[1]);
        Assert.StartsWith("sec:", order[2]);
    }
}
