using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Raylib.Audio;
using Keyfall.Engine.Raylib.Input;
using Keyfall.Engine.Raylib.Rendering;
using Keyfall.Engine.Raylib.Text;
using Keyfall.Engine.Raylib.Window;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib;

/// <summary>What the window host runs with, besides the window itself.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    /// <summary>Scene loaded right after boot.</summary>
    public string? StartScene { get; init; }
    /// <summary>Overrides the system language read from the environment (English names: "English", "Thai", …).</summary>
    public string? SystemLanguage { get; init; }
    public bool Mute { get; init; }
    /// <summary>Marks the start-up steps and prints them when its scene first shows.</summary>
    public StartupTimeline? Startup { get; init; }
}

/// <summary>
/// Runs the engine in a raylib window: real drawing, real audio (or the virtual backend when no device opens),
/// mouse, touch and keys. One frame: poll input, advance audio, tick the engine (which renders into the canvas),
/// take queued screenshots, present.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static WindowHost? _current;
    private readonly RaylibWindow _window;
    private readonly FontLibrary _fonts;
    private readonly RaylibRenderer _renderer;
    private readonly SkiaTextService _text;
    private readonly RaylibTextures _textures;
    private readonly EngineInput _input = new();
    private readonly RaylibInput _poll;

    public EngineContext Context { get; }
    /// <summary>The raylib backend, or null when muted or without a device (the engine then runs its virtual one).</summary>
    public IAudioBackend? Audio { get; }
    public FrameStats Stats { get; } = new();
    public RaylibWindow Window => _window;
    public RaylibRenderer Renderer => _renderer;
    public SkiaTextService TextService => _text;

    /// <summary>Opens the window and the engine; throws <see cref="NoDisplayException"/> without a display.</summary>
    public WindowHost(WindowOptions window, HostOptions options, Action<EngineContext>? boot = null)
    {
        // the placement lives in the data folder, which is known before the window opens
        if (window.PlacementFile == "")
            window = window with { PlacementFile = Path.Combine(options.DataDir ?? new DesktopPlatform(options.SystemLanguage).DefaultDataPath, WindowPlacement.FileName) };
        _startup = options.Startup;
        CHeap.Configure(); // before the threads that open the fonts and the audio device take arenas of their own
        // Skia's first typeface scans the system's font folders, and the audio device takes a while to answer:
        // both are done beside the window's opening, not after it
        var fonts = Task.Run(FontLibrary.Open);
        bool wantAudio = !options.Mute && window.Audio;
        var audio = wantAudio ? Task.Run(() => (Backend: RaylibAudioBackend.TryOpen(out var why), Why: why)) : null;
        _window = new RaylibWindow(window);
        try { _window.Open(); }
        catch
        {
            fonts.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.GetAwaiter().GetResult().Dispose(); }, TaskScheduler.Default);
            audio?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.GetAwaiter().GetResult().Backend?.Dispose(); }, TaskScheduler.Default);
            throw;
        }
        _poll = new RaylibInput(); // after the window: it hooks the window's button events
        _startup?.Mark("window and GL context");
        try
        {
            _fonts = fonts.GetAwaiter().GetResult(); // before the frame loop exists: nothing to deadlock
            var layout = new LineShaper(_fonts);
            _text = new SkiaTextService(layout);
            _textures = new RaylibTextures();
            _renderer = new RaylibRenderer(_window, _textures, layout);
            _window.Redraw = _renderer.Redraw;
            _startup?.Mark("fonts and text (opened beside the window)");
            // the device is opened once, now, so it is warm by the time a song plays; without one the services use the virtual backend
            if (audio != null)
            {
                var (backend, why) = audio.GetAwaiter().GetResult();
                Audio = backend;
                Log.Info(Audio != null ? "audio: raylib device" : $"audio: no device ({why}), the virtual backend plays instead");
            }
            else Log.Info("audio: muted, the virtual backend plays instead");
            _startup?.Mark("audio device (opened beside the window)");
            var platform = new DesktopPlatform(options.SystemLanguage);
            var sweep = new SceneChangeSweep(_textures, Audio as RaylibAudioBackend);
            var host = new HostServices
            {
                Renderer = _renderer, Text = _text, Textures = _textures, Platform = platform, Headless = false, Audio = Audio,
                Memory = MemoryFigures, SweepMemory = sweep.Run, TrimNative = CHeap.Trim,
            };
            string dataDir = options.DataDir ?? platform.DefaultDataPath;
            Directory.CreateDirectory(dataDir);
            string assets = options.AssetsDir ?? FindAssets() ?? "";
            var app = new AppInfo
            {
                PersistentDataPath = dataDir, AssetsPath = assets, IsHeadless = false, SystemLanguage = platform.SystemLanguage,
                CountryCode = platform.CountryCode, InternetReachability = platform.InternetReachability, Settings = options.Settings,
                TargetFrameRate = 60,
            };
            Context = new EngineContext(host, app);
            Context.MakeCurrentOnThisThread();
            Context.Clock.SetOrigin(0);
            Context.Scaler.SetWindowSize(new Vector2(GetScreenWidth(), GetScreenHeight()));
            ServiceInstaller.Install(Context, new ServiceOptions { DataDir = dataDir, AssetsDir = assets, Headless = false, Settings = options.Settings });
            _startup?.Mark("engine context and services");
            Haptics.Pulsed += OnPulse;
            Context.Scenes.Loaded += sweep.SceneLoaded;
            _current = this;
            boot?.Invoke(Context);
            _startup?.Mark("game boot");
            if (options.StartScene != null) Context.Scenes.LoadNow(options.StartScene);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The longest step one frame advances the clock by.</summary>
    public const double MaxStep = 0.1;

    private double _pulseStart = double.NegativeInfinity, _pulseLength;
    private bool _focused = true;

    private void OnPulse(string pattern)
    {
        bool failure = pattern == Haptics.FailurePattern;
        _pulseStart = Context.Clock.UnscaledNow;
        _pulseLength = failure ? 0.35 : 0.15;
        _window.PulseColor = failure ? new Raylib_cs.Color(255, 70, 90, 190) : new Raylib_cs.Color(255, 255, 255, 140);
    }

    /// <summary>The running window host (one per process).</summary>
    public static WindowHost? Current => _current;

    /// <summary>Opens the window, boots, runs until closed or quit, then closes everything.</summary>
    public static void Run(WindowOptions window, Action<EngineContext> boot, HostOptions? options = null)
    {
        using var host = new WindowHost(window, options ?? new HostOptions(), boot);
        host.Run(window.Frames);
        Log.Info(host.Summary());
    }

    /// <summary>Queues a PNG of the canvas after the current frame is drawn. False without a window.</summary>
    public static bool Screenshot(string path)
    {
        if (_current == null) return false;
        _current._window.QueueScreenshot(path);
        return true;
    }

    /// <summary>The frame cap in use, or null while none is (vsync paces, or uncapped).</summary>
    public FramePacer? Pacer => _pacer;
    private FramePacer? _pacer;
    private readonly StartupTimeline? _startup;
    private VsyncWatch? _vsyncWatch;

    /// <summary>
    /// Without vsync the frames are capped at once; with it, the first second of frames shows whether the swap
    /// waits at all (a virtual display's does not), and the cap is switched on when it does not.
    /// </summary>
    private void StartPacing()
    {
        int target = FramePacer.TargetFor(_window.Options.Fps, _window.RefreshRate);
        if (target <= 0) { Log.Info("window: frame rate uncapped"); return; }
        if (!_window.Options.VSync) PaceAt(target, "vsync off");
        else _vsyncWatch = new VsyncWatch(_window.RefreshRate);
    }

    private void PaceAt(int fps, string why)
    {
        _pacer = new FramePacer(fps);
        Log.Info($"window: frames capped at {fps} per second ({why})");
    }

    private void Pace()
    {
        double end = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (_vsyncWatch != null)
        {
            _vsyncWatch.Presented(end);
            if (_vsyncWatch.Ineffective)
            {
                _vsyncWatch = null;
                PaceAt(FramePacer.TargetFor(_window.Options.Fps, _window.RefreshRate), "vsync has no effect on this display");
            }
        }
        if (_pacer == null) return;
        double delay = _pacer.DelayAfterFrame(end);
        if (delay <= 0) return;
        // sleep the whole milliseconds of the wait, then yield through the rest (spinning costs CPU, so keep it short)
        long deadline = Stopwatch.GetTimestamp() + (long)(delay * Stopwatch.Frequency);
        int sleepMs = (int)(delay * 1000);
        if (sleepMs > 0) Thread.Sleep(sleepMs);
        while (Stopwatch.GetTimestamp() < deadline) Thread.Yield();
    }

    /// <summary>A file to write, when the run ends, the phases of every frame that allocated (a diagnostic run).</summary>
    public const string TraceVariable = "KEYFALL_ALLOC_TRACE";
    /// <summary>"1": the trace adds the runtime's allocation samples (type names; one per about 100 KB).</summary>
    public const string TraceTypesVariable = "KEYFALL_ALLOC_TRACE_TYPES";
    private FrameAllocationProbe? _probe;

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(long maxFrames = 0)
    {
        StartPacing();
        if (Environment.GetEnvironmentVariable(TraceVariable) is { Length: > 0 })
        {
            _probe = new FrameAllocationProbe(sampleTypes: Environment.GetEnvironmentVariable(TraceTypesVariable) == "1");
            Context.AllocationProbe = _probe;
        }
        long lastTicks = Stopwatch.GetTimestamp(), startTicks = lastTicks;
        double now = 0;
        long frame = 0;
        while (!_window.ShouldClose && !Context.App.QuitRequested && (maxFrames <= 0 || frame < maxFrames))
        {
            long ticks = Stopwatch.GetTimestamp();
            // a stall (window drag, debugger) must not fling the game forward by seconds
            double dt = Math.Min(MaxStep, (ticks - lastTicks) / (double)Stopwatch.Frequency);
            lastTicks = ticks;
            now += dt;
            Stats.BeginUpdate();
            _probe?.Restart();
            Context.Scaler.SetWindowSize(new Vector2(GetScreenWidth(), GetScreenHeight()));
            bool focused = IsWindowFocused() && !IsWindowMinimized();
            if (focused != _focused)
            {
                _focused = focused;
                Log.Info(focused ? "window: focus regained" : "window: focus lost");
                Context.App.RaisePaused(!focused); // the game's "went to the background"
            }
            if (IsKeyPressed(KeyboardKey.F12))
                _window.QueueScreenshot(Path.Combine(_window.Options.ScreenshotDir ?? Directory.GetCurrentDirectory(), $"keyfall-{frame:D6}.png"));
            _poll.Poll(_window.Letterbox, _input.For(Context.Input));
            _window.BeginFrame(clear: false);
            _probe?.Mark(FrameAllocationProbe.Phase.HostInput);
            Context.Tick(now);
            _text.EndFrame();
            _probe?.Mark(FrameAllocationProbe.Phase.TextCache);
            Stats.BeginDrawAt(_renderer.LastRenderMs);
            _window.EndFrameCanvas();
            double since = Context.Clock.UnscaledNow - _pulseStart;
            _window.PulseStrength = since < _pulseLength ? (float)(1 - since / _pulseLength) : 0;
            Stats.EndFrame(_renderer.LastFrameRasterised);
            _window.Present();
            _probe?.Mark(FrameAllocationProbe.Phase.Present);
            if (_startup is { Done: false } st && Context.Scenes.Active?.Name == st.Scene)
            {
                Console.WriteLine(st.Finish());
                Console.Out.Flush();
                if (st.QuitWhenShown) Context.App.QuitRequested = true;
            }
            else if (_startup is { Done: false } && frame < 3)
                _startup.Mark($"{(frame == 0 ? "first frame" : $"frame {frame + 1}")} (of it drawing {_renderer.LastRenderMs:F0} ms, scene \"{Context.Scenes.Active?.Name}\")");
            Pace();
            if (_probe != null)
            {
                _probe.Mark(FrameAllocationProbe.Phase.Pace);
                _probe.EndFrame(Context.Clock.FrameCount, _renderer.LastFrameRasterised);
            }
            frame++;
        }
        if (_probe != null && Environment.GetEnvironmentVariable(TraceVariable) is { Length: > 0 } tracePath)
        {
            try { _probe.Write(tracePath); Log.Info($"window: frames that allocated written to {tracePath}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"window: {TraceVariable} not written: {e.Message}"); }
            Context.AllocationProbe = null;
            _probe.Dispose();
            _probe = null;
        }
        double seconds = (Stopwatch.GetTimestamp() - startTicks) / (double)Stopwatch.Frequency;
        MeanFps = seconds > 0 ? frame / seconds : 0;
    }

    /// <summary>Frames per second over the last <see cref="Run"/>.</summary>
    public double MeanFps { get; private set; }

    public string Summary()
    {
        var t = _renderer.TextCache.Stats;
        return $"{MeanFps:F1} fps{(_pacer != null ? $" (capped at {_pacer.FramesPerSecond})" : "")}; {Stats.Summary()}; text cache {t.Entries} textures ({t.Bytes / 1024} KiB), {t.Hits} hits, {t.Misses} rasterised, " +
               $"{t.Evictions} evicted; text widths {_text.CachedWidths} cached ({_text.MeasureHits} hits, {_text.MeasureMisses} shaped); audio: {(Audio is RaylibAudioBackend r ? $"raylib, {r.Counts} at the end" : "virtual")}";
    }

    private HostMemoryFigures MemoryFigures()
    {
        var audio = (Audio as RaylibAudioBackend)?.Counts ?? default;
        return new HostMemoryFigures(CHeap.Info().InUse / 1048576.0, CHeap.MainArenaResident() / 1048576.0, _textures.Live,
            audio.Clips, audio.Streams + audio.Aliases);
    }

    private static string? FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(p) && File.Exists(Path.Combine(p, "manifest.json"))) return p;
        }
        return null;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_current == this) _current = null;
        try { Context?.Dispose(); } // the audio services own and dispose the backend
        finally
        {
            Audio?.Dispose(); // in case the context never took it
            _renderer?.Dispose();
            _fonts?.Dispose();
            _window.Dispose();
        }
    }
}

