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
    public void Malformed_charts_raise_a_format_error(string json)
    {
        Assert.Throws<ChartFormatException>(() => Parse(json));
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
