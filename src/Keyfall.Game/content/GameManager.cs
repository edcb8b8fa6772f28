using Keyfall.Engine;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>
/// The one application-wide object: owns the language manager, the leaderboard storage tool, the music center,
/// the config center and the player center, and the app-wide values (selected song, network allowance, screen size).
/// </summary>
public sealed class GameManager
{
    /// <summary>The game manager of the running game (held by the engine context).</summary>
    public static GameManager? Instance
    {
        get => Held.Get<GameManager>();
        private set => Held.Set(value);
    }

    public const string DefaultOrder =
        "EN108,EN092,EN076,EN078,EN082,EN083,EN084,EN085,EN086,EN081,EN087,EN088,EN089,EN090,PI010,MX006,EN079,VN007,EN037,PI001," +
        "JA001,BR009,EN013,VN005,EN077,PI006,VN008,PI008,PI014,BR008,EN121,EN122,EN123,EN124,EN125,EN126,EN127,EN128,EN129,EN130";

    private static readonly System.Collections.Frozen.FrozenSet<string> RemoteCodes =
        System.Collections.Frozen.FrozenSet.ToFrozenSet(["TH", "TR", "MX", "BR", "DE", "VN", "IT", "RU", "FR", "US"]);

    public CountEnum _userCountryId = CountEnum.ALL;
    public string userCountry = "";
    public object? playingItem;
    public object? NextAudioClip;
    public bool backgroundPlaying;
    public string rc_musiclist = "";
    public float scale = 1;
    public LanguageManager languageManager = null!;
    public MusicCenter musicCenter = null!;
    public ConfigCenter configCenter = null!;
    public PlayerCenter playerCenter = null!;
    /// <summary>The leaderboard storage tool (created by <see cref="CreateStorageTool"/> when bound).</summary>
    public object? tool;
    public int checkLoginTime;
    private float screenWidth = 1080, screenHeight = 2359;
    public bool downloadRankingList;
    public readonly Dictionary<string, object> presetDic = new(StringComparer.Ordinal);

    /// <summary>The calls the app root binds for the running game (held by its engine context).</summary>
    private sealed class Hooks
    {
        public Func<object?>? CreateStorageTool;
        public Action? UploadScores;
        public Action<float, Action<string?>>? FetchRemoteConfig;
    }

    private static Hooks? Bound => Held.Get<Hooks>();
    private static Hooks ForWrite(bool clearing) => clearing && Bound is null ? new Hooks() : Held.Ensure(() => new Hooks());

    /// <summary>Creates the leaderboard storage tool from its configuration; bound by the app root.</summary>
    public static Func<object?>? CreateStorageTool
    {
        get => Bound?.CreateStorageTool;
        set => ForWrite(value is null).CreateStorageTool = value;
    }

    /// <summary>Uploads the player's scores when the app goes to the background; bound by the app root.</summary>
    public static Action? UploadScores
    {
        get => Bound?.UploadScores;
        set => ForWrite(value is null).UploadScores = value;
    }

    /// <summary>Asks the remote configuration for a JSON object text (null when none); bound by the app root.</summary>
    public static Action<float, Action<string?>>? FetchRemoteConfig
    {
        get => Bound?.FetchRemoteConfig;
        set => ForWrite(value is null).FetchRemoteConfig = value;
    }

    private GameManager() { }

    /// <summary>The song a new player starts with: the first song of the display order once the catalogue is built.</summary>
    public string NewPlayerMusic => musicCenter?.IsBuilt == true ? musicCenter.NewPlayerMusic : MusicCenter.DefaultNewPlayerMusic;

    /// <summary>
    /// Creates the centers in their fixed order, holds them in the engine context and opens the start-up scene
    /// (unless told not to). The channel bindings are the app root's, made around this call.
    /// </summary>
    public static GameManager init(string? firstScene = "LoadingHall")
    {
        var gm = new GameManager();
        Instance = gm;
        Application.Paused += gm.OnPaused;

        _ = gm.UserCountryId;
        gm.languageManager = new LanguageManager(Application.SystemLanguage);
        LanguageManager.Instance = gm.languageManager;
        gm.tool = CreateStorageTool?.Invoke();
        gm.musicCenter = new MusicCenter { contentLabel = "All" };
        gm.musicCenter.AfterBuild = () => gm.playerCenter?.ClearPoint();
        gm.configCenter = new ConfigCenter();
        ConfigCenter.Current = gm.configCenter;
        gm.playerCenter = new PlayerCenter();
        gm.playerCenter.Scores ??= new PeriodScoreFiles(gm.musicCenter);
        _ = gm.configCenter.IsVibration;
        _ = gm.configCenter.IsNewPlayer;
        gm.checkLoginTime = gm.configCenter.isNewPlayer ? 2 : 1;
        if (!string.IsNullOrEmpty(firstScene)) SceneManager.LoadScene(firstScene);
        return gm;
    }

    private void OnPaused(bool paused)
    {
        if (paused && configCenter != null && !configCenter.isNewPlayer) UploadScores?.Invoke();
    }

