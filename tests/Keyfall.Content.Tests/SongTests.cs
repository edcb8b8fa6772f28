/*
 * Cross-checks the song catalogue, the packed tables and the charts. Catalogue finds the song list
 * through the tables, and Charts uses it to load each song's notes from the packed entry or the
 * remote file. The first two tests cover ids, fields and where files live. The others walk the
 * notes in order to check marker pairing, hold lengths against MinGap, and note rate by level.
 * Chart times are in milliseconds.
 */
using System.Globalization;
using System.Text.Json;

namespace Keyfall.Content.Tests;

[Collection("content")]
public sealed class SongTests(BuiltContent content)
{
    private const string Base = "http://127.0.0.1:47610/";
    /// <summary>
    /// The catalogue must open with exactly these ids in this order, and the first three must also
    /// be packed.
    /// </summary>
    private static readonly string[] DefaultFirst = ["EN108", "EN092", "EN076", "EN078", "EN082", "EN083", "EN084", "EN085", "EN086", "EN081", "EN087", "EN088", "EN089", "EN090", "PI010", "MX006"];
    private static readonly string[] Avatars = ["TR008", "EN002", "PI006", "PI002"];
    /// <summary>
    /// Used in both directions: a chart may hold no other kind, and each kind must occur in at
    /// least one chart.
    /// </summary>
    private static readonly HashSet<string> Keys = ["light", "heavy", "SPheavy", "tag01", "tag02", "tag03", "tag04", "startHigh", "endHigh"];

    /// <summary>
    /// Follows the MusicTable row named "ALL" to the address of the catalogue text. The second
    /// document is left undisposed on purpose: the returned elements are views into it and would
    /// throw once it was disposed.
    /// </summary>
    private List<JsonElement> Catalogue()
    {
        using var tables = JsonDocument.Parse(content.TextOf("TableTool/allInOne"));
        var all = tables.RootElement.GetProperty("MusicTable").GetProperty("Data").EnumerateArray().Single(r => r.GetProperty("Name").GetString() == "ALL");
        var doc = JsonDocument.Parse(content.TextOf(all.GetProperty("Localpath").GetString()!));
        return doc.RootElement.EnumerateArray().ToList();
    }

    /// <summary>
    /// Returns the text after the last slash. Without a slash LastIndexOf gives -1, so the slice
    /// starts at 0 and the whole string comes back.
    /// </summary>
    private static string LastSegment(string url) => url[(url.LastIndexOf('/') + 1)..];

    [Fact]
    public void CatalogueHoldsTheDefaultOrderAndTheAvatarSongsWithUniqueIds()
    {
        var cat = Catalogue();
        var ids = cat.Select(e => e.GetProperty("musicId").GetString()!).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.True(ids.Count >= 20);
        Assert.All(ids, id => Assert.Equal(5, id.Length));
        // Except leaves the wanted ids that the catalogue lacks, so a failure names them. The
        // avatar songs may stand anywhere in the list.
        Assert.Empty(DefaultFirst.Concat(Avatars).Except(ids));
        Assert.Equal(DefaultFirst, ids.Take(16));
        foreach (var e in cat)
        {
            foreach (var f in new[] { "musicFile", "json_ruri", "coverFile" })
                Assert.StartsWith(Base, e.GetProperty(f).GetString());
            Assert.Contains(e.GetProperty("ex_level").GetString(), new[] { "easy", "normal", "hard", "crazy" });
            Assert.Equal(JsonValueKind.Number, e.GetProperty("orderNumber").ValueKind);
            if (e.GetProperty("unlockType").GetString() == "coin")
            {
                // The cost is stored as text. NumberStyles.None takes digits only, so a sign, a
                // space or a separator throws.
                int cost = int.Parse(e.GetProperty("unlockCost").GetString()!, NumberStyles.None, CultureInfo.InvariantCulture);
                Assert.InRange(cost, 100, 600);
            }
        }
        var unlocks = cat.Select(e => e.GetProperty("unlockType").GetString()).ToHashSet();
        Assert.Superset(new HashSet<string?> { "", "coin", "video" }, unlocks);
        // An empty ex_state means the song has no group, so it is dropped before the groups are
        // counted.
        var groups = cat.Select(e => e.GetProperty("ex_state").GetString()).Where(g => g != "").ToHashSet();
        Assert.Contains("classic", groups);
        Assert.InRange(groups.Count, 2, 3);
        // The loop has already limited levels to four names, so four distinct values mean that
        // each level occurs.
        Assert.Equal(4, cat.Select(e => e.GetProperty("ex_level").GetString()).Distinct().Count());
    }

