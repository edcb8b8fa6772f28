/*
 * Turns cloud-save archives, requests and answers into JSON and back with System.Text.Json.
 * PlayerArchive is the shape of an upload and of the object kept in the bucket, so renaming one of
 * its JSON properties would make archives already stored lose that field on reading. CloudJson
 * holds the one set of options used in both directions, and its TryRead leaves the choice of error
 * answer to the caller. The generic answer records wrap a payload in one of two envelopes.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keyfall.Board.Cloud;

/// <summary>One named record of a player's archive.</summary>
public sealed class ArchiveRecord
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("version")] public long Version { get; set; }
    [JsonPropertyName("content")] public string Content { get; set; } = "";
}

/// <summary>A player's whole archive as stored and as the game-archive client sends it; its version is <see cref="WriteTime"/>.</summary>
public sealed class PlayerArchive
{
    [JsonPropertyName("WriteTime")] public long WriteTime { get; set; }
    [JsonPropertyName("Items")] public List<ArchiveRecord> Items { get; set; } = [];
}

public static class CloudJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Null stands for blank text, malformed JSON and the literal null alike. Missing properties
    /// are no error: "{}" read as a PlayerArchive gives WriteTime 0 and no items.
    /// </summary>
    public static T? TryRead<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (JsonException) { return null; }
    }
}

// The wire shapes. Game-archive paths answer {succeed, code, codeMsg, data}; platform paths answer {ret, data}.
public sealed record GetArchiveData([property: JsonPropertyName("archive")] string Archive, [property: JsonPropertyName("hasArchive")] bool HasArchive);

public sealed record GameArchiveAnswer<T>(
    [property: JsonPropertyName("succeed")] bool Succeed,
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("codeMsg")] string CodeMsg,
    [property: JsonPropertyName("data")] T? Data);

public sealed record PlatformAnswer<T>([property: JsonPropertyName("ret")] int Ret, [property: JsonPropertyName("data")] T? Data);

public sealed class SyncArchiveRequest
{
    [JsonPropertyName("archive")] public string? Archive { get; set; }
}

public sealed class RecordRequest
{
    [JsonPropertyName("key")] public string? Key { get; set; }
    [JsonPropertyName("version")] public long Version { get; set; }
    [JsonPropertyName("content")] public string? Content { get; set; }
    [JsonPropertyName("isEnd")] public bool IsEnd { get; set; }
    [JsonPropertyName("workId")] public string? WorkId { get; set; }
}

public sealed record AllKeysData([property: JsonPropertyName("keys")] List<ArchiveRecord> Keys, [property: JsonPropertyName("count")] int Count);
