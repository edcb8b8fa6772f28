/*
 * Takes a snapshot of the last run from the play scene's controller and point counter, for the
 * results screen to work from; a missing object gives false, zero or null instead of an exception.
 */
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>What the finished run left behind in the play scene's objects.</summary>
public readonly record struct RunOutcome(bool Success, int Point, int Coins, int Perfect, int Great, int Miss, int Stars, int MaxScore, float LevelTime, string? NextSong)
{
    public static RunOutcome Read(string songId)
    {
        var m = MainGameManager.Instance;
        var p = PointCount.Instance;
        return new RunOutcome(m?.if_success ?? false, p?.point ?? 0, p?.coin ?? 0, p?.perfectCount ?? 0, p?.greatCount ?? 0,
            p?.missCount ?? 0, m?.starLine?.starcount ?? 0, m?.maxScore ?? 0, m?.level_time ?? 0, m?.nextsong);
    }
}
