using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Gameplay;

/// <summary>What the play scene needs to know about a song from the catalogue.</summary>
public sealed class PlaySong
{
    public string musicId = "";
    public string musicName = "";
    public int orderNumber;
    public int StarNum;
    public int PlayNum;
}

/// <summary>
/// The play scene's one doorway to the catalogue, the loaders, the progress store and the SDK layer.
/// Each member defaults to a plain local behaviour; the app root installs the running game's calls (held by its context).
/// </summary>
public static class PlayServices
{
    /// <summary>The calls of one running game; a new engine context starts with the local defaults.</summary>
    private sealed class Calls
    {
        public Func<string, Task<string>> LoadChart = null!;
        public Func<string, Task<AudioClip?>> LoadClip = null!;
        public Func<string, PlaySong> SongInfo = null!;
        public Func<string, string> NextSong = null!;
        public Func<string, int, IReadOnlyList<string>> NextSongs = null!;
        public Action<string> Preload = null!;
        public Action<string> IncrementPlayNum = null!;
        public Func<string, int> GetSongRecord = null!;
        public Action<string, int> SetSongRecord = null!;
        public Action<string, AudioClip> SetCurrentClip = null!;
        public Action<AudioClip> SetNextClip = null!;
        public Func<string, Task<Texture2D?>> LoadCover = null!;
        public Func<string> DefaultSongId = null!;
        public Func<bool> IsNewPlayer = null!;
        public Func<SkinId> SkinName = null!;
        public Action<int> SetSkinIndex = null!;
        public Action<string, string[]> Event = null!;
        public Action<string[]> SetUserProp = null!;
        public Func<string, string[], string, Action<int>> PrepareEvent = null!;
        public Func<string[], Action> PrepareUserProp = null!;
        public Action ShowBanner = null!;
        public Action HideBanner = null!;
        public Func<bool> GetNativeFlag = null!;
        public Action<string> ShowNativeAd = null!;
        public Action<string, GameObject?> ShowAdPanel = null!;
        public Action<string> GrantReward = null!;
        public Action<MainGameManager> RunEnded = null!;
        public Action<AudioClip> ReleaseClip = null!;
        public Func<IReadOnlyList<string>> AllSongs = null!;
        public Func<int> IdleReleases = null!;
        public Func<bool> CacheWritesDone = null!;
        public string ResultsScene = "Settlement";

        public bool Bound;

        public Calls() => Defaults(this);
    }

    private static Calls S => Held.Ensure(() => new Calls());

    /// <summary>True once the app root has installed the running game's calls.</summary>
    public static bool Bound { get => S.Bound; set => S.Bound = value; }

