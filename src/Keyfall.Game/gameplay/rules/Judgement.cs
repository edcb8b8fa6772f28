namespace Keyfall.Game.Gameplay;

/// <summary>What one touch of a tile earns: the judgement word and its points.</summary>
public readonly record struct Hit(string Judgement, int Points)
{
    public bool Perfect => Judgement == Gameplay.Judgement.Perfect;
}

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

    /// <summary>The touch of a tap tile (or the head of a hold) <paramref name="hitOffset"/> above the line.</summary>
    public static Hit Judge(float hitOffset, float sliderWidth, bool hold)
    {
        bool perfect = IsPerfect(hitOffset, sliderWidth);
        return hold
            ? new Hit(perfect ? Perfect : Great, perfect ? HoldPerfect : HoldGreat)
            : new Hit(perfect ? Perfect : Great, perfect ? TapPerfect : TapGreat);
    }

    /// <summary>
    /// Whether a touch on the judgement line at <paramref name="lineY"/> lands on something whose touch area spans
    /// <paramref name="bottom"/>..<paramref name="top"/> on screen: how far a lane key reaches.
    /// </summary>
    public static bool InReach(float bottom, float top, float lineY) => bottom <= lineY && lineY <= top;
}
