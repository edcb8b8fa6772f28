using System.Numerics;
using Keyfall.Engine.UI;

namespace Keyfall.Engine.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A textured quad (or a solid one when <see cref="DrawCommand.Texture"/> is null), optionally 9-sliced or filled.</summary>
    Sprite,
    /// <summary>One run of text in one style, placed at <see cref="DrawCommand.Rect"/>.</summary>
    Text,
    /// <summary>Intersect the clip with <see cref="DrawCommand.Rect"/> until the matching <see cref="PopClip"/>.</summary>
    PushClip,
    PopClip,
}

/// <summary>Four corners in canvas coordinates (y up), counter-clockwise from bottom-left.</summary>
public struct Quad
{
    public Vector2 BottomLeft, BottomRight, TopRight, TopLeft;

    public static Quad FromRect(Rect r) => new()
    {
        BottomLeft = r.Min, BottomRight = new Vector2(r.XMax, r.Y), TopRight = r.Max, TopLeft = new Vector2(r.X, r.YMax),
    };

    /// <summary>The rect rotated by <paramref name="degrees"/> counter-clockwise around <paramref name="origin"/>.</summary>
    public static Quad FromRect(Rect r, float degrees, Vector2 origin)
    {
        var q = FromRect(r);
        if (degrees == 0) return q;
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        Vector2 Rot(Vector2 p) { var d = p - origin; return origin + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c); }
        q.BottomLeft = Rot(q.BottomLeft); q.BottomRight = Rot(q.BottomRight); q.TopRight = Rot(q.TopRight); q.TopLeft = Rot(q.TopLeft);
        return q;
    }
}

/// <summary>
/// Style of one text run: what the host rasterises. Colour is not part of it: the host rasterises white (shadow and
/// outline keep their own colours) and tints with <see cref="DrawCommand.Color"/>.
/// </summary>
public readonly record struct TextStyle(float Size, bool Bold = false, bool Shadow = false, Color OutlineColor = default, bool HasOutline = false)
{
    public static TextStyle Plain(float size, bool bold = false) => new(size, bold);
}

/// <summary>Cache key of a rasterised text run: the exact string and style.</summary>
public readonly record struct TextLayoutKey(string Text, TextStyle Style);

/// <summary>
/// One recorded draw. A plain struct in a reused array: building a frame allocates nothing.
/// Rects are canvas coordinates (y up, bottom-left origin).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Null: a solid fill in <see cref="Color"/>.</summary>
    public Texture2D? Texture;
    /// <summary>Source rect in texture pixels (x, y from the texture's top-left, as image rows are stored).</summary>
    public Rect Source;
    /// <summary>
    /// Destination rect before rotation (text: where the run's box goes; clip: the clip rect). Turning it by
    /// <see cref="Rotation"/> about <see cref="Origin"/> gives <see cref="Dest"/>.
    /// </summary>
    public Rect Rect;
    /// <summary>Destination corners after the rotations of the object and its ancestors: what a host draws.</summary>
    public Quad Dest;
    /// <summary>Total rotation in degrees, counter-clockwise (the object's and its ancestors'); 0 when they cancel out.</summary>
    public float Rotation;
    /// <summary>The point <see cref="Rect"/> turns about (the pivot, for an object turned by itself only).</summary>
    public Vector2 Origin;
    /// <summary>Tint, with the alpha of every CanvasGroup above multiplied in.</summary>
    public Color Color;
    /// <summary>9-slice borders in texture pixels (left, bottom, right, top); zero = not sliced.</summary>
    public Vector4 Border;
    /// <summary>9-slice borders in canvas units on the destination (already shrunk to fit small rects).</summary>
    public Vector4 DestBorder;
    /// <summary>Radial fill (horizontal and vertical fills are already cropped into Source/Rect by the engine).</summary>
    public FillMethod FillMethod;
    /// <summary>Where a radial fill starts: 0 bottom, 1 right, 2 top, 3 left (as <see cref="UI.Image.FillOrigin"/>).</summary>
    public int FillOrigin;
    /// <summary>1 = whole sprite; below 1 only with <see cref="FillMethod.Radial360"/>.</summary>
    public float FillAmount;
    /// <summary>Radial fill direction (clockwise by default).</summary>
    public bool FillClockwise;
    /// <summary>Text commands: the run and its style (also the host's raster cache key).</summary>
    public string? Text;
    public TextStyle TextStyle;
    public TextAlign Alignment;
    /// <summary>Text commands: the host keeps the picture while it is not drawn (<see cref="UI.Text.Resident"/>).</summary>
    public bool TextResident;
    /// <summary>The object that emitted the command (tests look draws up by object).</summary>
    public GameObject? Owner;

    public readonly TextLayoutKey TextKey => new(Text ?? "", TextStyle);
    public readonly bool IsSliced => Border != Vector4.Zero;
}

