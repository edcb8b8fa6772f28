/*
 * Compares the game's chart parser with a bare JsonDocument walk over the same text, reporting
 * time, memory and their ratio. Print generates one chart of 10,000 notes and gives that string to
 * both readers, so the ratio reflects the parsers and not the input.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Game.Gameplay;

namespace Keyfall.Benchmarks.Gameplay;

/// <summary>Chart parsing against a plain System.Text.Json read of the same text.</summary>
public static class ChartFigures
{
    public static string MakeChart(int notes)
    {
        // The fixed seed yields the same chart on each run of a given runtime, which keeps figures
        // comparable.
        var rnd = new Random(5);
        var sb = new StringBuilder(notes * 48).Append('[');
        double t = 0;
        string[] kinds = { "light", "light", "light", "heavy", "SPheavy" };
        for (int i = 0; i < notes; i++)
        {
            if (i > 0) sb.Append(',');
            // Gaps range from 120.5 to 419.5, so times strictly increase. The half gives some
            // times a decimal part, which the invariant culture below writes with a point as JSON
            // requires.
            t += 120 + rnd.Next(0, 300) + 0.5;
            string kind = i % 50 == 10 ? "tag01" : i % 50 == 11 ? "tag02" : kinds[rnd.Next(kinds.Length)];
            sb.Append("{\"time\":").Append(t.ToString("0.###", CultureInfo.InvariantCulture))
              .Append(",\"pressKey\":\"").Append(kind).Append("\",\"index\":").Append(i).Append('}');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>The plain read: a document parse and a walk that reads the same four members.</summary>
    public static int PlainRead(string text)
    {
        using var doc = JsonDocument.Parse(text);
        int n = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            // GetProperty throws on a missing member, so each element needs both time and
            // pressKey; index is not read.
            var time = e.GetProperty("time").GetSingle();
            var key = e.GetProperty("pressKey").GetString();
            if (key != null && time >= 0) n++;
        }
        return n;
    }

    public static void Print()
    {
        string chart = MakeChart(10_000);
        // A new JsonRead is made per call, so its construction is part of the measured cost.
        var (oursUs, oursBytes) = Report.Measure(() => new JsonRead().ParseENJsonToObj(chart), 5, 40);
        var (plainUs, plainBytes) = Report.Measure(() => PlainRead(chart), 5, 40);
        Report.Row("chart: parse 10,000 notes (JsonRead)", $"{oursUs / 1000:F2} ms, {oursBytes / 1024:F0} KiB");
        Report.Row("chart: plain System.Text.Json document read", $"{plainUs / 1000:F2} ms, {plainBytes / 1024:F0} KiB");
        Report.Row("chart: ratio JsonRead / plain read", $"{oursUs / plainUs:F2}");
    }
}