    public static Func<string, Task<string>> LoadChart { get => S.LoadChart; set => S.LoadChart = value; }
    public static Func<string, Task<AudioClip?>> LoadClip { get => S.LoadClip; set => S.LoadClip = value; }
    public static Func<string, PlaySong> SongInfo { get => S.SongInfo; set => S.SongInfo = value; }
    public static Func<string, string> NextSong { get => S.NextSong; set => S.NextSong = value; }
    /// <summary>Ids of the next songs in catalogue order after a song, used to warm their resources.</summary>
    public static Func<string, int, IReadOnlyList<string>> NextSongs { get => S.NextSongs; set => S.NextSongs = value; }
    public static Action<string> Preload { get => S.Preload; set => S.Preload = value; }
    public static Action<string> IncrementPlayNum { get => S.IncrementPlayNum; set => S.IncrementPlayNum = value; }
    /// <summary>The song record: −1 locked, else the best score.</summary>
    public static Func<string, int> GetSongRecord { get => S.GetSongRecord; set => S.GetSongRecord = value; }
    public static Action<string, int> SetSongRecord { get => S.SetSongRecord; set => S.SetSongRecord = value; }
    public static Action<string, AudioClip> SetCurrentClip { get => S.SetCurrentClip; set => S.SetCurrentClip = value; }
    public static Action<AudioClip> SetNextClip { get => S.SetNextClip; set => S.SetNextClip = value; }
    public static Func<string, Task<Texture2D?>> LoadCover { get => S.LoadCover; set => S.LoadCover = value; }
    public static Func<string> DefaultSongId { get => S.DefaultSongId; set => S.DefaultSongId = value; }
    public static Func<bool> IsNewPlayer { get => S.IsNewPlayer; set => S.IsNewPlayer = value; }
    /// <summary>The vibration and sound-effect switches: the sound layer's, which the play scene shares.</summary>
    public static Func<bool> IsVibration { get => Audio.SoundSettings.Vibration; set => Audio.SoundSettings.Vibration = value; }
    public static Func<bool> IsEffect { get => Audio.SoundSettings.Effects; set => Audio.SoundSettings.Effects = value; }
    public static Func<SkinId> SkinName { get => S.SkinName; set => S.SkinName = value; }
    public static Action<int> SetSkinIndex { get => S.SetSkinIndex; set => S.SetSkinIndex = value; }
    /// <summary>Analytics: an event name with alternating keys and values.</summary>
    public static Action<string, string[]> Event { get => S.Event; set => S.Event = value; }
    public static Action<string[]> SetUserProp { get => S.SetUserProp; set => S.SetUserProp = value; }
    /// <summary>
    /// Analytics made while a song plays, prepared before it: an event of fixed pairs and a last key whose whole
    /// number is given at each send (sent as its text), and a fixed set of user properties. Sending formats nothing.
    /// </summary>
    public static Func<string, string[], string, Action<int>> PrepareEvent { get => S.PrepareEvent; set => S.PrepareEvent = value; }
    public static Func<string[], Action> PrepareUserProp { get => S.PrepareUserProp; set => S.PrepareUserProp = value; }
    public static Action ShowBanner { get => S.ShowBanner; set => S.ShowBanner = value; }
    public static Action HideBanner { get => S.HideBanner; set => S.HideBanner = value; }
    public static Func<bool> GetNativeFlag { get => S.GetNativeFlag; set => S.GetNativeFlag = value; }
    public static Action<string> ShowNativeAd { get => S.ShowNativeAd; set => S.ShowNativeAd = value; }
    /// <summary>Opens the rewarded-video offer of a purpose ("game" revive, "life" two lives).</summary>
    public static Action<string, GameObject?> ShowAdPanel { get => S.ShowAdPanel; set => S.ShowAdPanel = value; }
    /// <summary>Grants a reward at once as if the video had been watched (the free first revive).</summary>
    public static Action<string> GrantReward { get => S.GrantReward; set => S.GrantReward = value; }
    /// <summary>Scene opened when a run ends; the results screen replaces the waiting default.</summary>
    public static Action<MainGameManager> RunEnded { get => S.RunEnded; set => S.RunEnded = value; }
    /// <summary>Lets go of a song's clip when its play scene ends (the catalogue's loader keeps its own).</summary>
    public static Action<AudioClip> ReleaseClip { get => S.ReleaseClip; set => S.ReleaseClip = value; }
    /// <summary>Every song of the catalogue, in order (autoplay of "all").</summary>
    public static Func<IReadOnlyList<string>> AllSongs { get => S.AllSongs; set => S.AllSongs = value; }
    /// <summary>How many times the catalogue's idle-song release has run (the bot's allocation figures tell its frames apart).</summary>
    public static Func<int> IdleReleases { get => S.IdleReleases; set => S.IdleReleases = value; }

    /// <summary>Whether the background cache writes of downloaded songs (which hold their bytes) have all ended.</summary>
    public static Func<bool> CacheWritesDone { get => S.CacheWritesDone; set => S.CacheWritesDone = value; }
    /// <summary>The results scene; until it is registered the end of a run is logged and the field waits.</summary>
    public static string ResultsScene { get => S.ResultsScene; set => S.ResultsScene = value; }

