using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor;

/// <summary>The SDK's JSON reader and writer: members matched without regard to case, fields included, text unescaped.</summary>
public static class XJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string ToJson<T>(T obj) => JsonSerializer.Serialize(obj, Options);

    public static string ToJson(object? obj) => obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), Options);

    /// <summary>Parses <paramref name="json"/>; malformed text raises <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Parses <paramref name="json"/>, or answers false for blank or malformed text.</summary>
    public static bool TryFromJson<T>(string? json, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value is not null;
        }
        catch (JsonException) { return false; }
        catch (NotSupportedException) { return false; }
    }
}

/// <summary>Base for records that write and read themselves through <see cref="XJson"/>.</summary>
public abstract class XJsonObject
{
    public string ToJson() => XJson.ToJson((object)this);
}
