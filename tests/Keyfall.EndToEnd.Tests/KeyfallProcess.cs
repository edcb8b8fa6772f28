/*
 * Starts keyfall.dll under dotnet as a child process and hands its exit code and output to the
 * end-to-end tests. RunAsync asks ExecutablePath for the dll, and that searches the build output
 * below the folder RepoRoot finds. Output arrives through event handlers on other threads while
 * RunAsync waits, with one time-out over the whole wait. DisplayFactAttribute stands apart and
 * decides, when it is constructed, whether a window test is skipped.
 */
using System.Diagnostics;
using System.Text;

namespace Keyfall.EndToEnd.Tests;

/// <summary>Runs the built keyfall executable with a time-out; kills the whole process tree when it runs over.</summary>
public static class KeyfallProcess
{
    /// <summary>
    /// When TimedOut is true, ExitCode is -1 and the two texts hold what was printed before the
    /// kill.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut)
    {
        public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string RepoRoot()
    {
        // Climbs from the test output folder one parent at a time; Parent is null at the file
        // system root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Keyfall.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>keyfall.dll of the same configuration as this test assembly.</summary>
    public static string ExecutablePath()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "keyfall.dll");
        // The separators on both sides make only a whole folder name match: bin/Release/net10.0
        // gives Release, while a folder called Release2 falls through to Debug.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var built = Path.Combine(RepoRoot(), "src", "Keyfall", "bin", config, "net10.0", "keyfall.dll");
        // The project's own build output wins over the copy beside the tests, and the exception
        // names that first path.
        if (File.Exists(built)) return built;
        if (File.Exists(here)) return here;
        throw new FileNotFoundException("build the solution first: keyfall.dll not found", built);
    }

    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null, string? workingDir = null,
        Func<Process, Task>? whileRunning = null)
    {
        // Redirecting the streams and editing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.WorkingDirectory = workingDir ?? Path.GetTempPath();
        // The child inherits this process's environment; a null value removes a variable from it,
        // and any other value adds or replaces one.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Handlers run on pool threads, hence the lock; null data marks the end of the stream.
        // Both pipes are read while the child runs, because a full pipe nobody reads would block
        // it.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        bool timedOut = false;
        try
        {
            // The callback and the wait for exit share one token, so time spent in the callback
            // leaves less for the exit. WaitAsync only stops waiting; it does not cancel the
            // callback's own work.
            if (whileRunning != null) await whileRunning(p).WaitAsync(cts.Token);
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
            // Kill throws InvalidOperationException when the process ended by itself just after
            // the time-out, and there is nothing left to kill then.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await p.WaitForExitAsync();
        }
        p.WaitForExit(); // drains the redirected streams
        lock (stdout) lock (stderr)
            return new Result(timedOut ? -1 : p.ExitCode, stdout.ToString(), stderr.ToString(), timedOut);
    }
}

/// <summary>
/// A test that needs an X display: skipped, with the reason, when DISPLAY is not set on a developer's machine.
/// Under CI (KEYFALL_CI, set by .ci/run, which starts Xvfb) it always runs, so a lost display fails loudly.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KEYFALL_CI")))
            Skip = "needs an X display (DISPLAY is not set; .ci/run starts Xvfb)";
    }
}
