/*
 * Turns encoded WAV and MP3 bytes into either a cheap summary (rate, channels, frame count) or a
 * full array of float samples, and writes 16-bit WAV bytes from such samples. ReadInfo and Decode
 * each take the format from the caller and parse the data afresh, so neither has to run before the
 * other. Both WAV paths go through WavLayout.Parse, which validates the header and finds the
 * sample bytes. The decoding methods are static and keep nothing between calls.
 */
using System.Buffers.Binary;
using NLayer;

namespace Keyfall.Engine.Audio;

public enum AudioFormat { Mp3, Wav, Ogg }

/// <summary>Format facts of an encoded clip, read without decoding its samples.</summary>
public readonly record struct AudioClipInfo(AudioFormat Format, int Frequency, int Channels, long SampleFrames)
{
    /// <summary>
    /// Divides in double before narrowing, since a float cannot hold every frame count above
    /// 16,777,216. A zero frequency gives length 0 instead of infinity or NaN.
    /// </summary>
    public float Length => Frequency == 0 ? 0 : (float)((double)SampleFrames / Frequency);
}

/// <summary>Decoded PCM, interleaved floats in -1..1.</summary>
public sealed class PcmData
{
    /// <summary>
    /// Keeps the given array without copying it, so later changes by the caller show up in Samples.
    /// </summary>
    public PcmData(float[] samples, int frequency, int channels)
    {
        Samples = samples; Frequency = frequency; Channels = channels;
    }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>
    /// Samples counts all channels together: 500 stereo values are 250 frames. The floor of 1
    /// avoids dividing by zero.
    /// </summary>
    public long Frames => Samples.Length / Math.Max(1, Channels);
}

