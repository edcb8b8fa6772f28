/*
 * Converts between raw four-byte RGBA pixels and PNG files through Skia, with both directions
 * naming the same unpremultiplied format so that colour under partial alpha is not scaled by it.
 */
using SkiaSharp;

namespace Keyfall.Engine.Raylib.Text;

/// <summary>PNG encoding and decoding of straight-alpha RGBA, for screenshots and tests.</summary>
public static class PngFile
{
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(rgba);
        // The row stride is width * 4, so rows must be tightly packed, top row first.
        using var image = SKImage.FromPixels(info, data, width * 4) ?? throw new InvalidOperationException("could not wrap pixels");
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Written beside the target and then renamed over it, so a failed save leaves an existing
        // file intact; the inner using closes the stream before the move.
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp)) png.SaveTo(f);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Decodes a PNG into straight-alpha RGBA.</summary>
    public static (byte[] Rgba, int Width, int Height) Read(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"'{path}' is not an image");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = rgba)
            {
                var r = codec.GetPixels(info, (IntPtr)p);
                // A truncated file is accepted with whatever was decoded; other failures throw.
                if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput) throw new InvalidDataException($"'{path}': {r}");
            }
        }
        return (rgba, info.Width, info.Height);
    }
}
