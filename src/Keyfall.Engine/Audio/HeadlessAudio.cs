using Keyfall.Engine.Audio;

namespace Keyfall.Engine;

public sealed partial class HeadlessHost
{
    /// <summary>The virtual audio backend of this host (positions, end counts, decoded samples).</summary>
    public VirtualAudioBackend VirtualAudio => (VirtualAudioBackend)Context.Services.Get<AudioServices>().Backend;
}
