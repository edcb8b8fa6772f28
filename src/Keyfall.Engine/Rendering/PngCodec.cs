/*
 * Converts between PNG bytes and RGBA8 rows stored top to bottom. Decode walks the chunks once to
 * collect header, palette and compressed data, then inflates everything, undoes each row's filter
 * and widens the row to four bytes per pixel. Encode goes the other way with a single layout,
 * unfiltered 8-bit RGBA, and frames its output through WriteChunk and the table-driven checksum.
 * Unsupported formats and bad data that Decode detects are reported as FormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Keyfall.Engine.Rendering;

/// <summary>
/// Managed PNG decoder and encoder (8-bit grey, grey+alpha, RGB, RGBA and palette; no interlacing), so headless runs
/// and procedural sprites need no native image library.
/// </summary>
public static class PngDecoder
{
    public static byte[] Decode(byte[] png, out int width, out int height)
    {
        if (!Texture2D.TryReadPngSize(png, out width, out height)) throw new FormatException("Not a PNG image");
        int pos = 8;
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        // A PNG may split its image over several IDAT chunks that form one zlib stream, so they
        // are joined here before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // Length, type and checksum add 12 bytes to the data. The sum is done in long because
            // a length near int.MaxValue would wrap negative and pass the test.
            if (len < 0 || pos + 12 + (long)len > png.Length) throw new FormatException("Truncated PNG chunk");
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            // Width and height fill the first 8 header bytes, so depth, colour type and interlace
            // sit at 8, 9 and 12.
            if (type.SequenceEqual("IHDR"u8)) { bitDepth = data[8]; colorType = data[9]; interlace = data[12]; }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        // Depth stays 0 when no IHDR was met, so such a file is refused here too.
        if (bitDepth != 8 || interlace != 0) throw new FormatException($"PNG with bit depth {bitDepth}, interlace {interlace} is not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException("Bad PNG colour type") };
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB image 2 pixels wide has a stride of 6
        // and takes 7 bytes per row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A decompressing stream may return less than asked for, so reading repeats until the
            // buffer is full; 0 means the data ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new FormatException("Truncated PNG image data");
                read += n;
            }
        }
        // Filters refer to the unfiltered row above, so the two buffers swap after each row. The
        // first row sees a zeroed prev, as PNG requires.
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are one whole pixel away: a is left, b above, c above left. Those
                // left of the row's first pixel count as 0.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = line[i];
                // Sums wrap modulo 256 through the byte cast: 200 + 100 gives 44.
                cur[i] = f switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new FormatException("Bad PNG filter"),
                };
            }
            int o = y * width * 4;
            for (int px = 0; px < width; px++, o += 4)
            {
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[px]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = cur[px * 3]; rgba[o + 1] = cur[px * 3 + 1]; rgba[o + 2] = cur[px * 3 + 2]; rgba[o + 3] = 255; break;
                    case 3:
                        int idx = cur[px];
                        // With a 6-byte palette, index 1 ends at byte 5 and passes, while index 2
                        // would need byte 8 and throws.
                        if (palette == null || idx * 3 + 2 >= palette.Length) throw new FormatException("Bad PNG palette");
                        rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                        // tRNS may list fewer entries than the palette; the rest are opaque.
                        rgba[o + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                        break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[px * 2]; rgba[o + 3] = cur[px * 2 + 1]; break;
                    default: cur.AsSpan(px * 4, 4).CopyTo(rgba.AsSpan(o)); break;
                }
            }
            (cur, prev) = (prev, cur);
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 15 the
        // estimate is 15, so c wins. Another tie order would decode wrong pixels.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Encodes RGBA8 (rows top to bottom) as a PNG (screenshots, tests).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits per channel, colour type 6 (RGBA), default compression and filter methods, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);
        using var body = new MemoryStream();
        // Disposing the compressor writes its final bytes, so this block must close before body is
        // read; leaveOpen keeps body usable afterwards.
        using (var z = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter type 0: the row is stored as is.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        WriteChunk(ms, "IDAT"u8, body.ToArray());
        WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length. It starts from all ones, runs on
        // from type into data, and is inverted at the end.
        uint crc = Crc(type, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Advances one byte value through eight steps of the reflected CRC-32 polynomial, so
            // Crc needs only one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
