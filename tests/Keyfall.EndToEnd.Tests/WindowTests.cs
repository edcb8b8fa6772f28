/*
 * Starts the game executable through KeyfallProcess and judges each run from outside: by its exit
 * code, its stdout and stderr, and the files it leaves behind. Runs that write data get a TempDir
 * as their data folder, so they share no state. Longer scenarios are driven by an automation
 * script, which also keeps the window alive while xdotool sends real input from the whileRunning
 * callback. Screenshots are read back with PngFile and reduced by Look to two counts that separate
 * a drawn frame from a blank one.
 */
using System.Diagnostics;
using Keyfall.Engine.Raylib.Text;

namespace Keyfall.EndToEnd.Tests;

/// <summary>The real executable, started as a player would start it.</summary>
public class ExecutableTests
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Without_a_display_the_window_refuses_with_a_clear_message_instead_of_crashing()
    {
        // Both variables are nulled because either one alone could offer a window system: DISPLAY
        // names an X server, WAYLAND_DISPLAY a Wayland one.
        var r = await KeyfallProcess.RunAsync(["--scene", "Demo", "--frames", "10"], Short,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // The timeout is checked first, so a hang is reported with the whole run and not as a
        // puzzling exit code.
        Assert.False(r.TimedOut, r.ToString());
        // Exit code 3 sets a missing display apart from a bad option (2) and a failed run (1).
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public async Task A_bad_option_exits_2_and_names_it()
    {
        // The option is one letter short of the valid --frames, so this also shows that a prefix
        // is not accepted as an abbreviation.
        var r = await KeyfallProcess.RunAsync(["--frame", "10"], Short);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option '--frame'", r.Stderr);
    }

    [Fact]
    public async Task Headless_runs_the_demo_for_120_frames_and_exits_0()
    {
        using var dir = new TempDir();
        var r = await KeyfallProcess.RunAsync(["--headless", "--scene", "Demo", "--frames", "120", "--data-dir", dir.Path], Short);
        // The exit code goes through Assert.True so that a failure prints the whole run, which
        // Assert.Equal would not do.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("120 frames", r.Stdout);
        Assert.Contains("virtual", r.Stdout);
    }

    [Theory]
    [InlineData("wait-scene Demo 5\nkey Space\ntype abc\nwait 0.5\nquit\n", 0, "quit: done")]
    [InlineData("wait-scene Nowhere 1\n", 1, "line 1: wait-scene Nowhere 1: scene \"Nowhere\" not reached within 1 s")]
    [InlineData("wait-scene Demo\nkey Hyper\n", 1, "unknown key \"Hyper\"")]
    [InlineData("wait-scene Demo\nscreenshot shot\n", 1, "screenshots need the window")]
    // the text is read when the step runs: the click has turned the label to "Play"
    [InlineData("wait-scene Demo 5\nwait-node Buttons/Burst 3\nclick Buttons/Pause\ntext Buttons/Pause\nquit\n", 0, "automation text Buttons/Pause: \"Play\"")]
    // the first button breathes for ever once its pop-in is over, so it never comes to rest
    [InlineData("wait-scene Demo 5\nwait 1.5\nwait-node Buttons/Pause 2\n", 1, "line 3: wait-node Buttons/Pause 2: \"Buttons/Pause\" did not come to rest within 2 s")]
    [InlineData("wait-scene Demo 5\nwait-node Buttons/Missing 1\n", 1, "no active object at \"Buttons/Missing\" within 1 s")]
    public async Task Headless_automation_runs_steps_and_reports_the_failing_one(string script, int exit, string expected)
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, "steps.txt");
        File.WriteAllText(file, script);
        var r = await KeyfallProcess.RunAsync(["--headless", "--scene", "Demo", "--automation", file, "--data-dir", dir.Path], Short);
        Assert.True(r.ExitCode == exit, r.ToString());
        // The streams are joined because the rows expect both kinds of message: finished steps are
        // reported on stdout, failing ones on stderr.
        Assert.Contains(expected, r.Stdout + r.Stderr);
    }

    [DisplayFact]
    public async Task The_window_shows_the_demo_and_writes_a_settled_screenshot_of_the_canvas()
    {
        using var dir = new TempDir();
        var shots = System.IO.Path.Combine(dir.Path, "shots");
        var r = await KeyfallProcess.RunAsync(
            ["--scene", "Demo", "--frames", "150", "--screenshot-dir", shots, "--data-dir", System.IO.Path.Combine(dir.Path, "data")], Short);
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = System.IO.Path.Combine(shots, "Demo.png");
        Assert.True(File.Exists(png), r.ToString());
        var (rgba, w, h) = PngFile.Read(png);
        // The picture has the size of the canvas, 1080 x 2359, and not that of the window, which
        // may be scaled.
        Assert.Equal((1080, 2359), (w, h));
        var look = Look.At(rgba, w, h);
        // A blank frame has one colour or a few, so 500 leaves a wide margin. The 20000 bright
        // pixels asked for next are under 1 percent of the 2.5 million on the canvas.
        Assert.True(look.DistinctColours > 500, $"screenshot looks blank: {look}");
        Assert.True(look.BrightPixels > 20000, $"too little text or widgets drawn: {look}");
        // the audio backend is logged either way; the frame figures are printed at exit
        Assert.Contains("audio:", r.Stdout + r.Stderr);
        Assert.Contains("B/frame", r.Stdout);
    }

    [DisplayFact]
    public async Task An_automation_script_clicks_a_demo_button_and_takes_a_screenshot()
    {
        using var dir = new TempDir();
        var script = System.IO.Path.Combine(dir.Path, "steps.txt");
        File.WriteAllText(script, """
            wait-scene Demo 10
            wait 0.8
            click Buttons/Pause
            wait 0.3
            screenshot after-click
            click Buttons/Missing
            """);
        var r = await KeyfallProcess.RunAsync(
            ["--scene", "Demo", "--automation", script, "--screenshot-dir", dir.Path, "--data-dir", System.IO.Path.Combine(dir.Path, "data"), "--mute"], Short);
        // the last step names an object that is not there: exit 1 with the step and its line
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("line 6", r.Stderr);
        Assert.Contains("Buttons/Missing", r.Stderr);
        Assert.Contains("click Buttons/Pause: done", r.Stdout);
        // The step's argument becomes the file name. Reading the picture also shows that it was
        // written although a later step failed.
        var (rgba, w, h) = PngFile.Read(System.IO.Path.Combine(dir.Path, "after-click.png"));
        Assert.Equal(1080, w);
        // the click reached the button, which paused the clip
        Assert.Contains("demo: Pause clicked (clip paused)", r.Stdout);
        Assert.True(Look.At(rgba, w, h).DistinctColours > 500);
    }
}

