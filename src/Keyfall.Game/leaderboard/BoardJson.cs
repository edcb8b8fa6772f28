/*
 * Turns a protobuf board into a JSON array and parses such text back into row objects. ToJson
 * writes each record by hand, and Read accepts that output by matching property names loosely.
 * Normalise works on the JSON tree alone and never builds rows. No state is shared beyond the read
 * options.
 */
using System.Text;
using System.Text.Json;
using DuvorBillboardHttpServer;

namespace Keyfall.Game.Leaderboard;

/// <summary>A board's entries as JSON text (the message's property names) and back into rows.</summary>
public static class BoardJson
{
    /// <summary>
    /// Matching ignores case so that "UserID" fills userId and "TotalPoint" fills totalPoint; the
    /// serializer skips public fields unless told to include them.
    /// </summary>
    static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public static string ToJson(BillboardInfo? board)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until disposed, so this block must close before the buffer
        // is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            // A null board gives "[]", which Read returns as an empty list, not null.
            if (board != null)
                foreach (var u in board.UserRecordList)
                {
                    w.WriteStartObject();
                    w.WriteString("UserID", u.UserID);
                    w.WriteString("UserName", u.UserName);
                    w.WriteNumber("TotalPoint", u.TotalPoint);
                    w.WriteNumber("MonthPoint", u.MonthPoint);
                    w.WriteNumber("WeekPoint", u.WeekPoint);
                    w.WriteString("Datetime", u.Datetime);
                    w.WriteString("Country", u.Country);
                    w.WriteString("Head", u.Head);
                    w.WriteBoolean("IsVIP", u.IsVIP);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
        }
        // GetBuffer exposes spare capacity too, so Length bounds the decoded bytes.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The rows of a board text, or null when the text is empty or not a list.</summary>
    public static List<RankingInfo>? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var list = JsonSerializer.Deserialize<List<RankingInfo?>>(text, ReadOptions);
            if (list is null) return null;
            // Text such as "[null]" parses, so null elements are dropped before callers
            // dereference rows.
            list.RemoveAll(e => e is null);
            return list!;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>One read-and-write pass: the text as the reader understands it.</summary>
    public static string? Normalise(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return JsonSerializer.Serialize(doc.RootElement);
        }
        catch (JsonException) { return null; }
    }
}
