using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Services;
using Keyfall.Engine.UI;

namespace Keyfall.Engine;

public sealed record HeadlessOptions
{
    /// <summary>Data folder; a fresh temporary folder (deleted at dispose) when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Packed assets folder; found by walking up from the binaries to "assets" when null.</summary>
    public string? AssetsDir { get; init; }
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    public string SystemLanguage { get; init; } = "English";
    public string CountryCode { get; init; } = "US";
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ViaLocalArea;
    /// <summary>Window size the canvas is letterboxed into (affects only <see cref="Application.ScreenSize"/>).</summary>
    public Vector2 WindowSize { get; init; } = new(540, 1180);
    /// <summary>Runs after services are installed, before the start scene loads (register scenes here).</summary>
    public Action<EngineContext>? Boot { get; init; }
    /// <summary>Scene loaded right away (after <see cref="Boot"/>).</summary>
    public string? StartScene { get; init; }
    /// <summary>Echo log messages to the console.</summary>
    public bool EchoLog { get; init; }
    public bool FailOnError { get; init; }
    /// <summary>Installs the engine services (off for pure engine unit tests that need none).</summary>
    public bool InstallServices { get; init; } = true;
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>A texture factory in place of a GPU host's (tests that follow when pictures are readied); none by default.</summary>
    public ITextureFactory? Textures { get; init; }
}

