/*
 * Fixes the exact form in which analytics events leave the game. KVItems turns loose values into a
 * dictionary, ReportDataCreator writes events as JSON text, and ShuShu chooses which caller
 * overload receives an event. The expected values include key order, number format and level,
 * because a change in these alters the reported data without causing an error.
 */
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class AnalyticsReportTests
{
    [Fact]
    public void Track_dictionary_normalises_missing_bool_and_other_values()
    {
        // Null becomes the int 1, a bool becomes lower-case text and a char becomes a string; the
        // numbers keep their value and type.
        var items = new KVItems().Set("a", null).Set("b", true).Set("c", 2.5).Set("d", 7L).Set("e", 'x').Set("f", 1.5f);
        var data = items.ToTrackDictionaryData();
        Assert.Equal(["a", "b", "c", "d", "e", "f"], data.Keys);
        Assert.Equal(1, data["a"]);
        Assert.Equal("true", data["b"]);
        Assert.Equal(2.5, data["c"]);
        Assert.Equal(7L, data["d"]);
        Assert.Equal("x", data["e"]);
        Assert.Equal(1.5f, data["f"]);
    }

    /// <summary>
    /// The route decides how a value is written. In a key/value array null becomes "" and false
    /// stays a JSON bool, while through KVItems null becomes 1 and true becomes the text "true". A
    /// blank key drops its pair, which can leave the data empty. A repeated key keeps its first
    /// position with its last value, so n comes out first, with 4.
    /// </summary>
    public static TheoryData<string, string> Reports => new()
    {
        { ReportDataCreator.CreateReportJson("level", new object?[] { "level_name", "Song", "level_time", 12.5 }, EventLevel.Level_10),
          """{"eventName":"level","data":{"level_name":"Song","level_time":12.5},"level":10}""" },
        { ReportDataCreator.CreateReportJson("level", "level_status", "胜利", EventLevel.Level_10),
          """{"eventName":"level","data":{"level_status":"胜利"},"level":10}""" },
        { ReportDataCreator.CreateReportJson("e", " ", 3, EventLevel.Level_2), """{"eventName":"e","data":{},"level":2}""" },
        { ReportDataCreator.CreateReportJson("e", "f", 0.1f, EventLevel.Level_0), """{"eventName":"e","data":{"f":0.1},"level":0}""" },
        // ints widen, floats are re-read without noise, bools stay bools, a repeated key keeps its last value, a trailing key is dropped
        { ReportDataCreator.CreateReportJson("m", new object?[] { "n", 3, "f", 0.1f, "b", false, "n", 4, "tail" }, EventLevel.Level_10),
          """{"eventName":"m","data":{"n":4,"f":0.1,"b":false},"level":10}""" },
        { ReportDataCreator.CreateReportJson("m", new object?[] { 5, null, "q", "a\"b" }, EventLevel.Level_1),
          """{"eventName":"m","data":{"5":"","q":"a\"b"},"level":1}""" },
        { ReportDataCreator.CreateDataReportJson(new object?[] { "vip", "周" }), """{"vip":"周"}""" },
        { ReportDataCreator.CreateDataReportJson("", "x"), "{}" },
        { ReportDataCreator.CreateReportJson("t", new KVItems().Set("a", null).Set("b", true).ToTrackDictionaryData(), EventLevel.Level_10),
          """{"eventName":"t","data":{"a":1,"b":"true"},"level":10}""" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Report_json_is_exact(string actual, string expected) => Assert.Equal(expected, actual);

    /// <summary>
    /// The first letter of an entry names the overload that was called, so a test sees whether a
    /// value went out as text, int, float or list.
    /// </summary>
    private sealed class Caller : IShuShuDotEventCaller
    {
        public readonly List<string> Calls = [];
        public void DotEvent(string eventName, string key, string value, EventLevel level) => Calls.Add($"s {eventName} {key}={value} {level}");
        public void DotEvent(string eventName, string key, int value, EventLevel level) => Calls.Add($"i {eventName} {key}={value} {level}");
        public void DotEvent(string eventName, string key, float value, EventLevel level) => Calls.Add($"f {eventName} {key}={value} {level}");
        public void DotEvent(string eventName, EventLevel level, IReadOnlyList<object?> keyValues) => Calls.Add($"m {eventName} {keyValues.Count} {level}");
    }

    [Fact]
    public void ShuShu_sends_an_empty_or_missing_text_as_int_one_at_level_0_and_nothing_without_caller()
    {
        var caller = new Caller();
        var shushu = new ShuShu(caller);
        shushu.DotEvent("home", "action", "", EventLevel.Level_10);
        // The cast selects the text overload. Null and "" both go out through the int overload as
        // 1, and Level_0 replaces the Level_10 passed in.
        shushu.DotEvent("home", "action", (string?)null, EventLevel.Level_10);
        shushu.DotEvent("home", "action", "view_show", EventLevel.Level_10);
        shushu.DotEvent("home", EventLevel.Level_10, "a", 1, "b", 2);
        // The cast passes a null array rather than an array holding one null, and the caller
        // receives an empty list. The call before it counts 4 because keys and values are counted
        // separately.
        shushu.DotEvent("home", EventLevel.Level_10, (object?[]?)null);
        Assert.Equal(["i home action=1 Level_0", "i home action=1 Level_0", "s home action=view_show Level_10", "m home 4 Level_10", "m home 0 Level_10"], caller.Calls);
        new ShuShu(null).DotEvent("home", "action", "x", EventLevel.Level_10); // no caller: nothing, no fault
    }
}
