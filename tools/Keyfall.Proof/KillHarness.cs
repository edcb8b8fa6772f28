using System.Diagnostics;

namespace Keyfall.Proof;

/// <summary>
/// Starts the game as a child process, kills it with SIGKILL at a random moment of a flow that writes what a player
/// owns, and checks the data folder as the next start would read it. One data folder per kind, kept across trials,
/// so each trial starts on what the last one left.
/// </summary>
public sealed class KillHarness(string exe, string assets, int seed)
{
    public sealed record Kind(string Name, string Description, Func<string, string[]> Args, bool ClearCache, double From, double To);

    public sealed record Figures(string Kind, int Trials, int States, int Problems, int Leftovers, string First)
    {
        public string Line() => $"{Kind,-10} {Trials,5} kills  {States,4} states seen  {Problems} losses  {Leftovers} temp files left" +
                                (First.Length > 0 ? "  first: " + First : "");
    }

    private readonly Random _random = new(seed);

    /// <summary>The flows and the part of each run in which kills land (fractions of an undisturbed run's time).</summary>
    public static IReadOnlyList<Kind> Kinds(string scriptDir) => new[]
    {
        new Kind("download", "a remote song fetched into an empty cache", d => Autoplay("EN037", d), ClearCache: true, 0, 1.0),
        new Kind("settle", "the end of a run: best score, totals, score files, preferences", d => Autoplay("EN108", d), false, 0.5, 1.05),
        new Kind("store", "a desktop purchase written to the store record", d => Purchase(d, scriptDir), false, 0.3, 1.05),
    };

    private static string[] Autoplay(string song, string data) =>
        new[] { "--headless", "--autoplay", song, "--report", Path.Combine(data, "..", "report.json"), "--data-dir", data };

    private static string[] Purchase(string data, string scriptDir)
    {
        var script = Path.Combine(scriptDir, "purchase.txt");
        if (!File.Exists(script))
            File.WriteAllText(script, "wait-scene SdkDemo 10\nclick Buy weekly VIP\nwait 0.2\nclick DesktopSdkOverlay/StoreCard/Panel/ConfirmButton\nwait 0.3\nquit\n");
        return new[] { "--headless", "--scene", "SdkDemo", "--automation", script, "--data-dir", data };
    }

    public Figures Run(Kind kind, int trials, string work)
    {
        var data = Path.Combine(work, kind.Name, "data");
        Directory.CreateDirectory(data);
        var check = new DataCheck(data, Path.Combine(assets, "remote"));
        // one undisturbed run: how long the flow takes, and a first state to compare with
        var (whole, confirmedFirst) = RunOnce(kind, data, killAfter: null);
        var states = new HashSet<string>(StringComparer.Ordinal);
        int problems = 0;
        string first = "";
        void Note(DataCheck.Snapshot s)
        {
            states.Add(s.Hash);
            problems += s.Problems.Count;
            if (first.Length == 0 && s.Problems.Count > 0) first = s.Problems[0];
        }
        Note(check.Check(confirmedFirst));
        for (int i = 0; i < trials; i++)
        {
            if (kind.ClearCache) ClearCache(data);
            double at = whole * (kind.From + _random.NextDouble() * (kind.To - kind.From));
            var (_, confirmed) = RunOnce(kind, data, killAfter: at);
            Note(check.Check(confirmed));
        }
        // a clean start after all that must leave no temporary file behind
        var (_, last) = RunOnce(kind, data, killAfter: null);
        Note(check.Check(last));
        var left = check.Leftovers();
        if (first.Length == 0 && left.Count > 0) first = "left behind: " + left[0];
        return new Figures(kind.Name, trials, states.Count, problems, left.Count, first);
    }

    private static void ClearCache(string data)
    {
        foreach (var folder in new[] { "Download/bgm", "Download/json" })
        {
            var dir = Path.Combine(data, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir)) if (!f.Contains(".tmp", StringComparison.Ordinal)) File.Delete(f);
        }
    }

    /// <summary>Runs the flow; with <paramref name="killAfter"/> seconds it is killed then. Returns its time and the purchases it confirmed.</summary>
    private (double Seconds, int Confirmed) RunOnce(Kind kind, string data, double? killAfter)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in kind.Args(data)) psi.ArgumentList.Add(a);
        psi.WorkingDirectory = Path.GetDirectoryName(data)!;
        int confirmed = 0;
        using var p = new Process { StartInfo = psi };
        // a purchase counts once the game has said so to the player; after that it must never be lost
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("支付成功", StringComparison.Ordinal) == true) Interlocked.Increment(ref confirmed); };
        p.ErrorDataReceived += (_, _) => { };
        var clock = Stopwatch.StartNew();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (killAfter is { } t)
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(t))) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        else if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{kind.Name}: an undisturbed run took over 120 s");
        }
        else if (p.ExitCode != 0) throw new InvalidOperationException($"{kind.Name}: an undisturbed run exited {p.ExitCode}");
        p.WaitForExit();
        return (clock.Elapsed.TotalSeconds, Volatile.Read(ref confirmed));
    }
}
