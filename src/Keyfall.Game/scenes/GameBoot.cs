using Keyfall.Engine;
using Keyfall.Game.Content;

namespace Keyfall.Game;

/// <summary>
/// The game's entry point, called by the executable once the host context exists: registers the scenes,
/// points song downloads at the content host (starting the embedded server when none is configured),
/// creates the launch root that survives scene changes, and starts the flow.
/// </summary>
public static class GameBoot
{
    public static GameObject? Root { get; private set; }
    public static GameLaunch Launch { get; private set; } = new();

    public static GameObject Start(GameLaunch? launch = null)
    {
        Launch = launch ?? new GameLaunch();
        var context = EngineContext.Current;
        context.OnDispose += Reset;
        GameScenes.RegisterAll();
        GameManager.CreateStorageTool ??= () => Leaderboard.RankFileStorage.Instance;
        GameManager.UploadScores ??= () => _ = Leaderboard.RankingDataManager.Instance.Upload();
        ContentServerHost.StartFromSettings();

        Root = new GameObject("GameRoot");
        GameObject.DontDestroyOnLoad(Root);
        Root.AddComponent<GameRootScene>();
        return Root;
    }

    private static bool _inUseRegistered;

    /// <summary>Songs the idle release and the cache trimming must keep: the play scene's next song and the playing clip.</summary>
    internal static void RegisterInUseChecks()
    {
        if (_inUseRegistered) return;
        _inUseRegistered = true;
        MusicCenter.InUseChecks.Add(id => Gameplay.MainGameManager.Instance is { } m && m.nextsong == id);
        MusicCenter.InUseChecks.Add(id => Audio.SoundManager.Instance?.audioSource?.Clip is { } c && c.Name == id);
    }

    private static void Reset()
    {
        Root = null;
        ContentServerHost.Stop();
        Corvid.Excel2Json.Export.TableTool.Reset();
        ContentHost.Reset();
    }
}

/// <summary>The launch root: initialises the app-wide services once, then opens the first scene.</summary>
public sealed class GameRootScene : Component
{
    public static GameRootScene? Instance { get; private set; }
    public const string Label = "GameRoot";

    /// <summary>Launch steps of other subsystems (coin and star counters, sound manager), run in order before the game manager.</summary>
    public static readonly List<Action> LaunchSteps = new();

    protected override void Awake()
    {
        Instance = this;
        EngineContext.Current.OnDispose += () => { if (Instance == this) Instance = null; };
    }

    protected override void Start()
    {
        foreach (var step in LaunchSteps) step();
        var launch = GameBoot.Launch;
        bool direct = !string.IsNullOrEmpty(launch.PlaySong) || !string.IsNullOrEmpty(launch.StartScene) || !SceneManager.IsRegistered("LoadingHall");
        var gm = GameManager.init(direct ? null : "LoadingHall");
        gm.musicCenter.Runner = this;
        GameBoot.RegisterInUseChecks();
        if (!string.IsNullOrEmpty(launch.StartScene))
        {
            SceneManager.LoadScene(launch.StartScene);
        }
        else if (!string.IsNullOrEmpty(launch.PlaySong))
        {
            SecurePrefsStoreSelected(launch.PlaySong);
            StartCoroutine(StartupFlow.PrepareAndOpen(gm, "MainGame"));
        }
        else if (direct)
        {
            StartCoroutine(StartupFlow.PrepareAndOpen(gm, "MainGame"));
        }
    }

    private static void SecurePrefsStoreSelected(string song) => Progress.SecurePrefs.Store.SetString("SelectedMusic", song);
}
