namespace Keyfall.Engine.Audio;

/// <summary>The running context's sound: its backend and the master volume. Disposed with the context.</summary>
public sealed class AudioServices : IDisposable
{
    readonly bool _ownsBackend;

    public AudioServices(IAudioBackend backend, bool ownsBackend = true)
    {
        Backend = backend;
        _ownsBackend = ownsBackend;
    }

    public IAudioBackend Backend { get; }

    public static AudioServices Current => EngineContext.Current.Services.Get<AudioServices>();

    /// <summary>Advances the backend to the frame's absolute time; once per frame before the components' updates.</summary>
    public void Update(double now) => Backend.Update(now);

    public void Dispose()
    {
        if (_ownsBackend) Backend.Dispose();
    }
}

/// <summary>The ear of the scene. Its static volume is the master volume of every source.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => AudioServices.Current.Backend.MasterVolume;
        set => AudioServices.Current.Backend.MasterVolume = Math.Clamp(value, 0, 1);
    }
}
