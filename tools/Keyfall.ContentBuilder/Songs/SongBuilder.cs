using Keyfall.ContentBuilder.Audio;

namespace Keyfall.ContentBuilder.Songs;

public sealed record SongResult(Song Song, double Seconds, int ChartNotes, double MaxErrorMs, double MeanErrorMs, int Checked, int Dropped,
    long Mp3Bytes, Dictionary<string, int> Kinds);

/// <summary>Renders, encodes, charts and checks one song.</summary>
public static class SongBuilder
{
    public const double OnsetToleranceMs = 5.0;

    public static string AudioFile(Song s) => s.Packed ? $"music/{s.Id}.mp3" : $"remote/bgm/{s.Id}.mp3";
    public static string ChartFile(Song s) => s.Packed ? $"json/{s.Id}.json" : $"remote/json/{s.Id}.json";
    public static string AudioAddress(Song s) => $"music/{s.Id}";
    public static string ChartAddress(Song s) => $"json/{s.Id}";

    public static SongResult Build(Song song, Output output, string workDir)
    {
        var arr = Arranger.Arrange(song);
        // the chart comes first: left-hand notes that became tiles are played out a little, so the player hears what they tap
        var fills = new List<double>();
        var chart = Charter.Write(song, arr, Lame.PlayerDelayMs, fills);
        var fillSet = fills.Select(f => Math.Round(f, 6)).ToHashSet();
        for (int i = 0; i < arr.Notes.Count; i++)
        {
            var nt = arr.Notes[i];
            if (!nt.Melody && fillSet.Contains(Math.Round(nt.Start, 6))) arr.Notes[i] = nt with { Vel = Math.Max(nt.Vel, 0.62f) };
        }
        double seconds = arr.EndTime + 2.5;
        if (seconds < 60 || seconds > 150)
            throw new InvalidDataException($"{song.Id} {song.Title}: {seconds:0.0} s long, outside 60..150 s");
        int n = (int)(seconds * Wav.Rate);
        var left = new float[n];
        var right = new float[n];
        uint seed = StableSeed(song.Id);
        foreach (var note in arr.Notes) PianoSynth.Render(note, left, right, seed);
        Reverb.Apply(left, right);
        Audible.Require($"song {song.Id} {song.Title}", left, right);
        Normalise(left, right);
        FadeTail(left, right);

        var stereo = new float[n * 2];
        for (int i = 0; i < n; i++) { stereo[2 * i] = left[i]; stereo[2 * i + 1] = right[i]; }
        var wav = Wav.Encode16(stereo, 2);
        var mp3 = Lame.EncodeMp3(wav, workDir, song.Id);

        var mono = new float[n];
        for (int i = 0; i < n; i++) mono[i] = 0.5f * (left[i] + right[i]);
        var (maxErr, meanErr, count, dropped) = CheckOnsets(song, mono, chart);
        CheckAlignment(song, mono, Lame.DecodeMono(mp3, workDir, song.Id));

        output.WriteBytes(AudioFile(song), mp3);
        output.WriteText(ChartFile(song), Charter.ToJson(chart));
        if (song.Packed)
        {
            output.Manifest.Add(new ManifestEntry(AudioAddress(song), AudioFile(song), "audio", ["All"], song.Id));
            output.Manifest.Add(new ManifestEntry(ChartAddress(song), ChartFile(song), "text", ["All"], song.Id));
        }
        var kinds = chart.GroupBy(c => c.PressKey).ToDictionary(g => g.Key, g => g.Count());
        return new SongResult(song, seconds, chart.Count, maxErr, meanErr, count, dropped, mp3.Length, kinds);
    }

    private static uint StableSeed(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>Even loudness across the set: the RMS of the louder half of 400 ms windows is brought to one target, then a soft ceiling.</summary>
    private static void Normalise(float[] l, float[] r)
    {
        int w = Wav.Rate * 2 / 5;
        var rms = new List<double>();
        for (int s = 0; s + w <= l.Length; s += w)
        {
            double e = 0;
            for (int i = s; i < s + w; i++) e += l[i] * l[i] + r[i] * r[i];
            rms.Add(Math.Sqrt(e / (2 * w)));
        }
        rms.Sort();
        var loud = rms.Skip(rms.Count / 2).ToList();
        double level = loud.Count > 0 ? loud.Average() : 0.1;
        double gain = 0.12 / Math.Max(level, 1e-6);
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = SoftClip(l[i] * gain);
            r[i] = SoftClip(r[i] * gain);
        }
    }

