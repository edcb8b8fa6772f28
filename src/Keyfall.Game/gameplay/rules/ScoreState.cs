namespace Keyfall.Game.Gameplay;

/// <summary>
/// The run's score: points, combo, judgement counts and coins. A "perfect" shows the combo before it grows (so n
/// perfects in a row show n and leave n + 1); a "great" or a "miss" sets it back to 1.
/// </summary>
public struct ScoreState
{
    public int Points, Coins, PerfectCount, GreatCount, MissCount;
    public int Combo;

    public static ScoreState Fresh => new() { Combo = 1 };

    /// <summary>Counts a judgement; returns the combo to show for a "perfect", else −1 (the shown combo stays).</summary>
    public int Judge(string judgement)
    {
        switch (judgement)
        {
            case Judgement.Perfect:
                int shown = Combo;
                Combo++;
                PerfectCount++;
                return shown;
            case Judgement.Great:
                GreatCount++;
                Combo = 1;
                return -1;
            case Judgement.Miss:
                MissCount++;
                Combo = 1;
                return -1;
            default:
                return -1;
        }
    }

    /// <summary>Adds points; the score is a 32-bit count and stops at its largest value rather than turning negative.</summary>
    public void Add(int points)
    {
        long sum = (long)Points + points;
        Points = (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>Combo particles: above 90 effect 2, above 60 effect 1, else 0.</summary>
    public static int ComboLevel(int combo) => combo > 90 ? 2 : combo > 60 ? 1 : 0;

    /// <summary>Combo particles play only above a combo of 30.</summary>
    public static bool ComboShows(int combo) => combo > 30;
}

/// <summary>The star bar's lights: stars sit at x positions along the bar; the marker's x lights those it has reached.</summary>
public static class StarRule
{
    /// <summary>Stars lit once the marker stands at <paramref name="markerX"/>, given <paramref name="lit"/> already lit (in order).</summary>
    public static int Lit(float markerX, ReadOnlySpan<float> starX, int lit)
    {
        while (lit < starX.Length && markerX >= starX[lit]) lit++;
        return lit;
    }

    /// <summary>The marker's target for a score: null when the score is above the maximum (the full bar stays as it is).</summary>
    public static float? Target(int score, int maxScore, float barWidth)
    {
        float target = (float)score / Math.Max(1, maxScore) * barWidth;
        return target > barWidth ? null : target;
    }
}
