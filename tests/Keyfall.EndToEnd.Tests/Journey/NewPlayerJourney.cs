using System.Diagnostics;
using System.Text;

namespace Keyfall.EndToEnd.Tests.Journey;

/// <summary>
/// A new player's first ten minutes, played in the real window with real sound, as five launches of the game on one
/// data folder: the first launch (intro, tutorial), the first win by bot (results, the next song), the hall (search,
/// an unlock by coins, an unlock by advert, the leaderboard), a failed run with a revive, and a restart. Each launch
/// runs once for the whole class; the tests assert on its exit, its log, the data folder and the screenshots, which
/// stay under artifacts/e2e/ for CI.
/// </summary>
public sealed class NewPlayerJourney : IAsyncLifetime
{
    public sealed record Launch(string Name, KeyfallProcess.Result Result, TimeSpan Took)
    {
        public string Log => Result.Stdout + Result.Stderr;
        public override string ToString() => $"launch \"{Name}\" ({Took.TotalSeconds:0} s): {Result}";
    }

    public string Shots { get; } = Path.Combine(KeyfallProcess.RepoRoot(), "artifacts", "e2e");
    public string Data { get; private set; } = "";
    public string Sink { get; private set; } = "";
    public Dictionary<string, Launch> Launches { get; } = new();
    public WavLevels? FirstWinSound { get; private set; }
    public string SoundProblem { get; private set; } = "";
    public TimeSpan Took { get; private set; }

    private TempDir? _dir;

    // No interstitial between the results and the next song: its card would wait for a click at an unknown moment.
    private static readonly string[] Common = ["--set", "sdk:inters-ready=never"];

    public Shot Screenshot(string name) => Journey.Shot.Load(Shots, name);

    public Launch Run(string name)
    {
        Assert.True(Launches.TryGetValue(name, out var launch), $"launch \"{name}\" did not run");
        return launch!;
    }

    public async Task InitializeAsync()
    {
        if (!JourneyFactAttribute.CanRun) return;
        var clock = Stopwatch.StartNew();
        _dir = new TempDir();
        Data = Path.Combine(_dir.Path, "data");
        if (Directory.Exists(Shots)) Directory.Delete(Shots, true);
        Directory.CreateDirectory(Shots);
        Sink = SoundFactAttribute.SinkName();

        await Start("first-launch", [], JourneyScripts.FirstLaunch, TimeSpan.FromSeconds(90));

        SinkRecorder? rec = null;
        string wav = Path.Combine(Shots, "first-win.wav");
        if (SoundFactAttribute.CanRecord) rec = SinkRecorder.Start(Sink, wav);
        else SoundProblem = SoundFactAttribute.Why;
        await Start("first-win", ["--autoplay", "EN108"], JourneyScripts.FirstWin, TimeSpan.FromSeconds(180));
        if (rec != null)
        {
            var said = rec.Stop();
            rec.Dispose();
            try { FirstWinSound = WavLevels.Read(wav); }
            catch (Exception e) when (e is IOException or InvalidDataException) { SoundProblem = $"recording unreadable: {e.Message}; parec said: {said}"; }
        }

        await Start("fail-and-revive", [], JourneyScripts.FailAndRevive(JourneyScripts.ReviveRounds), TimeSpan.FromSeconds(200));
        await Start("hall", [], JourneyScripts.Hall, TimeSpan.FromSeconds(120));
        await Start("restart", [], JourneyScripts.Restart, TimeSpan.FromSeconds(90));
        Took = clock.Elapsed;
        File.WriteAllText(Path.Combine(Shots, "journey.txt"), Summary());
    }

    private async Task Start(string name, string[] args, string script, TimeSpan timeout)
    {
        var file = Path.Combine(_dir!.Path, name + ".txt");
        File.WriteAllText(file, script);
        var clock = Stopwatch.StartNew();
        var r = await KeyfallProcess.RunAsync(
            [.. args, "--automation", file, "--data-dir", Data, "--screenshot-dir", Shots, .. Common], timeout,
            new Dictionary<string, string?> { ["PULSE_SINK"] = Sink.Length > 0 ? Sink : null });
        var launch = new Launch(name, r, clock.Elapsed);
        Launches[name] = launch;
        File.WriteAllText(Path.Combine(Shots, name + ".log"), launch.ToString());
    }

    private string Summary()
    {
        var sb = new StringBuilder();
        foreach (var l in Launches.Values) sb.AppendLine($"{l.Name}: exit {l.Result.ExitCode}{(l.Result.TimedOut ? " (timed out)" : "")}, {l.Took.TotalSeconds:0.0} s");
        sb.AppendLine($"sound: {(FirstWinSound?.ToString() ?? SoundProblem)}");
        sb.AppendLine($"total: {Took.TotalSeconds:0.0} s");
        return sb.ToString();
    }

    public Task DisposeAsync()
    {
        _dir?.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>
/// A journey test: needs the window (DISPLAY, as <see cref="DisplayFactAttribute"/>); under CI it always runs.
/// </summary>
public sealed class JourneyFactAttribute : FactAttribute
{
    public static bool CanRun =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KEYFALL_CI"));

    public JourneyFactAttribute()
    {
        if (!CanRun) Skip = "needs an X display (DISPLAY is not set; .ci/run starts Xvfb)";
    }
}

/// <summary>The sound check: needs parec and a PulseAudio sink besides the display; under CI it always runs.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    private static readonly Lazy<string> Sink = new(FindSink);

    /// <summary>PULSE_SINK, else the server's default sink; empty when there is none.</summary>
    public static string SinkName() => Sink.Value;

    public static bool CanRecord => File.Exists("/usr/bin/parec") && SinkName().Length > 0;

    public static string Why => !File.Exists("/usr/bin/parec") ? "parec is not installed (pulseaudio-utils; .ci/run installs it)"
        : SinkName().Length == 0 ? "no PulseAudio sink (.ci/run starts pulseaudio with a null sink)" : "";

    public SoundFactAttribute()
    {
        if (!JourneyFactAttribute.CanRun) Skip = "needs an X display (DISPLAY is not set; .ci/run starts Xvfb)";
        else if (!CanRecord && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KEYFALL_CI"))) Skip = Why;
    }

    private static string FindSink()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SINK") is { Length: > 0 } s) return s;
        try
        {
            var psi = new ProcessStartInfo("pactl", "get-default-sink") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            var name = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? name : "";
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }
}
