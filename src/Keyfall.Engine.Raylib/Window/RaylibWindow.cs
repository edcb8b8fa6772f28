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
    /// <summary>Frame cap without vsync; 0 = as fast as possible.</summary>
    public int MaxFps { get; init; } = 0;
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
    private RenderTexture2D _canvas;
    private bool _open;
    private readonly Queue<string> _pendingShots = new();

    public WindowOptions Options { get; }
    public CanvasDraw Draw { get; }
    public Letterbox Letterbox => new(Options.CanvasWidth, Options.CanvasHeight, GetScreenWidth(), GetScreenHeight());
    public bool ShouldClose => WindowShouldClose();
    public Color ClearColor { get; set; } = new(8, 9, 20, 255);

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
        SetTargetFPS(Options.VSync ? 0 : Options.MaxFps);
        _canvas = LoadRenderTexture(Options.CanvasWidth, Options.CanvasHeight);
        SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        if (Options.Fullscreen) ToggleBorderlessWindowed();
    }

    /// <summary>Starts drawing into the canvas.</summary>
    public void BeginFrame(bool clear = true)
    {
        if (IsKeyPressed(KeyboardKey.F11))
        {
            // the windowed placement is what is remembered, never the full-screen one
            if (!IsWindowState(ConfigFlags.BorderlessWindowMode)) _windowed = Placement();
            ToggleBorderlessWindowed();
        }
        BeginTextureMode(_canvas);
        if (clear) ClearBackground(ClearColor);
        Draw.BeginFrame();
    }

    /// <summary>Ends the canvas and takes the queued screenshots of it (the batch is flushed first).</summary>
    public void EndFrameCanvas()
    {
        while (Draw.ClipDepth > 0) Draw.PopClip();
        EndTextureMode(); // flushes the batch, so the texture holds the whole frame
        while (_pendingShots.TryDequeue(out var path)) SaveCanvasPng(path);
    }

    /// <summary>Shows the canvas letterboxed in the window; waits for vsync when on.</summary>
    public void Present()
    {
        BeginDrawing();
        ClearBackground(Color.Black);
        var (x, y, w, h) = Letterbox.Destination;
        // render textures are stored bottom-up: a negative source height flips them upright
        DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, Options.CanvasWidth, -Options.CanvasHeight),
            new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        if (PulseStrength > 0)
        {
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

    private unsafe void SaveCanvasPng(string path)
    {
        var image = LoadImageFromTexture(_canvas.Texture);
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
        UnloadRenderTexture(_canvas);
        CloseWindow();
    }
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
