using Keyfall.Engine.Raylib.Window;
using SkiaSharp;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Rendering;

/// <summary>The GPU copy of an engine texture, kept in its <see cref="Texture2D.HostHandle"/>.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public int Version;
    public bool Smooth;
    public bool Freed;
}

/// <summary>Decodes images with Skia and frees GPU copies; uploads happen lazily at first draw.</summary>
public sealed class RaylibTextures : Keyfall.Engine.Rendering.ITextureFactory
{
    public int Uploads { get; private set; }
    public int Live { get; private set; }
    /// <summary>GPU copies freed because their engine texture was dropped without a release.</summary>
    public int Swept { get; private set; }

    // every GPU copy with its engine texture, weakly: a texture a scene dropped without releasing it (a generated
    // sprite, a picture of a destroyed object) leaves its GPU copy behind, and under software GL that is heap memory
    private readonly List<(WeakReference<Texture2D> Owner, GpuTexture Gpu)> _owned = new();

    public unsafe byte[]? Decode(byte[] encoded, out int width, out int height)
    {
        width = height = 0;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        fixed (byte* p = rgba)
        {
            var r = codec.GetPixels(info, (IntPtr)p);
            if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput) return null;
        }
        width = info.Width;
        height = info.Height;
        return rgba;
    }

    /// <summary>Decodes a PNG into a native bitmap and uploads it; null when it does not decode to the expected size.</summary>
    private static Raylib_cs.Texture2D? UploadEncoded(byte[] encoded, int width, int height)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.Info.Width != width || codec.Info.Height != height) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var r = codec.GetPixels(info, bitmap.GetPixels());
        if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput) return null;
        return RaylibWindow.UploadRgba(bitmap.GetPixelSpan(), width, height);
    }

    public void Release(Texture2D texture)
    {
        if (texture.HostHandle is GpuTexture g && !g.Freed)
        {
            UnloadTexture(g.Texture);
            g.Freed = true;
            Live--;
        }
        texture.HostHandle = null;
    }

    /// <summary>The live GPU copies by engine texture name and size (for finding who holds memory).</summary>
    public string Describe() => string.Join(", ", _owned.Where(o => !o.Gpu.Freed)
        .Select(o => o.Owner.TryGetTarget(out var t) ? $"{t.Name} {t.Width}x{t.Height}" : "(collected)"));

    /// <summary>Frees the GPU copies whose engine texture is gone (collected); returns how many. On the GL thread.</summary>
    public int Sweep()
    {
        int n = 0;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _owned[i];
            if (gpu.Freed) { _owned.RemoveAt(i); continue; }
            if (owner.TryGetTarget(out _)) continue;
            UnloadTexture(gpu.Texture);
            gpu.Freed = true;
            Live--;
            n++;
            _owned.RemoveAt(i);
        }
        Swept += n;
        return n;
    }

    public void Prepare(Texture2D texture) => Resolve(texture);

    /// <summary>The GPU texture of an engine texture, uploaded (again) when new or changed; null when released.</summary>
    internal GpuTexture? Resolve(Texture2D texture)
    {
        if (texture.IsReleased) return null;
        var g = texture.HostHandle as GpuTexture;
        if (g != null && g.Version == texture.Version && g.Smooth == texture.Smooth) return g;
        Raylib_cs.Texture2D uploaded;
        if (!texture.HasPixels && texture.EncodedData is { } png && UploadEncoded(png, texture.Width, texture.Height) is { } direct)
            uploaded = direct; // decoded into native memory and uploaded from there: no managed copy at all
        else
        {
            bool decodedHere = !texture.HasPixels;
            uploaded = RaylibWindow.UploadRgba(texture.GetPixels(), texture.Width, texture.Height);
            // the GPU holds the image now; a PNG's decoded copy would only double it (it decodes again if ever needed)
            if (decodedHere) texture.ReleaseDecodedPixels();
        }
        if (g is { Freed: false }) { UnloadTexture(g.Texture); Live--; }
        if (g == null || g.Freed)
        {
            g = new GpuTexture();
            _owned.Add((new WeakReference<Texture2D>(texture), g));
        }
        g.Texture = uploaded;
        if (!texture.Smooth) SetTextureFilter(g.Texture, Raylib_cs.TextureFilter.Point);
        g.Version = texture.Version;
        g.Smooth = texture.Smooth;
        texture.HostHandle = g;
        Uploads++;
        Live++;
        return g;
    }
}

