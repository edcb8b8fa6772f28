/*
 * Starts the two published programs as child processes and clocks how long each takes to print its
 * first-frame line. Run needs a display and both executables, warms the data folder once, then
 * times the programs in alternating pairs and prints the medians and their ratio. Time does the
 * launching and reading for one run. Root finds the repository folder and also serves
 * WindowFigures.
 */
using System.Diagnostics;

namespace Keyfall.Benchmarks;

/// <summary>
/// Cold start in the window: process start to the first play frame of a song, against an empty Raylib-cs window's
/// first frame, both published ReadyToRun (bench/publish.sh), run alternately so machine load hits both alike.
/// Prints the game's own breakdown of its start-up from the fastest run.
/// </summary>
public static class StartupFigures
{
    /// <summary>
    /// The highest wanted ratio of game to empty window. With medians of 200 ms and 480 ms the
    /// ratio is 2.40x, within it. It is only printed beside the result and does not affect the exit
    /// code.
    /// </summary>
    public const double Goal = 2.5;

    public static void Run()
    {
        var root = Root();
        string empty = Path.Combine(root, "artifacts/publish/Keyfall.EmptyWindow/Keyfall.EmptyWindow");
        string game = Path.Combine(root, "artifacts/publish/Keyfall/keyfall");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } || !File.Exists(empty) || !File.Exists(game))
        {
            Report.Row("cold start to the first play frame", "skipped: needs DISPLAY and bench/publish.sh");
            return;
        }
        // Shared by all the game runs below, so the timed ones find the folder already filled.
        string data = Directory.CreateTempSubdirectory("kf-start-").FullName;
        try
        {
            // one unmeasured run fills the data folder (first-run downloads are not start-up)
            Time(game, ["--play", "EN108", "--data-dir", data, "--startup-report"], "first frame of", out _);
            var e = new List<double>();
            var g = new List<double>();
            string? table = null;
            // Kept in step with table, so the printed breakdown belongs to the fastest run. A run
            // that never showed its marker returns NaN, which is not below any number and so never
            // replaces the table.
            double best = double.MaxValue;
            for (int i = 0; i < 5; i++)
            {
                e.Add(Time(empty, [], "first frame", out _));
                double t = Time(game, ["--play", "EN108", "--data-dir", data, "--startup-report"], "first frame of", out var output);
                g.Add(t);
                if (t < best) { best = t; table = output; }
            }
            double me = Median(e), mg = Median(g);
            Report.Row("cold start: empty Raylib-cs window, first frame (median of 5)", $"{me:F0} ms");
            Report.Row("cold start: --play EN108, first play frame (median of 5)", $"{mg:F0} ms = {mg / me:F2}x (goal <= {Goal}x; was 4.5-4.9x, 2.39-2.76x last round)");
            if (table != null)
                foreach (var line in table.Split('\n'))
                    if (line.StartsWith("  ", StringComparison.Ordinal)) Console.WriteLine("    " + line.TrimEnd());
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Returns the milliseconds from just before the launch to the first output line containing
    /// marker, or NaN if none does. Reading goes on until the program closes its output, so output
    /// holds the full text and the call lasts as long as the program does.
    /// </summary>
    private static double Time(string exe, string[] args, string marker, out string output)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // Standard error is drained in the background. Otherwise a full pipe could block the child
        // while the loop below waits for its standard output.
        p.BeginErrorReadLine();
        double at = double.NaN;
        var sb = new System.Text.StringBuilder();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            // The NaN test keeps the first match; later lines with the same marker leave the time
            // alone.
            if (double.IsNaN(at) && line.Contains(marker, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
            sb.AppendLine(line);
        }
        p.WaitForExit();
        output = sb.ToString();
        return at;
    }

    /// <summary>
    /// Sorts the caller's list in place. Five values give index 2, the middle one; an even count
    /// would give the upper of the two middle values.
    /// </summary>
    private static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    /// <summary>
    /// Climbs from the program's own folder to the nearest one holding Keyfall.sln, so the result
    /// does not depend on where the command was started. Without such a folder it falls back to the
    /// current directory.
    /// </summary>
    internal static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Keyfall.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
