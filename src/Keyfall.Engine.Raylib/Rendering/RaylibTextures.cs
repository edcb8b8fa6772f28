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
}

/// <summary>Decodes images with Skia and frees GPU copies; uploads happen lazily at first draw.</summary>
public sealed class RaylibTextures : Keyfall.Engine.Rendering.ITextureFactory
{
    public int Uploads { get; private set; }
    public int Live { get; private set; }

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
        if (texture.HostHandle is GpuTexture g)
        {
            UnloadTexture(g.Texture);
            Live--;
        }
        texture.HostHandle = null;
    }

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
        if (g != null) { UnloadTexture(g.Texture); Live--; }
        g ??= new GpuTexture();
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

