namespace Keyfall.Engine.Audio;

/// <summary>
/// Reads an MPEG audio stream's frame headers (no decoding) to learn its format and exact length.
/// A Xing/Info/VBRI header, when present, gives the frame count directly; otherwise every frame is walked.
/// </summary>
public sealed class Mp3Info
{
    public int SampleRate { get; private init; }
    public int Channels { get; private init; }
    public int SamplesPerFrame { get; private init; }
    /// <summary>Audio frames (the Xing/Info frame itself is not counted).</summary>
    public long FrameCount { get; private init; }
    /// <summary>Samples the encoder added at the start and the end (from the LAME tag; 0 when absent).</summary>
    public int EncoderDelay { get; private init; }
    public int EncoderPadding { get; private init; }
    /// <summary>Playable samples per channel: the frames' samples less the encoder's delay and padding.</summary>
    public long TotalSamples => Math.Max(0, FrameCount * SamplesPerFrame - EncoderDelay - EncoderPadding);
    public double Duration => SampleRate == 0 ? 0 : (double)TotalSamples / SampleRate;
    /// <summary>Bitrate of the first audio frame in kbit/s.</summary>
    public int FirstBitrate { get; private init; }
    public bool HasVbrHeader { get; private init; }

    static readonly int[,] BitratesV1 =
    {
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },  // layer I
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },     // layer II
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },      // layer III
    };
    static readonly int[,] BitratesV2 =
    {
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },     // layer I
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },          // layers II and III
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };
    static readonly int[] RatesV1 = { 44100, 48000, 32000 };

    readonly record struct Header(int Version, int Layer, int Bitrate, int SampleRate, int Channels, int FrameLength, int SamplesPerFrame, int SideInfoLength);

    /// <summary>Parses the stream; throws <see cref="InvalidDataException"/> when no MPEG audio frame is found.</summary>
    public static Mp3Info Parse(ReadOnlySpan<byte> data)
    {
        int pos = SkipId3v2(data);
        // Find the first frame whose successor (or the end of data) confirms the sync, so stray bytes never pass as a header.
        Header first = default;
        int firstPos = -1;
        for (int p = pos; p + 4 <= data.Length; p++)
        {
            if (!TryHeader(data[p..], out var h)) continue;
            int next = p + h.FrameLength;
            if (next + 4 <= data.Length && !TryHeader(data[next..], out _)) continue;
            first = h; firstPos = p; break;
        }
        if (firstPos < 0) throw new InvalidDataException("no MPEG audio frame found");

        var vbr = ReadVbrHeader(data[firstPos..], first);
        if (vbr is { Frames: long frames })
        {
            return new Mp3Info
            {
                SampleRate = first.SampleRate, Channels = first.Channels, SamplesPerFrame = first.SamplesPerFrame,
                FrameCount = frames, FirstBitrate = first.Bitrate, HasVbrHeader = true,
                EncoderDelay = vbr.Value.Delay, EncoderPadding = vbr.Value.Padding,
            };
        }
        // An Info frame without a frame count is still no audio.
        if (vbr != null) firstPos += first.FrameLength;

        long count = 0;
        int bitrate = first.Bitrate;
        int q = firstPos;
        while (q + 4 <= data.Length)
        {
            if (TryHeader(data[q..], out var h) && h.SampleRate == first.SampleRate && h.Layer == first.Layer)
            {
                if (q + h.FrameLength > data.Length) break;   // truncated last frame is not played
                count++;
                q += h.FrameLength;
            }
            else q++;   // resync past junk (e.g. a trailing ID3v1 tag)
        }
        return new Mp3Info
        {
            SampleRate = first.SampleRate, Channels = first.Channels, SamplesPerFrame = first.SamplesPerFrame,
            FrameCount = count, FirstBitrate = bitrate, HasVbrHeader = false,
        };
    }

    /// <summary>
    /// Checks that <paramref name="data"/> is a whole MPEG audio file, as a download must be before it is kept: frames
    /// follow each other without a gap from the first to the end (a trailing ID3v1 tag allowed), the last one is
    /// complete, a Xing/Info/VBRI frame count matches, and at least <paramref name="minSeconds"/> of audio is there.
    /// Throws <see cref="InvalidDataException"/> naming what is wrong.
    /// </summary>
    public static void CheckComplete(ReadOnlySpan<byte> data, double minSeconds = 0.5)
    {
        int end = data.Length;
        if (end >= 128 && data[(end - 128)..].StartsWith("TAG"u8)) end -= 128;
        int start = SkipId3v2(data);
        int q = -1;
        Header first = default;
        for (int p = start; p + 4 <= end; p++)
        {
            if (!TryHeader(data[p..], out first)) continue;
            int next = p + first.FrameLength;
            if (next + 4 <= end && !TryHeader(data[next..], out _)) continue;
            q = p; break;
        }
        if (q < 0) throw new InvalidDataException("no MPEG audio frame found");
        if (q - start > 4096) throw new InvalidDataException($"{q - start} bytes of junk before the first frame");
        var vbr = ReadVbrHeader(data[q..], first);
        long frames = vbr != null ? -1 : 0;   // the Xing/Info frame holds no audio
        while (q < end)
        {
            if (!TryHeader(data[q..end], out var h) || h.SampleRate != first.SampleRate || h.Layer != first.Layer || h.Version != first.Version)
                throw new InvalidDataException($"not MPEG audio past byte {q} of {data.Length}");
            if (q + h.FrameLength > end)
                throw new InvalidDataException($"cut short: the last frame needs {q + h.FrameLength - end} more bytes");
            q += h.FrameLength;
            frames++;
        }
        if (vbr is { Frames: long stated } && stated != frames)
            throw new InvalidDataException($"cut short: {frames} of {stated} frames");
        double seconds = (double)frames * first.SamplesPerFrame / first.SampleRate;
        if (seconds < minSeconds)
            throw new InvalidDataException($"only {seconds:0.###} s of audio");
    }

    static int SkipId3v2(ReadOnlySpan<byte> d)
    {
        int pos = 0;
        // Several tags may be stacked.
        while (d.Length >= pos + 10 && d[pos] == 'I' && d[pos + 1] == 'D' && d[pos + 2] == '3')
        {
            int size = (d[pos + 6] & 0x7F) << 21 | (d[pos + 7] & 0x7F) << 14 | (d[pos + 8] & 0x7F) << 7 | (d[pos + 9] & 0x7F);
            bool footer = (d[pos + 5] & 0x10) != 0;
            pos += 10 + size + (footer ? 10 : 0);
        }
        return Math.Min(pos, d.Length);
    }

    static bool TryHeader(ReadOnlySpan<byte> d, out Header h)
    {
        h = default;
        if (d.Length < 4 || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0) return false;
        int versionBits = (d[1] >> 3) & 3;   // 0 = 2.5, 2 = 2, 3 = 1
        int layerBits = (d[1] >> 1) & 3;     // 1 = III, 2 = II, 3 = I
        if (versionBits == 1 || layerBits == 0) return false;
        int bitrateIndex = d[2] >> 4;
        int rateIndex = (d[2] >> 2) & 3;
        if (bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;   // free format is not supported
        int padding = (d[2] >> 1) & 1;
        int channelMode = d[3] >> 6;
        int layer = 4 - layerBits;
        bool v1 = versionBits == 3;
        int bitrate = v1 ? BitratesV1[layer - 1, bitrateIndex] : BitratesV2[layer - 1, bitrateIndex];
        int sampleRate = RatesV1[rateIndex] >> (v1 ? 0 : versionBits == 2 ? 1 : 2);
        int spf = layer == 1 ? 384 : layer == 2 ? 1152 : v1 ? 1152 : 576;
        int length = layer == 1
            ? (12 * bitrate * 1000 / sampleRate + padding) * 4
            : spf / 8 * bitrate * 1000 / sampleRate + padding;
        if (length < 4) return false;
        int channels = channelMode == 3 ? 1 : 2;
        int side = layer != 3 ? 0 : v1 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17);
        h = new Header(v1 ? 1 : versionBits == 2 ? 2 : 25, layer, bitrate, sampleRate, channels, length, spf, side);
        return true;
    }

    readonly record struct VbrHeader(long? Frames, int Delay, int Padding);

    /// <summary>A Xing/Info header (after the side info, with LAME's delay and padding after it) or a VBRI header
    /// (32 bytes in). Its frame carries no audio.</summary>
    static VbrHeader? ReadVbrHeader(ReadOnlySpan<byte> frame, Header h)
    {
        if (h.Layer != 3) return null;
        frame = frame[..Math.Min(frame.Length, h.FrameLength)];
        int x = 4 + h.SideInfoLength;
        if (frame.Length >= x + 8)
        {
            var tag = frame.Slice(x, 4);
            if (tag.SequenceEqual("Xing"u8) || tag.SequenceEqual("Info"u8))
            {
                int flags = ReadBigEndian(frame.Slice(x + 4, 4));
                int p = x + 8;
                long? frames = null;
                if ((flags & 1) != 0 && frame.Length >= p + 4) { frames = (uint)ReadBigEndian(frame.Slice(p, 4)); p += 4; }
                if ((flags & 2) != 0) p += 4;     // byte count
                if ((flags & 4) != 0) p += 100;   // seek table
                if ((flags & 8) != 0) p += 4;     // quality
                int delay = 0, padding = 0;
                if (frame.Length >= p + 24 && frame.Slice(p, 4).SequenceEqual("LAME"u8))
                {
                    delay = frame[p + 21] << 4 | frame[p + 22] >> 4;
                    padding = (frame[p + 22] & 0xF) << 8 | frame[p + 23];
                }
                return new VbrHeader(frames, delay, padding);
            }
        }
        if (frame.Length >= 36 + 18 && frame.Slice(36, 4).SequenceEqual("VBRI"u8))
            return new VbrHeader((uint)ReadBigEndian(frame.Slice(36 + 14, 4)), 0, 0);
        return null;
    }

    static int ReadBigEndian(ReadOnlySpan<byte> b) => b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3];
}
