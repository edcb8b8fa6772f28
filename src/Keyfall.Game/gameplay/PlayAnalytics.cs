using System.Globalization;
using Keyfall.Engine;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>The run's analytics: level start, win, failure, revive offer and the one frame-rate report.</summary>
public sealed class PlayAnalytics
{
    public static readonly float[] FpsCheckpoints = { 0f, 0.05f, 0.25f, 0.5f, 0.75f, 1f };

    private readonly MainGameManager _m;
    public int fpsIndex;

    public PlayAnalytics(MainGameManager m) => _m = m;

    private string SongName => _m.song?.musicName ?? _m.musicId;
    private static string Seconds(float s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Events sent this run (the allocation figures tell their frames apart).</summary>
    public int EventsSent { get; private set; }

    /// <summary>Fire and forget: a failing analytics call never touches the run.</summary>
    public void Report(string evt, params string[] pairs)
    {
        EventsSent++;
        MainGameManager.SafeCall(() => PlayServices.Event(evt, pairs));
    }

    public void LevelStarted(float clipLength)
    {
        Report("level", "level_id", (_m.song?.orderNumber ?? 0).ToString(CultureInfo.InvariantCulture),
            "level_status", "开始", "level_name", SongName, "default_level_time", Seconds(clipLength));
        PrepareFps();
    }

    public void LevelWon() => Report("level", "level_status", "胜利", "level_name", SongName);

    public void LevelFailed() =>
        Report("level", "level_status", "失败", "level_name", SongName, "dead_time", Seconds(SoundManager.Ensure().GetSouceTime()));

    public void ReviveOffered()
    {
        Report("UE", "view_show", "复活");
        Report("level", "level_name", SongName, "level_status", "复活");
    }

    /// <summary>Once a run, a quarter into the song: the frame rate and its bucket.</summary>
    public void FpsStep()
    {
        var sm = SoundManager.Instance;
        if (sm == null || !sm.CheckNowPlay() || fpsIndex >= FpsCheckpoints.Length) return;
        float total = sm.GetClipTotalTime();
        if (total <= 0 || FpsCheckpoints[fpsIndex] > sm.GetSouceTime() / total) return;
        fpsIndex++;
        if (fpsIndex == 3) ReportFps();
    }

    // The report falls in steady play: its event and each bucket's user property are composed as the run starts,
    // so sending them formats and allocates nothing.
    private Action<int>? _fpsEvent;
    private Action[]? _fpsScopes;

    private void PrepareFps() => MainGameManager.SafeCall(() =>
    {
        _fpsEvent = PlayServices.PrepareEvent("level", ["level_name", SongName], "level_fps");
        var scopes = new Action[FpsBuckets.Length];
        for (int i = 0; i < FpsBuckets.Length; i++) scopes[i] = PlayServices.PrepareUserProp(["fps_scope", FpsBuckets[i]]);
        _fpsScopes = scopes;
    });

    private void ReportFps()
    {
        float fps = _m.starLine?.fpsMeter?.CurrentFps ?? (Time.DeltaTime > 0 ? 1f / Time.DeltaTime : 0);
        if (_fpsEvent == null || _fpsScopes == null) PrepareFps();
        EventsSent++;
        if (_fpsEvent != null) MainGameManager.SafeCall(_fpsEvent, (int)MathF.Round(fps));
        if (_fpsScopes != null) MainGameManager.SafeCall(_fpsScopes[FpsBucket(fps)]);
    }

    private static readonly string[] FpsBuckets =
        { "less_than10", "fps_10_20", "fps_20_30", "fps_30_40", "fps_40_50", "fps_50_60", "More_than60" };

    /// <summary>The bucket of a frame rate: tens up to 60, then one above.</summary>
    private static int FpsBucket(float fps)
    {
        for (int i = 0; i < FpsBuckets.Length - 1; i++)
            if (fps < (i + 1) * 10) return i;
        return FpsBuckets.Length - 1;
    }

    public static string CalculateFps(float fps) => FpsBuckets[FpsBucket(fps)];
}
