using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keyfall.Leaderboard;

/// <summary>One player's uploaded record, "userPoint.json": members in this order, date as invariant general text.</summary>
public sealed class UploadRecord
{
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    [JsonPropertyName("userId")] public string UserId { get; set; } = "";
    [JsonPropertyName("userName")] public string UserName { get; set; } = "";
    [JsonPropertyName("totalPoint")] public int TotalPoint { get; set; }
    [JsonPropertyName("weekPoint")] public int WeekPoint { get; set; }
    [JsonPropertyName("monthPoint")] public int MonthPoint { get; set; }
    [JsonPropertyName("date")] public string Date { get; set; } = "";
    [JsonPropertyName("country")] public string Country { get; set; } = "";
    [JsonPropertyName("head")] public string Head { get; set; } = "";
    [JsonPropertyName("isVip")] public bool IsVip { get; set; }

    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string DateText(DateTime utc) => utc.Date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The record of a JSON text, or null when the text is not such a record (a bad upload never stops a rebuild).</summary>
    public static UploadRecord? TryParse(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = JsonSerializer.Deserialize<UploadRecord>(json, Options);
            return r is null || !RankKeys.IsValidUserId(r.UserId) ? null : r;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The record's date, or null when it is missing or not in the invariant form.</summary>
    public DateTime? ParsedDate() =>
        DateTime.TryParse(Date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d : null;
}
