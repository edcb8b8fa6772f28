using System.Globalization;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

public class ChartTests
{
    private static List<RhythmNote> Parse(string json)
    {
        var r = new JsonRead();
        r.ParseENJsonToObj(json);
        return r.rhythms;
    }

    private static string Show(List<RhythmNote> notes) =>
        string.Join(" ", notes.Select(n => n.pressKey + "@" + n.time.ToString(CultureInfo.InvariantCulture)));

    [Theory]
    [InlineData("""[{"time":1000,"pressKey":"heavy"},{"time":1000,"pressKey":"light"}]""", "heavy@3000")]
    [InlineData("""[{"time":1000,"pressKey":"light"},{"time":1000,"pressKey":"heavy"}]""", "light@3000 heavy@3000")]
    [InlineData("""[{"time":1000,"pressKey":"light"},{"time":1000,"pressKey":"light"}]""", "light@3000 light@3000")]
    [InlineData("""[{"time":500,"pressKey":"light"},{"time":500,"pressKey":"startHigh"}]""", "startHigh@2500 light@2500")]
    [InlineData("""[{"time":500,"pressKey":"light"},{"time":600,"pressKey":"startHigh"}]""", "light@2500 startHigh@2600")]
    // after a startHigh is slipped in, the heavy stays last: the duplicate rule still compares with it
    [InlineData("""[{"time":9,"pressKey":"heavy"},{"time":9,"pressKey":"startHigh"},{"time":9,"pressKey":"light"}]""", "startHigh@2009 heavy@2009")]
    [InlineData("""[{"time":12.5,"pressKey":"light"},{"time":"12.5","pressKey":"light"}]""", "light@2012.5 light@2012.5")]
    [InlineData("""[{"TIME":1,"PressKey":"light","extra":[1,{"a":2}]}]""", "light@2001")]
    [InlineData("""[{"time":0,"pressKey":"startHigh"},{"time":0,"pressKey":"light"}]""", "startHigh@2000 light@2000")]
    [InlineData("[]", "")]
    public void Parses_in_order_with_duplicate_and_highlight_rules(string json, string expected)
    {
        Assert.Equal(expected, Show(Parse(json)));
    }