    [Fact]
    public void PackedRowsAndRemoteFilesMatchTheCatalogue()
    {
        using var tables = JsonDocument.Parse(content.TextOf("TableTool/allInOne"));
        // ToDictionary throws on a repeated key, so this also proves that the names in each table
        // are unique.
        var clips = tables.RootElement.GetProperty("localClip").GetProperty("Data").EnumerateArray().ToDictionary(r => r.GetProperty("Name").GetString()!);
        var charts = tables.RootElement.GetProperty("localMusicJson").GetProperty("Data").EnumerateArray().ToDictionary(r => r.GetProperty("Name").GetString()!);
        int packed = 0;
        foreach (var e in Catalogue())
        {
            var id = e.GetProperty("musicId").GetString()!;
            var audioName = LastSegment(e.GetProperty("musicFile").GetString()!);
            var chartSeg = LastSegment(e.GetProperty("json_ruri").GetString()!);
            // Cuts at the first dot, so a segment such as "X.a.json" is looked up as "X.json" in
            // the table. The remote file is looked up under the full segment.
            var chartName = chartSeg[..chartSeg.IndexOf('.')] + ".json";
            bool hasClip = clips.TryGetValue(audioName, out var clip), hasChart = charts.TryGetValue(chartName, out var chart);
            // A song with just one of the two packed would still need the network for the other.
            Assert.True(hasClip == hasChart, $"{id}: packed audio and chart must come together");
            if (hasClip)
            {
                packed++;
                Assert.Contains("All", clip.GetProperty("AALabel").EnumerateArray().Select(l => l.GetString()));
                Assert.Contains("All", chart.GetProperty("AALabel").EnumerateArray().Select(l => l.GetString()));
                Assert.Equal("audio", content.Entry(clip.GetProperty("LoadPath").GetString()!).GetProperty("kind").GetString());
                Assert.Equal("text", content.Entry(chart.GetProperty("LoadPath").GetString()!).GetProperty("kind").GetString());
            }
            else
            {
                Assert.True(File.Exists(content.PathOf("remote/bgm/" + audioName)), $"{id}: remote audio missing");
                Assert.True(File.Exists(content.PathOf("remote/json/" + chartSeg)), $"{id}: remote chart missing");
            }
            // Covers are looked up among the remote files for packed songs as well.
            Assert.True(File.Exists(content.PathOf("remote/fm/" + LastSegment(e.GetProperty("coverFile").GetString()!))), $"{id}: cover missing");
        }
        int total = Catalogue().Count;
        // About half of the songs are packed, give or take two: with 22 songs, 9 to 13.
        Assert.InRange(packed, total / 2 - 2, total / 2 + 2);
        Assert.All(DefaultFirst.Take(3), id => Assert.True(clips.ContainsKey(id + ".mp3"), $"{id} must play offline"));
    }

    /// <summary>
    /// Yields one song at a time, preferring the packed chart to the remote file. ToList copies the
    /// values out before the document is disposed; a lazy Select would read it too late.
    /// </summary>
    private IEnumerable<(string Id, List<(double Time, string Key)> Notes)> Charts()
    {
        foreach (var e in Catalogue())
        {
            var id = e.GetProperty("musicId").GetString()!;
            var seg = LastSegment(e.GetProperty("json_ruri").GetString()!);
            string text = content.Has("json/" + id) ? content.TextOf("json/" + id) : File.ReadAllText(content.PathOf("remote/json/" + seg));
            using var doc = JsonDocument.Parse(text);
            var notes = doc.RootElement.EnumerateArray().Select(n => (n.GetProperty("time").GetDouble(), n.GetProperty("pressKey").GetString()!)).ToList();
            yield return (id, notes);
        }
    }

