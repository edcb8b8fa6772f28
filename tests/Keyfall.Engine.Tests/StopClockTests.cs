using Keyfall.Engine.Tweening;

namespace Keyfall.Engine.Tests;

public class StopClockTests
{
    [Fact]
    public void Reads_the_clock_not_a_sum_and_holds_while_paused()
    {
        var c = StopClock.StartedAt(10);
        Assert.Equal(0.25, c.Elapsed(10.25), 12);
        c.Pause(10.5);
        Assert.Equal(0.5, c.Elapsed(99), 12);          // paused: the reading stands
        c.Pause(11);                                    // a second pause changes nothing
        c.Resume(20);
        Assert.Equal(1.5, c.Elapsed(21), 12);
        c.Resume(30);                                   // already running: the start stays
        Assert.Equal(1.5, c.Elapsed(21), 12);
        Assert.Equal(0.75f, c.Progress(21, 2));
        Assert.Equal(1f, c.Progress(40, 2));
    }

    [Fact]
    public void A_fresh_or_reset_clock_reads_zero_and_cannot_resume()
    {
        var c = new StopClock();
        c.Resume(5);
        Assert.False(c.IsRunning);
        Assert.Equal(0, c.Elapsed(9));
        c.Restart(1);
        c.Reset();
        Assert.Equal((0.0, 0f), (c.Elapsed(9), c.Progress(9, 1)));
        // a million frames of a sixtieth: the reading is exact where a float sum drifts by milliseconds
        var d = StopClock.StartedAt(0);
        float sum = 0;
        for (int i = 0; i < 1_000_000; i++) sum += 1 / 60f;
        Assert.Equal(1_000_000 / 60.0, d.Elapsed(1_000_000 / 60.0), 9);
        Assert.True(Math.Abs(sum - 1_000_000 / 60.0) > 1);
    }
}
