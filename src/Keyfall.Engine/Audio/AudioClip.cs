namespace Keyfall.Engine.Audio;

/// <summary>
/// A sound the running context's backend can play. Songs are streamed (decoded while playing); short effects are
/// loaded (decoded once, so several voices can play them at the same time).
/// </summary>
public sealed class AudioClip
{
    readonly IAudioBackend _backend;

    internal AudioClip(IAudioBackend backend, BackendClip clip)
    {
        _backend = backend;
        Backend = clip;
        Name = clip.Name;
    }

    internal BackendClip Backend { get; }
    public string Name { get; set; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Backend.Length;
    public int Frequency => Backend.Info.Frequency;
    public int Channels => Backend.Info.Channels;
    /// <summary>Sample frames per channel.</summary>
    public long Samples => Backend.Info.SampleFrames;
    public bool IsStreamed => Backend.Streamed;
    public bool IsLoaded => !Backend.IsDestroyed;

    /// <summary>Opens an audio file; the format comes from the extension (.mp3, .wav, .ogg).
    /// Throws <see cref="IOException"/> for a missing file and <see cref="InvalidDataException"/> for data that cannot be played.</summary>
    public static AudioClip FromFile(string path, bool stream = true)
    {
        var backend = AudioServices.Current.Backend;
        return new AudioClip(backend, backend.CreateClip(path, AudioDecoding.FormatFromPath(path), stream));
    }

    /// <summary>A clip from encoded bytes (a download or a packed resource).
    /// Throws <see cref="InvalidDataException"/> for data that cannot be played.</summary>
    public static AudioClip FromBytes(byte[] data, string name, AudioFormat format, bool stream = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        var backend = AudioServices.Current.Backend;
        return new AudioClip(backend, backend.CreateClip(data, name, format, stream));
    }

    /// <summary>Frees the clip's memory; sources playing it stop.</summary>
    public void Unload()
    {
        if (Backend.IsDestroyed) return;
        _backend.DestroyClip(Backend);
        Backend.IsDestroyed = true;
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
