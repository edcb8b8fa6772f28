using System.Globalization;
using System.Text;
using System.Text.Json;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Engine;
using Keyfall.Engine.Net;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Game.Leaderboard;

/// <summary>Where this run's board download stands, for a panel that waits on it.</summary>
public enum BoardState
{
    /// <summary>No download has started in this run.</summary>
    None,
    Loading,
    /// <summary>The board texts are in (downloaded now, or the file a previous run left).</summary>
    Loaded,
    /// <summary>The bucket answered but holds no readable board file yet, and no previous one is on the device.</summary>
    NoBoards,
    /// <summary>The bucket could not be reached and no previous board file is on the device.</summary>
    Unreachable,
}

/// <summary>
/// The leaderboard data: uploads the player's record, downloads the board file once per run, holds the three
/// board texts (all-time, week, month), and reads and writes the weekly and monthly score files.
/// </summary>
public sealed class RankingDataManager
{
    public const string WeekScore = "weekScore";
    public const string MonthScore = "monthScore";
    public const string LastUploadKey = "date_last_uploaded";
    public const string BoardFolder = "/rankingList/";
    public const string RecordFile = "/userPoint.json";

    readonly List<string> _boardTexts = new(3);
    readonly List<List<RankingInfo>?> _boards = new(3);
    Task<bool>? _uploading;

    /// <summary>The manager of the running game, made on first use.</summary>
    public static RankingDataManager Instance => Held.Ensure(() => new RankingDataManager());

    /// <summary>The storage tool: the game manager's when it holds one, else the running game's own.</summary>
    public static RankFileStorage Tool => GameManager.Instance?.tool as RankFileStorage ?? RankFileStorage.Instance;

    public IReadOnlyList<string> BoardTexts => _boardTexts;

    // ---- upload -------------------------------------------------------------------------------------------

    static int Protected(string name) => SecurePrefs.GetInt(name, 0);
    internal static int TotalPoints => PlayerCenter.Instance?.TotalPoint ?? Protected("totalPoint");
    internal static int WeekPoints => PlayerCenter.Instance?.WeekTotalPoint ?? Protected("weekTotalPoint");
    internal static int MonthPoints => PlayerCenter.Instance?.MonthTotalPoint ?? Protected("monthTotalPoint");
    internal static bool IsVip => GameManager.Instance?.configCenter?.isVip ?? false;

    public static DateTime? LastUpload
    {
        get
        {
            var text = SecurePrefs.Store.GetString(LastUploadKey, "");
            return DateTime.TryParseExact(text, UploadRecord.DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) ? d : null;
        }
    }

    public bool ShouldUpload() =>
        BoardRules.ShouldUpload(DateClock.UtcNow, LastUpload, _boards, TotalPoints, WeekPoints, MonthPoints);

    /// <summary>The record the player would upload now.</summary>
    public static UploadRecord BuildRecord()
    {
        string id = Application.DeviceId;
        return new UploadRecord
        {
            UserId = id,
            UserName = BoardRules.CleanName(SecurePrefs.GetString("userName", "")) ?? BoardRules.DefaultName(id),
            TotalPoint = TotalPoints,
            WeekPoint = WeekPoints,
            MonthPoint = MonthPoints,
            Date = UploadRecord.DateText(DateClock.UtcNow),
            Country = SecurePrefs.GetString("rankingCountry", GameManager.Instance?.userCountry ?? ""),
            Head = SecurePrefs.GetString("rankingAvatar", BoardRules.DefaultAvatar),
            IsVip = IsVip,
        };
    }

    /// <summary>
    /// Sends the player's record when <see cref="ShouldUpload"/> allows it; the results screen calls this after each
    /// settled run. Completes with true once the bucket holds the record; "date_last_uploaded" is stamped only then.
    /// An upload still running makes a second call a no-op.
    /// </summary>
    public Task<bool> Upload()
    {
        if (_uploading is { IsCompleted: false }) return Task.FromResult(false);
        if (!ShouldUpload()) return Task.FromResult(false);
        var record = BuildRecord();
        if (!RankKeys.IsValidUserId(record.UserId))
        {
            Log.Warn("错误：the device id cannot name a leaderboard record");
            return Task.FromResult(false);
        }
        return _uploading = Send(record);
    }

