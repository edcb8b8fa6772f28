using Keyfall.Engine.Audio;

namespace Keyfall.Engine.Rendering;

public sealed partial class HostServices
{
    /// <summary>The host's sound; null for the virtual backend (headless, or no device).</summary>
    public IAudioBackend? Audio { get; init; }
}
