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
/// Each member defaults to a plain local behaviour; the owning subsystems install the real calls at boot.
/// </summary>
public static class PlayServices
{
    public static Func<string, Task<string>> LoadChart = null!;
    public static Func<string, Task<AudioClip?>> LoadClip = null!;
    public static Func<string, PlaySong> SongInfo = null!;
    public static Func<string, string> NextSong = null!;
    /// <summary>Ids of the next songs in catalogue order after a song, used to warm their resources.</summary>
    public static Func<string, int, IReadOnlyList<string>> NextSongs = null!;
    public static Action<string> Preload = null!;
    public static Action<string> IncrementPlayNum = null!;
    /// <summary>The song record: −1 locked, else the best score.</summary>
    public static Func<string, int> GetSongRecord = null!;
    public static Action<string, int> SetSongRecord = null!;
    public static Action<string, AudioClip> SetCurrentClip = null!;
    public static Action<AudioClip> SetNextClip = null!;
    public static Func<string, Task<Texture2D?>> LoadCover = null!;
    public static Func<string> DefaultSongId = null!;
    public static Func<bool> IsNewPlayer = null!;
    public static Func<bool> IsVibration = null!;
    public static Func<bool> IsEffect = null!;
    public static Func<SkinId> SkinName = null!;
    public static Action<int> SetSkinIndex = null!;
    /// <summary>Analytics: an event name with alternating keys and values.</summary>
    public static Action<string, string[]> Event = null!;
    public static Action<string[]> SetUserProp = null!;
    public static Action ShowBanner = null!;
    public static Action HideBanner = null!;
    public static Func<bool> GetNativeFlag = null!;
    public static Action<string> ShowNativeAd = null!;
    /// <summary>Opens the rewarded-video offer of a purpose ("game" revive, "life" two lives).</summary>
    public static Action<string, GameObject?> ShowAdPanel = null!;
    /// <summary>Grants a reward at once as if the video had been watched (the free first revive).</summary>
    public static Action<string> GrantReward = null!;
    /// <summary>Scene opened when a run ends; the results screen replaces the waiting default.</summary>
    public static Action<MainGameManager> RunEnded = null!;
    /// <summary>Lets go of a song's clip when its play scene ends (the catalogue's loader keeps its own).</summary>
    public static Action<AudioClip> ReleaseClip = null!;
    /// <summary>Every song of the catalogue, in order (autoplay of "all").</summary>
    public static Func<IReadOnlyList<string>> AllSongs = null!;
    /// <summary>The results scene; until it is registered the end of a run is logged and the field waits.</summary>
    public static string ResultsScene = "Settlement";


    static PlayServices() => UseDefaults();

    /// <summary>Puts every call back to its local default.</summary>
    public static void UseDefaults()
    {
        LoadChart = DefaultLoadChart;
        LoadClip = DefaultLoadClip;
        SongInfo = id => new PlaySong { musicId = id, musicName = id };
        NextSong = _ => "";
        NextSongs = (_, _) => Array.Empty<string>();
        Preload = _ => { };
        IncrementPlayNum = _ => { };
        GetSongRecord = id => SecurePrefs.GetInt(id, -1);
        SetSongRecord = SecurePrefs.SetInt;
        SetCurrentClip = (_, _) => { };
        SetNextClip = _ => { };
        LoadCover = _ => Task.FromResult<Texture2D?>(null);
        DefaultSongId = () => "EN108";
        // read the stored flags directly: a new ConfigCenter here would replace the running game's one (and its VIP state)
        IsNewPlayer = () => SecurePrefs.GetBool("isNewPlayer", true);
        IsVibration = () => SecurePrefs.GetBool("isVibration", true);
        IsEffect = () => SecurePrefs.GetBool("isEffect", true);
        SkinName = () => SecurePrefs.GetEnum("SkinName", SkinId.默认皮肤);
        SetSkinIndex = _ => { };
        Event = (_, _) => { };
        SetUserProp = _ => { };
        ShowBanner = () => { };
        HideBanner = () => { };
        GetNativeFlag = () => false;
        ShowNativeAd = _ => { };
        ShowAdPanel = (_, _) => { };
        GrantReward = kind => { if (kind == "game") RewardRevive(); else if (kind == "life") MainGameManager.Instance?.Add2Life(); };
        RunEnded = DefaultRunEnded;
        AllSongs = PackedSongs;
        ReleaseClip = clip => Resources.Release(clip);
    }

    /// <summary>The stored selected song ("SelectedMusic"), else the default song.</summary>
    public static string SelectedSong() => SecurePrefs.Store.GetString("SelectedMusic", DefaultSongId());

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
