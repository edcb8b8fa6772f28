using System.Globalization;
using Keyfall.Engine;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// The player's timing settings, kept in the preferences: the audio offset (the field against the song clock), the
/// visual offset (the drawn line against the real one), the early/late marks, and the last finished run's median hit
/// offset. A game setting (<c>--set timing:audio-offset=MS</c> and the like) overrides the stored value for one launch.
/// </summary>
public static class TimingPrefs
{
    public const string AudioOffsetKey = "timing.audioOffsetMs", VisualOffsetKey = "timing.visualOffsetMs";
    public const string MarksKey = "timing.earlyLate", LastMedianKey = "timing.lastRunMedianMs", LastCountKey = "timing.lastRunHits";
    public const string EarlyKey = "EARLY", LateKey = "LATE";
    /// <summary>Offsets are kept within this, either way: beyond it the game cannot be played in time anyway.</summary>
    public const float MaxOffsetMs = 500;

    public static float AudioOffsetMs
    {
        get => Setting("timing:audio-offset") ?? Clamp(Prefs.GetFloat(AudioOffsetKey, 0));
        set => Prefs.SetFloat(AudioOffsetKey, Clamp(value));
    }

    public static float VisualOffsetMs
    {
        get => Setting("timing:visual-offset") ?? Clamp(Prefs.GetFloat(VisualOffsetKey, 0));
        set => Prefs.SetFloat(VisualOffsetKey, Clamp(value));
    }

    public static bool Marks
    {
        get => Application.GetSetting("timing:early-late") is { Length: > 0 } s ? s is "true" or "1" : Prefs.GetInt(MarksKey, 0) == 1;
        set => Prefs.SetInt(MarksKey, value ? 1 : 0);
    }

    /// <summary>The last finished run's median offset and how many judgements it had (0 when none yet).</summary>
    public static (float medianMs, int hits) LastRun => (Prefs.GetFloat(LastMedianKey, 0), Prefs.GetInt(LastCountKey, 0));

    public static void StoreLastRun(HitErrors errors)
    {
        if (errors.Count == 0) return;
        Prefs.SetFloat(LastMedianKey, errors.Median);
        Prefs.SetInt(LastCountKey, errors.Count);
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxOffsetMs, MaxOffsetMs) : 0;

    private static float? Setting(string key) =>
        float.TryParse(Application.GetSetting(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Clamp(v) : null;
}
