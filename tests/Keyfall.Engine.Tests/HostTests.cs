/*
 * Runs the headless host through its contract: how a step reports errors, how messages logged on
 * another thread are delivered, what disposal clears, and what a simulated click returns. xUnit
 * creates a new instance of the class per test, so the field initialiser gives each test a fresh
 * host and Dispose ends it. The host must exist before a GameObject is created, because creation
 * without a current context throws. Frames advance only when a test calls Step.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Tests;

public sealed class HostTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    private sealed class Faulty : Component
    {
        public int Updates;
        /// <summary>
        /// The counter rises before the throw, so the failing second update is counted too and
        /// three steps give Updates == 3.
        /// </summary>
        protected override void Update() { Updates++; if (Updates == 2) throw new InvalidOperationException("update failed"); }
    }

    [Fact]
    public void Unexpected_errors_fail_the_step_and_expected_ones_do_not()
    {
        var f = new GameObject("faulty").AddComponent<Faulty>();
        _host.Step();
        var ex = Assert.Throws<LoggedErrorException>(() => _host.Step());
        Assert.Contains("update failed", ex.Message);
        Assert.Contains("Faulty on faulty", ex.Message);
        _host.Step(); // the frame loop went on and keeps going
        Assert.Equal(3, f.Updates);

        // Matching is by substring: "known problem" covers "a known problem". The expected error
        // is still recorded, which makes two with the earlier update failure.
        _host.ExpectError("known problem");
        Log.Error("a known problem");
        _host.Step();
        Assert.Equal(2, _host.Errors.Count);
    }

    [Fact]
    public async Task Errors_logged_on_a_worker_reach_listeners_on_the_main_thread()
    {
        int seenOn = -1, worker = -1;
        Log.Logged += (_, m) => { if (m.Contains("from worker")) seenOn = Environment.CurrentManagedThreadId; };
        _host.ExpectError("from worker");
        await Task.Run(() => { worker = Environment.CurrentManagedThreadId; Log.Error("from worker"); });
        // Still -1 although the log call has returned: listeners are only called once the next
        // step delivers the message.
        Assert.Equal(-1, seenOn);
        int stepping = Environment.CurrentManagedThreadId; // the thread that runs frames is the main thread
        _host.Step();
        Assert.Equal(stepping, seenOn);
        Assert.Contains(_host.Errors, e => e.Contains("from worker"));
    }

    [Fact]
    public void Disposing_ends_everything_and_resets_hooks()
    {
        bool disposed = false;
        _host.Context.OnDispose += () => disposed = true;
        Button.AnyClicked = _ => { };
        DateClock.Set(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(2026, DateClock.UtcNow.Year);
        var go = new GameObject("x");
        // xUnit disposes the test class afterwards as well, so the host has to accept a second
        // Dispose.
        _host.Dispose();
        Assert.True(disposed);
        Assert.True(go.IsDestroyed);
        Assert.Null(Button.AnyClicked);
        Assert.Null(EngineContext.CurrentOrNull);
        Assert.NotEqual(new DateTime(2026, 1, 1), DateClock.UtcNow.Date);
        Assert.Throws<InvalidOperationException>(() => new GameObject("no context"));
    }

    [Fact]
    public void Click_reports_whether_the_object_was_on_top()
    {
        var a = new GameObject("a");
        a.Transform.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(200, 200), Vector2.Zero);
        a.AddComponent<Image>();
        var cover = new GameObject("cover");
        cover.Transform.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(300, 300), Vector2.Zero);
        cover.AddComponent<Image>();
        // The cover was created later and its 300 x 300 area contains the whole 200 x 200 target,
        // so it takes the hit until it is deactivated.
        Assert.False(_host.Click(a));
        cover.SetActive(false);
        Assert.True(_host.Click(a));
        Assert.Throws<ArgumentException>(() => _host.Click("missing/path"));
    }
}