    [Fact]
    public void Numbers_ignore_the_device_locale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var notes = Parse("""[{"time":"1234.5","pressKey":"light","index":"7"},{"time":3.25,"pressKey":"tag01","style":2}]""");
            Assert.Equal(3234.5f, notes[0].time);
            Assert.Equal(7, notes[0].index);
            Assert.Equal(0, notes[0].style);
            Assert.Equal(2003.25f, notes[1].time);
            Assert.Equal((0, 2), (notes[1].index, notes[1].style));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""[{"pressKey":"light"}]""")]
    [InlineData("""[{"time":1}]""")]
    [InlineData("""[{"time":"1,5","pressKey":"light"}]""")]
    [InlineData("""[{"time":"NaN","pressKey":"light"}]""")]
    [InlineData("""[{"time":true,"pressKey":"light"}]""")]
    [InlineData("""[{"time":1,"pressKey":"light","index":1.5}]""")]
    [InlineData("""[{"time":1,"pressKey":7}]""")]
    [InlineData("""[1]""")]
    [InlineData("""[{"time":1,"pressKey":"light"}""")]
    [InlineData("not json")]
    [InlineData("""[{"time":1,"pressKey":"\ud800"}]""")]                 // an escaped lone surrogate in a value
    [InlineData("""[{"time":1,"\udc00pressKey":"light"}]""")]            // ... and in a member name
    [InlineData("""[{"time":1e29,"pressKey":"light"}]""")]                // would never end
    [InlineData("""[{"time":"3600001","pressKey":"light"}]""")]
    [InlineData("""[{"time":-2001,"pressKey":"light"}]""")]               // before the scroll starts
    public void Malformed_charts_raise_a_format_error(string json)
    {
        Assert.Throws<ChartFormatException>(() => Parse(json));
    }

    [Theory]
    [InlineData("5B7B2274696D65223A312C2270726573734B6579223A22FF227D5D")]          // [{"time":1,"pressKey":"<FF>"}]
    [InlineData("5B7B2274696D65223A312C2270726573734B6579223A22C3227D5D")]          // a cut two-byte sequence
    [InlineData("5B7B22FE223A312C2274696D65223A312C2270726573734B6579223A226C69676874227D5D")]  // in a member name
    public void Invalid_utf8_is_a_format_error(string hex)
    {
        Assert.Throws<ChartFormatException>(() => new JsonRead().ParseUtf8(Convert.FromHexString(hex)));
    }

    [Fact]
    public void Holds_pair_in_one_pass_and_the_maximum_never_wraps()
    {
        // 60,000 hold starts and no end: the pairing searches used to walk the rest of the chart for each
        var open = Enumerable.Range(0, 60_000).Select(i => new RhythmNote { time = i, pressKey = NoteKind.HoldStart }).ToList();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(60_000 * 10, MaxScore.Compute(open, 1000, 100));
        TileFactory.PeakTiles(open, 1000, 200, 2000);
        var queue = new NoteQueue(open);
        for (int i = 0; i < 1000; i++) Assert.Null(queue.TakeFirst(NoteKind.HoldEnd));
        Assert.True(watch.ElapsedMilliseconds < 500, $"{watch.ElapsedMilliseconds} ms");

        // holds far longer than any song, as only a hand-built list can hold them now: clamped, never negative
        var huge = Enumerable.Range(0, 4).SelectMany(i => new[]
        {
            new RhythmNote { time = i * 1e30f, pressKey = NoteKind.PairHoldStart },
            new RhythmNote { time = i * 1e30f + 5e29f, pressKey = NoteKind.PairHoldEnd },
        }).ToList();
        Assert.Equal(int.MaxValue, MaxScore.Compute(huge, 1000, 100));
    }

    [Fact]
    public void Each_hold_takes_the_next_end_of_its_kind_not_yet_taken()
    {
        var notes = Parse("""[{"time":0,"pressKey":"tag01"},{"time":1,"pressKey":"tag03"},{"time":2,"pressKey":"tag01"},{"time":3,"pressKey":"tag02"},{"time":4,"pressKey":"tag04"},{"time":5,"pressKey":"tag02"},{"time":6,"pressKey":"tag02"}]""");
        var q = new NoteQueue(notes);
        q.RemoveHead();                                               // tag01@0
        Assert.Same(notes[3], q.TakeFirst(NoteKind.HoldEnd));
        q.RemoveHead();                                               // tag03@1
        Assert.Same(notes[4], q.TakeFirst(NoteKind.PairHoldEnd));
        Assert.Null(q.TakeFirst(NoteKind.PairHoldEnd));
        q.RemoveHead();                                               // tag01@2
        q.RemoveHead();                                               // tag02@5 is the head now: taken as a head...
        Assert.Same(notes[6], q.TakeFirst(NoteKind.HoldEnd));         // ...so the next end is the last one
        Assert.True(q.IsEmpty);
    }

    [Theory]
    // 250 ms apart
    [InlineData("""[{"time":0,"pressKey":"light"},{"time":250,"pressKey":"light"},{"time":750,"pressKey":"light"}]""", 250f)]
    // a chord (same time) and 1 ms gaps do not lower it
    [InlineData("""[{"time":0,"pressKey":"light"},{"time":0,"pressKey":"light"},{"time":1,"pressKey":"light"},{"time":400,"pressKey":"light"}]""", 399f)]
    // a hold counts from its end marker; highlight markers are skipped
    [InlineData("""[{"time":0,"pressKey":"tag01"},{"time":900,"pressKey":"tag02"},{"time":1000,"pressKey":"startHigh"},{"time":1200,"pressKey":"light"},{"time":1700,"pressKey":"light"}]""", 300f)]
    public void Minimal_gap(string json, float expectedMs)
    {
        Assert.Equal(expectedMs, PlayGeometry.CalculateMinTime(Parse(json)));
    }

    [Fact]
    public void Geometry_at_a_250_ms_gap()
    {
        var g = new PlayGeometry(1080, 2359, 0.25f);
        Assert.Equal(g.sliderHeight * 4, g.min_speed);
        // two notes 250 ms apart are exactly one tap tile apart
        Assert.Equal(g.sliderHeight, g.min_speed * 0.25f, 3);
        Assert.Equal(g.decisionLineHeight / g.min_speed, g.backtime);
        Assert.Equal(g.sliderWidth / g.min_speed, g.newPlayerBacktime);
        Assert.Equal(new[] { -405f, -135f, 135f, 405f }, Enumerable.Range(0, 4).Select(l => PlayGeometry.LaneX(1080, l)));
    }

    [Fact]
    public void Maximum_score_examples()
    {
        var ten = string.Join(",", Enumerable.Range(0, 10).Select(i => $"{{\"time\":{i * 500},\"pressKey\":\"light\"}}"));
        var notes = Parse("[" + ten + ",{\"time\":6000,\"pressKey\":\"heavy\"}]");
        Assert.Equal(120, MaxScore.Compute(notes, 1000, 100));

        // w / v = 0.25 s: a 2 s hold adds 5 + trunc(10 * round(1.75)) = 23; its pair form 10 + 2 * 18
        var holds = Parse("""[{"time":1000,"pressKey":"tag01"},{"time":3000,"pressKey":"tag02"},{"time":4000,"pressKey":"tag03"},{"time":6000,"pressKey":"tag04"},{"time":7000,"pressKey":"tag01"}]""");
        // the last hold has no end: it counts as a zero-length hold (10)
        Assert.Equal(23 + 46 + 10, MaxScore.Compute(holds, 400, 100));
        // an unclosed first hold borrows no later note as its end
        Assert.Equal(10 + 10, MaxScore.Compute(Parse("""[{"time":0,"pressKey":"tag01"},{"time":5000,"pressKey":"light"}]"""), 400, 100));
    }

    [Fact]
    public void Maximum_score_tool_is_kept_per_song()
    {
        using var host = new Engine.HeadlessHost(new Engine.HeadlessOptions { FailOnError = true }); // the cache belongs to a running game
        const string a = """[{"time":0,"pressKey":"light"},{"time":250,"pressKey":"heavy"}]""";
        Assert.Equal(30, MaxScore.ForSong("X1", a));
        Assert.Equal(30, MaxScore.ForSong("X1", "[]")); // cached: the text is not read again
        Assert.Equal(30, MaxScore.FromChart(a));
    }
}
