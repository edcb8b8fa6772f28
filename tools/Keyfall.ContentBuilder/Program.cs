/*
 * Runs the content build from the command line. Main parses the options, then either calls Build
 * on the output folder or calls Check, which makes a full build in a temporary folder and compares
 * it with the existing one. Build passes one Output to its stages, songs first, then tables, then
 * art and sound effects, and writes the manifest after them. Songs are encoded in parallel, so
 * that Output and its Manifest are shared between threads.
 */
using System.Diagnostics;
using Keyfall.ContentBuilder.Audio;
using Keyfall.ContentBuilder.Songs;

namespace Keyfall.ContentBuilder;

public static class Program
{
    private const string Usage = "usage: Keyfall.ContentBuilder [--out DIR] [--only songs|art|tables] [--song ID] [--sheet FILE.png [--sheet-prefix ADDRESS]] [--check]";

    /// <summary>
    /// Exit codes: 0 for success or help, 1 for a failed build or for differences found by Check, 2
    /// for an unknown option or an unknown --only value.
    /// </summary>
    public static int Main(string[] args)
    {
        string? outDir = null, only = null, sheet = null, songFilter = null, sheetPrefix = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Next moves i onto the value, so the loop's own i++ then goes to the following
            // option: for "--out X --check" it returns X and leaves i at 1.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(Usage);
            switch (args[i])
            {
                case "--out": outDir = Next(); break;
                case "--only": only = Next(); break;
                case "--sheet": sheet = Next(); break;
                case "--sheet-prefix": sheetPrefix = Next(); break;
                case "--song": songFilter = Next(); break;
                case "--check": check = true; break;
                case "-h": case "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        if (only is not (null or "songs" or "art" or "tables")) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            var root = RepoPaths.Root();
            outDir ??= Path.Combine(root, "assets");
            // Check takes only the folder; the song, sheet and --only options have no effect with
            // it.
            if (check) return Check(outDir);
            // Only a full build may clean, since a partial one would delete content that it does
            // not make again.
            Build(outDir, only, songFilter, sheet, sheetPrefix, clean: only == null && songFilter == null);
            return 0;
        }
        catch (AggregateException ae) when (ae.InnerExceptions.All(e => e is InvalidOperationException or InvalidDataException or FileNotFoundException or FormatException))
        {
            // Parallel.For and Parallel.ForEach gather the failures of their bodies, so several
            // songs can each give a message here.
            foreach (var e in ae.InnerExceptions) Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or FileNotFoundException or FormatException)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    public static void Build(string outDir, string? only, string? songFilter, string? sheet, string? sheetPrefix, bool clean)
    {
        var total = Stopwatch.StartNew();
        // Everything inside outDir goes, so the folder must hold nothing but build results.
        if (clean && Directory.Exists(outDir))
        {
            // rebuild from nothing, so removed content never lingers
            foreach (var d in Directory.GetDirectories(outDir)) Directory.Delete(d, true);
            foreach (var f in Directory.GetFiles(outDir)) File.Delete(f);
        }
        var output = new Output(outDir);
        // The process id keeps builds that run at the same time from sharing a work folder.
        var work = Path.Combine(Path.GetTempPath(), "keyfall-content-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            var songs = SongList.All();
            if (only is null or "songs")
            {
                Lame.EnsureInstalled();
                var sw = Stopwatch.StartNew();
                var chosen = songs.Where(s => songFilter == null || s.Id == songFilter).ToList();
                // Each iteration writes just its own slot, so the array needs no lock.
                var results = new SongResult[chosen.Count];
                int done = 0;
                var printLock = new object();
                Console.WriteLine($"songs: encoding {chosen.Count} ...");
                // each song is reported as it is done, so a first build that takes a while shows that it moves
                Parallel.For(0, chosen.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(8, Environment.ProcessorCount) },
                    i =>
                    {
                        var r = results[i] = SongBuilder.Build(chosen[i], output, work);
                        // done is raised under the same lock that guards the printing, so the
                        // counter rises line by line.
                        lock (printLock)
                            Console.WriteLine($"  [{++done,2}/{chosen.Count}] {r.Song.Id} {r.Song.Title,-38} {r.Seconds,6:0.0}s {r.Song.Level,-6} {r.ChartNotes,4} notes, onset err max {r.MaxErrorMs:0.0} ms mean {r.MeanErrorMs:+0.0;-0.0;0.0} ms ({r.Checked} tiles checked, {r.Dropped} unclear taps dropped), {r.Mp3Bytes / 1024} KiB");
                    });
                Console.WriteLine($"songs: {results.Length} in {sw.Elapsed.TotalSeconds:0.0} s");
            }
            // Tables and covers take the full song list, so a run for one song skips both this
            // stage and the art stage.
            if (songFilter == null && (only is null or "tables"))
            {
                Tables.TableBuilder.Build(output, songs);
                Tables.ChannelRecord.Build(output);
            }
            if (songFilter == null && (only is null or "art"))
            {
                var sw = Stopwatch.StartNew();
                Art.ArtBuilder.Build(output);
                Parallel.ForEach(songs, s => output.WriteBytes($"remote/fm/{s.Id}.png", Art.Covers.SongCover(CoverDesign(s, songs), s.Title)));
                Audio.Sfx.Build(output);
                Console.WriteLine($"art and effects in {sw.Elapsed.TotalSeconds:0.0} s");
            }
            // A partial run has only some of the entries, so writing them would replace a complete
            // manifest with a shorter one.
            if (only == null && songFilter == null)
                output.WriteText("manifest.json", output.Manifest.ToJson());
            if (sheet != null) Art.ContactSheet.Render(output.Root, output.Manifest.Entries, Path.GetFullPath(sheet), sheetPrefix);
        }
        finally
        {
            Directory.Delete(work, true);
        }
        Console.WriteLine($"content: {output.Manifest.Count} packed resources in {total.Elapsed.TotalSeconds:0.0} s -> {outDir}");
    }

