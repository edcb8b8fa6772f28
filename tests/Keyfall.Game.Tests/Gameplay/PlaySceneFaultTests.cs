/*
 * Reproduces single situations of the play scene on small charts: an advert card, the tutorial
 * finger, the extra hearts button, the frame rate meter, cover preloading, the combo digits and
 * the skin colours. Most tests build a PlayHarness, bring the scene to the moment in question and
 * compare the manager's public state. The colour tests need only a bare HeadlessHost, because they
 * read skins and templates without a play scene. Services that must be in place while the scene
 * loads are passed to the harness constructor, and the others are replaced afterwards.
 */
using Keyfall.Engine;
using Keyfall.Engine.Audio;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>Faults a player met in the play scene, each on the smallest fixture that shows it.</summary>
public class PlaySceneFaultTests
{
    private static string Evenly(int count, int gapMs, int firstMs = 1000) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"time\":{firstMs + i * gapMs},\"pressKey\":\"light\"}}")) + "]";

    [Fact]
    public void Play_holds_still_while_an_advert_card_is_up_and_loses_no_heart()
    {
        using var h = new PlayHarness(Evenly(12, 300), 8);
        bool card = false;
        // The manager asks this delegate, so flipping the captured flag opens and closes the card
        // without a real advert.
        h.M.advertShowing = () => card;
        h.Start();
        h.RunToAudio(0.5f);
        card = true;
        h.Step();
        float y = h.M.FieldY, audio = h.AudioTime;
        // The last of the twelve tiles is due at 4.3 s. Six seconds from 0.5 s would carry the
        // field beyond it and use up the three hearts.
        h.Host.RunFor(6, PlayHarness.Dt);   // long enough for every tile to pass if the field ran on
        Assert.Equal((y, audio, 3), (h.M.FieldY, h.AudioTime, h.M.life));
        card = false;
        h.Host.RunFor(1, PlayHarness.Dt);
        Assert.True(h.M.FieldY < y);
        Assert.True(h.AudioTime > audio);
        // The hold must not leave the global time scale changed once the card is gone.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_tutorial_finger_points_at_the_stopped_tile_on_the_line_with_a_table_hint()
    {
        using var h = new PlayHarness(Evenly(4, 500), 5, newPlayer: true);
        Assert.False(h.M.musicInfo!.ActiveSelf);   // the song card waits behind the intro
        // The intro has two pages. The button is looked up again for the second press, and the
        // song card shows only after both.
        h.M.newPlayerPanel!.GetComponentInChildren<IntroButton>()!.Advance();
        h.M.newPlayerPanel.GetComponentInChildren<IntroButton>()!.Advance();
        Assert.True(h.M.musicInfo.ActiveSelf);
        h.Start();
        // With nobody tapping, the tutorial stops the run at the first tile and waits for the
        // player to continue.
        Assert.True(h.Host.RunUntil(() => h.M.if_continue, 10, PlayHarness.Dt));
        var tile = h.M.StoppedTile ?? h.M.activeTiles.Single(t => t.is_miss_tile);
        var finger = h.M.finger!.Transform;
        // on screen: the finger's centre is on the judgement line, over the tile's lane
        Assert.Equal(h.M.decisionLineHeight, finger.WorldRect.Center.Y - h.M.Transform.Parent!.WorldRect.Y, 1);
        // Compared to one decimal, in world coordinates, because finger and tile sit under
        // different parents.
        Assert.Equal(tile.Transform.WorldRect.Center.X, finger.WorldRect.Center.X, 1);
        Assert.Equal(MainGameManager.TapHintKey, h.M.fingerText!.Content);
    }

    [Fact]
    public void The_extra_hearts_button_is_gone_once_the_run_is_over()
    {
        // Nothing is pressed, so three of the four tiles passing is enough to end the run.
        using var h = new PlayHarness(Evenly(4, 400), 3);
        string? asked = null;
        PlayServices.ShowAdPanel = (kind, _) => asked = kind;
        h.Start();
        Assert.True(h.Host.RunUntil(() => h.M.Failed || h.M.Finished, 20, PlayHarness.Dt));
        Assert.False(h.M.addLifeBtn!.ActiveSelf);
        // Calls the handler directly as well: hiding the button is not enough, since a late click
        // must not open the advert panel either.
        h.M.AddLifeButton();
        Assert.Null(asked);
    }

    [Fact]
    public void The_frame_rate_meter_counts_without_a_label_unless_asked_for()
    {
        using var h = new PlayHarness(Evenly(6, 400), 4);
        h.Start();
        h.RunToAudio(1.5f);
        var meter = h.M.starLine!.fpsMeter!;
        Assert.True(meter.Enabled);
        Assert.True(meter.CurrentFps > 0);
        Assert.False(meter.Shown);
        // Looks at the texts on screen too, so a label drawn by something other than the meter's
        // own flag would be noticed.
        Assert.DoesNotContain(h.Host.VisibleTexts(), t => t.Contains("FPS"));
    }

    [Fact]
    public void The_next_songs_are_warmed_with_their_covers_and_the_preload_settles_only_with_them()
    {
        var covers = new List<string>();
        // Stands for a cover still downloading. The test decides when it completes, so the
        // unsettled state can be observed without timing.
        var slow = new TaskCompletionSource<Texture2D?>();
        using var h = new PlayHarness(Evenly(4, 400), 3, services: () =>
        {
            PlayServices.NextSongs = (_, n) => new[] { "N1", "N2", "N3" }.Take(n).ToList();
            PlayServices.LoadCover = id => { covers.Add(id); return id == "N2" ? slow.Task : Task.FromResult<Texture2D?>(null); };
        });
        h.Step(10);
        // Giving T1 an empty sort key puts the current song first, so the comparison does not
        // depend on the order in which the covers were requested.
        Assert.Equal(new[] { "T1", "N1", "N2", "N3" }, covers.OrderBy(c => c == "T1" ? "" : c));
        // the sweep before the run would miss a cover still downloading
        Assert.False(h.M.PreloadSettled);
        slow.SetResult(null);
        // A few frames let the continuation of the finished task run on the host before the state
        // is read.
        h.Step(3);
        Assert.True(h.M.PreloadSettled);
    }

    [Fact]
    public void A_great_hides_the_combo_of_the_perfects_before_it()
    {
        using var h = new PlayHarness(Evenly(2, 500), 3);
        h.P.addPoint(10, Judgement.Perfect);
        Assert.True(h.P.comboDigits!.GameObject.ActiveSelf);
        // A great breaks the streak, so the digits shown by the perfect just before must go.
        h.P.addPoint(5, Judgement.Great);
        Assert.False(h.P.comboDigits.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_packed_skin_gives_its_particle_colours_and_the_combo_presets_load()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FailOnError = true });
        var presets = new Dictionary<string, object>();
        Assert.Equal(3, Keyfall.Game.Content.ComboPresets.LoadInto(presets));
        Assert.Equal(new[] { "连击1", "连击2", "连击3" }, presets.Keys.Order());
        // variant 1 of the default skin: "短块变色" starts at (0.298, 1, 1, 1) in its template, not a made-up colour
        var skin = SkinInfo.GetSkin(Keyfall.Game.Progress.SkinId.默认皮肤, 1);
        Assert.Equal(new Color(0.298f, 1, 1, 1), skin.tapColors[0]);
        // Comparing with variant 2 shows that the colour depends on the variant and is not one
        // constant for the whole skin.
        Assert.NotEqual(skin.tapColors[0], SkinInfo.GetSkin(Keyfall.Game.Progress.SkinId.默认皮肤, 2).tapColors[0]);
    }

    /// <summary>
    /// The four expected numbers are the start colour's red, green and blue, then the end colour's
    /// alpha. In the first row the alpha 0.4 is the product of neither input alpha alone but the
    /// last fade entry's red, as the data gives it.
    /// </summary>
    public static TheoryData<string, float[]> Templates => new()
    {
        // the first effect's start colour as read, or the fallback (0.5) when the text or the entry is unusable
        { """{"短块变色":{"startColor":[0.1,0.2,0.3,1],"colorOverLifetime":[[1,1,1,1],[0.4,0.5,0.6,0]]}}""", new[] { 0.1f, 0.2f, 0.3f, 0.4f } },
        { """{"短块变色":{"startColor":[0.1,0.2,0.3]}}""", new[] { 0.1f, 0.2f, 0.3f, 0.5f } },    // no fade given: kept
        { """{"短块变色":{"startColor":[2,-1,0.3,1]}}""", new[] { 1f, 0f, 0.3f, 0.5f } },         // clamped
        { """{"短块变色":{"startColor":["x",0,0,1]}}""", new[] { 0.5f, 0.5f, 0.5f, 0.5f } },
        { """{"短块变色":{"startColor":[0.1]}}""", new[] { 0.5f, 0.5f, 0.5f, 0.5f } },
        { """[1,2,3]""", new[] { 0.5f, 0.5f, 0.5f, 0.5f } },
        { """{"短块变色":""", new[] { 0.5f, 0.5f, 0.5f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Particle_colours_come_from_the_packed_template_or_fall_back(string text, float[] expected)
    {
        var start = new Color[5];
        var end = new Color[5];
        // Parse writes into arrays the caller has filled, so whatever it cannot read keeps these
        // values. The end alpha of 0.5 differs from the start alpha of 1, which makes a kept fade
        // visible.
        Array.Fill(start, new Color(0.5f, 0.5f, 0.5f, 1));
        Array.Fill(end, new Color(0.5f, 0.5f, 0.5f, 0.5f));
        using var host = new HeadlessHost(new HeadlessOptions());
        ParticleTemplate.Parse(text, SkinInfo.TapEffects, start, end);
        Assert.Equal(expected, new[] { start[0].R, start[0].G, start[0].B, end[0].R });
    }
}
