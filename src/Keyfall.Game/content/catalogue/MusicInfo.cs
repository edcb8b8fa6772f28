using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keyfall.Game.Content;

public enum UnlockKind { Coin = 0, Ad = 1, None = 2 }

/// <summary>One catalogue entry as the catalogue file gives it; <see cref="musicData"/> is added by the build.</summary>
public sealed class MusicInfo
{
    public string? musicId;
    public int orderNumber;
    public string? musicName;
    public string? singerName;
    public string? coverFile;
    public string? style;
    public string? musicFile;
    public string? unlockType;
    public string? unlockCost;
    public string? ex_show;
    public string? ex_listen;
    public string? ex_tag1_genre;
    public string? ex_tag2_speed;
    public string? ex_tag3_scene;
    public string? ex_tag4_mood;
    public string? ex_tag5_language;
    public string? ex_ItemId;
    public string? ex_copyright;
    public string? json_ruri;
    public string? ex_level = "Easy";
    public string? ex_state = "";
    [JsonIgnore] public MusicData? musicData;

    [JsonIgnore] public UnlockKind UnlockType => unlockType switch
    {
        "coin" => UnlockKind.Coin,
        "video" => UnlockKind.Ad,
        _ => UnlockKind.None,
    };

    /// <summary>Whether <see cref="unlockCost"/> is a decimal integer.</summary>
    [JsonIgnore] public bool HasValidCost => int.TryParse(unlockCost, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Coins needed to unlock. A cost that is not a decimal integer makes the song unaffordable
    /// (int.MaxValue) rather than free, so a typo in the catalogue never gives a song away.
    /// </summary>
    [JsonIgnore] public int UnlockCost =>
        int.TryParse(unlockCost, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cost) ? cost : int.MaxValue;

    public bool Matches(string search)
    {
        var s = (search ?? "").ToLowerInvariant();
        return (musicName ?? "").ToLowerInvariant().Contains(s) || (singerName ?? "").ToLowerInvariant().Contains(s);
    }

    public override string ToString() => musicId ?? "(no id)";
}

/// <summary>
/// The catalogue's reader, generated at build time: the first parse at start-up pays no reflection over the entry type.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true, AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip, NumberHandling = JsonNumberHandling.AllowReadingFromString,
    Converters = [typeof(CatalogueReader.LenientStringConverter)])]
[JsonSerializable(typeof(List<MusicInfo?>))]
internal sealed partial class CatalogueJson : JsonSerializerContext;

/// <summary>Reads the catalogue file: a JSON array of entries; numbers are accepted where texts are expected.</summary>
public static class CatalogueReader
{
    /// <summary>Parses the file; a document that is not an array of objects throws <see cref="JsonException"/>.</summary>
    public static List<MusicInfo> Parse(string text)
    {
        var list = JsonSerializer.Deserialize(text, CatalogueJson.Default.ListMusicInfo) ?? throw new JsonException("catalogue is null");
        var result = new List<MusicInfo>(list.Count);
        foreach (var entry in list)
        {
            if (entry == null) continue;
            entry.ex_level ??= "Easy";
            entry.ex_state ??= "";
            result.Add(entry);
        }
        return result;
    }

    internal sealed class LenientStringConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Null => null,
            _ => throw new JsonException($"expected a text, got {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
