using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>
/// The weekly and monthly score files of the period check ("weekScore.json", "monthScore.json" in the persistent
/// data folder; the leaderboard reads and uploads them). A reset writes every catalogue song at 0.
/// </summary>
public sealed class PeriodScoreFiles(MusicCenter catalogue) : IPeriodScores
{
    public const string WeekScore = "weekScore";
    public const string MonthScore = "monthScore";

    public static string PathOf(string name) => Application.PersistentDataPath + "/" + name + ".json";

    public bool WeekExists => File.Exists(PathOf(WeekScore));
    public bool MonthExists => File.Exists(PathOf(MonthScore));
    public void ResetWeek() => Reset(WeekScore);
    public void ResetMonth() => Reset(MonthScore);

    private void Reset(string name) => AtomicFile.WriteText(PathOf(name), JsonSerializer.Serialize(catalogue.ZeroScores()) + "\n");
}
