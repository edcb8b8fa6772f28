using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keyfall.Game.Progress.Settlement;

/// <summary>The results screen's arithmetic: records, totals, score files, stars, counting, coins, the award counter.</summary>
public static class SettlementRules
{
    public const int MaxStars = 3;
    public const float VipBonus = 1.2f;

    /// <summary>
    /// "新纪录" only for a run that scored something and beat the stored record: a failed run with 0 points, or a
    /// replay that only ties the best, shows "记录".
    /// </summary>
    public static bool IsNewRecord(int point, int record) => point > 0 && point > Math.Max(record, 0);

    /// <summary>
    /// The record to store and what the all-time total gains: only a higher score changes either. A locked song's
    /// record (−1) counts as no best, so a run of 0 on it gains nothing.
    /// </summary>
    public static (int record, int totalGain) BestScore(int point, int record)
    {
        int best = Math.Max(record, 0);
        return best < point ? (point, point - best) : (Math.Max(record, point), 0);
    }

    /// <summary>The song's best stars and the star balance's change: the balance grows by the improvement only.</summary>
    public static (int best, int balanceGain) Stars(int oldBest, int runStars)
    {
        int run = Math.Clamp(runStars, 0, MaxStars);
        int best = Math.Max(Math.Clamp(oldBest, 0, MaxStars), run);
        return (best, best - Math.Max(oldBest, 0));
    }

    /// <summary>The share of the song's maximum shown; a run may pass the maximum by its hold ticks, the screen never shows more than 100.</summary>
    public static int Percent(int point, int maxScore) =>
        maxScore <= 0 ? (point > 0 ? 100 : 0) : (int)Math.Clamp(Math.Round(100.0 * point / maxScore, MidpointRounding.ToEven), 0, 100);

    /// <summary>Stars shown on the screen: never more than three.</summary>
    public static int ShownStars(int starcount) => Math.Clamp(starcount, 0, MaxStars);

    /// <summary>
    /// The values a number counts up through: from 0, +1 while at most 100 remain, +10 while at most 500 remain,
    /// +100 otherwise; the last is the target (0 alone for 0 or less). Fills <paramref name="into"/> (cleared first).
    /// </summary>
    public static void CountUp(int target, List<int> into)
    {
        into.Clear();
        into.Add(0);
        if (target <= 0) return;
        int v = 0;
        while (v < target)
        {
            int left = target - v;
            v += left <= 100 ? 1 : left <= 500 ? 10 : 100;
            into.Add(Math.Min(v, target));
        }
    }

    public static List<int> CountUp(int target)
    {
        var list = new List<int>();
        CountUp(target, list);
        return list;
    }

    /// <summary>Coins a run pays: a VIP gets the integer part of 120 %.</summary>
    public static int CoinsWon(int runCoins, bool vip) => vip ? (int)(Math.Max(0, runCoins) * (double)VipBonus) : Math.Max(0, runCoins);

    /// <summary>Sprites that fly for <paramref name="won"/> coins: one per three, then one per coin left over.</summary>
    public static int CoinSprites(int won) => won <= 0 ? 0 : won / 3 + won % 3;

    /// <summary>What the counter gains when sprite <paramref name="shown"/> lands: 3 until only the last remainder is left, then 1.</summary>
    public static int CoinStep(int won, int balance, int shown) => won % 3 < balance - shown ? 3 : 1;

    /// <summary>The award counter after a showing that read <paramref name="count"/>, and whether this showing gives the song.</summary>
    public static (int next, bool award) AdvanceAward(int count) =>
        count < 3 ? (Math.Max(count, 0) + 1, false) : (1, true);

    /// <summary>
    /// Compares a run with a weekly or monthly score file. The song id and point are the ones captured when the file
    /// was requested. A text that is not a JSON object counts as an empty file (and is rewritten).
    /// </summary>
    public static ScoreFileResult CompareScoreFile(string? text, string songId, int point)
    {
        JsonObject obj;
        bool unreadable = false;
        try
        {
            obj = JsonNode.Parse(string.IsNullOrWhiteSpace(text) ? "{}" : text) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            obj = new JsonObject();
            unreadable = true;
        }
        int gain = 0;
        if (obj.TryGetPropertyValue(songId, out var node))
        {
            int old = ReadInt(node);
            if (old < point)
            {
                gain = point - old;
                obj[songId] = point;
            }
        }
        else obj[songId] = point;
        return new ScoreFileResult(obj.ToJsonString(), gain, unreadable);
    }

    private static int ReadInt(JsonNode? node)
    {
        if (node is JsonValue v)
        {
            if (v.TryGetValue<int>(out var i)) return i;
            if (v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (int)Math.Clamp(d, int.MinValue, int.MaxValue);
            if (v.TryGetValue<string>(out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i)) return i;
        }
        return 0;
    }
}

/// <summary>The file text to write back, what the period total gains, and whether the old text could not be read.</summary>
public readonly record struct ScoreFileResult(string Json, int Gain, bool WasUnreadable);
