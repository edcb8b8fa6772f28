/*
 * Plays a number of songs in one run of the published game and prints its memory, allocation and
 * audio timing figures. While the child process runs, Run polls its peak memory from /proc; after
 * it exits, the figures come from the JSON report the game wrote. That report is handled as a list
 * with one entry per song, in playing order, and most rows print one value per entry. The whole
 * thing is skipped without a display or the published executable.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Keyfall.Benchmarks;

/// <summary>
/// Songs in a row in the window by autoplay (the published game, real audio): the working set at the end of each
/// song against the second song's, the peak, allocations per steady frame, and the field against the device's raw
/// stream position. Long (a song is a minute or two), so only with <c>report window [songs]</c>.
/// </summary>
public static class WindowFigures
{
    /// <summary>
    /// Limits printed beside the measured values for the reader to compare; no code here acts on
    /// them. The units differ: the flatness limit is in MiB, the peak in MB.
    /// </summary>
    public const double FlatMiB = 5, PeakMB = 300, DriftMs = 15;

    public static void Run(int songs)
    {
        var root = StartupFigures.Root();
        string game = Path.Combine(root, "artifacts/publish/Keyfall/keyfall");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } || !File.Exists(game))
        {
            Report.Row("songs in a row in the window", "skipped: needs DISPLAY and bench/publish.sh");
            return;
        }
        string data = Directory.CreateTempSubdirectory("kf-window-").FullName;
        // Lies in the temporary folder that the finally block deletes, so it has to be read before
        // Run leaves the try. The game's own data goes into the subfolder "d" beside it.
        string report = Path.Combine(data, "report.json");
        try
        {
            var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--autoplay", "all", "--autoplay-songs", songs.ToString(), "--report", report, "--data-dir", Path.Combine(data, "d") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both outputs are read and thrown away. If nobody emptied the pipes, the child could
            // block on a full one and the wait below would not end.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Polled once a second while the game runs, because its /proc entry is gone after it
            // exits. The kernel value is already a high-water mark, so a peak between two polls is
            // still seen at the next one; only growth after the last poll is missed.
            long peakKiB = 0;
            while (!p.WaitForExit(1000)) peakKiB = Math.Max(peakKiB, PeakKiB(p.Id));
            // A missing report is the sign that the run did not finish its work, so the exit code
            // is printed in place of the figures.
            if (!File.Exists(report)) { Report.Row("songs in a row in the window", $"no report (exit {p.ExitCode})"); return; }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // A report holding a single object is wrapped in a list, so the code below handles one
            // song and many alike.
            var runs = doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.EnumerateArray().ToList() : [doc.RootElement];
            var ws = runs.Select(r => r.GetProperty("workingSetMiB").GetDouble()).ToList();
            // The second song is the baseline, and the first two are left out of the comparison.
            // With 200, 210, 212 and 207 MiB the distances are 2 and 3, so worst is 3. Fewer than
            // three songs leave nothing to compare and give NaN.
            double worst = ws.Count > 2 ? ws.Skip(2).Max(w => Math.Abs(w - ws[1])) : double.NaN;
            Report.Row($"window: {runs.Count} songs in a row, working set at each song's end",
                string.Join(", ", ws.Select(w => w.ToString("F0"))) + " MiB");
            Report.Row("window: the most any later song's end is from the second's",
                $"{worst:F1} MiB (goal within {FlatMiB} MiB; was 22 MB last round, 58 MB over six songs in the issue)");
            // Dividing by 1024 turns KiB into MiB, and 1.048576 turns MiB into MB to match the
            // goal's unit: 256,000 KiB is 250 MiB, printed as 262 MB.
            Report.Row("window: peak working set", $"{peakKiB / 1024.0 * 1.048576:F0} MB (goal < {PeakMB} MB; was 274 MB last round, 319 MB in the issue)");
            Report.Row("window: C heap in use / its main arena resident, at each song's end",
                string.Join(", ", runs.Select(r => $"{Num(r, "cHeapInUseMiB"):F0}/{Num(r, "mainArenaMiB"):F0}")) + " MiB");
            Report.Row("window: managed live / committed, at each song's end",
                string.Join(", ", runs.Select(r => $"{Num(r, "managedHeapMiB"):F0}/{Num(r, "managedCommittedMiB"):F0}")) + " MiB");
            Report.Row("window: resident anonymous / file-backed, at each song's end",
                string.Join(", ", runs.Select(r => $"{Num(r, "residentAnonMiB"):F0}/{Num(r, "residentFileMiB"):F0}")) + " MiB");
            Report.Row("window: live textures / audio clips / audio voices, at each song's end",
                string.Join(", ", runs.Select(r => $"{Num(r, "liveTextures")}/{Num(r, "liveAudioClips")}/{Num(r, "liveAudioVoices")}")));
            // Frame counts are summed over all songs, while the bytes per frame stay separate for
            // each song. eventFrameBytes and rasterFrames may be absent and then count as 0; the
            // other properties are required, and GetProperty throws without them.
            Report.Row("window: steady frames that allocated (any thread), of all",
                $"{runs.Sum(r => r.GetProperty("allocatingFrames").GetInt64())} of {runs.Sum(r => r.GetProperty("steadyFrames").GetInt64())}" +
                $" ({runs.Sum(r => r.GetProperty("eventFrames").GetInt64())} with an analytics event or idle release among all, " +
                $"{runs.Sum(r => r.TryGetProperty("eventFrameBytes", out var b) ? b.GetInt64() : 0)} B in them; " +
                $"+{runs.Sum(r => r.TryGetProperty("rasterFrames", out var f) ? f.GetInt64() : 0)} that rasterised a text); " +
                $"per frame {string.Join(", ", runs.Select(r => r.GetProperty("bytesAllocatedPerFrame").GetDouble().ToString("F1")))} B (goal 0 B)");
            Report.Row("window: field against the raw stream position, max per song",
                string.Join(", ", runs.Select(r => r.GetProperty("maxStreamDriftMs").GetDouble().ToString("F1"))) + $" ms (goal < {DriftMs} ms; the position carried from when the stream was mixed; was 10-21 ms at first frames)");
            Report.Row("window: the same in each song's first 200 ms",
                string.Join(", ", runs.Select(r => r.GetProperty("maxStreamDriftFirst200Ms").GetDouble().ToString("F1"))) + " ms");
            // A song without this property shows "-", so the remaining values keep their places in
            // the song order.
            Report.Row("window: the same against the position as read at the frame (not carried from its mix)",
                string.Join(", ", runs.Select(r => r.TryGetProperty("maxStreamDriftAsReadMs", out var d) ? d.GetDouble().ToString("F1") : "-")) +
                " ms (reference: how the figure was taken before; 11.5-16.7 ms last round)");
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// For properties a report may lack: the row then shows NaN for that song, and the other
    /// figures still print.
    /// </summary>
    private static double Num(JsonElement run, string name) => run.TryGetProperty(name, out var v) ? v.GetDouble() : double.NaN;

    /// <summary>
    /// Reads the peak resident size from a line such as "VmHWM:  262144 kB": the text after the
    /// six-character label is trimmed of spaces and the unit, leaving 262144. If the process has
    /// just gone or the line is missing the result is 0, which the caller's Math.Max ignores.
    /// </summary>
    private static long PeakKiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        }
        catch (IOException) { }
        return 0;
    }
}
