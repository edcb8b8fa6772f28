/*
 * Measures content loading and preference reads: building the catalogue from generated and packed
 * JSON, building the tables, and reading an integer through SecurePrefs against reading it
 * straight from the store. Run swaps the static SecurePrefs.Store for an in-memory one and puts
 * the old store back in a finally block, so the benchmark's values do not stay behind. The packed
 * catalogue and the table file are looked for upwards from the program's directory. Without a
 * packed catalogue its row is left out, and without a table file a skipped row is printed.
 */
using System.Text;
using Corvid.Excel2Json.Export;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;

namespace Keyfall.Benchmarks;

/// <summary>Catalogue build, table build and protected preference reads.</summary>
public static class ContentFigures
{
    public static void Run()
    {
        var saved = SecurePrefs.Store;
        var prefs = new MemoryPrefs();
        SecurePrefs.Store = prefs;
        try
        {
            var catalogue = CatalogueJson(2000);
            // Forty distinct ids, S0000, S0007 up to S0273, in the four-digit form CatalogueJson
            // writes, so each one names a song in the generated catalogue.
            var order = string.Join(",", Enumerable.Range(0, 40).Select(i => $"S{i * 7 % 2000:D4}"));
            var (buildUs, buildBytes) = Report.Measure(() =>
            {
                var entries = CatalogueReader.Parse(catalogue);
                var result = CatalogueOrder.Build(entries, order);
                // Records are created inside the timed action, so their cost is part of the
                // figure, as are parsing and grouping.
                foreach (var m in result.Visible) m.musicData = new MusicData(m);
                CatalogueOrder.Groups(result.Visible);
            }, 3, 20);
            Report.Row("catalogue build, 2000 songs (parse, order, records, groups)", $"{buildUs / 1000:F2} ms, {buildBytes / 1024:F0} KiB");

            var packedPath = FindAsset("MusicList/ALL.json");
            if (packedPath != null)
            {
                var packed = File.ReadAllText(packedPath);
                int songs = 0;
                var (packedUs, _) = Report.Measure(() =>
                {
                    var result = CatalogueOrder.Build(CatalogueReader.Parse(packed), Keyfall.Game.Content.GameManager.DefaultOrder);
                    foreach (var m in result.Visible) m.musicData = new MusicData(m);
                    CatalogueOrder.Groups(result.Visible);
                    // Carried out of the lambda for the row's label, which is therefore built only
                    // after Measure has run the action.
                    songs = result.Visible.Count;
                }, 3, 50);
                Report.Row($"catalogue build, packed catalogue ({songs} songs)", $"{packedUs / 1000:F3} ms (frame: 16.7 ms)");
            }

            var tablePath = FindTableFile();
            if (tablePath != null)
            {
                var text = File.ReadAllText(tablePath);
                var (tableUs, _) = Report.Measure(() => AllTables.Build(text), 3, 20);
                Report.Row($"table build from {Path.GetFileName(Path.GetDirectoryName(tablePath))}/allInOne ({text.Length / 1024} KiB)", $"{tableUs / 1000:F2} ms");
            }
            else Report.Row("table build", "skipped: assets/ not built");

            SecurePrefs.SetInt("coinNum", 12345);
            prefs.SetInt("plainCoins", 12345);
            int sink = 0;
            // Summing into sink gives each read a use, so the compiler cannot drop it; the total
            // itself does not matter and may wrap.
            var (secureUs, secureBytes) = Report.Measure(() => sink += SecurePrefs.GetInt("coinNum"), 1000, 20000);
            var (plainUs, _) = Report.Measure(() => sink += prefs.GetInt("plainCoins", 0), 1000, 200000);
            // Measure's microseconds times 1000 give nanoseconds; the ratio needs no conversion.
            Report.Row("protected int read vs plain read", $"{secureUs * 1000:F0} ns vs {plainUs * 1000:F0} ns ({secureUs / plainUs:F0}x), {secureBytes:F0} B");
            GC.KeepAlive(sink);
        }
        finally { SecurePrefs.Store = saved; }
    }

    internal static string CatalogueJson(int count)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            // With two dollar signs, single braces are literal JSON and double braces insert
            // values. Song 0 is coin and hot, song 1 is video with an empty ex_state, and song 3
            // is coin again.
            sb.Append($$"""{"musicId":"S{{i:D4}}","musicName":"Song {{i}}","singerName":"Artist","musicFile":"http://127.0.0.1:47610/bgm/S{{i:D4}}.mp3","json_ruri":"http://127.0.0.1:47610/json/S{{i:D4}}.json","unlockType":"{{(i % 3 == 0 ? "coin" : "video")}}","unlockCost":"300","ex_state":"{{(i % 5 == 0 ? "hot" : "")}}"}""");
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Checks each directory from the program's own up to the root and returns the nearest match,
    /// or null when none has the file.
    /// </summary>
    private static string? FindAsset(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", relative);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static string? FindTableFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // The order matters within a directory: the .json name wins over the bare name, and
            // that over .txt. A nearer directory wins over them all.
            foreach (var candidate in new[] { "assets/TableTool/allInOne.json", "assets/TableTool/allInOne", "assets/TableTool/allInOne.txt" })
            {
                var path = Path.Combine(dir.FullName, candidate);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}
