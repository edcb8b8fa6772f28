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
        bool decodedHere = !texture.HasPixels;
        var px = texture.GetPixels();
        if (g != null) { UnloadTexture(g.Texture); Live--; }
        g ??= new GpuTexture();
        g.Texture = RaylibWindow.UploadRgba(px, texture.Width, texture.Height);
        if (!texture.Smooth) SetTextureFilter(g.Texture, Raylib_cs.TextureFilter.Point);
        g.Version = texture.Version;
        g.Smooth = texture.Smooth;
        texture.HostHandle = g;
        // the GPU holds the image now; a PNG's decoded copy would only double it (it decodes again if ever needed)
        if (decodedHere) texture.ReleaseDecodedPixels();
        Uploads++;
        Live++;
        return g;
    }
}

