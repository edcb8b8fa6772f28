namespace Keyfall.Engine.Audio;

/// <summary>
/// A clip as a backend holds it. Backends subclass it for their own state; the engine only reads the facts.
/// </summary>
public abstract class BackendClip
{
    protected BackendClip(string name, AudioClipInfo info, bool streamed)
    {
        Name = name; Info = info; Streamed = streamed;
    }
    public string Name { get; }
    public AudioClipInfo Info { get; }
    public bool Streamed { get; }
    /// <summary>Length in seconds (exact, from the sample count).</summary>
    public double Length => Info.Frequency == 0 ? 0 : (double)Info.SampleFrames / Info.Frequency;
    public bool IsDestroyed { get; internal set; }
}

/// <summary>
/// What a host provides for sound: clips, and voices that play one clip each. Called on the main thread only.
/// Positions are in seconds of the clip. A voice that reaches the end of a non-looping clip stops by itself
/// and its position returns to 0.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Shown in the log ("raylib", "virtual").</summary>
    string Name { get; }

    /// <summary>Opens a clip. <paramref name="stream"/>: decoded while playing (songs); otherwise decoded up front (effects).
    /// Throws <see cref="InvalidDataException"/> for data it cannot play and <see cref="IOException"/> for unreadable files.</summary>
    BackendClip CreateClip(string path, AudioFormat format, bool stream);
    BackendClip CreateClip(byte[] data, string name, AudioFormat format, bool stream);
    /// <summary>Frees the clip; voices still using it stop.</summary>
    void DestroyClip(BackendClip clip);

    /// <summary>A voice on a clip, stopped at position 0, volume 1, pitch 1, no loop.</summary>
    int CreateVoice(BackendClip clip);
    void DestroyVoice(int voice);

    /// <summary>Starts playing at <paramref name="fromSeconds"/>.</summary>
    void Play(int voice, double fromSeconds);
    void Pause(int voice);
    /// <summary>Continues a paused voice where it was.</summary>
    void Resume(int voice);
    /// <summary>Stops and rewinds to 0.</summary>
    void Stop(int voice);
    /// <summary>Moves the position (clamped to the clip), playing or not.</summary>
    void Seek(int voice, double seconds);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    double GetPosition(int voice);
    /// <summary>The device's own position of a streamed voice, unsmoothed (it moves in steps of a buffer); the
    /// position itself for a backend without a separate one. For measuring the song clock against it.</summary>
    double GetStreamPosition(int voice) => GetPosition(voice);
    /// <summary>How long ago, in host seconds, the device was at <see cref="GetStreamPosition"/> (its reports move
    /// only when the stream is mixed); 0 when the backend cannot tell.</summary>
    double GetStreamAge(int voice) => 0;
    bool IsPlaying(int voice);

    /// <summary>Fills <paramref name="dest"/> with the most recent samples of one channel of the voice's output
    /// (oldest first, volume applied). Zeros where nothing is known. Allocates nothing.</summary>
    void GetOutputData(int voice, Span<float> dest, int channel);

    /// <summary>Master volume (the listener's), 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Once per frame, with the frame's absolute unscaled time (seconds of the host clock). Positions are
    /// kept against that clock (start time and offset), never as a sum of steps.</summary>
    void Update(double now);
}