/// <summary>Feeds the window's input into the engine's input system, with raylib keys mapped to the engine's.</summary>
internal sealed class EngineInput : IInputSink
{
    private InputSystem _target = null!;
    private static readonly string[] Ascii = Enumerable.Range(0, 128).Select(i => ((char)i).ToString()).ToArray();

    public IInputSink For(InputSystem target) { _target = target; return this; }

    public void PointerDown(int id, Vector2 canvas) => _target.PointerDown(id, canvas);
    public void PointerMove(int id, Vector2 canvas) => _target.PointerMove(id, canvas);
    public void PointerUp(int id, Vector2 canvas) => _target.PointerUp(id, canvas);
    public void Scroll(Vector2 canvas, Vector2 delta) => _target.Scroll(canvas, delta);
    public void KeyDown(KeyboardKey key) { var k = Map(key); if (k != Key.None) _target.KeyDown(k); }
    public void KeyUp(KeyboardKey key) { var k = Map(key); if (k != Key.None) _target.KeyUp(k); }
    public void TextInput(int codepoint)
    {
        if (codepoint < 32 && codepoint != '\t') return;
        _target.TextInput(codepoint < 128 ? Ascii[codepoint] : char.ConvertFromUtf32(codepoint));
    }

    public static Key Map(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Left => Key.Left, KeyboardKey.Right => Key.Right, KeyboardKey.Up => Key.Up, KeyboardKey.Down => Key.Down,
        KeyboardKey.Space => Key.Space, KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter, KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace, KeyboardKey.Tab => Key.Tab, KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Home => Key.Home, KeyboardKey.End => Key.End, KeyboardKey.LeftShift => Key.LeftShift,
        KeyboardKey.RightShift => Key.RightShift, KeyboardKey.LeftControl => Key.LeftControl, KeyboardKey.RightControl => Key.RightControl,
        _ => Key.None,
    };
}