/// <summary>
/// Runs the engine without a window or sound device: time advances only by <see cref="Step"/>, input is injected,
/// and each frame's draw commands are recorded for assertions. Partial: the services layer adds its own inspection
/// members (the virtual audio backend) in its folder.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    private readonly string? _tempDir;
    private readonly List<string> _expected = [];
    private readonly List<string> _errors = [];
    private readonly Action<LogLevel, string> _onLog;
    private readonly bool _prevEcho;
    private double _now;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        var o = options ?? new HeadlessOptions();
        string dataDir = o.DataDir is { } given ? Path.GetFullPath(given) : (_tempDir = Path.Combine(Path.GetTempPath(), "keyfall-headless-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(dataDir);
        string assets = o.AssetsDir ?? FindAssets() ?? "";
        var platform = new HeadlessPlatform(o.SystemLanguage, o.CountryCode, o.Reachability, dataDir);
        Renderer = new RecordingRenderer();
        TextService = new HeadlessTextService();
        var host = new HostServices { Renderer = Renderer, Text = TextService, Platform = platform, Headless = true, Textures = o.Textures };
        var settings = o.Settings ?? new Dictionary<string, string>();
        var app = new AppInfo
        {
            PersistentDataPath = dataDir, AssetsPath = assets, IsHeadless = true, SystemLanguage = o.SystemLanguage,
            CountryCode = o.CountryCode, InternetReachability = o.Reachability, Settings = settings, TargetFrameRate = o.TargetFrameRate,
        };
        _prevEcho = Log.EchoToConsole;
        Log.EchoToConsole = o.EchoLog;
        Context = new EngineContext(host, app);
        // The frame-loop context is installed only while engine code runs (frames, boot): a test thread keeps its own,
        // so a test that awaits real work does not wait on a queue that only frames drain.
        var prevSync = SynchronizationContext.Current;
        Context.MakeCurrentOnThisThread();
        Context.Clock.SetOrigin(0); // Step(dt) advances engine time by exactly dt, the first frame included
        Context.Scaler.SetWindowSize(o.WindowSize);
        FailOnError = o.FailOnError;
        _onLog = OnLog;
        Log.Logged += _onLog;
        try
        {
            if (o.InstallServices)
                ServiceInstaller.Install(Context, new ServiceOptions { DataDir = dataDir, AssetsDir = assets, Headless = true, Settings = settings });
            o.Boot?.Invoke(Context);
            if (o.StartScene != null) Context.Scenes.LoadNow(o.StartScene);
            ThrowIfErrors();
        }
        catch
        {
            Dispose();
            throw;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(prevSync);
        }
    }

    public EngineContext Context { get; }
    public HeadlessTextService TextService { get; }
    internal RecordingRenderer Renderer { get; }
    /// <summary>Host clock (seconds since start).</summary>
    public double Now => _now;
    public long FrameCount => Context.Clock.FrameCount;
    /// <summary>Turn unexpected logged errors into a <see cref="LoggedErrorException"/> from the next Step.</summary>
    public bool FailOnError { get; set; }
    /// <summary>Errors logged so far (expected ones included).</summary>
    public IReadOnlyList<string> Errors => _errors;
    /// <summary>The last frame's draw commands.</summary>
    public DrawList DrawList => Context.Frame;
    public bool QuitRequested => Context.App.QuitRequested;

    private readonly List<string> _unexpected = [];

    private void OnLog(LogLevel level, string msg)
    {
        if (level != LogLevel.Error) return;
        _errors.Add(msg);
        foreach (var e in _expected) if (msg.Contains(e, StringComparison.Ordinal)) return;
        _unexpected.Add(msg);
    }

    /// <summary>Errors containing <paramref name="substring"/> do not fail the test.</summary>
    public void ExpectError(string substring) => _expected.Add(substring);

    private void ThrowIfErrors()
    {
        if (!FailOnError || _unexpected.Count == 0) return;
        var msg = string.Join("\n---\n", _unexpected);
        _unexpected.Clear();
        throw new LoggedErrorException("Unexpected error logged:\n" + msg);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1 / 60f)
    {
        _now += Math.Max(0, dt);
        Context.Tick(_now);
        ThrowIfErrors();
    }

    /// <summary>Steps whole frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float dt = 1 / 60f)
    {
        if (dt <= 0) throw new ArgumentOutOfRangeException(nameof(dt));
        int frames = (int)Math.Ceiling(seconds / (double)dt - 1e-4);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="cond"/> holds (checked before each frame) or the time-out passes.</summary>
    /// <remarks>
    /// Stepped time runs far ahead of the wall clock. Frames stepped while background work announced through
    /// <see cref="MainThreadContext.BeginBackgroundWork"/> is outstanding (every web request and asynchronous resource
    /// load until its completion has run) do not use up the time-out; they are paced at about one per millisecond, for
    /// at most the time-out (and at least one second) in real seconds. <see cref="StepUntil"/> waits on the same work
    /// with a time-out that is always real time.
    /// </remarks>
    public bool RunUntil(Func<bool> cond, float timeoutSeconds, float dt = 1 / 60f)
    {
        double budget = timeoutSeconds;
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (cond()) return true;
            if (Context.App.QuitRequested) return cond();
            if (Context.MainThread.BackgroundWork > 0)
            {
                if (real.Elapsed.TotalSeconds > Math.Max(timeoutSeconds, 1)) return cond();
                Thread.Sleep(1);
            }
            else
            {
                if (budget <= 1e-9) return cond();
                budget -= dt;
            }
            Step(dt);
        }
    }

    /// <summary>
    /// Steps frames (about one per millisecond of wall time) until <paramref name="cond"/> holds or
    /// <paramref name="realSeconds"/> of wall time pass: for waits on real transfers and files.
    /// </summary>
    public bool RunUntilRealTime(Func<bool> cond, double realSeconds, float dt = 1 / 60f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!cond())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds || Context.App.QuitRequested) return cond();
            Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    public void SetWindowSize(Vector2 pixels) => Context.Scaler.SetWindowSize(pixels);

    // ---- injected input (applied at the start of the next Step) ----
    public void PointerDown(Vector2 canvasPos, int id = 0) => Context.Input.PointerDown(id, canvasPos);
    public void PointerMove(Vector2 canvasPos, int id = 0) => Context.Input.PointerMove(id, canvasPos);
    public void PointerUp(Vector2 canvasPos, int id = 0) => Context.Input.PointerUp(id, canvasPos);
    public void Scroll(Vector2 canvasPos, Vector2 delta) => Context.Input.Scroll(canvasPos, delta);
    public void KeyDown(Key k) => Context.Input.KeyDown(k);
    public void KeyUp(Key k) => Context.Input.KeyUp(k);
    public void TypeText(string text) => Context.Input.TextInput(text);

    /// <summary>Key down for one frame, then up in the next.</summary>
    public void PressKey(Key k)
    {
        KeyDown(k); Step();
        KeyUp(k); Step();
    }

    /// <summary>Press and release at <paramref name="canvasPos"/>: down in one frame, up in the next.</summary>
    public void Click(Vector2 canvasPos, int id = 0)
    {
        PointerDown(canvasPos, id); Step();
        PointerUp(canvasPos, id); Step();
    }

    /// <summary>Clicks the centre of <paramref name="go"/>'s rect. False when something else is on top there (or it is hidden).</summary>
    public bool Click(GameObject go)
    {
        Context.RefreshLayout();
        var p = go.Transform.WorldRect.Center;
        var top = Context.Events.Raycast(p);
        bool onTarget = top != null && IsSelfOrDescendant(top, go);
        Click(p);
        return onTarget;
    }

    /// <summary>Clicks the object at a path of names from the active scene's root ("Panel/OkButton").</summary>
    public bool Click(string path)
    {
        var go = Find(path) ?? throw new ArgumentException($"No object at \"{path}\" in scene \"{SceneManager.ActiveSceneName}\"", nameof(path));
        return Click(go);
    }

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int id = 0, float dt = 1 / 60f)
    {
        PointerDown(from, id); Step(dt);
        for (int i = 1; i <= frames; i++) { PointerMove(Vector2.Lerp(from, to, i / (float)frames), id); Step(dt); }
        PointerUp(to, id); Step(dt);
    }

    private static bool IsSelfOrDescendant(GameObject go, GameObject ancestor)
    {
        for (var g = go; g != null; g = g.Parent) if (g == ancestor) return true;
        return false;
    }

    /// <summary>Object at a path from the active scene root, or among all roots when no scene is loaded.</summary>
    public GameObject? Find(string path)
    {
        var scene = Context.Scenes.Active;
        if (scene != null && !scene.Root.IsDestroyed)
        {
            var hit = scene.Root.Find(path);
            if (hit != null) return hit;
        }
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in Context.World.Roots)
            if (r.Name == first && !r.IsDestroyed) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    /// <summary>The first text drawn in the last frame whose plain string contains <paramref name="contains"/>.</summary>
    public Text? FindText(string contains)
    {
        var all = FindTexts(contains);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every text drawn in the last frame whose plain string contains <paramref name="contains"/>.</summary>
    public IReadOnlyList<Text> FindTexts(string contains)
    {
        var result = new List<Text>();
        foreach (ref readonly var c in DrawList.Commands)
        {
            if (c.Kind != DrawKind.Text || c.Owner == null) continue;
            var t = c.Owner.GetComponent<Text>();
            if (t == null || result.Contains(t)) continue;
            if (t.PlainText.Contains(contains, StringComparison.Ordinal)) result.Add(t);
        }
        return result;
    }

    /// <summary>
    /// Writes the last frame as a PNG (software-drawn: sprites and fills exact, texts as bars) at
    /// <paramref name="scale"/> pixels per canvas unit. The file is written whole or not at all.
    /// </summary>
    public void SaveScreenshot(string path, float scale = 0.5f)
    {
        var png = SoftwareRasterizer.RenderPng(DrawList, scale);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>All text strings drawn in the last frame, in draw order (runs of one label joined).</summary>
    public IReadOnlyList<string> VisibleTexts()
    {
        var list = new List<string>();
        GameObject? last = null;
        foreach (ref readonly var c in DrawList.Commands)
        {
            if (c.Kind != DrawKind.Text) continue;
            if (c.Owner != null && c.Owner == last) { list[^1] += c.Text; continue; }
            list.Add(c.Text ?? "");
            last = c.Owner;
        }
        return list;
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

    public void Dispose()
    {
        if (Context.IsDisposed) return;
        try { Context.Dispose(); }
        finally
        {
            Log.EchoToConsole = _prevEcho;
            DateClock.Reset(); // a test's fixed date never leaks into the next one
            if (_tempDir != null)
            {
                try { Directory.Delete(_tempDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}

/// <summary>Keeps the frame for inspection; nothing is drawn.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public int Frames { get; private set; }
    public void Render(DrawList frame) => Frames++;
}

internal sealed class HeadlessPlatform(string language, string country, NetworkReachability reach, string dataPath) : IPlatformInfo
{
    public string SystemLanguage => language;
    public string CountryCode => country;
    public NetworkReachability InternetReachability => reach;
    public string DefaultDataPath => dataPath;
}

/// <summary>
/// Deterministic text metrics close to the real fonts' (Latin about half an em, CJK one em), so layout, wrapping and
/// fitters behave headless as in the window.
/// </summary>
public sealed class HeadlessTextService : ITextService
{
    public int MeasureCalls { get; private set; }

    public Vector2 Measure(in TextStyle style, string text)
    {
        MeasureCalls++;
        float w = 0;
        foreach (char c in text) w += Advance(c);
        if (style.Bold) w *= 1.05f;
        return new Vector2(w * style.Size, LineHeight(style));
    }

    public float LineHeight(in TextStyle style) => style.Size * 1.3f;

    private static float Advance(char c)
    {
        if (c == ' ') return 0.26f;
        if (c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x303F) return 1f;
        if (c >= 0x0E00 && c <= 0x0E7F) return (c >= 0x0E31 && c <= 0x0E3A) || (c >= 0x0E47 && c <= 0x0E4E) ? 0f : 0.6f; // Thai marks don't advance
        if (char.IsDigit(c)) return 0.57f;
        if (char.IsUpper(c)) return 0.66f;
        if (c is 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';') return 0.26f;
        if (c is 'm' or 'w') return 0.86f;
        return 0.54f;
    }
}
