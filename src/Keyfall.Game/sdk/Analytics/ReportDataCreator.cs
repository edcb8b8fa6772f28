/*
 * Turns event parameters into report JSON and passes events on to the ShuShu bridge. Each public
 * JSON method first brings its input to key/value pairs, through Single for one field or
 * FromAlternating for a flat list, and then calls Report for the full envelope or Data for the
 * bare data object. Both end in WriteData, which picks the JSON form from the runtime type of the
 * value. The classes hold no changing state, so calls do not depend on each other's order.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vantor;

/// <summary>Parameter normalisation applied before events reach a tracker.</summary>
public static class KVItemsExtension
{
    /// <summary>Missing → 1, numbers unchanged, bool → "true"/"false", anything else → its text.</summary>
    public static Dictionary<string, object> ToTrackDictionaryData(this KVItems? items)
    {
        // The result is a new dictionary even for null items, so the caller can add to it without
        // touching the source. Types outside the listed numbers become invariant text: a decimal
        // 1.5 is returned as the string "1.5".
        var result = new Dictionary<string, object>();
        if (items is null) return result;
        foreach (var (key, value) in items)
        {
            result[key] = value switch
            {
                null => 1,
                int or long or float or double => value,
                bool b => b ? "true" : "false",
                _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
            };
        }
        return result;
    }
}

/// <summary>Builds the report JSON: {"eventName":…,"data":{…},"level":N}, in this order.</summary>
public static class ReportDataCreator
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string CreateReportJson(string eventName, string? fieldName, string value, EventLevel level) =>
        Report(eventName, Single(fieldName, value), level);

    public static string CreateReportJson(string eventName, string? fieldName, float value, EventLevel level) =>
        Report(eventName, Single(fieldName, value), level);

    public static string CreateReportJson(string eventName, string? fieldName, int value, EventLevel level) =>
        Report(eventName, Single(fieldName, value), level);

    /// <summary>
    /// Takes key, value, key, value in one flat list; a null list gives an empty data object.
    /// </summary>
    public static string CreateReportJson(string eventName, IReadOnlyList<object?>? values, EventLevel level) =>
        Report(eventName, FromAlternating(values), level);

    /// <summary>The report of already converted parameters (see <see cref="KVItemsExtension.ToTrackDictionaryData"/>).</summary>
    public static string CreateReportJson(string eventName, IEnumerable<KeyValuePair<string, object>> data, EventLevel level) =>
        Report(eventName, data, level);

    /// <summary>
    /// These overloads give the data object alone, without event name or level: field "score" with
    /// 5 becomes {"score":5}.
    /// </summary>
    public static string CreateDataReportJson(string? fieldName, string value) => Data(Single(fieldName, value));
    public static string CreateDataReportJson(string? fieldName, float value) => Data(Single(fieldName, value));
    public static string CreateDataReportJson(string? fieldName, int value) => Data(Single(fieldName, value));
    public static string CreateDataReportJson(IReadOnlyList<object?>? values) => Data(FromAlternating(values));
    public static string CreateDataReportJson(IEnumerable<KeyValuePair<string, object>> data) => Data(data);

    /// <summary>
    /// A null or blank field name gives no pair, so the report carries "data":{} and the value is
    /// left out. The value is boxed, which keeps its int, float or string type for WriteData to
    /// switch on.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, object>> Single(string? fieldName, object value) =>
        string.IsNullOrWhiteSpace(fieldName) ? [] : [new(fieldName, value)];

    /// <summary>
    /// Pairs up a flat list by stepping two at a time. A last key without a value is dropped: "a",
    /// 1, "b" yields only a = 1. When a key repeats, the later value wins. A null value becomes
    /// empty text here, not the 1 that ToTrackDictionaryData gives, and a bool stays a JSON bool.
    /// </summary>
    private static Dictionary<string, object> FromAlternating(IReadOnlyList<object?>? values)
    {
        var data = new Dictionary<string, object>();
        if (values is null) return data;
        for (int i = 0; i + 1 < values.Count; i += 2)
        {
            string key = Convert.ToString(values[i], CultureInfo.InvariantCulture) ?? "";
            object? v = values[i + 1];
            data[key] = v switch
            {
                int n => (long)n,
                long n => n,
                // Re-read through the shortest text so 0.1f stays 0.1 and does not gain float noise.
                float f => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
                double d => d,
                bool b => b,
                _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
            };
        }
        return data;
    }

    private static string Report(string eventName, IEnumerable<KeyValuePair<string, object>> data, EventLevel level)
    {
        using var buffer = new MemoryStream(128);
        // The writer has its own inner scope because disposing it flushes the remaining bytes;
        // reading the buffer before that would give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("eventName", eventName ?? "");
            w.WritePropertyName("data");
            WriteData(w, data);
            w.WriteNumber("level", (int)level);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // the stream's length limits the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Data(IEnumerable<KeyValuePair<string, object>> data)
    {
        using var buffer = new MemoryStream(64);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteData(w, data);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Writes the pairs in the order they arrive and does not check for repeated keys, so a caller
    /// passing a plain sequence must keep its keys unique.
    /// </summary>
    private static void WriteData(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object>> data)
    {
        w.WriteStartObject();
        foreach (var (key, value) in data)
        {
            w.WritePropertyName(key);
            switch (value)
            {
                case int n: w.WriteNumberValue(n); break;
                case long n: w.WriteNumberValue(n); break;
                case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                // Reached only by NaN and the infinities, because the finite cases stand above it.
                // Utf8JsonWriter throws when given these as numbers, so they are sent as text such
                // as "NaN".
                case float or double: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                case bool b: w.WriteBooleanValue(b); break;
                case null: w.WriteNullValue(); break;
                default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();
    }
}

/// <summary>The implementation's bridge to the ShuShu analytics service.</summary>
public interface IShuShuDotEventCaller
{
    void DotEvent(string eventName, string key, string value, EventLevel level);
    void DotEvent(string eventName, string key, int value, EventLevel level);
    void DotEvent(string eventName, string key, float value, EventLevel level);
    /// <summary>
    /// keyValues is a flat list of alternating keys and values; ShuShu passes an empty list rather
    /// than null.
    /// </summary>
    void DotEvent(string eventName, EventLevel level, IReadOnlyList<object?> keyValues);
}

/// <summary>Forwards events to the ShuShu service; without a caller nothing is sent.</summary>
public sealed class ShuShu(IShuShuDotEventCaller? caller)
{
    /// <summary>An empty or missing text is sent as the int 1 at Level_0, as a parameter without a value is everywhere else.</summary>
    public void DotEvent(string eventName, string key, string? value, EventLevel level)
    {
        if (caller is null) return;
        if (string.IsNullOrEmpty(value)) caller.DotEvent(eventName, key, 1, EventLevel.Level_0);
        else caller.DotEvent(eventName, key, value, level);
    }

    /// <summary>
    /// Unlike an empty text, a 0 is a real value here and goes out unchanged at the level given.
    /// </summary>
    public void DotEvent(string eventName, string key, int value, EventLevel level) => caller?.DotEvent(eventName, key, value, level);

    public void DotEvent(string eventName, string key, float value, EventLevel level) => caller?.DotEvent(eventName, key, value, level);

    /// <summary>
    /// Passing a literal null makes the params array itself null, which is replaced by an empty
    /// list before the caller sees it.
    /// </summary>
    public void DotEvent(string eventName, EventLevel level, params object?[]? keyValues) => caller?.DotEvent(eventName, level, keyValues ?? []);
}
