using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;

namespace Keyfall.Game.Hall;

// The hall's music: the background song, previews and the playing rows.
public sealed partial class MusicList
{
    /// <summary>Plays the background song looping, loading it first when it is not in memory.</summary>
    private void SetPlayClip(GameManager gm)
    {
        var sm = SoundManager.Instance;
        if (sm == null || string.IsNullOrEmpty(BackgroundSong)) return;
        var main = sm.audioSource;
        if (main?.Clip is { } playing && playing.Name == BackgroundSong)
        {
            if (!main.IsPlaying || !main.Loop) sm.AudioPlay(playing, true);
            return;
        }
        var song = BackgroundSong;
        gm.musicCenter.LoadClip(song, clip =>
        {
            if (!IsDestroyed && BackgroundSong == song) sm.AudioPlay(clip, true);
        }, () => Log.Warn($"the hall's song {song} did not load"));
    }

    /// <summary>Whether a row of <paramref name="musicId"/> shows the playing indicator.</summary>
    public bool IsRowPlaying(string musicId, bool loadingShown)
    {
        var main = SoundManager.Instance?.audioSource;
        if (SceneManager.ActiveSceneName != "Settlement" && BackgroundSong == musicId) return true;
        if (main?.Clip is { } clip && clip.Name == musicId) return true;
        return loadingShown && main?.Clip == null;
    }

    /// <summary>Previews a song: it becomes the background song and plays looping once its audio is in.</summary>
    public void Audition(MusicUIItem row, string musicId)
    {
        var sm = SoundManager.Instance;
        var center = GameManager.Instance?.musicCenter;
        if (sm?.audioSource == null || center == null) return;
        sm.AudioStop();
        sm.audioSource.Clip = null;
        BackgroundSong = musicId;
        var cached = center.clipLoader.GetClip(musicId);
        if (cached != null)
        {
            PlayAudition(sm, musicId, cached);
            return;
        }
        LoadingSong = musicId;
        center.LoadClip(musicId, clip =>
        {
            if (LoadingSong == musicId) LoadingSong = null;
            if (!IsDestroyed) PlayAudition(sm, musicId, clip);
        }, () => AuditionFailed(musicId));
    }

    private void PlayAudition(SoundManager sm, string musicId, AudioClip clip)
    {
        if (sm.audioSource?.Clip == clip || BackgroundSong != musicId) return;
        sm.AudioPlay(clip, true);
    }

    /// <summary>A preview whose audio did not load stops: no loading indicator, no playing row, one log line.</summary>
    private void AuditionFailed(string musicId)
    {
        if (LoadingSong == musicId) LoadingSong = null;
        if (BackgroundSong == musicId) BackgroundSong = "";
        if (_failedAuditions.Add(musicId)) Log.Warn($"the preview of {musicId} did not load");
    }
}
