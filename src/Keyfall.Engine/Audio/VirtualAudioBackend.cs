namespace Keyfall.Engine.Audio;

/// <summary>
/// Sound without a device: each playing voice's position follows the frame clock (times its pitch), so the song
/// clock runs headless exactly as the frames step. A voice keeps where it started (clock time and position) and its
/// position is computed from the clock, so no rounding piles up over a long song. Samples for output and spectrum data come from decoded PCM:
/// loaded clips decode at creation, streamed clips decode in the background on first use (zeros until then).
/// </summary>
public sealed class VirtualAudioBackend : IAudioBackend
{
    sealed class Clip : BackendClip
    {
        public Clip(string name, AudioClipInfo info, bool streamed, byte[] data) : base(name, info, streamed) => Data = data;
        public byte[]? Data;
        public volatile PcmData? Pcm;
        public int DecodeState;   // 0 not started, 1 running, 2 done (Pcm set or undecodable)
    }

    sealed class Voice
    {
        public required Clip Clip;
        public double From;      // position at Since
        public double Since;     // clock time of the last start, resume, seek or pitch change
        public double Position;  // as of the last update or change
        public bool Playing;
        public bool Paused;
        public float Volume = 1, Pitch = 1;
        public bool Loop;
        public int Ends;
    }

    readonly Dictionary<int, Voice> _voices = new();
    int _nextVoice = 1;
    bool _disposed;
    double _now;

    public string Name => "virtual";
    public float MasterVolume { get; set; } = 1;

    /// <summary>Voices currently in use (for tests and diagnostics).</summary>
    public int VoiceCount => _voices.Count;

    public BackendClip CreateClip(string path, AudioFormat format, bool stream)
        => CreateClip(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), format, stream);

    public BackendClip CreateClip(byte[] data, string name, AudioFormat format, bool stream)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var info = AudioDecoding.ReadInfo(data, format);
        var clip = new Clip(name, info, stream, data);
        if (!stream) DecodeNow(clip, data);
        return clip;
    }

    public void DestroyClip(BackendClip clip)
    {
        var c = (Clip)clip;
        c.IsDestroyed = true;
        c.Data = null;
        c.Pcm = null;
        foreach (var v in _voices.Values)
            if (v.Clip == c) { v.Playing = false; v.Paused = false; v.Position = 0; }
    }

    public int CreateVoice(BackendClip clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int id = _nextVoice++;
        _voices[id] = new Voice { Clip = (Clip)clip };
        return id;
    }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    Voice? V(int id) => _voices.GetValueOrDefault(id);

    // the voice runs on from here
    void Anchor(Voice v, double position)
    {
        v.Position = v.From = position;
        v.Since = _now;
    }

    public void Play(int voice, double fromSeconds)
    {
        if (V(voice) is not { } v || v.Clip.IsDestroyed) return;
        Anchor(v, Math.Clamp(fromSeconds, 0, v.Clip.Length));
        v.Playing = true; v.Paused = false;
    }

    public void Pause(int voice)
    {
        if (V(voice) is { Playing: true } v) { v.Playing = false; v.Paused = true; }
    }

    public void Resume(int voice)
    {
        if (V(voice) is { Paused: true } v && !v.Clip.IsDestroyed) { Anchor(v, v.Position); v.Playing = true; v.Paused = false; }
    }

    public void Stop(int voice)
    {
        if (V(voice) is { } v) { v.Playing = false; v.Paused = false; v.Position = 0; }
    }

    public void Seek(int voice, double seconds)
    {
        if (V(voice) is { } v) Anchor(v, Math.Clamp(seconds, 0, v.Clip.Length));
    }

    public void SetVolume(int voice, float volume) { if (V(voice) is { } v) v.Volume = Math.Max(0, volume); }
    public void SetPitch(int voice, float pitch) { if (V(voice) is { } v) { Anchor(v, v.Position); v.Pitch = Math.Max(0, pitch); } }
    public void SetLoop(int voice, bool loop) { if (V(voice) is { } v) v.Loop = loop; }
    public double GetPosition(int voice) => V(voice)?.Position ?? 0;
    public bool IsPlaying(int voice) => V(voice)?.Playing ?? false;

    /// <summary>How many times the voice ran to the end of its clip without looping.</summary>
    public int EndCount(int voice) => V(voice)?.Ends ?? 0;

    /// <summary>Decoded samples of a clip, or null while a streamed clip is still decoding (or not decodable).</summary>
    public PcmData? GetPcm(BackendClip clip) => ((Clip)clip).Pcm;

    /// <summary>Completes when the clip's samples are decoded (or known undecodable).</summary>
    public async Task WhenDecoded(BackendClip clip)
    {
        var c = (Clip)clip;
        StartDecode(c);
        while (Volatile.Read(ref c.DecodeState) != 2) await Task.Delay(5).ConfigureAwait(false);
    }

    public void Update(double now)
    {
        // the host clock starts at 0 with the context, as this backend does; it never runs backwards
        if (now <= _now) return;
        _now = now;
        foreach (var v in _voices.Values)
        {
            if (!v.Playing) continue;
            double len = v.Clip.Length;
            v.Position = v.From + (now - v.Since) * v.Pitch;
            if (v.Position < len) continue;
            if (v.Loop && len > 0) Anchor(v, v.Position % len);
            else { v.Playing = false; v.Position = v.From = 0; v.Ends++; }
        }
    }

    public void GetOutputData(int voice, Span<float> dest, int channel)
    {
        dest.Clear();
        if (V(voice) is { Playing: true } v) AddOutput(v, dest, channel);
    }

    /// <summary>What a device would mix: the sum of every playing voice's most recent samples of one channel, each
    /// at its volume and none clamped (so a test can see a mix that would clip).</summary>
    public void GetMixData(Span<float> dest, int channel)
    {
        dest.Clear();
        foreach (var v in _voices.Values) if (v.Playing) AddOutput(v, dest, channel);
    }

    void AddOutput(Voice v, Span<float> dest, int channel)
    {
        var c = v.Clip;
        if (c.Pcm is not { } pcm) { if (c.Streamed) StartDecode(c); return; }
        int ch = pcm.Channels;
        channel = Math.Clamp(channel, 0, ch - 1);
        long frames = pcm.Frames;
        if (frames == 0) return;
        long end = (long)(v.Position * pcm.Frequency);
        float gain = v.Volume * MasterVolume;
        var s = pcm.Samples;
        for (int i = 0; i < dest.Length; i++)
        {
            long f = end - dest.Length + i;
            if (f < 0) { if (!v.Loop) continue; f = ((f % frames) + frames) % frames; }
            if (f >= frames) continue;
            dest[i] += s[f * ch + channel] * gain;
        }
    }

    static void DecodeNow(Clip c, byte[] data)
    {
        try { var pcm = AudioDecoding.Decode(data, c.Info.Format); if (!c.IsDestroyed) c.Pcm = pcm; }
        catch (Exception)   // a decoder fault on bad data must not take the game down
        {
            c.Pcm = null;   // plays silently: the position still runs
        }
        Volatile.Write(ref c.DecodeState, 2);
    }

    static void StartDecode(Clip c)
    {
        if (Interlocked.CompareExchange(ref c.DecodeState, 1, 0) != 0) return;
        if (c.Data is not { } data) { Volatile.Write(ref c.DecodeState, 2); return; }
        _ = Task.Run(() => DecodeNow(c, data));
    }

    public void Dispose()
    {
        _disposed = true;
        _voices.Clear();
    }
}
