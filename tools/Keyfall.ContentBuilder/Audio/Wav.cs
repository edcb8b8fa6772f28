/*
 * Converts between float samples and 16-bit little-endian PCM WAV bytes held in memory. Encode16
 * writes a fixed 44-byte header followed by the samples. ReadMono walks the chunks until it meets
 * the data chunk, so it also accepts files with extra chunks in between.
 */
namespace Keyfall.ContentBuilder.Audio;

/// <summary>16-bit PCM WAV reading and writing (interleaved stereo or mono).</summary>
public static class Wav
{
    public const int Rate = 44100;

    public static byte[] Encode16(float[] interleaved, int channels, int rate = Rate)
    {
        int n = interleaved.Length;
        var bytes = new byte[44 + n * 2];
        void U32(int o, uint v) { bytes[o] = (byte)v; bytes[o + 1] = (byte)(v >> 8); bytes[o + 2] = (byte)(v >> 16); bytes[o + 3] = (byte)(v >> 24); }
        void U16(int o, int v) { bytes[o] = (byte)v; bytes[o + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(bytes.AsSpan(0));
        U32(4, (uint)(36 + n * 2));
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        U32(16, 16); U16(20, 1); U16(22, channels); U32(24, (uint)rate); U32(28, (uint)(rate * channels * 2)); U16(32, channels * 2); U16(34, 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        U32(40, (uint)(n * 2));
        for (int i = 0; i < n; i++)
        {
            // Without the clamp, values beyond full scale would wrap round in the cast to bytes;
            // scaling by 32767 keeps 1 and -1 symmetric and in range.
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            int s = (int)MathF.Round(v * 32767f);
            bytes[44 + 2 * i] = (byte)s;
            bytes[45 + 2 * i] = (byte)(s >> 8);
        }
        return bytes;
    }

    /// <summary>Reads a PCM16 WAV into a mono float signal (channels averaged).</summary>
    public static float[] ReadMono(byte[] data, out int rate)
    {
        if (data.Length < 12 || data[0] != 'R' || data[8] != 'W') throw new InvalidDataException("not a WAV file");
        int pos = 12, channels = 0, bits = 0; rate = 0;
        while (pos + 8 <= data.Length)
        {
            int len = BitConverter.ToInt32(data, pos + 4);
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            if (id == "fmt ")
            {
                // pos is at the chunk id, so the body starts at pos + 8; channels, rate and bits
                // sit 2, 4 and 14 bytes into it.
                channels = BitConverter.ToInt16(data, pos + 10);
                rate = BitConverter.ToInt32(data, pos + 12);
                bits = BitConverter.ToInt16(data, pos + 22);
            }
            else if (id == "data")
            {
                // bits and channels are still 0 if no fmt chunk came first, so such a file is
                // refused here too.
                if (bits != 16 || channels < 1) throw new InvalidDataException("only 16-bit PCM WAV is read");
                // A length of zero or below is taken as the rest of the file, and one that runs
                // past the end is cut to what is there.
                int avail = Math.Min(len <= 0 ? data.Length - pos - 8 : len, data.Length - pos - 8);
                int frames = avail / (2 * channels);
                var mono = new float[frames];
                int o = pos + 8;
                for (int i = 0; i < frames; i++)
                {
                    float acc = 0;
                    for (int c = 0; c < channels; c++) { acc += BitConverter.ToInt16(data, o) / 32768f; o += 2; }
                    mono[i] = acc / channels;
                }
                return mono;
            }
            // Chunk bodies are padded to an even length: len 5 advances pos by 8 + 5 + 1 = 14.
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException("WAV file without data chunk");
    }
}
