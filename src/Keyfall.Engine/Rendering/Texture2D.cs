using System.Buffers.Binary;
using System.Numerics;
using Keyfall.Engine.Rendering;

namespace Keyfall.Engine;

/// <summary>
/// An image. Holds either encoded bytes (PNG, decoded on demand) or RGBA pixels; the host creates its GPU copy lazily
/// at first draw and keeps it in <see cref="HostHandle"/>.
/// </summary>
public sealed class Texture2D
{
    private byte[]? _pixels;

    private Texture2D(int w, int h, string name) { Width = w; Height = h; Name = name; }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    /// <summary>Encoded image bytes, when created from a PNG.</summary>
    public byte[]? EncodedData { get; private set; }
    /// <summary>Host-side object (GPU texture). Set and read only by the host's renderer.</summary>
    public object? HostHandle { get; set; }
    /// <summary>Bumped when the pixels change; a host re-uploads when it differs from what it uploaded.</summary>
    public int Version { get; private set; }
    public bool IsReleased { get; private set; }
    /// <summary>Bilinear filtering (true) or nearest.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Reads the size from the PNG header; decoding waits until pixels are needed.</summary>
    public static Texture2D FromPng(byte[] png, string name)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!TryReadPngSize(png, out int w, out int h)) throw new FormatException($"\"{name}\" is not a PNG image");
        return new Texture2D(w, h, name) { EncodedData = png };
    }

    public static Texture2D FromPixels(int w, int h, ReadOnlySpan<byte> rgba, string name)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Texture size must be positive");
        if (rgba.Length != w * h * 4) throw new ArgumentException($"Expected {w * h * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        return new Texture2D(w, h, name) { _pixels = rgba.ToArray() };
    }

    internal static Texture2D FromPixelsOwned(int w, int h, byte[] rgba, string name) => new(w, h, name) { _pixels = rgba };

    /// <summary>RGBA8 rows top to bottom; decodes a PNG on first call (host decoder, else the managed one).</summary>
    public byte[] GetPixels()
    {
        if (_pixels != null) return _pixels;
        if (EncodedData == null) throw new InvalidOperationException($"Texture \"{Name}\" has no pixels");
        byte[]? px = null;
        var factory = EngineContext.CurrentOrNull?.Host.Textures;
        if (factory != null) px = factory.Decode(EncodedData, out _, out _);
        px ??= PngDecoder.Decode(EncodedData, out _, out _);
        return _pixels = px;
    }

    public bool HasPixels => _pixels != null;

    /// <summary>
    /// Drops decoded pixels that can be decoded again from <see cref="EncodedData"/> (a host calls this once its GPU
    /// copy is made, so a texture is not held twice). Pixels given directly are kept: they exist nowhere else.
    /// </summary>
    public void ReleaseDecodedPixels()
    {
        if (EncodedData != null) _pixels = null;
    }

    /// <summary>Replaces the pixels (same size).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer size does not match the texture", nameof(rgba));
        _pixels = rgba.ToArray();
        EncodedData = null;
        Version++;
    }

    /// <summary>
    /// Has the host make its copy now rather than at the first frame that draws it: an upload decodes and allocates,
    /// which a picture first shown in play (a colour change, a combo badge) would otherwise do in a steady frame.
    /// </summary>
    public void Prepare()
    {
        if (!IsReleased) EngineContext.CurrentOrNull?.Host.Textures?.Prepare(this);
    }

    /// <summary>Frees the host's copy; the texture must not be drawn afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        EngineContext.CurrentOrNull?.Host.Textures?.Release(this);
        HostHandle = null;
    }

    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(sig)) return false;
        if (png[12] != (byte)'I' || png[13] != (byte)'H' || png[14] != (byte)'D' || png[15] != (byte)'R') return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        return width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }

    public override string ToString() => $"Texture2D {Name} {Width}x{Height}";
}

/// <summary>A region of a texture with optional 9-slice borders.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D tex, Rect rect, Vector4 border, float ppu, string name)
    {
        Texture = tex; TextureRect = rect; Border = border; PixelsPerUnit = ppu; Name = name;
    }

    public Texture2D Texture { get; }
    /// <summary>Region in texture pixels (x, y from the top-left).</summary>
    public Rect TextureRect { get; }
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }
    /// <summary>Size in pixels (native size in canvas units at 100 pixels per unit).</summary>
    public Vector2 Size => new(TextureRect.Width, TextureRect.Height);

    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.X < 0 || r.Y < 0 || r.XMax > texture.Width + 0.01f || r.YMax > texture.Height + 0.01f)
            throw new ArgumentException($"Sprite rect {r} is outside texture \"{texture.Name}\"", nameof(rect));
        return new Sprite(texture, r, border, pixelsPerUnit <= 0 ? 100 : pixelsPerUnit, name ?? texture.Name);
    }

    public override string ToString() => "Sprite " + Name;
}
