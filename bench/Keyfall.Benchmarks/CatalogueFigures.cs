using System.Diagnostics;
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Progress;

namespace Keyfall.Benchmarks;

/// <summary>
/// The game's real catalogue path, <see cref="MusicCenter.BuildCatalogue"/> (parse, order, records, descriptors,
/// picker, groups) over a catalogue of generated songs: warmed, on its first call in a fresh process, and its growth.
/// </summary>
public static class CatalogueFigures
{
    public const string FirstCallVerb = "catalogue-first";

    public static void Run()
    {
        if (FindAssets() is not { } assets) { Report.Row("catalogue real path", "skipped: assets/ not built"); return; }
        double first = FirstCallInChild(Environment.ProcessPath!, typeof(CatalogueFigures).Assembly.Location);
        // the game ships ReadyToRun (build/package.sh): the same first call in the benchmarks published that way
        var r2r = Path.Combine(StartupFigures.Root(), "artifacts/publish/Keyfall.Benchmarks/Keyfall.Benchmarks");
        double firstR2R = File.Exists(r2r) ? FirstCallInChild(r2r, null) : double.NaN;
        using var host = new HeadlessHost(new HeadlessOptions { AssetsDir = assets, EchoLog = false });
        var sizes = new[] { 2000, 20000, 200000 };
        var perSong = new List<string>();
        string at2000 = "";
        double perSongBytes = 0;
        foreach (int n in sizes)
        {
            var json = RealShaped(assets, n);
            // the file's bytes, as the game reads the packed catalogue
            var bytes = System.Text.Encoding.UTF8.GetBytes(json);
            var mc = new MusicCenter { ReadCatalogueBytes = _ => bytes };
            if (n == 2000)
            {
                // warmed: past the runtime's tiering (a call count and a delay), then the median of single builds
                for (int i = 0; i < 40; i++) mc.BuildCatalogue();
                Thread.Sleep(300);
                for (int i = 0; i < 10; i++) mc.BuildCatalogue();
                var times = new List<double>();
                for (int i = 0; i < 30; i++)
                {
                    var sw = Stopwatch.StartNew();
                    mc.BuildCatalogue();
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                at2000 = $"median {times[times.Count / 2]:F2} ms, mean {times.Average():F2} ms of 30";
                long before = GC.GetAllocatedBytesForCurrentThread();
                mc.BuildCatalogue();
                perSongBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
            }
            int reps = n >= 200000 ? 2 : n >= 20000 ? 5 : 20;
            var (us, _) = Report.Measure(() => mc.BuildCatalogue(), 1, reps);
            perSong.Add($"{n:N0}: {us / 1000:F1} ms ({us / n:F2} µs/song)");
        }
        Report.Row("catalogue real path, 2,000 songs warmed", $"{at2000} (goal < 5 ms; was median 3.9-4.4 ms, mean 5.7-5.8 ms; 12.7 ms in the issue)");
        Report.Row("catalogue real path, 2,000 songs, first call, fresh ReadyToRun process",
            (double.IsNaN(firstR2R) ? "skipped: needs bash bench/publish.sh" : $"{firstR2R:F1} ms") + " (goal < 20 ms; was 11.4-15.5 ms)");
        Report.Row("the same in a fresh JIT process", $"{first:F1} ms (was 21.7-25.8 ms; 84-109 ms in the issue)");
        Report.Row("catalogue real path, allocated per song (warmed)", $"{perSongBytes:F0} B (was 1,340 B, 2,835 B before; what the collections behind the mean must sweep)");
        Report.Row("catalogue real path, growth", string.Join("; ", perSong) + " (was 0.66-0.78 s at 200,000; 3 s in the issue)");
    }

    /// <summary>Run by the child process: one build of 2,000 songs, the first in the process.</summary>
    public static int FirstCall()
    {
        using var host = new HeadlessHost(new HeadlessOptions { AssetsDir = FindAssets(), EchoLog = false });
        _ = Corvid.Excel2Json.Export.TableTool.Tables; // the tables are read before the catalogue at start-up too
        var json = RealShaped(FindAssets()!, 2000);
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var mc = new MusicCenter { ReadCatalogueBytes = _ => bytes };
        var sw = Stopwatch.StartNew();
        mc.BuildCatalogue();
        Console.WriteLine($"first {sw.Elapsed.TotalMilliseconds:F2}");
        return 0;
    }

    /// <summary>
    /// <paramref name="count"/> entries shaped like the packed catalogue's (every field, cover and chart URLs),
    /// made from its entries with new ids; songs after the packed ones are downloads, as in a real catalogue.
    /// </summary>
    private static string RealShaped(string assets, int count)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "MusicList/ALL.json")));
        var templates = doc.RootElement.EnumerateArray().Select(e => (Id: e.GetProperty("musicId").GetString()!, Text: e.GetRawText())).ToArray();
        var sb = new System.Text.StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            var (id, text) = templates[i % templates.Length];
            if (i > 0) sb.Append(',');
            sb.Append(i < templates.Length ? text : text.Replace(id, $"S{i:D6}"));
        }
        return sb.Append(']').ToString();
    }

    private static double FirstCallInChild(string exe, string? assembly)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (assembly != null && !exe.EndsWith("Keyfall.Benchmarks", StringComparison.Ordinal)) psi.ArgumentList.Add(assembly);
        psi.ArgumentList.Add(FirstCallVerb);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("first ", StringComparison.Ordinal))
                return double.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
        return double.NaN;
    }

    private static string? FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(p, "manifest.json"))) return p;
        }
        return null;
    }
}
