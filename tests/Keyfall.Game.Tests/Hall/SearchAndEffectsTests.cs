/*
 * Checks the song search, the spectrum bars and the touch effect. The search and the bar
 * arithmetic are called directly with tables of inputs, while the component tests build objects
 * under a HeadlessHost and advance time with Step and RunFor. The host is created before the
 * objects it runs and is disposed at the end of the test.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Hall;

namespace Keyfall.Game.Tests.Hall;

public class SongSearchTests
{
    private static readonly MusicInfo[] Songs =
    [
        new() { musicId = "A1", musicName = "Für Elise", singerName = "Ludwig van Beethoven" },
        new() { musicId = "A2", musicName = "IMAGINE DRAGONS", singerName = "Nobody" },
        new() { musicId = "A3", musicName = "Abendlied", singerName = "Crab Apple" },
        new() { musicId = "A4", musicName = "Gymnopédie No. 1", singerName = "Erik Satie" },
        new() { musicId = "A5", musicName = "ลาวดวงเดือน", singerName = "İstanbul Trio" },
    ];

    /// <summary>
    /// Surrounding spaces are ignored, and blank text finds nothing rather than everything. "AB"
    /// occurs in both the title and the singer of A3, yet its id may come back only once.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "en-US", "elise", ["A1"] },
        { "en-US", "Fur Elise", ["A1"] },
        { "en-US", "  FÜR  ", ["A1"] },
        { "en-US", "AB", ["A3"] },
        { "en-US", "gymnopedie", ["A4"] },
        { "en-US", "beethoven", ["A1"] },
        { "tr-TR", "imagine", ["A2"] },
        { "tr-TR", "DRAGONS", ["A2"] },
        { "tr-TR", "istanbul", ["A5"] },
        { "th-TH", "ลาว", ["A5"] },
        { "en-US", "zzz", [] },
        { "en-US", "   ", [] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Title_or_singer_matches_without_regard_to_case_marks_or_culture(string culture, string text, string[] ids)
    {
        // Restored in the finally block, so that a failed assertion can't leave a Turkish or Thai
        // culture to later code. The assertion enumerates the result inside the try, while the
        // chosen culture is in force.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(ids, SongSearch.Find(Songs, text).Select(s => s.musicId));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}

public class VisualiserTests
{
    public static TheoryData<int, float> EightBars => new()
    {
        // bars 0..3: 0.5 i² + (i + 1) / 8 × 50 × 0.25; bars 4..7 mirror them
        { 0, 1.5625f }, { 1, 3.625f }, { 2, 6.6875f }, { 3, 10.75f },
        { 4, 10.75f }, { 5, 6.6875f }, { 6, 3.625f }, { 7, 1.5625f },
    };

    [Theory, MemberData(nameof(EightBars))]
    public void Eight_bars_weigh_the_spectrum_rising_then_mirrored(int bar, float weight)
    {
        Assert.Equal(weight, SpectrumBars.Weight(bar, 8), 4);
        // An input of 0.01 keeps the largest product at 0.1075, well below the clamp at 1. Bar 7
        // is multiplied by five: 1.5625 × 0.01 × 5 = 0.078125.
        float target = SpectrumBars.Target(bar, 8, 0.01f);
        Assert.Equal(weight * 0.01f * (bar == 7 ? 5 : 1), target, 4);
    }

    [Fact]
    public void Targets_are_clamped_before_the_boost_and_bars_move_by_frame_time()
    {
        Assert.Equal(1f, SpectrumBars.Target(3, 8, 1f));
        // 1.5625 is cut to 1 first and multiplied by 5 afterwards; clamping last would give 1.
        Assert.Equal(5f, SpectrumBars.Target(7, 8, 1f));
        // One frame covers 12 / 60 = 0.2 of the remaining distance. From 0.5 towards 5 that would
        // reach 1.4, so the second result shows the cap at 1.
        Assert.Equal(0.2f, SpectrumBars.Step(0, 1, 1 / 60f, 12), 4);
        Assert.Equal(1f, SpectrumBars.Step(0.5f, 5f, 1 / 60f, 12));
    }

    [Fact]
    public void Bars_follow_the_music_only_while_playing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        var go = new GameObject("viz");
        var bars = new List<Image>();
        for (int i = 0; i < 8; i++)
        {
            // Images left at their default type sit between the bars and must stay out of uiList.
            new GameObject("track" + i, go).AddComponent<Image>();
            var bar = new GameObject("b" + i, go).AddComponent<Image>();
            bar.Type = ImageType.Filled;
            bars.Add(bar);
        }
        // A hidden bar must still be collected, in its usual place.
        bars[3].GameObject.SetActive(false);
        // a loud 440 Hz tone at 8 kHz: the 128-point spectrum peaks in bin 7, the last bar's
        const int rate = 8000;
        var tone = Enumerable.Range(0, rate * 2).Select(i => 0.8f * MathF.Sin(2 * MathF.PI * 440 * i / rate)).ToArray();
        var source = new GameObject("music").AddComponent<Keyfall.Engine.Audio.AudioSource>();
        source.Clip = Keyfall.Engine.Audio.AudioClip.FromBytes(Keyfall.Engine.Audio.AudioDecoding.EncodeWav16(tone, rate, 1), "tone", Keyfall.Engine.Audio.AudioFormat.Wav, false);
        source.Loop = true;
        source.Play();
        var viz = go.AddComponent<AudioVisualization2D>();
        viz.audio = source;
        host.Step();
        Assert.Equal(bars, viz.uiList);
        // A level between the two later outcomes: bar 7 has to rise from it and bar 0 has to fall.
        foreach (var b in bars) b.FillAmount = 0.3f;
        host.RunFor(0.5f);
        Assert.All(bars, b => Assert.Equal(0.3f, b.FillAmount));
        viz.isPlay = true;
        host.RunFor(0.5f);
        Assert.Equal(1f, bars[7].FillAmount);
        Assert.True(bars[0].FillAmount < 0.3f, $"{bars[0].FillAmount}");
    }
}

public class TouchEffectTests
{
    [Fact]
    public void Each_touch_has_its_own_two_second_timer_which_ends_the_effect_current_at_that_moment()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        var area = new GameObject("area");
        area.Transform.Stretch();
        var template = new GameObject("ripple");
        template.SetActive(false);
        var effect = area.AddComponent<ClickEffect>();
        effect.clickTemplate = template;
        host.Step();

        host.PointerDown(new Vector2(300, 300));
        host.Step();
        host.PointerUp(new Vector2(300, 300));
        var first = effect.Current!;
        Assert.True(first.ActiveSelf);
        // The second touch comes about 1.5 s after the first, so at the final check the second
        // effect is only about 0.55 s old and its own timer can't have ended it.
        host.RunFor(1.5f);
        host.PointerDown(new Vector2(600, 900));
        host.Step();
        var second = effect.Current!;
        Assert.NotSame(first, second);
        Assert.True(ObjectPool.IsParked(first));
        Assert.True(second.ActiveSelf);
        host.RunFor(0.45f);
        Assert.Same(second, effect.Current);
        host.RunFor(0.1f); // the first touch's timer, 2 s after it
        Assert.Null(effect.Current);
        Assert.True(ObjectPool.IsParked(second));
    }
}
