using System.Numerics;
using System.Runtime.InteropServices;
using Keyfall.Engine.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Window;

using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1180;
    public int CanvasWidth { get; init; } = 1080;
    public int CanvasHeight { get; init; } = 2359;
    public string Title { get; init; } = "Keyfall";
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap when vsync is off or has no effect: null = the display's refresh (60 Hz when unknown), 0 = none.</summary>
    public int? Fps { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames; 0 = run until closed.</summary>
    public long Frames { get; init; }
    public string? ScreenshotDir { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>Where the window's size and position are kept between launches; null: neither read nor saved.</summary>
    public string? PlacementFile { get; init; }
}

/// <summary>
/// The raylib window: draws every frame into a canvas render texture at the reference resolution, then scales it
/// into the window with bars (so layout, screenshots and pointer maths never depend on the window size).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private RenderTexture2D _full;
    private bool _open, _hasFull;
    private readonly Queue<string> _pendingShots = new();

    public WindowOptions Options { get; }
    public CanvasDraw Draw { get; }
    public Letterbox Letterbox => new(Options.CanvasWidth, Options.CanvasHeight, GetScreenWidth(), GetScreenHeight());
    public bool ShouldClose => WindowShouldClose();
    public Color ClearColor { get; set; } = new(8, 9, 20, 255);
    /// <summary>Window pixels per canvas unit: the canvas is drawn at the size the window shows it.</summary>
    public float RenderScale { get; private set; } = 1;
    /// <summary>Draws the current frame again; used to draw a screenshot at the full reference size.</summary>
    public Action? Redraw { get; set; }
    /// <summary>The display's refresh rate in Hz, 0 when unknown.</summary>
    public int RefreshRate => _open ? GetMonitorRefreshRate(GetCurrentMonitor()) : 0;

    public RaylibWindow(WindowOptions options)
    {
        Options = options;
        Draw = new CanvasDraw(options.CanvasHeight);
    }

    /// <summary>Opens the window; throws <see cref="NoDisplayException"/> with a clear message when there is no display.</summary>
    public void Open()
    {
        if (!DisplayProbe.TryOpen(out var reason, out var probe)) throw new NoDisplayException(reason);
        int w = Options.Width, h = Options.Height;
        try
        {
            RaylibLog.Install();
            SoftwareGl.LimitRasterThreads();
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
            if (Options.VSync) flags |= ConfigFlags.VSyncHint;
            SetConfigFlags(flags);
            InitWindow(w, h, Options.Title);
        }
        finally
        {
            // held until GLFW has its own connection, so the server never sees zero clients in between
            DisplayProbe.Release(probe);
        }
        if (!IsWindowReady()) throw new NoDisplayException("raylib could not create the window (no GL context)");
        _open = true;
        // keep the window on the monitor: a 1180 px tall window does not fit a 1080p screen with its title bar
        int monitor = GetCurrentMonitor();
        int mh = GetMonitorHeight(monitor);
        if (mh > 0 && h > mh - 80)
        {
            h = mh - 80;
            w = (int)MathF.Round(h * Options.Width / (float)Options.Height);
            SetWindowSize(w, h);
        }
        SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon();
        if (Options.PlacementFile != null && WindowPlacement.Read(Options.PlacementFile) is { } placed)
        {
            var p = placed.Within(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            SetWindowSize(p.Width, p.Height);
            SetWindowPosition(p.X, p.Y);
        }
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back button)
        SetTargetFPS(0); // the host paces frames itself (see FramePacer)
        if (Options.Fullscreen) ToggleBorderlessWindowed();
    }

    private void BeginCanvas(float scale, int originX, int originY)
    {
        // canvas units in, target pixels out
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Options.CanvasWidth, Options.CanvasHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Draw.BeginFrame(scale, originX, originY, Options.CanvasWidth);
    }

    /// <summary>
    /// Starts a frame: the canvas is drawn straight into the window's letterbox at the size it is shown. Software GL
    /// pays for every pixel filled, and a canvas at the reference size, scaled down afterwards, filled four pixels and
    /// then copied them for each one a 540-pixel-wide window shows.
    /// </summary>
    public void BeginFrame(bool clear = true)
    {
        if (IsKeyPressed(KeyboardKey.F11))
        {
            // the windowed placement is what is remembered, never the full-screen one
            if (!IsWindowState(ConfigFlags.BorderlessWindowMode)) _windowed = Placement();
            ToggleBorderlessWindowed();
        }
        BeginDrawing();
        ClearBackground(Color.Black);
        var (x, y, w, h) = Letterbox.Destination;
        int x0 = (int)MathF.Round(x), y0 = (int)MathF.Round(y);
        int w0 = Math.Max(1, (int)MathF.Round(w)), h0 = Math.Max(1, (int)MathF.Round(h));
        int bottom = GetScreenHeight() - (y0 + h0);
        Rlgl.Viewport(x0, bottom, w0, h0);
        RenderScale = w0 / (float)Options.CanvasWidth;
        BeginCanvas(RenderScale, x0, bottom);
        if (clear) ClearBackground(ClearColor);
    }

    /// <summary>Ends the canvas (the batch is flushed) and takes the queued screenshots.</summary>
    public void EndFrameCanvas()
    {
        while (Draw.ClipDepth > 0) Draw.PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (_pendingShots.Count > 0 && Redraw != null)
        {
            // a screenshot is always at the reference size: the frame is drawn once more into a full-size canvas
            if (!_hasFull) { _full = LoadRenderTexture(Options.CanvasWidth, Options.CanvasHeight); _hasFull = true; }
            BeginTextureMode(_full);
            BeginCanvas(1, 0, 0);
            Redraw();
            while (Draw.ClipDepth > 0) Draw.PopClip();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            EndTextureMode(); // back to the window, its viewport and projection
            while (_pendingShots.TryDequeue(out var path)) SaveCanvasPng(_full, path);
        }
        else
        {
            Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, GetRenderWidth(), GetRenderHeight(), 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
    }

    /// <summary>Draws the haptics pulse over the frame and shows it; waits for vsync when on.</summary>
    public void Present()
    {
        if (PulseStrength > 0)
        {
            var (x, y, w, h) = Letterbox.Destination;
            // the desktop's stand-in for a vibration: a glow around the canvas that fades out
            var c = PulseColor;
            c.A = (byte)(c.A * Math.Clamp(PulseStrength, 0, 1));
            float thick = MathF.Max(4, w * 0.025f);
            DrawRectangleLinesEx(new Rectangle(x, y, w, h), thick, c);
        }
        EndDrawing();
    }

    /// <summary>0..1: how strongly the haptics pulse shows this frame.</summary>
    public float PulseStrength { get; set; }
    public Color PulseColor { get; set; } = new(255, 255, 255, 160);

    public void EndFrame()
    {
        EndFrameCanvas();
        Present();
    }

    /// <summary>Saves the canvas of the current frame to a PNG once the frame is complete.</summary>
    public void QueueScreenshot(string path) => _pendingShots.Enqueue(path);

    private static unsafe void SaveCanvasPng(RenderTexture2D canvas, string path)
    {
        var image = LoadImageFromTexture(canvas.Texture);
        try
        {
            ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var span = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // the canvas is opaque; alpha left by blending would make a PNG viewer show it see-through
            var copy = span.ToArray();
            for (int i = 3; i < copy.Length; i += 4) copy[i] = 255;
            PngFile.Write(path, copy, image.Width, image.Height);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public Vector2 MouseCanvasPosition => Letterbox.WindowToCanvas(GetMousePosition());

    /// <summary>Uploads straight-alpha RGBA as a bilinear-filtered texture.</summary>
    public static unsafe Texture2D UploadRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = LoadTextureFromImage(image);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    private WindowPlacement? _windowed;

    private static WindowPlacement Placement()
    {
        var pos = GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, GetScreenWidth(), GetScreenHeight());
    }

    private static unsafe void SetIcon()
    {
        const int size = 64;
        var rgba = WindowIcon.Rgba(size);
        fixed (byte* p = rgba)
            SetWindowIcon(new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (Options.PlacementFile != null)
            (IsWindowState(ConfigFlags.BorderlessWindowMode) ? _windowed : Placement())?.Write(Options.PlacementFile);
        if (_hasFull) UnloadRenderTexture(_full);
        CloseWindow();
    }
}

/// <summary>
/// Mesa's software rasteriser (llvmpipe) splits every frame across one thread per core. For a canvas of this size
/// the hand-off costs more than it saves: the play scene at 60 fps took 1.1-1.5 cores with 15 raster threads and
/// 0.85-0.95 with one, at the same frame rate. The variable must be set before the GL context exists; a value the
/// user set is kept, and hardware drivers never read it.
/// </summary>
internal static class SoftwareGl
{
    private const string Variable = "LP_NUM_THREADS";

    public static void LimitRasterThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null) return;
        // the runtime keeps its own copy of the environment: Mesa reads the process's, so libc sets it
        try { setenv(Variable, "1", 0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl, CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}

public sealed class NoDisplayException(string reason) : Exception($"{DisplayProbe.NoDisplayMessage} ({reason})");

/// <summary>Routes raylib's own log into ours at warning level and above (its info lines are noise in a game log).</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;
    public static Action<TraceLogLevel, string>? Sink { get; set; }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Callback);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Callback(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var msg = Format(text, args);
            var lvl = (TraceLogLevel)level;
            if (Sink != null) Sink(lvl, msg);
            else Console.Error.WriteLine($"raylib {lvl}: {msg}");
        }
        catch
        {
            // never let an exception cross into native code
        }
    }

    /// <summary>raylib's messages are printf formats with a va_list; libc formats them.</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = vsnprintf(buffer, size, format, args);
            if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