/// <summary>The commands of one frame, in draw order, plus the canvas-to-window mapping.</summary>
public sealed class DrawList
{
    // room for a busy play field (tiles, particles, digits): a frame that first needs more grows the array, 200 B a
    // command, and a song's busiest moment did that in a steady frame at 256
    private DrawCommand[] _items = new DrawCommand[1024];
    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => new(_items, 0, Count);
    public ref DrawCommand this[int i] => ref _items[i];
    public CanvasScaler Scaler { get; internal set; } = new();
    public long Frame { get; internal set; }
    public Color ClearColor { get; set; } = Color.Black;

    internal void Clear()
    {
        // Drop references so destroyed objects and textures are not kept alive by the list.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal void RemoveLast() { if (Count > 0) Count--; }

    internal ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }
}

/// <summary>Implemented by a host: draws one frame's commands.</summary>
public interface IRenderer
{
    void Render(DrawList frame);
    /// <summary>Texts rasterised so far (a new string's picture): frames that made one are not steady frames.</summary>
    long TextsRasterised => 0;
    /// <summary>Rasterises a text run now rather than at its first draw (a host without a raster cache ignores it).</summary>
    void PrepareText(string text, in TextStyle style, Color color, bool resident) { }
}

/// <summary>Implemented by a host: measures text (and rasterises it when drawing).</summary>
public interface ITextService
{
    /// <summary>Advance width and line height of one line of <paramref name="text"/> in canvas units.</summary>
    Vector2 Measure(in TextStyle style, string text);
    /// <summary>Distance between baselines of consecutive lines at this size (canvas units).</summary>
    float LineHeight(in TextStyle style);
}

/// <summary>Implemented by a host: decoding and freeing images.</summary>
public interface ITextureFactory
{
    /// <summary>Decodes an encoded image (PNG) to RGBA8 rows top to bottom; null when it cannot.</summary>
    byte[]? Decode(byte[] encoded, out int width, out int height);
    /// <summary>Frees whatever the host created for the texture (GPU memory). Called from the main thread.</summary>
    void Release(Texture2D texture);
    /// <summary>Makes the host's copy now instead of at first draw (a scene readies what it shows later in play). Main thread.</summary>
    void Prepare(Texture2D texture) { }
}

/// <summary>Implemented by a host: facts about the machine.</summary>
public interface IPlatformInfo
{
    string SystemLanguage { get; }
    string CountryCode { get; }
    NetworkReachability InternetReachability { get; }
    /// <summary>Per-user data folder to use when none is given.</summary>
    string DefaultDataPath { get; }
}

/// <summary>
/// What a host hands the engine. Partial: the services layer adds its own host pieces (the audio backend) in its
/// folder without touching this file.
/// </summary>
public sealed partial class HostServices
{
    public required IRenderer Renderer { get; init; }
    public required ITextService Text { get; init; }
    public ITextureFactory? Textures { get; init; }
    public required IPlatformInfo Platform { get; init; }
    /// <summary>True for the headless host.</summary>
    public bool Headless { get; init; }
}
