using System.Diagnostics;
using System.Text;

namespace Keyfall.EndToEnd.Tests.Journey;

/// <summary>
/// A new player's first ten minutes, played in the real window with real sound, as six launches of the game on one
/// data folder: the first launch (intro, tutorial), the first win by bot (results, the next song), a failed run with
/// a revive, the hall (search, an unlock by coins, an unlock by advert, the leaderboard), the settings (a language
/// switch, the sound switched off), and a restart. Each launch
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
    /// <summary>What the sink played during a launch, by launch name; a launch missing here has its reason in <see cref="SoundProblems"/>.</summary>
    public Dictionary<string, WavLevels> Sounds { get; } = new();
    public Dictionary<string, string> SoundProblems { get; } = new();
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

        await Recorded("first-win", ["--autoplay", "EN108"], JourneyScripts.FirstWin, TimeSpan.FromSeconds(180));
        await Start("fail-and-revive", [], JourneyScripts.FailAndRevive(JourneyScripts.ReviveRounds), TimeSpan.FromSeconds(200));
        await Start("hall", [], JourneyScripts.Hall, TimeSpan.FromSeconds(120));
        // the settings launch is heard (the hall's song, the clicks) until its last steps turn the sound off; the restart keeps it off
        await Recorded("settings", [], JourneyScripts.Settings, TimeSpan.FromSeconds(90));
        await Recorded("restart", [], JourneyScripts.Restart, TimeSpan.FromSeconds(90));
        Took = clock.Elapsed;
        File.WriteAllText(Path.Combine(Shots, "journey.txt"), Summary());
    }

    /// <summary>A launch with the sink recorded from its monitor (the WAV stays beside the screenshots).</summary>
    private async Task Recorded(string name, string[] args, string script, TimeSpan timeout)
    {
        if (!SoundFactAttribute.CanRecord)
        {
            SoundProblems[name] = SoundFactAttribute.Why;
            await Start(name, args, script, timeout);
            return;
        }
        string wav = Path.Combine(Shots, name + ".wav");
        using var rec = SinkRecorder.Start(Sink, wav);
        await Start(name, args, script, timeout);
        var said = rec.Stop();
        try { Sounds[name] = WavLevels.Read(wav); }
        catch (Exception e) when (e is IOException or InvalidDataException) { SoundProblems[name] = $"recording unreadable: {e.Message}; parec said: {said}"; }
    }

    /// <summary>The recording of a launch; fails with the reason when there is none.</summary>
    public WavLevels Sound(string name)
    {
        Assert.True(Sounds.TryGetValue(name, out var levels), SoundProblems.GetValueOrDefault(name, $"launch \"{name}\" was not recorded"));
        return levels!;
    }

    private async Task Start(string name, string[] args, string script, TimeSpan timeout)
    {
        // the script stays beside its launch's log and screenshots
        var file = Path.Combine(Shots, name + ".script.txt");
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
        foreach (var (name, levels) in Sounds) sb.AppendLine($"sound of {name}: {levels}");
        foreach (var (name, why) in SoundProblems) sb.AppendLine($"sound of {name}: {why}");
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
