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
        var song = gm.SelectedMusic;
        if (center.GetClipInfo(song) == null || center.GetChartInfo(song) == null)
        {
            Log.Warn($"selected song {song} is not in the catalogue; starting with {gm.NewPlayerMusic}");
            song = gm.NewPlayerMusic;
            Progress.SecurePrefs.Store.SetString("SelectedMusic", song);
        }

        bool haveClip = false, haveChart = false, retry = false;
        while (true)
        {
            if (retry && !gm.SimpleCheckNet() && song != gm.NewPlayerMusic)
            {
                song = gm.NewPlayerMusic;
                Progress.SecurePrefs.Store.SetString("SelectedMusic", song);
                haveClip = haveChart = false;
            }
            Task clip = haveClip ? Task.CompletedTask : center.LoadClip(song, _ => haveClip = true, null);
            Task chart = haveChart ? Task.CompletedTask : center.LoadChart(song, _ => haveChart = true, null);
            while (!clip.IsCompleted || !chart.IsCompleted) yield return null;
            if (haveClip && haveChart) break;
            retry = true;
            yield return new WaitForSeconds(RetrySeconds);
        }
        SceneManager.LoadScene(scene);
    }
}
