using Keyfall.Engine;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Audio;

/// <summary>
/// The two switches sound and haptics obey: sound effects and vibration. By default the game's one
/// <see cref="ConfigCenter"/>, else the stored flags; a test or the play services may put others in place.
/// </summary>
public static class SoundSettings
{
    private sealed class Switches
    {
        public Func<bool> Effects = () => ConfigCenter.Current?.IsEffect ?? SecurePrefs.GetBool("isEffect", true);
        public Func<bool> Vibration = () => ConfigCenter.Current?.IsVibration ?? SecurePrefs.GetBool("isVibration", true);
    }

    private static Switches S => Held.Ensure(() => new Switches());

    public static Func<bool> Effects { get => S.Effects; set => S.Effects = value; }
    public static Func<bool> Vibration { get => S.Vibration; set => S.Vibration = value; }

    /// <summary>Back to the game's center (or the stored flags).</summary>
    public static void UseDefaults() => Held.Set(new Switches());
}
