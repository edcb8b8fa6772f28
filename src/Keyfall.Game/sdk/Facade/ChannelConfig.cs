using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// The channel configuration record packed with the game (compiled in). <c>CHANNEL</c> picks the binding;
/// the setting "sdk:channel" (a channel name or number) overrides it for a deployment or a test.
/// </summary>
public sealed class ChannelConfig
{
    public const string ChannelSetting = "sdk:channel";

    public AppChannel CHANNEL = AppChannel.Brivo;

    public static ChannelConfig Load()
    {
        var config = new ChannelConfig();
        string overrideValue = Application.GetSetting(ChannelSetting, "");
        if (overrideValue.Length > 0)
        {
            if (TryParseChannel(overrideValue, out var channel)) config.CHANNEL = channel;
            else SdkLog.Warn("[ChannelConfig] unknown channel setting: " + overrideValue);
        }
        return config;
    }

    /// <summary>A channel name, or any number (numbers outside the table are kept: they fall back to the default implementation).</summary>
    public static bool TryParseChannel(string text, out AppChannel channel)
    {
        text = text.Trim();
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            channel = (AppChannel)n;
            return true;
        }
        return Enum.TryParse(text, ignoreCase: true, out channel) && Enum.IsDefined(channel);
    }
}
