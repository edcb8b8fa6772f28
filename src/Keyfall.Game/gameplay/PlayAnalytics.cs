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

    public void LevelStarted(float clipLength) =>
        Report("level", "level_id", (_m.song?.orderNumber ?? 0).ToString(CultureInfo.InvariantCulture),
            "level_status", "开始", "level_name", SongName, "default_level_time", Seconds(clipLength));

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

    // its own method: the closure below would otherwise be made on every frame that reaches the top of FpsStep
    private void ReportFps()
    {
        float fps = _m.starLine?.fpsMeter?.CurrentFps ?? (Time.DeltaTime > 0 ? 1f / Time.DeltaTime : 0);
        string reading = ((int)MathF.Round(fps)).ToString(CultureInfo.InvariantCulture);
        Report("level", "level_name", SongName, "level_fps", reading);
        MainGameManager.SafeCall(() => PlayServices.SetUserProp(new[] { "fps_scope", CalculateFps(fps) }));
    }

    public static string CalculateFps(float fps) =>
        fps < 10 ? "less_than10" : fps < 20 ? "fps_10_20" : fps < 30 ? "fps_20_30" : fps < 40 ? "fps_30_40"
        : fps < 50 ? "fps_40_50" : fps < 60 ? "fps_50_60" : "More_than60";
}