/// <summary>Facts about the desktop: language and country from the user's locale, a per-user data folder.</summary>
internal sealed class DesktopPlatform(string? languageOverride) : IPlatformInfo
{
    public string SystemLanguage { get; } = languageOverride ?? LanguageName(CultureInfo.CurrentUICulture);

    public string CountryCode
    {
        get
        {
            try { return new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName; }
            catch (ArgumentException) { return "US"; }
        }
    }

    public NetworkReachability InternetReachability =>
        System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;

    public string DefaultDataPath
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "keyfall-" + Environment.UserName);
            return Path.Combine(root, "Keyfall");
        }
    }

    /// <summary>The engine's English language names for a culture ("ChineseSimplified", "Thai", …).</summary>
    public static string LanguageName(CultureInfo c)
    {
        var two = c.TwoLetterISOLanguageName;
        if (two == "zh") return c.Name.Contains("Hant") || c.Name.EndsWith("TW") || c.Name.EndsWith("HK") ? "ChineseTraditional" : "ChineseSimplified";
        if (two == "iv" || string.IsNullOrEmpty(two)) return "English"; // invariant culture (LANG=C)
        var english = c.Parent is { Name.Length: > 0 } p && !c.IsNeutralCulture ? p.EnglishName : c.EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? english[..paren] : english;
    }
}
