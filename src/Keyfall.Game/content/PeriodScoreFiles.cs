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
    public void ResetWeek() => Write(WeekScore, JsonSerializer.Serialize(catalogue.ZeroScores()) + "\n");
    public void ResetMonth() => Write(MonthScore, JsonSerializer.Serialize(catalogue.ZeroScores()) + "\n");

    private sealed class Failing { public readonly HashSet<string> Names = new(StringComparer.Ordinal); }

    /// <summary>
    /// The one writer of the score files. A file that cannot be written (a full disk, a folder in its place) must not
    /// stop the caller (the start-up's period resets): it is logged once while it keeps failing, and every later write
    /// tries again. False when the disk refused.
    /// </summary>
    public static bool Write(string name, string text)
    {
        var failing = Held.Ensure(() => new Failing()).Names;
        try
        {
            AtomicFile.WriteText(PathOf(name), text);
            if (failing.Remove(name)) Log.Info($"score file {name} written again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failing.Add(name)) Log.Warn($"score file {PathOf(name)} cannot be written: {e.Message}");
            return false;
        }
    }
}
