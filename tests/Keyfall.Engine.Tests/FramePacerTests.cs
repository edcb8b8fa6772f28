using Keyfall.Engine;

namespace Keyfall.Engine.Tests;

/// <summary>The window's frame cap, stepped on the headless host's clock: each frame costs some work, then the pacer's wait.</summary>
public sealed class FramePacerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    /// <summary>Runs frames whose work takes <paramref name="work"/>(frame) seconds for <paramref name="seconds"/> of clock; returns the frame start times.</summary>
    private List<double> Run(FramePacer pacer, Func<int, double> work, double seconds)
    {
        var starts = new List<double>();
        double start = Time.Now;
        for (int frame = 0; Time.Now - start < seconds; frame++)
        {
            starts.Add(Time.Now - start);
            double w = work(frame);
            double delay = pacer.DelayAfterFrame(Time.Now - start + w);
            _host.Step((float)(w + delay));
        }
        return starts;
    }

    public static TheoryData<double, double, int> Caps => new()
    {
        // cap, work per frame (s), frames expected in 2 s
        { 60, 0.002, 120 },
        { 60, 0.016, 120 },
        { 144, 0.001, 288 },
        { 60, 0.025, 80 },  // slower than the cap: no wait at all
        { 0, 0.004, 500 },  // uncapped
    };

    [Theory, MemberData(nameof(Caps))]
    public void TheFrameCountHoldsTheCap(double fps, double work, int expected)
    {
        var starts = Run(new FramePacer(fps), _ => work, 2.0);
        Assert.InRange(starts.Count, expected - 1, expected + 1);
    }

    [Fact]
    public void JitteryFramesKeepTheAverageAndAStallCausesNoBurst()
    {
        // work alternates cheap and dear frames, with one half-second stall in the middle
        var pacer = new FramePacer(60);
        var starts = Run(pacer, f => f == 60 ? 0.5 : f % 2 == 0 ? 0.001 : 0.012, 3.0);
        Assert.InRange(starts.Count, 149, 151); // 2.5 s of frames at 60, plus the stalled one
        int stalled = starts.FindIndex(t => t > 1.4);
        // after the stall the next frame starts at once, then the cap holds again: no catching up
        for (int i = stalled + 1; i < stalled + 20; i++)
            Assert.True(starts[i + 1] - starts[i] >= pacer.Period - 1e-6, $"frame {i} came {starts[i + 1] - starts[i]:F4} s after the one before");
    }

    public static TheoryData<double, double, bool> Intervals => new()
    {
        // interval of the first 60 frames, of the rest, whether vsync has no effect (60 Hz display)
        { 1 / 60.0, 1 / 60.0, false },
        { 0.002, 0.002, true },
        { 0.05, 0.002, true },      // a slow start (a scene loading) does not hide a swap that never waits
        { 1 / 60.0, 1 / 61.0, false }, // a refresh a little off its nominal rate is still vsync
        { 1 / 60.0, 1 / 67.0, true },  // a frame loop that only its own cost holds back
    };

    [Theory, MemberData(nameof(Intervals))]
    public void VsyncWatchTellsASwapThatDoesNotWait(double first, double rest, bool ineffective)
    {
        var watch = new VsyncWatch(60);
        double t = 0;
        for (int i = 0; i < 300; i++) { watch.Presented(t); t += i < 61 ? first : rest; }
        Assert.Equal(ineffective, watch.Ineffective);
    }

    [Theory]
    [InlineData(null, 75, 75)]
    [InlineData(null, 0, 60)]
    [InlineData(30, 144, 30)]
    [InlineData(0, 60, 0)]
    public void TheCapIsTheRequestThenTheDisplayThenSixty(int? requested, int display, int expected) =>
        Assert.Equal(expected, FramePacer.TargetFor(requested, display));
}
