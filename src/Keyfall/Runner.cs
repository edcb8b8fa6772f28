using Keyfall.Demo;
using Keyfall.Engine;
using Keyfall.Game;
using Keyfall.Engine.Raylib;
using Keyfall.Engine.Raylib.Window;

namespace Keyfall;

/// <summary>Starts the chosen host with the game (or the demo scene) and runs it to the end.</summary>
internal static class Runner
{
    /// <summary>Seconds after a scene loads before its screenshot: appearing tweens (0.2-0.3 s, staggered) have settled.</summary>
    public const double SettleSeconds = 1.0;

    public static int Run(KeyfallSettings settings, IReadOnlyList<AutomationStep>? script)
    {
        string? startScene = settings.Scene;
        string shotDir = settings.ScreenshotDir ?? Directory.GetCurrentDirectory();
        var automation = script == null ? null : new AutomationRunner(script, shotDir, WindowHost.Screenshot);
        // the engine demo needs no game content; everything else does
        var missing = startScene == DemoScene.Name ? null : ContentCheck.Problem(settings.AssetsDir);
        if (missing != null)
        {
            Console.Error.WriteLine("keyfall: " + missing);
            return settings.Headless ? Program.ExitNoContent : ShowNoContent(settings, missing, automation);
        }
        return settings.Headless ? RunHeadless(settings, startScene, automation) : RunWindow(settings, startScene, automation);
    }

    /// <summary>The engine demo runs on its own; anything else boots the game, which opens the start scene or its flow.</summary>
    private static void Boot(EngineContext ctx, KeyfallSettings settings, string? startScene, AutomationRunner? automation, bool window)
    {
        // before anything is written: a second game on the same folder would overwrite this one's saves
        var held = DataFolderLock.Acquire(ctx.App.PersistentDataPath);
        ctx.OnDispose += held.Dispose;
        DemoScene.Register();
        automation?.Attach(ctx);
        if (settings.ScreenshotDir != null && window) SceneShots.Attach(ctx, settings.ScreenshotDir);
        if (startScene == DemoScene.Name)
        {
            SceneManager.LoadScene(DemoScene.Name);
            return;
        }
        var launch = new GameLaunch
        {
            PlaySong = settings.Play, AutoplaySong = settings.Autoplay, AutoplaySongs = settings.AutoplaySongs,
            ReportPath = settings.Report, StartScene = startScene, Skin = settings.Skin,
            // with a script the game goes on after the results screen; without one it ends once the run is settled
            AutoplayQuits = automation == null,
        };
        GameBoot.Start(launch);
        if (startScene != null && !SceneManager.IsRegistered(startScene))
            throw new SettingsException($"no scene named \"{startScene}\"");
    }

    private static int RunWindow(KeyfallSettings settings, string? startScene, AutomationRunner? automation)
    {
        var window = new WindowOptions
        {
            Width = settings.Width, Height = settings.Height, VSync = settings.VSync, Fps = settings.Fps, Fullscreen = settings.Fullscreen,
            ScreenshotDir = settings.ScreenshotDir, Audio = !settings.Mute, Frames = settings.Frames,
            // remembered between launches unless the size is given on the command line (screenshots are of the canvas: any size)
            PlacementFile = settings.All.ContainsKey("Width") || settings.All.ContainsKey("Height") ? null : "",
        };
        StartupTimeline? startup = null;
        if (settings.StartupReport)
        {
            startup = new StartupTimeline(Program.MainStarted, settings.Play != null || settings.Autoplay != null ? "MainGame" : startScene ?? "LoadingHall", quitWhenShown: true);
            startup.Mark("settings");
        }
        var options = new HostOptions
        {
            DataDir = settings.DataDir, AssetsDir = settings.AssetsDir, Settings = settings.All, Mute = settings.Mute,
            Startup = startup,
        };
        WindowHost host;
        try
        {
            host = new WindowHost(window, options, ctx => Boot(ctx, settings, startScene, automation, window: true));
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return Program.ExitNoDisplay;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"keyfall: {e.Message}");
            return Program.ExitUsage;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"keyfall: {e.Message}");
            return Program.ExitFailure;
        }
        using (host)
        {
            host.Run(settings.Frames);
            Console.WriteLine("keyfall: " + host.Summary());
        }
        return Finish(automation);
    }

    /// <summary>The window shows the message until it is closed (or --frames have run); the exit code still says it failed.</summary>
    private static int ShowNoContent(KeyfallSettings settings, string message, AutomationRunner? automation)
    {
        var window = new WindowOptions
        {
            Width = settings.Width, Height = settings.Height, VSync = settings.VSync, Fullscreen = settings.Fullscreen,
            ScreenshotDir = settings.ScreenshotDir, Audio = false, Frames = settings.Frames,
        };
        var options = new HostOptions { DataDir = settings.DataDir, AssetsDir = settings.AssetsDir, Settings = settings.All, Mute = true };
        try
        {
            using var host = new WindowHost(window, options, ctx =>
            {
                automation?.Attach(ctx);
                if (settings.ScreenshotDir != null) SceneShots.Attach(ctx, settings.ScreenshotDir);
                ContentCheck.ShowIn(message);
            });
            host.Run(settings.Frames);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
        }
        return Program.ExitNoContent;
    }

    private static int RunHeadless(KeyfallSettings settings, string? startScene, AutomationRunner? automation)
    {
        if (settings.Frames <= 0 && automation == null && settings.Autoplay == null)
        {
            Console.Error.WriteLine("keyfall: --headless runs as fast as it can and never waits for a player: give --frames N, --automation FILE or --autoplay");
            return Program.ExitUsage;
        }
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                DataDir = settings.DataDir, AssetsDir = settings.AssetsDir, Settings = settings.All, EchoLog = true,
                Boot = ctx => Boot(ctx, settings, startScene, automation, window: false),
            });
            if (settings.ScreenshotDir != null) Log.Warn("--screenshot-dir needs the window; no PNGs are written headless");
            const float dt = 1 / 60f;
            long frames = 0;
            var stats = new FrameStats();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var watch = settings.Autoplay != null ? new AutoplayWatch(settings.All) : null;
            while (!host.QuitRequested && (settings.Frames <= 0 || frames < settings.Frames))
            {
                stats.BeginUpdate();
                host.Step(dt);
                stats.BeginDraw();
                stats.EndFrame(unsteady: false);
                frames++;
                if (automation is { Finished: true } && settings.Frames <= 0) break;
                if (watch?.GiveUp() is { } why)
                {
                    Console.Error.WriteLine("keyfall: autoplay gave up: " + why);
                    return Program.ExitFailure;
                }
                // stepped time runs far ahead of a transfer or a file read: pace frames while one is outstanding
                if (host.Context.MainThread.BackgroundWork > 0) Thread.Sleep(1);
            }
            Console.WriteLine($"keyfall: headless, {frames} frames in {sw.Elapsed.TotalMilliseconds:F0} ms; {stats.Summary()}");
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"keyfall: {e.Message}");
            return Program.ExitUsage;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"keyfall: {e.Message}");
            return Program.ExitFailure;
        }
        return Finish(automation);
    }

    private static int Finish(AutomationRunner? automation)
    {
        if (automation?.Failure is { } f)
        {
            Console.Error.WriteLine("keyfall: " + f);
            return Program.ExitFailure;
        }
        return Program.ExitOk;
    }
}