/// <summary>Real window-system clicks (xdotool), which arrive as a press and a release within one event poll.</summary>
public class WindowClickTests
{
    /// <summary>
    /// Runs xdotool once and returns its trimmed output. The exit code is not looked at: a search
    /// that finds nothing comes back as empty text, which the callers poll on.
    /// </summary>
    private static async Task<string> Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList passes each argument as it is, so no quoting is needed.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read to its end before waiting for the exit. The other way round, a child
        // that fills the pipe would block and the wait would never return.
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return text.Trim();
    }

    [DisplayFact]
    public async Task Every_quick_click_of_the_window_reaches_the_button()
    {
        // A missing tool fails the test instead of letting it pass without having sent a click.
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is not installed (apt-get install xdotool; .ci/run installs it)");
        using var dir = new TempDir();
        var script = System.IO.Path.Combine(dir.Path, "steps.txt");
        File.WriteAllText(script, "wait-scene Demo 20\nwait 8\nquit\n"); // the window lives while the clicks are sent
        var r = await KeyfallProcess.RunAsync(
            ["--scene", "Demo", "--automation", script, "--mute", "--data-dir", System.IO.Path.Combine(dir.Path, "data")], TimeSpan.FromSeconds(60),
            whileRunning: async p =>
            {
                string window = "";
                // The window appears some time after the process starts, so it is looked for up to
                // 100 times with 100 ms before each try. Splitting empty text yields one empty
                // string, so index 0 exists even when nothing was found; with several windows the
                // first is taken.
                for (int i = 0; i < 100 && window.Length == 0; i++) { await Task.Delay(100); window = (await Xdotool("search", "--pid", p.Id.ToString())).Split('\n')[0]; }
                Assert.NotEqual("", window);
                await Task.Delay(3000); // the scene is up and its entry tweens have settled
                // The output is one KEY=VALUE pair per line, such as WIDTH=540. It relies on the
                // trimming in Xdotool: a trailing empty line would split into a single part and
                // kv[1] would throw.
                var geo = (await Xdotool("getwindowgeometry", "--shell", window)).Split('\n').Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
                float w = float.Parse(geo["WIDTH"]), h = float.Parse(geo["HEIGHT"]);
                // The canvas is fitted into the window by the smaller ratio and centred, so canvas
                // points need scaling plus half of the leftover space. For a 540 x 1400 window the
                // ratios are 0.5 and 0.593, the scale is 0.5, and the button at (205, 1100) lands
                // at x = 0 + 102.5 and y = 110.25 + 550, cut to (102, 660).
                float scale = MathF.Min(w / 1080, h / 2359);
                // the centre of the demo's Pause button on the 1080 x 2359 canvas
                int x = (int)((w - 1080 * scale) / 2 + 205 * scale), y = (int)((h - 2359 * scale) / 2 + 1100 * scale);
                await Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
                // The pauses keep the clicks apart. With the 3 s above they take 5.1 s, which has
                // to fit into the script's 8 s wait or the window closes too early.
                for (int i = 0; i < 3; i++) { await Task.Delay(700); await Xdotool("click", "1"); }
            });
        Assert.True(r.ExitCode == 0, r.ToString());
        // The count is exact: a lost click would give 2, one handled twice would give 4.
        Assert.Equal(3, r.Stdout.Split('\n').Count(l => l.Contains("demo: Pause clicked")));
    }

    [DisplayFact]
    public async Task Quick_key_presses_reach_the_game()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is not installed (apt-get install xdotool; .ci/run installs it)");
        using var dir = new TempDir();
        var data = System.IO.Path.Combine(dir.Path, "data");
        var script = System.IO.Path.Combine(dir.Path, "steps.txt");
        File.WriteAllText(script, "wait-scene MainGame 30\nwait 8\nquit\n");
        var r = await KeyfallProcess.RunAsync(
            ["--play", "EN108", "--automation", script, "--mute", "--data-dir", data], TimeSpan.FromSeconds(90),
            whileRunning: async p =>
            {
                string window = "";
                // The same polling as in the click test: up to 100 tries, until the process has a
                // window.
                for (int i = 0; i < 100 && window.Length == 0; i++) { await Task.Delay(100); window = (await Xdotool("search", "--pid", p.Id.ToString())).Split('\n')[0]; }
                Assert.NotEqual("", window);
                await Task.Delay(3000);
                // a new player's two intro pages, then the start: each a press and release sent back to back
                for (int i = 0; i < 3; i++) { await Xdotool("keydown", "--window", window, "space", "keyup", "--window", window, "space"); await Task.Delay(700); }
            });
        Assert.True(r.ExitCode == 0, r.ToString());
        // The evidence is the event log in the data folder, read once the process has ended. Each
        // of the three presses is needed to get as far as the song, so one lost press shows up
        // here.
        var events = File.ReadAllText(System.IO.Path.Combine(data, "analytics.jsonl"));
        Assert.Contains("\"level_status\":\"开始\"", events); // the song started
    }
}