    public CountEnum UserCountryId
    {
        get
        {
            if (_userCountryId != CountEnum.ALL) return _userCountryId;
            var code = (Application.CountryCode ?? "").ToUpperInvariant();
            userCountry = code;
            Log.Info("country:" + code);
            _userCountryId = CountEnum.ALL;
            return CountEnum.ALL;
        }
    }

    public static CountEnum? StringToCountEnum(string text) => CountryCodes.StringToCountEnum(text);

    /// <summary>The stored selected song; a change uses up one unit of the start-up network allowance.</summary>
    public string SelectedMusic
    {
        get => Progress.SelectedSong.Get(NewPlayerMusic);
        set
        {
            if (value == SelectedMusic) return;
            checkLoginTime--;
            Progress.SelectedSong.Set(value);
        }
    }

    /// <summary>True while the allowance lasts or the device has a network.</summary>
    public bool SimpleCheckNet() => checkLoginTime > 0 || Application.InternetReachability != NetworkReachability.NotReachable;

    public float ScreenWidth
    {
        get => screenWidth;
        set { screenWidth = value; Rescale(); }
    }

    public float ScreenHeight
    {
        get => screenHeight;
        set { screenHeight = value; Rescale(); }
    }

    private void Rescale() => scale = MathF.Min(MathF.Min(screenWidth / 1080f, screenHeight / 2359f), 1f);

    /// <summary>Writes the default song order of the content label (unless a remote order is stored).</summary>
    public void SetMusicList()
    {
        var prefs = SecurePrefs.Store;
        if (prefs.HasKey("rc_musiclist")) return;
        var label = musicCenter.contentLabel;
        if (label == "All")
        {
            rc_musiclist = "ruri_list_default";
            prefs.SetString("music_list", DefaultOrder);
            AnalyticsBridge.UserProp("rc_musiclist", "default_" + DefaultOrder);
            return;
        }
        rc_musiclist = "ruri_list_default_" + label.ToLowerInvariant();
        if (label == "US" && languageManager.StoredLanguage() == LanguageEnum.Spanish)
        {
            ApplyMexicanDefault();
            return;
        }
        var order = LabelOrder(label);
        prefs.SetString("music_list", order);
        AnalyticsBridge.UserProp("rc_musiclist", "default" + label.ToUpperInvariant() + "_" + order);
    }

    private void ApplyMexicanDefault()
    {
        var prefs = SecurePrefs.Store;
        rc_musiclist = "ruri_list_defaultMX";
        prefs.SetString("rc_musiclist", rc_musiclist);
        var order = LabelOrder("MX");
        prefs.SetString("music_list", order);
        AnalyticsBridge.UserProp("rc_musiclist", "defaultMX_" + order);
    }

    /// <summary>The stored order of a content label's row (rows are named by the label code followed by a description).</summary>
    private static string LabelOrder(string label)
    {
        var table = Corvid.Excel2Json.Export.TableTool.Tables.AALabel;
        if (table.Contains("name", label)) return table["name", label].Order ?? "";
        foreach (var row in table.Data)
            if (row.Name != null && row.Name.StartsWith(label, StringComparison.Ordinal)) return row.Order ?? "";
        return "";
    }

    /// <summary>Applies a remote song order: "CC,ID001,ID002…" (also split at "." and "，").</summary>
    public void SetMusicList(string text)
    {
        var pieces = (text ?? "").Split([',', '.', '，']);
        var ids = pieces.Where(p => p.Trim().Length > 4).Select(p => p.Trim()[..5]);
        var order = string.Join(",", ids);
        var code = pieces.Length > 0 ? pieces[0].Trim() : "";
        var label = musicCenter.contentLabel;
        var prefs = SecurePrefs.Store;
        if (RemoteCodes.Contains(code))
        {
            if (code != label) { SetMusicList(); return; }
            if (code == "US" && languageManager.StoredLanguage() == LanguageEnum.Spanish) { ApplyMexicanDefault(); return; }
            AnalyticsBridge.UserProp("rc_musiclist", code + "_" + order);
            rc_musiclist = "ruri_list_" + code.ToLowerInvariant();
        }
        else
        {
            if (label != "All") { SetMusicList(); return; }
            AnalyticsBridge.UserProp("rc_musiclist", "firebase_" + order);
            rc_musiclist = "ruri_list_firebase";
        }
        prefs.SetString("music_list", order);
        prefs.SetString("rc_musiclist", rc_musiclist);
    }

    /// <summary>Reads one member of the remote configuration (3 s time-out).</summary>
    public void GetRemoteInfo(string key, Action<string> onSuccess, Action onDefault)
    {
        if (FetchRemoteConfig == null) { onDefault(); return; }
        FetchRemoteConfig(3f, answer =>
        {
            if (string.IsNullOrWhiteSpace(answer)) { Log.Info("IsNullOrWhitespace"); onDefault(); return; }
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(answer);
                if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                    && doc.RootElement.TryGetProperty(key, out var value))
                {
                    onSuccess(value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText());
                    return;
                }
            }
            catch (System.Text.Json.JsonException) { }
            Log.Info("!hasRemote");
            onDefault();
        });
    }

    /// <summary>Writes the default order and builds the catalogue.</summary>
    public void BeginCheckNet(Action? onBuilt)
    {
        SetMusicList();
        musicCenter.BuildCatalogue(onBuilt, UserCountryId);
    }
}