    /// <summary>Puts every call back to its local default (nothing to do without a running context).</summary>
    public static void UseDefaults()
    {
        if (EngineContext.CurrentOrNull == null) return;
        Held.Set(new Calls());
        Audio.SoundSettings.UseDefaults();
    }

    private static void Defaults(Calls c)
    {
        c.LoadChart = DefaultLoadChart;
        c.LoadClip = DefaultLoadClip;
        c.SongInfo = id => new PlaySong { musicId = id, musicName = id };
        c.NextSong = _ => "";
        c.NextSongs = (_, _) => Array.Empty<string>();
        c.IdleReleases = () => 0;
        c.CacheWritesDone = () => true;
        c.Preload = _ => { };
        c.IncrementPlayNum = _ => { };
        c.GetSongRecord = id => SecurePrefs.GetInt(id, -1);
        c.SetSongRecord = SecurePrefs.SetInt;
        c.SetCurrentClip = (_, _) => { };
        c.SetNextClip = _ => { };
        c.LoadCover = _ => Task.FromResult<Texture2D?>(null);
        c.DefaultSongId = () => "EN108";
        // the game's one center when it runs, else the stored flags (never a center of its own)
        c.IsNewPlayer = () => ConfigCenter.Current?.IsNewPlayer ?? SecurePrefs.GetBool("isNewPlayer", true);
        c.SkinName = () => SecurePrefs.GetEnum("SkinName", SkinId.默认皮肤);
        c.SetSkinIndex = _ => { };
        c.Event = (_, _) => { };
        c.SetUserProp = _ => { };
        // the ordinary calls, looked up at each send (a test may replace them after preparing)
        c.PrepareEvent = (evt, pairs, key) => reading =>
            Event(evt, [.. pairs, key, reading.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        c.PrepareUserProp = pairs => () => SetUserProp(pairs);
        c.ShowBanner = () => { };
        c.HideBanner = () => { };
        c.GetNativeFlag = () => false;
        c.ShowNativeAd = _ => { };
        c.ShowAdPanel = (_, _) => { };
        c.GrantReward = kind => { if (kind == "game") RewardRevive(); else if (kind == "life") MainGameManager.Instance?.Add2Life(); };
        c.RunEnded = DefaultRunEnded;
        c.AllSongs = PackedSongs;
        c.ReleaseClip = clip => Resources.Release(clip);
    }

    /// <summary>The stored selected song ("SelectedMusic"), else the default song.</summary>
    public static string SelectedSong() => Progress.SelectedSong.Get(DefaultSongId());

    public static void RewardRevive()
    {
        var m = MainGameManager.Instance;
        if (m == null) return;
        m.misspanel?.SetActive(false);
        m.Continue();
    }

    private static IReadOnlyList<string> PackedSongs()
    {
        var list = new List<string>();
        foreach (var a in Resources.AddressesWithLabel("All"))
            if (a.StartsWith("json/", StringComparison.Ordinal)) list.Add(a[5..]);
        return list;
    }

    private static async Task<string> DefaultLoadChart(string id)
    {
        var req = Resources.LoadAsync<TextAsset>("json/" + id);
        await req;
        return req.Asset?.Text ?? throw new FileNotFoundException($"no chart for song \"{id}\"");
    }

    private static async Task<AudioClip?> DefaultLoadClip(string id)
    {
        var req = Resources.LoadAsync<AudioClip>("music/" + id);
        await req;
        return req.Asset;
    }

    private static void DefaultRunEnded(MainGameManager m)
    {
        var p = PointCount.Instance;
        Log.Info($"run of {m.musicId} ended: {(m.if_success ? "success" : "failed")}, points {p?.point}, perfect {p?.perfectCount}, great {p?.greatCount}, miss {p?.missCount}, stars {m.starLine?.starcount}, coins {p?.coin}");
        if (AutoplayBot.Active != null) return; // the bot decides what comes next
        if (SceneManager.IsRegistered(ResultsScene)) SceneManager.LoadScene(ResultsScene);
    }
}