/// <summary>The game's own flow through the executable (needs the generated assets, which test.sh builds first).</summary>
public class GameFlowTests
{
    [Fact]
    public async Task Headless_autoplay_plays_a_whole_song_and_writes_its_report()
    {
        using var dir = new TempDir();
        var report = System.IO.Path.Combine(dir.Path, "report.json");
        var r = await KeyfallProcess.RunAsync(
            ["--headless", "--autoplay", "EN108", "--report", report, "--data-dir", System.IO.Path.Combine(dir.Path, "data")], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        // The document is disposed only at the end of the test, because root and the properties
        // read from it are views into it.
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal("EN108", root.GetProperty("songId").GetString());
        Assert.True(root.GetProperty("success").GetBoolean(), File.ReadAllText(report));
        Assert.Equal(0, root.GetProperty("miss").GetInt32());
        // No misses would also be true of a run that judged no notes at all, so a minimum of hits
        // is asked for as well.
        Assert.True(root.GetProperty("perfect").GetInt32() > 10);
    }

    [Fact]
    public async Task A_relative_data_folder_serves_the_second_run_from_its_cache()
    {
        using var dir = new TempDir();
        // The data folder is relative on purpose. Both runs must get the same working directory,
        // or the second would look for its cache elsewhere.
        string[] args = ["--headless", "--autoplay", "EN037", "--data-dir", "work/data", "--set", "autoplay:load-timeout=10"];
        var first = await KeyfallProcess.RunAsync(args, TimeSpan.FromSeconds(120), workingDir: dir.Path);
        Assert.True(first.ExitCode == 0, first.ToString());
        // Shows that the song was stored, and that the relative path was resolved against the
        // working directory.
        Assert.True(File.Exists(System.IO.Path.Combine(dir.Path, "work", "data", "Download", "bgm", "EN037.mp3")), first.ToString());
        // nobody serves content now: only the cache under the relative folder can
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. It is read while the listener is up and then
        // given back, so a connection to it should be refused.
        listener.Start();
        int dead = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var second = await KeyfallProcess.RunAsync([.. args, "--set", $"content:host=http://127.0.0.1:{dead}"], TimeSpan.FromSeconds(120), workingDir: dir.Path);
        Assert.True(second.ExitCode == 0, second.ToString());
    }

    [Fact]
    public async Task A_second_game_on_the_same_data_folder_says_so_and_exits_1()
    {
        using var dir = new TempDir();
        var data = System.IO.Path.Combine(dir.Path, "data");
        // The folder must exist first: opening the lock file below creates the file but not its
        // parent folder.
        Directory.CreateDirectory(data);
        string[] args = ["--headless", "--frames", "2", "--data-dir", data];
        // the lock a running game holds
        using (new FileStream(System.IO.Path.Combine(data, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // The stream around this run is open with FileShare.None, so the child process cannot
            // open the lock file for itself.
            var r = await KeyfallProcess.RunAsync(args, TimeSpan.FromSeconds(60));
            Assert.True(r.ExitCode == 1, r.ToString());
            Assert.Contains($"keyfall: the data folder {data} is in use by another running keyfall", r.Stderr);
            // The refused run must stop before it writes preferences into a folder that another
            // game is using.
            Assert.False(File.Exists(System.IO.Path.Combine(data, "prefs.json")));
        }
        // Disposing the stream leaves the lock file on disk, so this run shows that the open
        // handle blocks a game and not the file's mere existence.
        var free = await KeyfallProcess.RunAsync(args, TimeSpan.FromSeconds(60));
        Assert.True(free.ExitCode == 0, free.ToString());
    }

    [Theory]
    [InlineData("refused")]   // nobody listens
    [InlineData("html")]      // an error page behind a 200
    public async Task Headless_autoplay_of_a_song_that_never_loads_gives_up_with_exit_1(string host)
    {
        using var dir = new TempDir();
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The port is read before the listener may be stopped, as a stopped listener no longer
        // reports the port it was given.
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // Both cases reserve a port in the same way. "refused" closes it again, while "html"
        // answers from a background task whose result is dropped.
        if (host == "refused") listener.Stop();
        else _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Connections are served one at a time, and each is closed by its using at the end
                // of the round, as the Connection header announces.
                using var c = await listener.AcceptTcpClientAsync(stop.Token);
                var s = c.GetStream();
                _ = await s.ReadAsync(new byte[4096], stop.Token);   // the request itself does not matter
                // Content-Length below is taken from the character count, which equals the byte
                // count only while the page is pure ASCII.
                var page = "<html><body>maintenance</body></html>";
                await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n{page}"), stop.Token);
            }
        });
        // EN037 is a download song: only the content host can deliver it
        var r = await KeyfallProcess.RunAsync(
            ["--headless", "--autoplay", "EN037", "--data-dir", System.IO.Path.Combine(dir.Path, "data"),
             "--set", $"content:host=http://127.0.0.1:{port}", "--set", "autoplay:load-timeout=4"], TimeSpan.FromSeconds(60));
        // Ends the server loop before the asserts, so it stops even when one fails. The cancelled
        // call throws inside the dropped task and not in this test.
        stop.Cancel();
        Assert.True(r.ExitCode == 1, r.ToString());
        // The 4 s in the message come from the load-timeout setting passed above.
        Assert.Contains("keyfall: autoplay gave up: song \"EN037\" did not load in 4 s", r.Stderr);
    }