    private static float SoftClip(double x)
    {
        const double knee = 0.8;
        double a = Math.Abs(x);
        if (a <= knee) return (float)x;
        double y = knee + (1 - knee) * Math.Tanh((a - knee) / (1 - knee));
        return (float)(Math.Sign(x) * y);
    }

    private static void FadeTail(float[] l, float[] r)
    {
        int f = Wav.Rate;
        for (int i = 0; i < f; i++)
        {
            float g = (float)i / f;
            l[l.Length - 1 - i] *= g;
            r[r.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Finds every tile's attack in the rendered recording (the chart times carry the player's decoder delay,
    /// taken off here). A single tap whose note does not stand out of the texture is taken out of the chart (the player would
    /// tap on nothing audible); any other tile that misses its note fails the build, as does losing more than 5 %.
    /// </summary>
    private static (double Max, double Mean, int Count, int Dropped) CheckOnsets(Song song, float[] rendered, List<ChartNote> chart)
    {
        var det = new Onsets(rendered);
        double shift = Lame.PlayerDelaySamples;
        double max = 0, sum = 0;
        int count = 0, taps = 0;
        var failures = new List<string>();
        var drop = new List<int>();
        for (int i = 0; i < chart.Count; i++)
        {
            var c = chart[i];
            if (c.PressKey is "tag02" or "tag04" or "startHigh" or "endHigh") continue;
            taps++;
            int expected = (int)Math.Round(c.TimeMs / 1000.0 * Wav.Rate - shift);
            int found = det.Find(expected, (int)(0.025 * Wav.Rate));
            double err = found < 0 ? double.PositiveInfinity : (found - expected) * 1000.0 / Wav.Rate;
            if (Math.Abs(err) <= OnsetToleranceMs) { max = Math.Max(max, Math.Abs(err)); sum += err; count++; }
            else if (c.PressKey == "light") drop.Add(i);
            else failures.Add($"{c.TimeMs:0.0}ms {c.PressKey} err {err:0.0}");
        }
        if (Environment.GetEnvironmentVariable("KEYFALL_ONSET_DEBUG") == "1")
            Console.WriteLine($"{song.Id}: {failures.Count} failures, {drop.Count} dropped of {taps}");
        if (failures.Count > 0)
            throw new InvalidDataException($"{song.Id}: {failures.Count} tiles miss their note by more than {OnsetToleranceMs} ms: " + string.Join("; ", failures.Take(8)));
        if (drop.Count > taps * 0.05)
            throw new InvalidDataException($"{song.Id}: {drop.Count} of {taps} tiles have no clear attack at their time");
        for (int k = drop.Count - 1; k >= 0; k--) chart.RemoveAt(drop[k]);
        return (max, count > 0 ? sum / count : 0, count, drop.Count);
    }

    /// <summary>
    /// The encoded file must carry the recording at exactly the expected place: `lame --decode` trims its own
    /// decoder delay, so it shows the recording 576 samples late; the game's decoder shows it 1105 samples late,
    /// which the chart times include. Checked by cross-correlating the decoded and the rendered signal.
    /// </summary>
    private static void CheckAlignment(Song song, float[] rendered, float[] decoded)
    {
        int from = (int)(Arranger.LeadIn * Wav.Rate), len = Math.Min(rendered.Length - from - 4000, 20 * Wav.Rate);
        int best = int.MinValue;
        double bestC = double.NegativeInfinity;
        for (int lag = 0; lag <= 1500; lag++)
        {
            double c = 0;
            for (int i = from; i < from + len; i += 2) c += rendered[i] * decoded[i + lag];
            if (c > bestC) { bestC = c; best = lag; }
        }
        if (Math.Abs(best - Lame.LameDecodeDelaySamples) > 2)
            throw new InvalidDataException($"{song.Id}: the encoded audio sits {best} samples late, expected {Lame.LameDecodeDelaySamples}; the chart would be off");
    }
}
