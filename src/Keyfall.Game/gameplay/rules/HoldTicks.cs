namespace Keyfall.Game.Gameplay;

/// <summary>
/// The ticks of one held hold tile: one point every 0.1 s after the press; the first tick after the release still
/// counts, then ticking stops. Fed the seconds held so far (play time, not counting stops).
/// </summary>
public struct HoldTicks
{
    public int Ticks { get; private set; }
    public bool Ticking { get; private set; }

    public void Press()
    {
        Ticks = 0;
        Ticking = true;
    }

    public void Stop() => Ticking = false;

    /// <summary>New ticks due at <paramref name="elapsed"/> seconds after the press; <paramref name="held"/> while the finger is down.</summary>
    public int Advance(double elapsed, bool held)
    {
        if (!Ticking) return 0;
        int due = 0;
        // a hair of slack: 0.3 s of frames must reach the third tick, whatever the float sum says
        while (Ticking && elapsed >= (Ticks + 1) * (double)Judgement.TickSeconds - 1e-5)
        {
            Ticks++;
            due++;
            if (!held) Ticking = false;
        }
        return due;
    }
}
