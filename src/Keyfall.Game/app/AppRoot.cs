using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;
using Vantor;

namespace Keyfall.Game.App;

/// <summary>
/// The composition root: the one place that knows every subsystem. It creates them in the launch order and
/// holds them in the engine context's services, where the <c>Instance</c> forwards of each subsystem find them,
/// so a new context (a test, a second game in one process) starts from nothing without any reset.
/// </summary>
public static class AppRoot
{
    /// <summary>Boot: registers the scenes, points downloads at the content host and creates the launch root.</summary>
    public static GameObject Start(GameLaunch launch)
    {
        Held.Set(launch);
        GameScenes.RegisterAll();
        GameManager.CreateStorageTool ??= () => RankFileStorage.Instance;
        GameManager.UploadScores ??= () => _ = RankingDataManager.Instance.Upload();
        ContentServerHost.StartFromSettings();
        var root = new GameObject("GameRoot");
        GameObject.DontDestroyOnLoad(root);
        LaunchRoot.Set(root);
        root.AddComponent<GameRootScene>();
        return root;
    }

    /// <summary>
    /// The launch steps when the root object starts: the coin and star counters, the sound manager, the
    /// command line's play options, then the game manager's centers, and the first scene.
    /// </summary>
    internal static void Launch(GameRootScene root, GameLaunch launch)
    {
        _ = CoinStarManager.Instance;
        SoundManager.Ensure();
        bool direct = !string.IsNullOrEmpty(launch.PlaySong) || !string.IsNullOrEmpty(launch.StartScene)
            || !SceneManager.IsRegistered("LoadingHall");
        // before the catalogue exists "all" means the packed songs, as autoplay plays them
        if (PlayOptions.Apply(launch) is { } song) SelectedSong.Set(song);
        var gm = InitGame(direct ? null : "LoadingHall", SkinOf(launch));
        gm.musicCenter.Runner = root;
        if (!string.IsNullOrEmpty(launch.StartScene)) SceneManager.LoadScene(launch.StartScene);
        else if (direct) root.StartCoroutine(StartupFlow.PrepareAndOpen(gm, "MainGame"));
    }

    /// <summary>
    /// The channel bindings, then <see cref="GameManager.init"/> (the centers in their fixed order), then what
    /// needs the centers: the channel's VIP flag, the remote configuration, the play services, the in-use songs.
    /// </summary>
    public static GameManager InitGame(string? firstScene = "LoadingHall", SkinId? skinOverride = null)
    {
        SdkGameBindings.Install(null);
        VipCatalog.Current = new TableVipCatalog();
        LoadAds.IsChineseLanguage = () => LanguageManager.Instance is { } lm
            ? lm.CurrentLanguage == LanguageEnum.Chinese
            : LoadAds.DefaultIsChinese();
        GameManager.FetchRemoteConfig ??= (timeout, done) => VantorSdk.Instance.RequestRemoteConfig(text => done(text), timeout);

        var gm = GameManager.init(firstScene);
        SdkGameBindings.Install(gm.configCenter);
        PlayBinding.Install(gm, skinOverride);
        gm.musicCenter.InUseChecks.Add(id => MainGameManager.Instance is { } m && m.nextsong == id);
        gm.musicCenter.InUseChecks.Add(id => SoundManager.Instance?.audioSource?.Clip is { } c && c.Name == id);
        return gm;
    }

    private static SkinId? SkinOf(GameLaunch launch)
    {
        if (launch.Skin == null) return null;
        if (Enum.TryParse<SkinId>(launch.Skin, out var skin) && Enum.IsDefined(skin)) return skin;
        Log.Warn($"unknown skin \"{launch.Skin}\"; the player's skin is used");
        return null;
    }
}

/// <summary>The command line's play options: autoplay, and the song "MainGame" opens with.</summary>
public static class PlayOptions
{
    /// <summary>
    /// Sets up autoplay when asked, and returns the song to play (the first packed song for "all", the order
    /// autoplay plays them in), or null when the launch asks for no play.
    /// </summary>
    public static string? Apply(GameLaunch launch)
    {
        string? song = launch.AutoplaySong ?? launch.PlaySong;
        if (launch.AutoplaySong != null)
            AutoplayBot.Active = new AutoplaySettings { SongId = launch.AutoplaySong, ReportPath = launch.ReportPath, Limit = launch.AutoplaySongs, QuitWhenDone = launch.AutoplayQuits };
        if (song != "all") return song;
        var all = PlayServices.AllSongs();
        return all.Count == 0 ? null : all[0];
    }
}