    [DisplayFact]
    public async Task The_window_opens_a_song_and_screenshots_the_play_scene()
    {
        using var dir = new TempDir();
        var r = await KeyfallProcess.RunAsync(
            ["--play", "EN108", "--frames", "240", "--no-vsync", "--screenshot-dir", dir.Path, "--data-dir", System.IO.Path.Combine(dir.Path, "data")],
            TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.ToString());
        // The picture is named after the scene, so the file's existence also shows that the song's
        // play scene was reached.
        var png = System.IO.Path.Combine(dir.Path, "MainGame.png");
        Assert.True(File.Exists(png), r.ToString());
        var (rgba, w, h) = PngFile.Read(png);
        Assert.Equal((1080, 2359), (w, h));
        Assert.True(Look.At(rgba, w, h).DistinctColours > 200, "play scene screenshot looks blank");
    }
}

/// <summary>A few facts about a screenshot, enough to tell a drawn frame from a blank one.</summary>
public readonly record struct Look(int DistinctColours, int BrightPixels)
{
    /// <summary>
    /// Expects four bytes per pixel and at least w * h * 4 bytes; alpha is ignored.
    /// </summary>
    public static Look At(byte[] rgba, int w, int h)
    {
        var colours = new HashSet<int>();
        int bright = 0;
        for (int i = 0; i < w * h * 4; i += 4)
        {
            int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            // Packs the three channels into one key, so equal colours collapse in the set: (255,
            // 128, 0) becomes 0xFF8000.
            colours.Add(r << 16 | g << 8 | b);
            // The sum reaches 765 for white, so this asks for a mean above 150 per channel. Pure
            // yellow (510) counts, pure red (255) does not.
            if (r + g + b > 450) bright++;
        }
        return new Look(colours.Count, bright);
    }
}

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("keyfall-e2e").FullName;
    /// <summary>
    /// A file that is still in use raises IOException, which is swallowed so that cleanup does not
    /// fail a finished test. Other exceptions still get through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
