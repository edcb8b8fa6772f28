/*
 * Replaces the delegates of PlayServices with ones that answer from the game manager's catalogue,
 * player and settings. Install is the entry point and may run again with another manager: the
 * first call saves the chart, clip and song-info defaults, and every call builds its delegates on
 * those. The delegates look up the manager's data when called, not when installed. The private
 * loaders below turn the catalogue's callback style into the tasks the play scene awaits.
 */
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Content;

/// <summary>
/// Gives the play scene the catalogue, the song loaders and the progress store once the game manager exists.
/// Calls made before the catalogue is built keep the play scene's own packed-resource defaults.
/// </summary>
public static class PlayBindings
{
    /// <summary>
    /// The in-use checks go into a list shared by all installs, so this keeps a second Install from
    /// adding them twice.
    /// </summary>
    private static bool _inUseRegistered;
    private static Func<string, Task<string>>? _loadChart;
    private static Func<string, Task<AudioClip?>>? _loadClip;
    private static Func<string, PlaySong>? _songInfo;

    public static void Install(GameManager gm)
    {
        // The play scene's own defaults, taken once: later installs must not wrap earlier ones.
        _loadChart ??= PlayServices.LoadChart;
        _loadClip ??= PlayServices.LoadClip;
        _songInfo ??= PlayServices.SongInfo;
        var loadChart = _loadChart;
        var loadClip = _loadClip;
        var songInfo = _songInfo;
        MusicCenter Center() => gm.musicCenter;
        // An id the built catalogue lacks is treated like an unbuilt catalogue: chart, clip and
        // song info then come from the saved defaults.
        bool Built(string id) => Center().IsBuilt && Center().musicDic.ContainsKey(id);

        PlayServices.LoadChart = id => Built(id) ? LoadChart(Center(), id) : loadChart(id);
        PlayServices.LoadClip = id => Built(id) ? LoadClip(Center(), id) : loadClip(id);
        PlayServices.SongInfo = id =>
        {
            if (!Built(id)) return songInfo(id);
            var m = Center().musicDic[id];
            // A song without a name shows its id, and one without stored data counts as 0 stars
            // and 0 plays.
            return new PlaySong
            {
                musicId = id, musicName = m.musicName ?? id, orderNumber = m.orderNumber,
                StarNum = m.musicData?.StarNum ?? 0, PlayNum = m.musicData?.PlayNum ?? 0,
            };
        };
        PlayServices.NextSong = id => Center().IsBuilt ? Center().nextSongPicker.NextSong(id, false) : "";
        PlayServices.NextSongs = (id, count) => NextInOrder(Center().musicIdList, id, count);
        PlayServices.IncrementPlayNum = id =>
        {
            if (!Built(id) || Center().musicDic[id].musicData is not { } data) return;
            data.PlayNum = data.PlayNum + 1;
            // Only the step from 0 to 1 raises the player's count, so it counts different songs
            // played, not plays.
            if (data.PlayNum == 1) gm.playerCenter.ConsumeMusicNum += 1;
        };
        PlayServices.SetCurrentClip = (id, _) => Center().clipUseTimes[id] = Time.Now;
        PlayServices.SetNextClip = clip => gm.NextAudioClip = clip;
        PlayServices.LoadCover = id => LoadCover(Center(), id);
        PlayServices.DefaultSongId = () => gm.NewPlayerMusic;
        PlayServices.IsNewPlayer = () => gm.configCenter.IsNewPlayer;
        PlayServices.IsVibration = () => gm.configCenter.IsVibration;
        PlayServices.IsEffect = () => gm.configCenter.IsEffect;
        PlayServices.SkinName = () => gm.playerCenter.SkinName;
        PlayServices.SetSkinIndex = i => gm.playerCenter.skinIndex = i;

        if (!_inUseRegistered)
        {
            _inUseRegistered = true;
            // Neither check captures gm; both read the live instances when asked, so one
            // registration also serves later installs.
            MusicCenter.InUseChecks.Add(id => MainGameManager.Instance is { } m && m.nextsong == id);
            MusicCenter.InUseChecks.Add(id => SoundManager.Instance?.audioSource?.Clip is { } c && c.Name == id);
        }
    }

    /// <summary>The <paramref name="count"/> songs after <paramref name="id"/> in display order, wrapping, without repeats.</summary>
    internal static IReadOnlyList<string> NextInOrder(IReadOnlyList<string> ids, string id, int count)
    {
        // With ids A, B, C, D, id C and count 3, start is 3 and the result is D, A, B; a count of
        // 5 gives the same three, as the walk visits each slot once and skips C. An unknown id
        // leaves start at 0, so the list begins with A. The absence of repeats rests on the ids
        // being distinct.
        var result = new List<string>(count);
        if (ids.Count == 0) return result;
        int start = 0;
        for (int i = 0; i < ids.Count; i++) if (ids[i] == id) { start = i + 1; break; }
        for (int k = 0; k < ids.Count && result.Count < count; k++)
        {
            var next = ids[(start + k) % ids.Count];
            if (next != id) result.Add(next);
        }
        return result;
    }

    private static Task<string> LoadChart(MusicCenter center, string id)
    {
        // The first callback to arrive settles the task and later ones are ignored. Continuations
        // run asynchronously so that awaiting code does not run inside the catalogue's callback.
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = center.LoadChart(id, text => done.TrySetResult(text),
            () => done.TrySetException(new FileNotFoundException($"chart of \"{id}\" could not be loaded")));
        return done.Task;
    }

    /// <summary>
    /// Unlike LoadChart, a failed load gives null rather than an exception, because no failure
    /// callback is passed and clip keeps its initial value.
    /// </summary>
    private static async Task<AudioClip?> LoadClip(MusicCenter center, string id)
    {
        AudioClip? clip = null;
        await center.LoadClip(id, c => clip = c, null);
        return clip;
    }

    private static async Task<Texture2D?> LoadCover(MusicCenter center, string id)
    {
        // A song without cover information still goes to the loader, with only its id filled in;
        // if no sprite comes back, the result is null.
        var info = center.GetCoverInfo(id) ?? new CoverInfo { MusicId = id };
        Sprite? sprite = null;
        await center.coverLoader.Load(info, s => sprite = s);
        return sprite?.Texture;
    }
}
