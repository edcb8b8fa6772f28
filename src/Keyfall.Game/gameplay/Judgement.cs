namespace Keyfall.Game.Gameplay;

/// <summary>Points and judgement of a touch, by its distance from the judgement line.</summary>
public static class Judgement
{
    public const string Perfect = "perfect";
    public const string Great = "great";
    public const string Miss = "miss";

    public const string PerfectWord = "PERFECT", GreatWord = "GREAT", MissWord = "MISS";

    public const int TapPerfect = 10, TapGreat = 5, HoldPerfect = 5, HoldGreat = 1, HoldTick = 1;
    public const float TickSeconds = 0.1f;

    /// <summary>"perfect" within <paramref name="sliderWidth"/> of the line, else "great": a visible tile is never judged too early.</summary>
    public static bool IsPerfect(float hitOffset, float sliderWidth) => MathF.Abs(hitOffset) <= sliderWidth;
}
