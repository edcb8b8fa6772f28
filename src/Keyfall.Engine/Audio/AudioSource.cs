namespace Keyfall.Engine.Audio;

/// <summary>
/// Plays a clip on its object: position (<see cref="Time"/>, settable to seek), volume, pitch, loop, mute, pause and
/// one-shots. <see cref="Play"/> starts at the current position (0 after a stop or a natural end; where
/// <see cref="Time"/> was set before), or restarts from 0 when already playing.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    int _voice;                 // 0: none yet
    AudioClip? _voiceClip;
    double _pendingTime;        // position before the voice exists
    float _volume = 1, _pitch = 1;
    bool _loop, _mute;
    readonly List<int> _oneShots = new();
    readonly List<float> _oneShotScales = new();
    Spectrum? _spectrum;

    IAudioBackend? _backend;
    // The backend of the context the source lives in; voices belong to it.
    IAudioBackend Backend => _backend ??= AudioServices.Current.Backend;

    public bool PlayOnAwake { get; set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DropVoice();
            _clip = value;
            _pendingTime = 0;
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Max(0, value); ApplyVolume(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Max(0, value); if (HasVoice) Backend.SetPitch(_voice, _pitch); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (HasVoice) Backend.SetLoop(_voice, value); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>Position in seconds; setting it seeks.</summary>
    public float Time
    {
        get => (float)TimePrecise;
        set => TimePrecise = value;
    }

    /// <summary>The backend's raw device position (see <see cref="IAudioBackend.GetStreamPosition"/>).</summary>
    public double StreamTime => HasVoice ? Backend.GetStreamPosition(_voice) : _pendingTime;

    /// <summary>How old <see cref="StreamTime"/> is, in host seconds (see <see cref="IAudioBackend.GetStreamAge"/>).</summary>
    public double StreamAge => HasVoice ? Backend.GetStreamAge(_voice) : 0;

    /// <summary>The position in double precision (the song clock).</summary>
    public double TimePrecise
    {
        get => HasVoice ? Backend.GetPosition(_voice) : _pendingTime;
        set
        {
            double t = Math.Clamp(value, 0, _clip?.Length ?? 0);
            if (HasVoice) Backend.Seek(_voice, t);
            else _pendingTime = t;
        }
    }

    public bool IsPlaying => HasVoice && Backend.IsPlaying(_voice);

    bool HasVoice => _voice != 0 && ReferenceEquals(_voiceClip, _clip) && _clip is { IsLoaded: true };

    bool EnsureVoice()
    {
        if (_clip is not { IsLoaded: true }) return false;
        if (HasVoice) return true;
        DropVoice();
        var b = Backend;
        _voice = b.CreateVoice(_clip.Backend);
        _voiceClip = _clip;
        b.SetPitch(_voice, _pitch);
        b.SetLoop(_voice, _loop);
        b.SetVolume(_voice, _mute ? 0 : _volume);
        if (_pendingTime > 0) b.Seek(_voice, _pendingTime);
        _pendingTime = 0;
        return true;
    }

    void DropVoice()
    {
        if (_voice != 0) _backend?.DestroyVoice(_voice);
        _voice = 0;
        _voiceClip = null;
    }

    void ApplyVolume()
    {
        if (_backend is null) return;
        if (HasVoice) Backend.SetVolume(_voice, _mute ? 0 : _volume);
        for (int i = 0; i < _oneShots.Count; i++) Backend.SetVolume(_oneShots[i], _mute ? 0 : _volume * _oneShotScales[i]);
    }

    public void Play()
    {
        if (_clip is null) { Log.Warn("AudioSource.Play without a clip", GameObject); return; }
        if (!_clip.IsLoaded) { Log.Warn($"AudioSource.Play: clip {_clip.Name} was unloaded", GameObject); return; }
        bool wasPlaying = IsPlaying;
        EnsureVoice();
        var b = Backend;
        b.Play(_voice, wasPlaying ? 0 : b.GetPosition(_voice));
    }

    public void Pause()
    {
        if (HasVoice) Backend.Pause(_voice);
        foreach (var v in _oneShots) Backend.Pause(v);
    }

    public void UnPause()
    {
        if (HasVoice) Backend.Resume(_voice);
        foreach (var v in _oneShots) Backend.Resume(v);
    }

    public void Stop()
    {
        if (HasVoice) Backend.Stop(_voice);
        else _pendingTime = 0;
        ClearOneShots();
    }

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>
    /// (above 1 amplifies).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsLoaded) return;
        var b = Backend;
        int v = b.CreateVoice(clip.Backend);
        float scale = Math.Max(0, volumeScale);
        b.SetVolume(v, _mute ? 0 : _volume * scale);
        b.SetPitch(v, _pitch);
        b.Play(v, 0);
        _oneShots.Add(v);
        _oneShotScales.Add(scale);
    }

    /// <summary>One-shots still sounding (for tests).</summary>
    public int OneShotCount => _oneShots.Count;

    // Properties are set after AddComponent, so "play on awake" takes effect when the source first starts.
    protected override void Start()
    {
        if (PlayOnAwake && _clip != null && !IsPlaying) Play();
    }

    protected override void Update()
    {
        // Free finished one-shots.
        if (_oneShots.Count == 0) return;
        var b = Backend;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            int v = _oneShots[i];
            if (b.IsPlaying(v) || b.GetPosition(v) > 0) continue;   // paused one-shots keep their place
            b.DestroyVoice(v);
            _oneShots.RemoveAt(i);
            _oneShotScales.RemoveAt(i);
        }
    }

    void ClearOneShots()
    {
        if (_backend != null) foreach (var v in _oneShots) _backend.DestroyVoice(v);
        _oneShots.Clear();
        _oneShotScales.Clear();
    }

    protected override void OnDestroy()
    {
        ClearOneShots();
        DropVoice();
    }

    /// <summary>The most recent output samples of one channel (volume applied). Zeros when silent or unknown.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (HasVoice) Backend.GetOutputData(_voice, samples, channel);
        else Array.Clear(samples);
    }

    /// <summary>Magnitude spectrum of the current output (Blackman-Harris window); <paramref name="samples"/>.Length is the
    /// bin count, a power of two from 64 to 8192. Allocates nothing after the first call of a size.</summary>
    public void GetSpectrumData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!Spectrum.IsValidSize(samples.Length))
            throw new ArgumentException("spectrum size must be a power of two from 64 to 8192", nameof(samples));
        if (!HasVoice || !Backend.IsPlaying(_voice)) { Array.Clear(samples); return; }
        _spectrum ??= new Spectrum();
        var input = _spectrum.Input(samples.Length);
        Backend.GetOutputData(_voice, input, channel);
        _spectrum.Compute(samples);
    }

    public override void CloneInto(Component target, CloneMap map)
    {
        base.CloneInto(target, map);
        var t = (AudioSource)target;
        t._clip = _clip;
        t._backend = _backend;
        t._volume = _volume; t._pitch = _pitch; t._loop = _loop; t._mute = _mute;
        t.PlayOnAwake = PlayOnAwake;
    }
}