    /// <summary>The cover design of a song: fixed for the four avatar songs, in turn for the others.</summary>
    public static int CoverDesign(Song s, List<Song> all) => s.Id switch
    {
        "TR008" => 3, "EN002" => 1, "PI006" => 2, "PI002" => 4, _ => all.IndexOf(s) % 4 + 1,
    };

    /// <summary>Rebuilds into a temporary folder and compares every file with the given one.</summary>
    private static int Check(string outDir)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "keyfall-content-check-" + Environment.ProcessId);
        try
        {
            Build(tmp, null, null, null, null, clean: true);
            var diffs = new List<string>();
            // Paths are made relative to each root so that the two sets can be compared; a .stamp
            // at the root is ignored on both sides.
            var a = Directory.GetFiles(tmp, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(tmp, f)).Where(f => f != ".stamp").ToHashSet();
            var b = Directory.Exists(outDir)
                ? Directory.GetFiles(outDir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(outDir, f)).Where(f => f != ".stamp").ToHashSet()
                : new HashSet<string>();
            foreach (var f in a.Except(b)) diffs.Add("missing " + f);
            foreach (var f in b.Except(a)) diffs.Add("extra " + f);
            foreach (var f in a.Intersect(b))
                if (!File.ReadAllBytes(Path.Combine(tmp, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outDir, f)))) diffs.Add("differs " + f);
            // Prints at most 40 lines, in a stable order; the count below still covers all the
            // differences.
            foreach (var d in diffs.OrderBy(x => x, StringComparer.Ordinal).Take(40)) Console.WriteLine(d);
            Console.WriteLine(diffs.Count == 0 ? "assets are current" : $"{diffs.Count} differences: rebuild with build/build-content.sh");
            return diffs.Count == 0 ? 0 : 1;
        }
        finally
        {
            // tmp may be absent when Build failed before creating it.
            if (Directory.Exists(tmp)) Directory.Delete(tmp, true);
        }
    }
}