    [Fact]
    public void EveryChartParsesAscendsAndPairsItsMarkers()
    {
        var used = new HashSet<string>();
        foreach (var (id, notes) in Charts())
        {
            Assert.True(notes.Count >= 40, $"{id}: {notes.Count} notes");
            // Holds the start marker of the unfinished hold, or null between holds. The highlight
            // flag is separate, so highlights and holds may overlap.
            string? open = null;
            bool high = false;
            for (int i = 0; i < notes.Count; i++)
            {
                var (t, k) = notes[i];
                Assert.True(Keys.Contains(k), $"{id}: unknown kind {k}");
                used.Add(k);
                // Equal times are allowed, so notes can be struck together.
                if (i > 0) Assert.True(t >= notes[i - 1].Time, $"{id}: time goes back at {i}");
                switch (k)
                {
                    case "tag01" or "tag03":
                        Assert.True(open == null, $"{id}: hold starts inside a hold at {t}");
                        open = k; break;
                    case "tag02" or "tag04":
                        // An end must match the kind of hold that is open. An end with no hold
                        // open fails too, since open is then null.
                        Assert.Equal(k == "tag02" ? "tag01" : "tag03", open);
                        open = null; break;
                    case "startHigh": Assert.False(high, $"{id}: nested highlight"); high = true; break;
                    case "endHigh": Assert.True(high, $"{id}: highlight ends unopened"); high = false; break;
                    default: Assert.True(open == null, $"{id}: tile {k} at {t} inside a hold"); break;
                }
            }
            Assert.Null(open);
            Assert.False(high);
            // Times ascend, so the first note is the earliest one.
            Assert.True(notes[0].Time >= 1000, $"{id}: first note too early for the lead-in");
        }
        Assert.Superset(Keys, used);
    }

    /// <summary>The play field's smallest gap: hold starts skipped, gaps after a hold measured from its end marker.</summary>
    private static double MinGap(List<(double Time, string Key)> n)
    {
        // Starts from the first two rows, or from a value larger than real gaps when they are
        // under 1 ms apart.
        double g = n[1].Time - n[0].Time >= 1.0 ? n[1].Time - n[0].Time : 100000;
        int j = 0;
        while (true)
        {
            while (j < n.Count && n[j].Key == "tag01") j++;
            int k = j + 1;
            while (k < n.Count && n[k].Key is "startHigh" or "endHigh" or "tag02") k++;
            if (j >= n.Count || k >= n.Count) break;
            double d = n[k].Time - n[j].Time;
            // Rows at the same time or up to 1 ms apart are passed over, or a chord would bring
            // the gap down to nothing.
            if (Math.Abs(d) >= 0.001 && d > 1.0 && d <= g) g = d;
            j = k;
            if (k >= n.Count - 1) break;
        }
        return g;
    }

    [Fact]
    public void HoldsAreLongEnoughToBeDrawnAsHolds()
    {
        int holds = 0, tooShort = 0;
        foreach (var (id, notes) in Charts())
        {
            double gap = MinGap(notes);
            Assert.True(gap >= 120, $"{id}: smallest gap {gap:0} ms scrolls too fast");
            for (int i = 0; i < notes.Count; i++)
            {
                if (notes[i].Key is not ("tag01" or "tag03")) continue;
                string end = notes[i].Key == "tag01" ? "tag02" : "tag04";
                // First throws if no end marker follows. The pairing test above checks that one
                // does.
                var e = notes.Skip(i + 1).First(x => x.Key == end);
                holds++;
                // A hold has to last longer than one and a half gaps: with a gap of 300 ms, 450 is
                // too short and 500 is enough.
                if (e.Time - notes[i].Time <= 1.5 * gap) tooShort++;
            }
        }
        // One hold in ten may fall short. The division rounds down, so 95 holds allow 9.
        Assert.True(tooShort <= holds / 10, $"{tooShort} of {holds} holds would be drawn as taps");
    }

    [Fact]
    public void HarderLevelsAreDenser()
    {
        var levels = Catalogue().ToDictionary(e => e.GetProperty("musicId").GetString()!, e => e.GetProperty("ex_level").GetString()!);
        var rate = new Dictionary<string, List<double>>();
        foreach (var (id, notes) in Charts())
        {
            // End and highlight markers are not presses, so they are dropped and a hold counts
            // once, by its start.
            var taps = notes.Where(n => n.Key is not ("tag02" or "tag04" or "startHigh" or "endHigh")).ToList();
            // Presses divided by the seconds between the first and the last: 120 presses over
            // 60000 ms give 2 per second.
            double perSecond = taps.Count / ((taps[^1].Time - taps[0].Time) / 1000);
            rate.TryAdd(levels[id], new());
            rate[levels[id]].Add(perSecond);
        }
        // Averages the songs' rates, so a long song weighs no more than a short one. A level
        // without songs throws here.
        double Avg(string l) => rate[l].Average();
        Assert.True(Avg("easy") < Avg("normal") && Avg("normal") < Avg("hard") && Avg("hard") < Avg("crazy"),
            string.Join(", ", rate.Select(r => $"{r.Key} {r.Value.Average():0.00}/s")));
    }
}
