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

/// <summary>The keyboard lanes (default D F J K), rebindable, kept in the preferences as four key names.</summary>
public static class LaneKeyPrefs
{
    public const string Key = "input.laneKeys";
    public static readonly Engine.Key[] Defaults = { Engine.Key.D, Engine.Key.F, Engine.Key.J, Engine.Key.K };

    /// <summary>Keys that stay the game's own (pause, retry, menus, full screen) and can't be a lane.</summary>
    public static bool Reserved(Engine.Key k) =>
        k is Engine.Key.Escape or Engine.Key.R or Engine.Key.Enter or Engine.Key.Space or Engine.Key.Tab
            or Engine.Key.Up or Engine.Key.Down or Engine.Key.Left or Engine.Key.Right or Engine.Key.F11 or Engine.Key.F12;

    /// <summary>The stored keys; a missing, malformed, repeated or reserved entry gives the defaults.</summary>
    public static Engine.Key[] Load()
    {
        var parts = Prefs.GetString(Key, "").Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 4) return (Engine.Key[])Defaults.Clone();
        var keys = new Engine.Key[4];
        for (int i = 0; i < 4; i++)
            if (!Enum.TryParse(parts[i], out keys[i]) || !Enum.IsDefined(keys[i]) || Reserved(keys[i])) return (Engine.Key[])Defaults.Clone();
        return keys.Distinct().Count() == 4 ? keys : (Engine.Key[])Defaults.Clone();
    }

    public static void Store(IReadOnlyList<Engine.Key> keys) => Prefs.SetString(Key, string.Join(",", keys));

    /// <summary>Binds <paramref name="key"/> to <paramref name="lane"/>; a key already on another lane swaps with it.</summary>
    public static Engine.Key[] Rebind(Engine.Key[] keys, int lane, Engine.Key key)
    {
        var next = (Engine.Key[])keys.Clone();
        if (Reserved(key)) return next;
        int other = Array.IndexOf(next, key);
        if (other >= 0) next[other] = next[lane];
        next[lane] = key;
        return next;
    }

    public static string Names(IReadOnlyList<Engine.Key> keys) => string.Join("   ", keys.Select(k => k.ToString()));
}

/// <summary>Comfort settings: the reduced flashing, and whether its first-launch notice was shown.</summary>
public static class ComfortPrefs
{
    public const string ReducedKey = "comfort.reducedFlashing", NoticeKey = "comfort.flashNoticeShown";

    public static bool ReducedFlashing
    {
        get => Application.GetSetting("reduced-flashing") is { Length: > 0 } s ? s is "true" or "1" : Prefs.GetInt(ReducedKey, 0) == 1;
        set => Prefs.SetInt(ReducedKey, value ? 1 : 0);
    }
}
