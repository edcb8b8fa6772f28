using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Engine.Net;
using Keyfall.Game.Content;

namespace Keyfall.Game.Leaderboard;

/// <summary>The leaderboard data; here, the weekly and monthly score files of the progress store.</summary>
public sealed partial class RankingDataManager
{
    public const string WeekScore = "weekScore";
    public const string MonthScore = "monthScore";

    private static RankingDataManager? _instance;
    public static RankingDataManager Instance => _instance ??= Create();

    private static RankingDataManager Create()
    {
        var manager = new RankingDataManager();
        EngineContext.Current.OnDispose += () => _instance = null;
        return manager;
    }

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

    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    /// <summary>
    /// A score file that cannot be written (a full disk, a folder in its place) must not stop the caller (the
    /// start-up's period resets): it is logged once while it keeps failing, and every later write tries again.
    /// </summary>
    private bool TryWrite(string name, string text)
    {
        try
        {
            AtomicFile.WriteText(ScorePath(name), text);
            if (_failing.Remove(name)) Log.Info($"score file {name} written again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failing.Add(name)) Log.Warn($"score file {ScorePath(name)} cannot be written: {e.Message}");
            return false;
        }
    }
}
