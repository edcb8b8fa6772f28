namespace Keyfall.Game.Gameplay;

/// <summary>Keeps a box that follows a tile (the revive caption) inside the screen.</summary>
public static class ScreenFit
{
    /// <summary>
    /// How far to move a span [<paramref name="lo"/>, <paramref name="hi"/>] so it lies within
    /// [<paramref name="min"/> + margin, <paramref name="max"/> − margin]; a span wider than that is centred in it.
    /// </summary>
    public static float Shift(float lo, float hi, float min, float max, float margin = 0)
    {
        float from = min + margin, to = max - margin;
        if (hi - lo >= to - from) return (from + to) / 2 - (lo + hi) / 2;
        if (lo < from) return from - lo;
        if (hi > to) return to - hi;
        return 0;
    }
}
