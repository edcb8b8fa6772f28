namespace Keyfall.ContentBuilder.Songs;

public sealed record ChartNote(double TimeMs, string PressKey);

/// <summary>
/// Writes a chart from the arranged notes: melody onsets first, thinned to the level's minimum gap, long
/// notes as holds, accents and dyads as double tiles, section starts as colour changes, the climax section
/// highlighted; harder levels fill wide gaps with left-hand onsets.
/// </summary>
public static class Charter
{
    public sealed record Level(double MinGap, double HoldMin, bool Fill, int PairEvery);

    public static Level For(string level) => level switch
    {
        "easy" => new Level(0.40, 0.75, false, 4),
        "normal" => new Level(0.27, 0.65, true, 3),
        "hard" => new Level(0.19, 0.55, true, 3),
        "crazy" => new Level(0.13, 0.50, true, 2),
        _ => throw new InvalidDataException($"unknown level {level}"),
    };

    private sealed class Tile
    {
        public double T, End; public string Kind = "light"; public bool FromMelody;
    }

    /// <param name="offsetMs">added to every time: the lead of the decoded audio over the synthesised timeline.</param>
    public static List<ChartNote> Write(Song song, Arrangement a, double offsetMs, List<double> fills)
    {
        var lv = For(song.Level);
        var tiles = new List<Tile>();
        double lastEnd = double.NegativeInfinity;
        int holds = 0;
        foreach (var m in a.Melody)
        {
            if (m.Time - lastEnd < lv.MinGap - 1e-9) continue;
            var tile = new Tile { T = m.Time, End = m.Time, FromMelody = true };
            // the play field draws a hold only when it is longer than 1.5 tile heights, a tile height being the chart's smallest gap
            if (m.Dur >= lv.HoldMin && m.Beats >= 1.5 && m.Dur - lv.MinGap >= 1.6 * lv.MinGap)
            {
                holds++;
                bool pair = m.Voices > 1 || holds % lv.PairEvery == 0;
                tile.Kind = pair ? "tag03" : "tag01";
                tile.End = m.Time + m.Dur - lv.MinGap; // the next note keeps its full gap
            }
            else if (m.Accent >= 2 || (m.SectionStart && m.SectionIndex > 0))
                tile.Kind = "SPheavy";
            else if (m.Accent == 1 || (m.Voices > 1 && m.OnBeat) || (m.PhraseDownbeat && song.Level != "easy"))
                tile.Kind = "heavy";
            tiles.Add(tile);
            lastEnd = tile.End;
        }

        if (lv.Fill)
        {
            var extra = new List<Tile>();
            int j = 0;
            foreach (var t in a.AccompOnsets.Distinct())
            {
                while (j < tiles.Count && tiles[j].T < t) j++;
                double prevEnd = j > 0 ? tiles[j - 1].End : double.NegativeInfinity;
                double next = j < tiles.Count ? tiles[j].T : double.PositiveInfinity;
                double prevExtra = extra.Count > 0 ? extra[^1].T : double.NegativeInfinity;
                if (t - prevEnd >= lv.MinGap * 1.5 && next - t >= lv.MinGap * 1.5 && t - prevExtra >= lv.MinGap * 1.5)
                    extra.Add(new Tile { T = t, End = t });
            }
            tiles.AddRange(extra);
            fills.AddRange(extra.Select(e => e.T));
            tiles.Sort((x, y) => x.T.CompareTo(y.T));
        }

        // climax: the last occurrence of the named section, or the last section
        var climax = a.SectionTimes.LastOrDefault(s => s.Name == song.Climax);
        if (climax.Name == null) climax = a.SectionTimes[^1];

        var chart = new List<(double T, int Order, string Key)>();
        foreach (var t in tiles)
        {
            switch (t.Kind)
            {
                case "tag01": chart.Add((t.T, 1, "tag01")); chart.Add((t.End, 0, "tag02")); break;
                case "tag03": chart.Add((t.T, 1, "tag03")); chart.Add((t.End, 0, "tag04")); break;
                default: chart.Add((t.T, 1, t.Kind)); break;
            }
        }
        var inClimax = tiles.Where(t => t.T >= climax.Start - 1e-6 && t.T < climax.End - 1e-6).ToList();
        if (inClimax.Count > 1)
        {
            chart.Add((inClimax[0].T, -1, "startHigh"));
            var lastT = inClimax[^1];
            var after = tiles.FirstOrDefault(t => t.T > lastT.End + 1e-6);
            double endT = after != null ? (lastT.End + after.T) / 2 : lastT.End + 0.05;
            chart.Add((endT, 2, "endHigh"));
        }
        chart.Sort((x, y) => x.T != y.T ? x.T.CompareTo(y.T) : x.Order.CompareTo(y.Order));
        return chart.Select(c => new ChartNote(Math.Round(c.T * 1000 + offsetMs, 2), c.Key)).ToList();
    }

    public static string ToJson(List<ChartNote> chart)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append('[');
        for (int i = 0; i < chart.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("\n{\"time\":").Append(chart[i].TimeMs.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"pressKey\":\"").Append(chart[i].PressKey).Append("\",\"index\":").Append(i).Append('}');
        }
        sb.Append("\n]\n");
        return sb.ToString();
    }
}
