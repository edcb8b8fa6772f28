using System.Runtime.InteropServices;
using Keyfall.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keyfall.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib: streamed clips (songs) play as music streams, loaded clips (effects) as sounds with one alias
/// per voice. Every voice's position is a <see cref="SongClock"/> run from the frame clock and only corrected by the
/// device, so a device that is still warming up never holds the song clock back. The device is opened once, at start.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Clip : BackendClip
    {
        public Clip(string name, AudioClipInfo info, bool streamed) : base(name, info, streamed) { }
        // streams decode from this memory while playing, so it lives (unmoved) as long as the clip
        public byte* Data;
        public int Size;
        public string FileType = ".mp3";
        public Sound Sound;
        public bool HasSound;
    }

    private sealed class Voice
    {
        public required Clip Clip;
        public Music Music;
        public Sound Alias;
        public readonly SongClock Clock = new();
        public bool Playing, Paused, Loop;
        public float Volume = 1, Pitch = 1;
        // the stream's reported position as of the last update, and the host time the device was there
        public double Raw, RawAt, StartedAt;
        public long SeenMixes;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _doomedVoices = new();
    private int _nextVoice = 1;
    private double _now;
    private int _tapped; // voice whose stream feeds the spectrum tap
    private float _master = 1;
    private bool _disposed;

    public string Name => "raylib";

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null when there is none (the caller then uses the virtual backend).</summary>
    public static RaylibAudioBackend? TryOpen(out string reason)
    {
        reason = "";
        try
        {
            Window.RaylibLog.Install();
            InitAudioDevice();
        }
        catch (DllNotFoundException e)
        {
            reason = "raylib's native library is missing: " + e.Message;
            return null;
        }
        if (!IsAudioDeviceReady())
        {
            reason = "no audio device could be opened";
            return null;
        }
        return new RaylibAudioBackend();
    }

    /// <summary>The raylib backend when a device opens, else the virtual one; logs which.</summary>
    public static IAudioBackend OpenOrVirtual(Action<string> log)
    {
        var b = TryOpen(out var reason);
        if (b != null) { log("audio: raylib device"); return b; }
        log($"audio: virtual backend ({reason})");
        return new VirtualAudioBackend();
    }

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0, 1); SetMasterVolume(_master); }
    }

    private static string FileType(AudioFormat f) => f switch { AudioFormat.Wav => ".wav", AudioFormat.Ogg => ".ogg", _ => ".mp3" };

    public BackendClip CreateClip(string path, AudioFormat format, bool stream) =>
        CreateClip(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), format, stream);

    public BackendClip CreateClip(byte[] data, string name, AudioFormat format, bool stream)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var info = AudioDecoding.ReadInfo(data, format); // throws InvalidDataException for data we cannot play
        var clip = new Clip(name, info, stream) { FileType = FileType(format) };
        if (stream)
        {
            clip.Data = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.AsSpan().CopyTo(new Span<byte>(clip.Data, data.Length));
            clip.Size = data.Length;
            _counts.Copies++; _counts.CopyBytes += data.Length;
        }
        else
        {
            Wave wave;
            fixed (byte* p = data)
            {
                var type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0");
                fixed (byte* t = type) wave = LoadWaveFromMemory((sbyte*)t, p, data.Length);
            }
            if (wave.SampleCount == 0) { UnloadWave(wave); throw new InvalidDataException($"'{name}' could not be decoded"); }
            clip.Sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            clip.HasSound = true;
            _counts.Sounds++;
        }
        _counts.Clips++;
        lock (_owned) _owned.Add((new WeakReference<Clip>(clip), new Native { Data = clip.Data, Size = clip.Size, Sound = clip.Sound, HasSound = clip.HasSound }));
        return clip;
    }

    /// <summary>The native side of a clip, kept apart from it so it can be freed after the clip is collected.</summary>
    private struct Native
    {
        public byte* Data;
        public int Size;
        public Sound Sound;
        public bool HasSound;
    }

    // every clip, weakly, with its native memory: a clip dropped without being unloaded (a scene's sound, a song
    // no list holds any more) would keep its file copy or decoded samples for the rest of the run
    private readonly List<(WeakReference<Clip> Clip, Native Native)> _owned = new();

    /// <summary>Clips freed because they were dropped without being destroyed.</summary>
    public int Swept { get; private set; }

    /// <summary>Frees the native memory of clips that were collected without being destroyed; returns how many.</summary>
    public int Sweep()
    {
        int n = 0;
        lock (_owned)
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            var (weak, native) = _owned[i];
            if (weak.TryGetTarget(out var c))
            {
                if (c.IsDestroyed) _owned.RemoveAt(i);
                continue;
            }
            FreeNative(native.HasSound, native.Sound, native.Data, native.Size);
            _owned.RemoveAt(i);
            n++;
        }
        Swept += n;
        return n;
    }

    public void DestroyClip(BackendClip clip)
    {
        var c = (Clip)clip;
        if (c.IsDestroyed) return;
        lock (_owned)
            for (int i = _owned.Count - 1; i >= 0; i--)
                if (_owned[i].Clip.TryGetTarget(out var held) && held == c) { _owned.RemoveAt(i); break; }
        // the clip's voices gathered first (a dictionary can't lose entries while walked), in a list kept for it:
        // idle clips are released during play
        _doomedVoices.Clear();
        foreach (var (id, v) in _voices)
            if (v.Clip == c) _doomedVoices.Add(id);
        foreach (var id in _doomedVoices) DestroyVoice(id);
        _doomedVoices.Clear();
        FreeNative(c.HasSound, c.Sound, c.Data, c.Size);
        c.HasSound = false;
        c.Data = null;
        c.IsDestroyed = true;
    }

    private void FreeNative(bool hasSound, Sound sound, byte* data, int size)
    {
        if (hasSound) { UnloadSound(sound); _counts.Sounds--; }
        if (data != null) { NativeMemory.Free(data); _counts.Copies--; _counts.CopyBytes -= size; }
        _counts.Clips--;
    }

    private NativeCounts _counts;

    /// <summary>What the backend holds in native memory now.</summary>
    public NativeCounts Counts => _counts;

    public int CreateVoice(BackendClip clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var c = (Clip)clip;
        if (c.IsDestroyed) throw new InvalidOperationException($"clip '{c.Name}' was destroyed");
        var v = new Voice { Clip = c };
        if (c.Streamed)
        {
            var type = System.Text.Encoding.ASCII.GetBytes(c.FileType + "\0");
            fixed (byte* t = type) v.Music = LoadMusicStreamFromMemory((sbyte*)t, c.Data, c.Size);
            if (v.Music.FrameCount == 0) throw new InvalidDataException($"'{c.Name}' could not be opened as a stream");
            v.Music.Looping = false;
            _counts.Streams++;
        }
        else
        {
            v.Alias = LoadSoundAlias(c.Sound);
            _counts.Aliases++;
        }
        int id = _nextVoice++;
        _voices[id] = v;
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (_tapped == voice) Untap();
        if (v.Clip.Streamed) { StopMusicStream(v.Music); UnloadMusicStream(v.Music); _counts.Streams--; }
        else { StopSound(v.Alias); UnloadSoundAlias(v.Alias); _counts.Aliases--; }
    }

    private Voice? V(int id) => _voices.GetValueOrDefault(id);

    public void Play(int voice, double fromSeconds)
    {
        if (V(voice) is not { } v || v.Clip.IsDestroyed) return;
        double from = Math.Clamp(fromSeconds, 0, v.Clip.Length);
        if (v.Clip.Streamed)
        {
            StopMusicStream(v.Music);
            PlayMusicStream(v.Music);
            if (from > 0) SeekMusicStream(v.Music, (float)from);
            Tap(voice, v);
            v.SeenMixes = SpectrumTap.Mixes;
            v.Raw = from; v.RawAt = v.StartedAt = _now;
        }
        else
        {
            // raylib plays sounds from the start only; effects are short, so a start offset is not worth emulating
            StopSound(v.Alias);
            PlaySound(v.Alias);
        }
        v.Playing = true; v.Paused = false;
        v.Clock.SetPitch(v.Pitch, _now);
        v.Clock.Play(from, _now);
    }

    public void Pause(int voice)
    {
        if (V(voice) is not { Playing: true } v) return;
        if (v.Clip.Streamed) PauseMusicStream(v.Music); else PauseSound(v.Alias);
        v.Clock.Pause(_now);
        v.Playing = false; v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (V(voice) is not { Paused: true } v) return;
        if (v.Clip.Streamed) ResumeMusicStream(v.Music); else ResumeSound(v.Alias);
        v.Clock.Resume(_now);
        v.StartedAt = _now;
        v.Playing = true; v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (V(voice) is not { } v) return;
        if (v.Clip.Streamed) StopMusicStream(v.Music); else StopSound(v.Alias);
        v.Clock.Stop();
        v.Playing = false; v.Paused = false;
    }

    public void Seek(int voice, double seconds)
    {
        if (V(voice) is not { } v) return;
        double to = Math.Clamp(seconds, 0, v.Clip.Length);
        if (v.Clip.Streamed && (v.Playing || v.Paused)) SeekMusicStream(v.Music, (float)to);
        v.Clock.Seek(to, _now);
        v.StartedAt = _now;
    }

    public void SetVolume(int voice, float volume)
    {
        if (V(voice) is not { } v) return;
        v.Volume = Math.Clamp(volume, 0, 1);
        if (v.Clip.Streamed) SetMusicVolume(v.Music, v.Volume); else SetSoundVolume(v.Alias, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (V(voice) is not { } v) return;
        v.Pitch = Math.Max(0.01f, pitch);
        if (v.Clip.Streamed) SetMusicPitch(v.Music, v.Pitch); else SetSoundPitch(v.Alias, v.Pitch);
        v.Clock.SetPitch(v.Pitch, _now);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (V(voice) is not { } v) return;
        v.Loop = loop;
        if (v.Clip.Streamed) v.Music.Looping = loop;
    }

    public double GetPosition(int voice)
    {
        if (V(voice) is not { } v) return 0;
        double p = v.Clock.Position(_now);
        double len = v.Clip.Length;
        if (len <= 0) return 0;
        return v.Loop ? p % len : Math.Min(p, len);
    }

    public double GetStreamPosition(int voice) =>
        V(voice) is { Clip.Streamed: true, Playing: true } v ? v.Raw : GetPosition(voice);

    public double GetStreamAge(int voice) =>
        V(voice) is { Clip.Streamed: true, Playing: true } v ? Math.Max(0, _now - v.RawAt) : 0;

    /// <summary>
    /// The stream's position, read once per update, and the host time the device was there: the moment the audio
    /// thread last mixed the stream (the tapped one; the others, and a report that moved while a mix was under way,
    /// count as fresh). Reports move only when the stream is mixed, so read at a frame they are up to a mixer
    /// period old; the song clock and its drift figures compare them where the clock stood at that moment.
    /// </summary>
    private void ReadStream(int id, Voice v)
    {
        long before = SpectrumTap.Mixes, mixedAt = SpectrumTap.MixedAt;
        double raw = GetMusicTimePlayed(v.Music);
        long after = SpectrumTap.Mixes, ticks = SpectrumTap.MonotonicTicks();
        if (raw == v.Raw) return;
        double at = _now;
        if (id == _tapped && before == after && after != v.SeenMixes && mixedAt != 0 && ticks != 0)
        {
            double age = (ticks - mixedAt) / 1e9;
            at = Math.Max(v.StartedAt, _now - Math.Clamp(age, 0, MaxReportAge));
        }
        v.SeenMixes = after;
        v.Raw = raw;
        v.RawAt = at;
    }

    /// <summary>A report older than this is taken as this old (a stalled device; the clock resyncs past 150 ms).</summary>
    private const double MaxReportAge = 0.1;

    public bool IsPlaying(int voice) => V(voice)?.Playing ?? false;

    public void GetOutputData(int voice, Span<float> dest, int channel)
    {
        if (voice == _tapped && V(voice) is { Playing: true } v) SpectrumTap.Latest(dest, channel, v.Volume);
        else dest.Clear();
    }

    private void Tap(int id, Voice v)
    {
        if (_tapped == id) return;
        Untap();
        SpectrumTap.Reset((int)v.Music.Stream.Channels);
        AttachAudioStreamProcessor(v.Music.Stream, &SpectrumTap.Process);
        _tapped = id;
    }

    private void Untap()
    {
        if (_tapped != 0 && _voices.TryGetValue(_tapped, out var old))
            DetachAudioStreamProcessor(old.Music.Stream, &SpectrumTap.Process);
        _tapped = 0;
    }

    public void Update(double now)
    {
        if (_disposed) return;
        _now = Math.Max(_now, now);
        foreach (var (id, v) in _voices)
        {
            if (!v.Playing) continue;
            double len = v.Clip.Length;
            if (v.Clip.Streamed)
            {
                UpdateMusicStream(v.Music); // refills the stream's buffers; must run every frame
                ReadStream(id, v);
                double pos = v.Clock.Position(_now);
                if (v.Loop && len > 0 && pos >= len)
                {
                    v.Clock.Seek(pos % len, _now);
                    continue;
                }
                if (v.Clock.Observe(v.Raw, _now, v.RawAt) is { } resync && resync < len) SeekMusicStream(v.Music, (float)resync);
            }
            if (!v.Loop && v.Clock.Position(_now) >= len)
            {
                // the end of a non-looping clip: stopped, back at 0, as the engine expects
                if (v.Clip.Streamed) StopMusicStream(v.Music); else StopSound(v.Alias);
                v.Clock.Stop();
                v.Playing = false;
            }
            else if (!v.Clip.Streamed && v.Loop && !IsSoundPlaying(v.Alias))
            {
                PlaySound(v.Alias);
                v.Clock.Play(0, _now);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var id in _voices.Keys.ToArray()) DestroyVoice(id);
        _disposed = true;
        CloseAudioDevice();
    }
}

/// <summary>The native objects a <see cref="RaylibAudioBackend"/> holds: clips, their file copies (streamed clips
/// decode from them), decoded sounds, music streams and sound aliases (one per voice).</summary>
public record struct NativeCounts(int Clips, int Copies, long CopyBytes, int Sounds, int Streams, int Aliases)
{
    public override readonly string ToString() =>
        $"{Clips} clips ({Copies} file copies, {CopyBytes / 1048576.0:F1} MiB; {Sounds} sounds), {Streams} streams, {Aliases} aliases";
}
