using System.Collections;
using Keyfall.Engine;

namespace Keyfall.Game.Content;

/// <summary>
/// The start-up work without its screen: write the default order, build the catalogue, load the selected
/// song's audio and chart (retrying every 0.5 s, falling back to the new-player song without a network),
/// then open the play scene.
/// </summary>
public static class StartupFlow
{
    public const float RetrySeconds = 0.5f;

    public static IEnumerator PrepareAndOpen(GameManager gm, string scene, Action? whenBuilt = null)
    {
        bool built = false;
        gm.BeginCheckNet(() => built = true);
        while (!built) yield return null;
        whenBuilt?.Invoke();
        gm.configCenter.RefreshVip();

        var center = gm.musicCenter;
        var song = ChooseSong(gm);
        bool haveClip = false, haveChart = false, retry = false;
        while (true)
        {
            if (retry && OfflineFallback(gm, ref song)) haveClip = haveChart = false;
            Task clip = haveClip ? Task.CompletedTask : center.LoadClip(song, _ => haveClip = true, null);
            Task chart = haveChart ? Task.CompletedTask : center.LoadChart(song, _ => haveChart = true, null);
            while (!clip.IsCompleted || !chart.IsCompleted) yield return null;
            // a clip cut short where its frames happen to end is only seen beside its chart: load it again
            if (haveClip && haveChart && center.RefuseCutClip(song)) haveClip = false;
            else if (haveClip && haveChart) break;
            retry = true;
            yield return new WaitForSeconds(RetrySeconds);
        }
        SceneManager.LoadScene(scene);
    }

    /// <summary>
    /// The song to prepare: the selected one, or the new-player song (stored as the selection) when the catalogue
    /// has no audio or chart for it.
    /// </summary>
    public static string ChooseSong(GameManager gm)
    {
        var song = gm.SelectedMusic;
        var center = gm.musicCenter;
        if (center.GetClipInfo(song) != null && center.GetChartInfo(song) != null) return song;
        Log.Warn($"selected song {song} is not in the catalogue; starting with {gm.NewPlayerMusic}");
        song = gm.NewPlayerMusic;
        Progress.SelectedSong.Set(song);
        return song;
    }

    /// <summary>
    /// After a failed load: without a network and with the allowance used up, switch to the new-player song
    /// (stored as the selection). True when the song changed.
    /// </summary>
    public static bool OfflineFallback(GameManager gm, ref string song)
    {
        if (gm.SimpleCheckNet() || song == gm.NewPlayerMusic) return false;
        song = gm.NewPlayerMusic;
        Progress.SelectedSong.Set(song);
        return true;
    }
}
