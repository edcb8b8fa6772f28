using System.Buffers.Binary;
using System.Diagnostics;

namespace Keyfall.EndToEnd.Tests.Journey;

/// <summary>Loudness of a recording, one RMS figure per window, in dB below full scale.</summary>
public sealed record WavLevels(int SampleRate, int Channels, double Seconds, double[] WindowDb, double PeakDb)
{
    public const double SilenceDb = -60;

    /// <summary>How many windows are louder than <paramref name="floorDb"/>.</summary>
    public int LoudWindows(double floorDb = SilenceDb) => WindowDb.Count(d => d > floorDb);

    public override string ToString() =>
        $"{Seconds:0.0} s at {SampleRate} Hz x{Channels}, peak {PeakDb:0.0} dBFS, {LoudWindows()} of {WindowDb.Length} windows above {SilenceDb} dBFS";

    /// <summary>
    /// Reads a 16-bit PCM WAV. A recorder stopped by a signal leaves its sizes unwritten (0 or 0xFFFFFFFF), so the
    /// data chunk runs to the end of the file whenever its stated size does not fit.
    /// </summary>
    public static WavLevels Read(string path, double windowSeconds = 1)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file ({bytes.Length} bytes)");
        int rate = 0, channels = 0, bits = 0, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels <= 0 || rate <= 0) throw new InvalidDataException($"{path}: only 16-bit PCM is measured (bits {bits}, channels {channels})");
                long end = size == 0 || body + size > bytes.Length ? bytes.Length : body + size;
                return Measure(bytes.AsSpan(body, (int)(end - body)), rate, channels, windowSeconds);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    private static WavLevels Measure(ReadOnlySpan<byte> pcm, int rate, int channels, double windowSeconds)
    {
        int frame = 2 * channels, frames = pcm.Length / frame;
        int perWindow = Math.Max(1, (int)(rate * windowSeconds));
        var windows = new List<double>();
        double sum = 0; int n = 0, peak = 0;
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                int s = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(f * frame + 2 * c, 2));
                sum += (double)s * s;
                peak = Math.Max(peak, Math.Abs(s));
            }
            if (++n == perWindow) { windows.Add(Db(Math.Sqrt(sum / (n * channels)))); sum = 0; n = 0; }
        }
        return new WavLevels(rate, channels, (double)frames / rate, windows.ToArray(), Db(peak));
    }

    private static double Db(double amplitude) => amplitude <= 0 ? -120 : 20 * Math.Log10(amplitude / 32768.0);
}

/// <summary>Records what a PulseAudio sink plays, from its monitor, with parec.</summary>
public sealed class SinkRecorder : IDisposable
{
    private readonly Process _parec;
    public string Path { get; }

    private SinkRecorder(Process parec, string path) { _parec = parec; Path = path; }

    public static SinkRecorder Start(string sink, string path)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", sink + ".monitor", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", path }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
        return new SinkRecorder(p, path);
    }

    /// <summary>Stops the recorder (this process only) and gives what it said, empty when it ran cleanly.</summary>
    public string Stop()
    {
        if (!_parec.HasExited)
        {
            try { _parec.Kill(); } catch (InvalidOperationException) { }
            _parec.WaitForExit(5000);
        }
        return _parec.StandardError.ReadToEnd();
    }

    public void Dispose() { Stop(); _parec.Dispose(); }
}
