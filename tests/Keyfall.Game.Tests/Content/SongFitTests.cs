using Keyfall.Game.Content;

namespace Keyfall.Game.Tests.Content;

public sealed class SongFitTests
{
    // a chart's times are times in its recording: the last note is 12 s in
    private const string Chart = "[{\"time\":2500,\"pressKey\":\"light\"},{\"time\":12000,\"pressKey\":\"light\"},{\"time\":7000,\"pressKey\":\"heavy\"}]";

    [Theory]
    [InlineData(60.0, false)]   // the whole recording, with its tail
    [InlineData(12.0, false)]   // ends on the last note
    [InlineData(11.8, false)]   // within the encoder's rounding
    [InlineData(11.7, true)]    // cut before the last note
    [InlineData(6.0, true)]     // cut at half, on a frame boundary
    public void A_clip_must_reach_its_charts_last_note(double clipSeconds, bool refused)
    {
        var problem = SongFit.Problem("EN037", clipSeconds, Chart);
        Assert.Equal(refused, problem != null);
        if (refused) Assert.Contains("EN037", problem);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"not\":\"a chart\"}")]
    public void A_chart_with_nothing_to_compare_never_refuses_the_clip(string chart) =>
        Assert.Null(SongFit.Problem("EN037", 1, chart));
}