    async Task<bool> Send(UploadRecord record)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(record.ToJson() + "\n");
        using var work = EngineContext.Current.MainThread.BeginBackgroundWork();
        try
        {
            AtomicFile.Write(Application.PersistentDataPath + RecordFile, bytes);
            await Tool.UploadRankBytes(bytes, record.UserId + ".json");
        }
        catch (Exception e) when (e is StorageException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("错误：" + e.Message);
            return false;
        }
        SecurePrefs.Store.SetString(LastUploadKey, DateClock.UtcNow.ToString(UploadRecord.DateFormat, CultureInfo.InvariantCulture));
        SecurePrefs.Store.Save();
        return true;
    }

    // ---- download -----------------------------------------------------------------------------------------

    public static string BoardPath => Application.PersistentDataPath + BoardFolder;

    /// <summary>Least time after a failed board download before the hall or the panel tries again.</summary>
    public static readonly TimeSpan DownloadRetrySpacing = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The hall calls this when it opens: the first call of a run starts the board download, later calls do nothing
    /// unless that download failed (the bucket not reached, a service error, no board file, a broken one) at least
    /// <see cref="DownloadRetrySpacing"/> ago. A failure is logged; the boards stay as they were meanwhile.
    /// </summary>
    public async Task DownloadOnce()
    {
        bool started = DownloadStarted || GameManager.Instance?.downloadRankingList == true;
        if (started && !(_downloadFailedAt is { } failed && DateClock.UtcNow - failed >= DownloadRetrySpacing)) return;
        await DownloadLogged();
    }

    /// <summary>The panel's "try again" after a download that found no board: one more download, unless one is running.</summary>
    public Task DownloadAgain() =>
        State is BoardState.NoBoards or BoardState.Unreachable ? DownloadLogged() : Task.CompletedTask;

    async Task DownloadLogged()
    {
        try { await DownloadRankingList(); }
        catch (Exception e) when (e is StorageException or IOException or UnauthorizedAccessException or HttpRequestException)
        {
            Log.Warn("错误：" + e.Message);
        }
    }

    /// <summary>True once this run's board download has started.</summary>
    public bool DownloadStarted { get; private set; }

    // when the last board download failed; null once one brought a whole board file
    DateTime? _downloadFailedAt;

    /// <summary>Where the board download stands; a panel stops waiting once it is past <see cref="BoardState.Loading"/>.</summary>
    public BoardState State { get; private set; }

    /// <summary>
    /// Fetches the board file and loads it. A missing export or a service-side failure keeps the previous local file
    /// and loads that; a bucket that cannot be reached faults the task and leaves loaded board texts as they were.
    /// </summary>
    public async Task DownloadRankingList()
    {
        DownloadStarted = true;
        State = BoardState.Loading;
        if (GameManager.Instance is { } gm) gm.downloadRankingList = true;
        _downloadFailedAt = DateClock.UtcNow;
        byte[]? bytes = null;
        using (EngineContext.Current.MainThread.BeginBackgroundWork())
        {
            try
            {
                bytes = await Tool.DownloadRankBytes(RankKeys.BoardFile);
                if (bytes is null) Log.Warn("错误：the bucket has no board file yet");
            }
            catch (StorageException e) when (e.ServerSide) { Log.Warn("错误：" + e.Message); }
            catch
            {
                // unreachable: the boards stay as they were; a player who had none sees the last run's file, if any
                if (_boardTexts.Count == 0 && File.Exists(BoardPath + RankKeys.BoardFile)) Load(RankKeys.BoardFile, BoardPath);
                State = _boardTexts.Count > 0 ? BoardState.Loaded : BoardState.Unreachable;
                throw;
            }
        }
        if (bytes != null && IsWholeBoardFile(bytes)) _downloadFailedAt = null;
        Store(bytes, BoardPath);
    }

    /// <summary>
    /// Takes a downloaded board file (null: none came) into <paramref name="folder"/> and loads what the folder then
    /// holds. Only a whole, parseable file replaces the stored one; anything else leaves it as it was.
    /// </summary>
    public void Store(byte[]? bytes, string folder)
    {
        if (bytes != null)
        {
            if (TryParse(bytes, out _, out var error)) AtomicFile.Write(folder + RankKeys.BoardFile, bytes);
            else Log.Warn("错误：the downloaded board file is not readable: " + error);
        }
        _boardTexts.Clear();
        _boards.Clear();
        Load(RankKeys.BoardFile, folder);
        State = _boardTexts.Count > 0 ? BoardState.Loaded : BoardState.NoBoards;
    }

    /// <summary>Whether <paramref name="bytes"/> would replace the stored board file.</summary>
    public static bool IsWholeBoardFile(byte[] bytes) => TryParse(bytes, out _, out _);

    static bool TryParse(byte[] bytes, out BillboardData? data, out string? error)
    {
        try { data = BillboardData.Parser.ParseFrom(bytes); error = null; return true; }
        catch (InvalidProtocolBufferException e) { data = null; error = e.Message; return false; }
    }

    /// <summary>Appends the all-time, week and month texts of a board file; an absent board is read as empty.</summary>
    public void Load(string fileName, string pointSavedPath)
    {
        string? error = null;
        BillboardData? data = null;
        try
        {
            var bytes = File.ReadAllBytes(pointSavedPath + fileName);
            if (!TryParse(bytes, out data, out error)) data = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        if (data is null)
        {
            ReportLoadFailure(error ?? "no board file");
            return;
        }
        var missing = new List<string>();
        foreach (var (name, board) in new[] { ("TotalBillboard", data.TotalBillboard), ("WeekBillboard", data.WeekBillboard), ("MonthBillboard", data.MonthBillboard) })
        {
            if (board is null) missing.Add(name);
            var text = BoardJson.ToJson(board);
            _boardTexts.Add(text);
            _boards.Add(BoardJson.Read(text));
        }
        if (missing.Count > 0) ReportLoadFailure("absent " + string.Join(", ", missing));
    }

    static void ReportLoadFailure(string error)
    {
        Log.Warn("board file: " + error);
        AnalyticsBridge.DotEvent?.Invoke("game_play_loading", "view_state", string.Format(CultureInfo.InvariantCulture, "错误原因：{0}", error));
        AnalyticsBridge.DotEvent?.Invoke("game_play_loading", "view_state", "加载错误");
    }

    /// <summary>The board text of "All", "Week" or "Month" (normalised), or null when that board is not loaded.</summary>
    public string? GetRankingList(string? type)
    {
        int index = type switch { "All" => 0, "Week" => 1, "Month" => 2, _ => -1 };
        return index < 0 || index >= _boardTexts.Count ? null : BoardJson.Normalise(_boardTexts[index]);
    }

    /// <summary>The parsed rows of a loaded board (shared: do not change them), or null.</summary>
    public IReadOnlyList<RankingInfo>? Board(BoardType type)
    {
        int index = type switch { BoardType.Week => 1, BoardType.Month => 2, _ => 0 };
        return index < _boards.Count ? _boards[index] : null;
    }

    // ---- weekly and monthly score files -------------------------------------------------------------------

    /// <summary>The persistent file of a score file name ("weekScore" gives ".../weekScore.json").</summary>
    public static string ScorePath(string name) => Application.PersistentDataPath + "/" + name + ".json";

    /// <summary>Reads a score file and hands its text to <paramref name="success"/>; a failed read is logged only.</summary>
    public async void LoadScore(string filename, Action<string> success)
    {
        WebRequestOperation op;
        try
        {
            op = WebRequest.Get(new Uri(Path.GetFullPath(ScorePath(filename))).AbsoluteUri, DownloadKind.Text);
            await op;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info("load fail  " + e.GetType().Name);
            return;
        }
        if (op.Result != WebResult.Success)
        {
            Log.Info("load fail  " + op.Result);
            return;
        }
        success(op.Text ?? "");
    }

    /// <summary>Replaces a score file (atomically) with the given JSON text; false (logged) when the disk refuses.</summary>
    public bool SaveWeekOrMonthScore(string name, string json) =>
        TryWrite(name, json.EndsWith('\n') ? json : json + "\n");

    /// <summary>Replaces a score file with the JSON form of <paramref name="values"/>; false (logged) when the disk refuses.</summary>
    public bool ClearDataPoint(string name, IDictionary<string, object> values) =>
        TryWrite(name, JsonSerializer.Serialize(values) + "\n");

    // one writer for the score files, shared with the period check of the start-up
    private static bool TryWrite(string name, string text) => PeriodScoreFiles.Write(name, text);
}