/// <summary>
/// Ends a headless autoplay that cannot play: a song whose preparation failed, or no song playing for
/// "autoplay:load-timeout" seconds of real time (default 60), as when the content host never delivers.
/// </summary>
internal sealed class AutoplayWatch
{
    public const string TimeoutSetting = "autoplay:load-timeout";
    private readonly double _limit;
    private readonly System.Diagnostics.Stopwatch _idle = System.Diagnostics.Stopwatch.StartNew();
    private string? _lastWarning;

    public AutoplayWatch(IReadOnlyDictionary<string, string> settings)
    {
        _limit = settings.TryGetValue(TimeoutSetting, out var v)
                 && double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
                 && s > 0 ? s : 60;
        // the last warning says why loading keeps failing (a 404, a chart that does not parse)
        Log.Logged += (level, text) => { if (level != LogLevel.Info) _lastWarning = text; };
    }

    /// <summary>Why to stop now, or null while the run is making progress.</summary>
    public string? GiveUp()
    {
        var play = Keyfall.Game.Gameplay.MainGameManager.Instance;
        if (play?.PreparationError is { } error) return $"song \"{play.musicId}\" cannot be played: {error}";
        if (play is { Ready: true }) { _idle.Restart(); return null; }
        if (_idle.Elapsed.TotalSeconds < _limit) return null;
        var song = Keyfall.Game.Progress.SelectedSong.Get("?");
        return $"song \"{song}\" did not load in {_limit:0.#} s" + (_lastWarning != null ? $" (last problem: {_lastWarning})" : "");
    }
}

/// <summary>A PNG of the first settled frame of every scene, named after the scene.</summary>
internal static class SceneShots
{
    public static void Attach(EngineContext ctx, string dir)
    {
        var taken = new HashSet<string>();
        string? pending = null;
        double loadedAt = 0;
        Action? onFrame = null;
        // subscribed only while a shot is due: the frame loop pays for every frame handler
        void Arm(string scene, double at)
        {
            if (taken.Contains(scene)) return;
            pending = scene;
            loadedAt = at;
            if (onFrame == null) { onFrame = OnFrame; ctx.FrameEnded += onFrame; }
        }
        void OnFrame()
        {
            if (pending == null || Time.Now - loadedAt < Runner.SettleSeconds) return;
            if (SceneManager.ActiveSceneName != pending) return;
            var path = Path.Combine(dir, AutomationScript.SafeFileName(pending) + ".png");
            if (WindowHost.Screenshot(path)) Log.Info($"screenshot of \"{pending}\": {path}");
            taken.Add(pending);
            pending = null;
            ctx.FrameEnded -= onFrame;
            onFrame = null;
        }
        SceneManager.SceneLoaded += name => Arm(name, Time.Now);
        // the start scene may already be loaded (or pending) when this is attached
        var current = SceneManager.PendingSceneName ?? (SceneManager.ActiveSceneName.Length > 0 ? SceneManager.ActiveSceneName : null);
        if (current != null) Arm(current, 0);
    }
}