/// <summary>Header reading and full decoding of the formats the virtual backend understands (WAV and MP3).</summary>
public static class AudioDecoding
{
    /// <summary>
    /// Case is ignored, and an unknown or missing extension counts as MP3, so a wrong guess only
    /// surfaces when the data is parsed. Ogg is recognised here although ReadInfo and Decode reject
    /// it.
    /// </summary>
    public static AudioFormat FormatFromPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => AudioFormat.Wav,
        ".ogg" => AudioFormat.Ogg,
        _ => AudioFormat.Mp3,
    };

    /// <summary>Reads frequency, channels and length. Throws <see cref="InvalidDataException"/> for unreadable data.</summary>
    public static AudioClipInfo ReadInfo(ReadOnlySpan<byte> data, AudioFormat format)
    {
        switch (format)
        {
            case AudioFormat.Wav:
            {
                var w = WavLayout.Parse(data);
                return new AudioClipInfo(format, w.SampleRate, w.Channels, w.DataLength / w.BlockAlign);
            }
            case AudioFormat.Mp3:
            {
                var m = Mp3Info.Parse(data);
                return new AudioClipInfo(format, m.SampleRate, m.Channels, m.TotalSamples);
            }
            default:
                throw new InvalidDataException($"{format} clips are not supported");
        }
    }

    /// <summary>Decodes every sample. Throws <see cref="InvalidDataException"/> for unreadable data.</summary>
    public static PcmData Decode(byte[] data, AudioFormat format) => format switch
    {
        AudioFormat.Wav => DecodeWav(data),
        AudioFormat.Mp3 => DecodeMp3(data),
        _ => throw new InvalidDataException($"{format} clips are not supported"),
    };

    static PcmData DecodeWav(byte[] data)
    {
        var w = WavLayout.Parse(data);
        var src = data.AsSpan(w.DataOffset, w.DataLength);
        int bytesPer = w.BitsPerSample / 8;
        // Divides without remainder, because Parse cuts DataLength to whole frames.
        int count = src.Length / bytesPer;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = src.Slice(i * bytesPer, bytesPer);
            // Each width is scaled by its negative full range, so results stay below 1. 8-bit WAV
            // is unsigned with silence at 128: 0 gives -1. For 24 bits the sbyte cast on the top
            // byte extends the sign: bytes 00 00 80 become -8388608, hence -1.
            samples[i] = (w.IsFloat, w.BitsPerSample) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, 64) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                (false, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => 0f,
            };
        }
        return new PcmData(samples, w.SampleRate, w.Channels);
    }

    static PcmData DecodeMp3(byte[] data)
    {
        var info = Mp3Info.Parse(data);   // rejects non-MPEG data before the decoder sees it
        using var mpeg = new MpegFile(new MemoryStream(data, writable: false));
        int channels = mpeg.Channels;
        // The header's count is only an estimate for sizing: 1000 stereo frames give 2000 + 4096 =
        // 6096 floats. The slack usually spares a resize before the read that reports the end.
        var buffer = new float[Math.Max(4096, (int)Math.Min(int.MaxValue / 2, info.TotalSamples * channels + 4096))];
        int total = 0;
        while (true)
        {
            // Must grow before reading: a full buffer would request 0 samples, and the resulting 0
            // would look like the end of the stream.
            if (total == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            int n = mpeg.ReadSamples(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        // Trims the unused tail, which would otherwise count as silent frames in PcmData.Frames.
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return new PcmData(buffer, mpeg.SampleRate, channels);
    }

    /// <summary>Location of the sample data in a RIFF/WAVE file.</summary>
    internal readonly record struct WavLayout(int SampleRate, int Channels, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
    {
        public int BlockAlign => Math.Max(1, Channels * BitsPerSample / 8);

        public static WavLayout Parse(ReadOnlySpan<byte> d)
        {
            if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
                throw new InvalidDataException("not a RIFF/WAVE file");
            int pos = 12;
            int rate = 0, channels = 0, bits = 0, tag = 0;
            bool haveFormat = false;
            while (pos + 8 <= d.Length)
            {
                var id = d.Slice(pos, 4);
                // Held as a long so a size of 2 GB or more stays positive when compared with the
                // bytes present.
                long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
                int body = pos + 8;
                if (id.SequenceEqual("fmt "u8))
                {
                    if (size < 16 || body + 16 > d.Length) throw new InvalidDataException("WAVE format chunk is truncated");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                    rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                    // The extensible tag only points to the real one, at byte 24 of the body. If
                    // the chunk is too short for it, the tag stays 0xFFFE and is rejected at the
                    // data chunk.
                    if (tag == 0xFFFE && size >= 40 && body + 26 <= d.Length)
                        tag = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));   // sub-format of WAVE_FORMAT_EXTENSIBLE
                    haveFormat = true;
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (!haveFormat) throw new InvalidDataException("WAVE data chunk comes before its format chunk");
                    bool isFloat = tag == 3;
                    // Tag 1 is integer PCM, 3 is float. Passing this check also guarantees a block
                    // of at least one byte for the remainder below.
                    if (!(tag == 1 || isFloat) || channels < 1 || rate < 1
                        || (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32)))
                        throw new InvalidDataException($"unsupported WAVE encoding (format {tag}, {bits} bits, {channels} channels)");
                    // A truncated file keeps the whole frames it has.
                    int available = (int)Math.Min(size, d.Length - body);
                    int block = channels * bits / 8;
                    // With 16-bit stereo a block is 4 bytes, so 1003 available bytes become 1000.
                    available -= available % block;
                    return new WavLayout(rate, channels, bits, isFloat, body, available);
                }
                // Chunks are padded to even length: a 5-byte body occupies 6.
                pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
            }
            throw new InvalidDataException("WAVE file has no data chunk");
        }
    }

    /// <summary>A 16-bit PCM WAV file from interleaved floats (used by tests and generated effects).</summary>
    public static byte[] EncodeWav16(ReadOnlySpan<float> samples, int frequency, int channels)
    {
        int dataLength = samples.Length * 2;
        var b = new byte[44 + dataLength];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLength);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLength);
        // Clamping precedes the cast, which would otherwise wrap: 1.5 scales to about 49151 and is
        // stored as 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
