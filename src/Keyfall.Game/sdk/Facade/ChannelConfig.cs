using System.Text.Json;
using Keyfall.Engine;

namespace Vantor;

/// <summary>
/// The channel configuration record packed with the game ("Config/ChannelConfig", a JSON object). <c>CHANNEL</c>
/// (a channel name or number) picks the binding; the setting "sdk:channel" overrides it for a deployment or a test.
/// A missing or unreadable record is logged and the defaults apply, so a damaged build still starts.
/// </summary>
public sealed class ChannelConfig
{
    public const string ChannelSetting = "sdk:channel";
    public const string RecordAddress = "Config/ChannelConfig";

    public AppChannel CHANNEL = AppChannel.Brivo;

    public static ChannelConfig Load()
    {
        var config = FromRecord();
        string overrideValue = Application.GetSetting(ChannelSetting, "");
        if (overrideValue.Length > 0)
        {
            if (TryParseChannel(overrideValue, out var channel)) config.CHANNEL = channel;
            else SdkLog.Warn("[ChannelConfig] unknown channel setting: " + overrideValue);
        }
        return config;
    }

    /// <summary>The packed record, or the defaults (with one warning) when it is missing or malformed.</summary>
    public static ChannelConfig FromRecord()
    {
        // Exists first: a missing resource is an error to the store, but here it only means "use the defaults".
        string? text = Resources.Exists(RecordAddress) ? Resources.Load<TextAsset>(RecordAddress)?.Text : null;
        if (text is null)
        {
            SdkLog.Warn("[ChannelConfig] no channel configuration record " + RecordAddress + "; using the defaults");
            return new ChannelConfig();
        }
        var parsed = Parse(text, out string? problem);
        if (problem is not null) SdkLog.Warn("[ChannelConfig] channel configuration record " + RecordAddress + " " + problem + "; using the defaults");
        return parsed;
    }

    /// <summary>Reads the record's text; <paramref name="problem"/> says what was wrong (the defaults are kept then).</summary>
    public static ChannelConfig Parse(string text, out string? problem)
    {
        var config = new ChannelConfig();
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "is not a JSON object"; return config; }
            if (!root.TryGetProperty("CHANNEL", out var field)) return config;   // no CHANNEL: the default one
            string? value = field.ValueKind switch
            {
                JsonValueKind.String => field.GetString(),
                JsonValueKind.Number => field.GetRawText(),
                _ => null,
            };
            if (value is not null && TryParseChannel(value, out var channel)) config.CHANNEL = channel;
            else problem = "names no known channel: " + field.GetRawText();
        }
        catch (JsonException e)
        {
            problem = "is not valid JSON (" + e.Message + ")";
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
