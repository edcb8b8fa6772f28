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

    public static RankingDataManager Instance => Held.Ensure(() => new RankingDataManager());

    /// <summary>The persistent file of a score file name ("weekScore" gives ".../weekScore.json").</summary>
    public static string ScorePath(string name) => Application.PersistentDataPath + "/" + name + ".json";

    /// <summary>Reads a score file and hands its text to <paramref name="success"/>; a failed read is logged only.</summary>
    public async void LoadScore(string filename, Action<string> success)
    {
        WebRequestOperation op;
        try
        {
            op = WebRequest.Get("file://" + ScorePath(filename), DownloadKind.Text);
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

    /// <summary>Replaces a score file (atomically) with the given JSON text.</summary>
    public void SaveWeekOrMonthScore(string name, string json) =>
        AtomicFile.WriteText(ScorePath(name), json.EndsWith('\n') ? json : json + "\n");

    /// <summary>Replaces a score file with the JSON form of <paramref name="values"/>.</summary>
    public void ClearDataPoint(string name, IDictionary<string, object> values) =>
        AtomicFile.WriteText(ScorePath(name), JsonSerializer.Serialize(values) + "\n");
}
