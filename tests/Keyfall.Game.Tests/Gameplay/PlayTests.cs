/*
 * Plays scripted charts on the headless host and checks scoring, lives, revives, the tutorial,
 * autoplay, allocations, comfort settings and scene lifetime. A test turns notes into chart text,
 * builds a PlayHarness, starts the run by hand or through the bot, steps frames to a chosen audio
 * time and then reads the manager and the point counter. Input is queued on the host and acts at
 * the next step, while calls made directly on a tile or coin act at once. AutoplayBot.Active is
 * static, so tests that set it clear it in a finally block.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Audio;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Tests.Gameplay;

/// <summary>Scripted runs of the play scene on the headless host.</summary>
public class PlayTests
{
    /// <summary>
    /// Writes the notes in the order given, without sorting, with times in milliseconds. An entry
    /// such as (1000, "light") becomes an object with time 1000 and pressKey "light".
    /// </summary>
    private static string Lights(params (int ms, string kind)[] notes) =>
        "[" + string.Join(",", notes.Select(n => $"{{\"time\":{n.ms},\"pressKey\":\"{n.kind}\"}}")) + "]";

    private static string Evenly(int count, int gapMs, int firstMs = 1000, string kind = "light") =>
        Lights(Enumerable.Range(0, count).Select(i => (firstMs + i * gapMs, kind)).ToArray());

    /// <summary>Key presses at audio times: (seconds, lane, down).</summary>
    private static void Play(PlayHarness h, IEnumerable<(float t, int lane, bool down)> script, float until)
    {
        var queue = new Queue<(float t, int lane, bool down)>(script.OrderBy(s => s.t));
        while (h.AudioTime < until && !h.M.Finished && !h.M.Failed && !h.M.if_miss)
        {
            while (queue.Count > 0 && h.AudioTime >= queue.Peek().t)
            {
                var (_, lane, down) = queue.Dequeue();
                if (down) h.Host.KeyDown(MainGameManager.LaneKeys[lane]); else h.Host.KeyUp(MainGameManager.LaneKeys[lane]);
            }
            h.Step();
            if (Time.FrameCount > 200000) break;
        }
    }

    [Fact]
    public void Taps_on_the_line_are_perfect_late_taps_great()
    {
        using var h = new PlayHarness(Evenly(6, 500), 6);
        h.Start();
        var judged = new List<(int lane, bool perfect, float offset)>();
        h.M.Judged += (t, p) => judged.Add((t.lane, p, t.ScreenY - h.M.decisionLineHeight));
        // notes at 1.0, 1.5, ... 3.5 s of audio: press the first four on time, the last two late (a key reaches only
        // what a touch on the line would land on, so a key can't be early)
        for (int i = 0; i < 6; i++)
        {
            float due = 1 + 0.5f * i;
            // Dividing a distance by the scroll speed gives seconds, so the last two presses come
            // when the tile is one and a half tile widths past the line.
            float at = i < 4 ? due : due + 1.5f * h.M.sliderWidth / h.M.min_speed;
            h.RunToAudio(at);
            // The lane is random, so the target is found by taking the lowest unjudged tile over
            // the four lanes. A lane without one returns null and is filtered out.
            var t = Enumerable.Range(0, 4).Select(h.Lowest).Where(x => x != null).OrderBy(x => x!.ScreenY).First()!;
            h.Host.KeyDown(MainGameManager.LaneKeys[t.lane]);
            h.Step();
            h.Host.KeyUp(MainGameManager.LaneKeys[t.lane]);
        }
        Assert.Equal(6, judged.Count);
        Assert.All(judged.Take(4), j => Assert.True(j.perfect, $"offset {j.offset}"));
        Assert.All(judged.Skip(4), j => Assert.False(j.perfect));
        // Four perfects at 10 and two greats at 5 give 50.
        Assert.Equal(4 * 10 + 2 * 5, h.P.point);
        Assert.Equal((4, 2, 0), (h.P.perfectCount, h.P.greatCount, h.P.missCount));
        Assert.Equal(3, h.M.life);
    }

    [Fact]
    public void Letting_every_tile_pass_costs_three_lives_and_fails_the_run()
    {
        using var h = new PlayHarness(Evenly(8, 400), 8, songsToday: 0);
        h.Start();
        // The fourth to eighth tiles never matter: the third one lost takes the last life and ends
        // the run.
        Assert.True(h.Host.RunUntil(() => h.M.Failed, 20, PlayHarness.Dt), "the run never failed");
        Assert.Equal(0, h.M.life);
        Assert.Equal(3, h.P.missCount);
        Assert.Equal(0, h.P.point);
        Assert.False(h.M.misspanel!.ActiveSelf); // the first songs of a day offer no revive
        Assert.Contains(h.Events, e => e.evt == "level" && e.pairs.Contains("失败"));
        // A failed run must also stop the song.
        Assert.False(SoundManager.Instance!.CheckNowPlay());
    }

    [Fact]
    public void A_hold_scores_its_head_and_one_point_per_started_tenth_of_a_second()
    {
        using var h = new PlayHarness(Lights((1000, "tag01"), (3000, "tag02"), (4000, "light")), 5);
        h.Start();
        h.RunToAudio(1.0f);
        var hold = h.M.activeTiles.Single(t => t.IsHold);
        // The length comes from the two markers: 3000 ms minus 1000 ms is 2 s.
        Assert.Equal(2f, hold.holdDuration, 3);
        h.Host.KeyDown(MainGameManager.LaneKeys[hold.lane]);
        h.Step();
        int head = h.P.point;
        // Pressing a hold pays 5 at once, half of a perfect tap. The rest is earned while it is
        // held.
        Assert.Equal(5, head);
        Assert.True(hold.holding);
        h.Host.RunFor(0.25f, PlayHarness.Dt);
        h.Host.KeyUp(MainGameManager.LaneKeys[hold.lane]);
        h.Host.RunFor(0.3f, PlayHarness.Dt);
        Assert.False(hold.holding);
        // A quarter of a second, plus the frame of the press, has started the tenths at 0, 0.1 and
        // 0.2 s, so it pays 3 points on top of the head.
        Assert.Equal(5 + 3, h.P.point);
        Assert.Equal(8, hold.text!.Value);
    }

    [Fact]
    public void A_hold_held_to_its_end_scores_the_maximum()
    {
        using var h = new PlayHarness(Lights((1000, "tag01"), (3000, "tag02"), (3500, "light")), 5);
        h.Start();
        h.RunToAudio(1.0f);
        var hold = h.M.activeTiles.Single(t => t.IsHold);
        h.Host.KeyDown(MainGameManager.LaneKeys[hold.lane]);
        // A hold that has not begun is not holding either, so holdTime above zero is needed to
        // tell a finished hold from an untouched one.
        Assert.True(h.Host.RunUntil(() => !hold.holding && hold.holdTime > 0, 5, PlayHarness.Dt));
        h.Host.KeyUp(MainGameManager.LaneKeys[hold.lane]);
        h.Host.RunFor(0.3f, PlayHarness.Dt);
        // Takes the 10 points of the closing tap out of the chart's maximum, leaving the share of
        // the hold. One point either way is allowed for where the frames fall against the tenths.
        int holdMax = h.M.maxScore - 10;
        Assert.InRange(h.P.point, holdMax - 1, holdMax + 1);
    }

    [Fact]
    public void A_revive_rewinds_the_audio_by_backtime_and_resumes_play()
    {
        // 4 songs today: the revive is offered once, when half the song has played
        using var h = new PlayHarness(Evenly(20, 300, 4500), 10, songsToday: 4);
        h.Start();
        Assert.True(h.Host.RunUntil(() => h.M.ReviveOffered || h.M.Failed, 20, PlayHarness.Dt));
        Assert.True(h.M.ReviveOffered);
        float stoppedAt = h.AudioTime;
        // The clip lasts 10 s. The notes at 4.5, 4.8 and 5.1 s are lost in turn, so the third life
        // goes after the halfway mark.
        Assert.True(stoppedAt / 10 >= 0.5f);
        var tile = h.M.StoppedTile!;
        h.Host.RunFor(0.3f, PlayHarness.Dt);
        Assert.Equal(stoppedAt, h.AudioTime); // paused while the offer shows
        // Grants the reward directly, without going through the advert panel. It gives back one
        // life, but play waits for a touch.
        PlayServices.RewardRevive();
        Assert.Equal(1, h.M.life);
        Assert.True(h.M.if_continue);
        Assert.True(Math.Abs(tile.ScreenY - h.M.decisionLineHeight) < 1);
        int perfects = h.P.perfectCount;
        Assert.Equal("unSelected", tile.GameObject.Tag);
        // Calls the tile's handler at its own centre, so the result can be read before another
        // frame moves the clock.
        tile.PointerDown(new Vector2(tile.Transform.Position.X, tile.ScreenY));
        Assert.Equal(stoppedAt - h.M.backtime, h.AudioTime, 3);
        Assert.Equal(perfects + 1, h.P.perfectCount); // the resuming touch also judges the stopped tile
        h.Step(10);
        Assert.False(h.M.if_miss);
        Assert.True(SoundManager.Instance!.CheckNowPlay());
    }

    /// <summary>
    /// The tutorial stops at the line in place of taking a life. The key press that resumes also
    /// judges the stopped tile, which is why one perfect is counted and the three lives remain.
    /// </summary>
    [Fact]
    public void A_new_player_never_loses_a_life_and_resumes_rewound_by_the_tutorial_backtime()
    {
        using var h = new PlayHarness(Evenly(4, 500), 5, newPlayer: true);
        Assert.True(h.M.newPlayerPanel!.ActiveSelf);
        // Hides the intro without clicking through its pages, since only the run behind it is
        // tested here.
        h.M.newPlayerPanel.SetActive(false);
        h.Start();
        Assert.True(h.Host.RunUntil(() => h.M.if_continue, 10, PlayHarness.Dt));
        var tile = h.M.activeTiles.Single(t => t.is_miss_tile);
        Assert.True(h.M.IfStopByNewplayer);
        Assert.Equal(h.M.decisionLineHeight, tile.ScreenY, 1);
        Assert.True(h.M.newPlayerLeading!.ActiveSelf);
        float stoppedAt = h.AudioTime;
        h.Host.KeyDown(MainGameManager.LaneKeys[tile.lane]);
        h.Step();
        Assert.Equal(stoppedAt - h.M.newPlayerBacktime, h.AudioTime, 2);
        Assert.Equal(3, h.M.life);
        Assert.Equal(1, h.P.perfectCount);
    }

    [Fact]
    public void Unknown_kinds_and_orphan_end_markers_are_dropped_once_and_the_chart_goes_on()
    {
        using var h = new PlayHarness(Lights((500, "tag02"), (600, "wobble"), (700, "wobble"), (1000, "light"), (1500, "tag04"), (2000, "light")), 4);
        h.Start();
        h.RunToAudio(0.5f);
        // Of six entries only the two lights become tiles. The end markers have no start before
        // them, and "wobble" is not a known kind.
        Assert.Equal(2, h.M.tileCount);
        // Two "wobble" notes give one warning, so a chart full of an unknown kind does not flood
        // the log.
        Assert.Single(h.Warnings, w => w.Contains("\"wobble\""));
        Assert.Single(h.Warnings, w => w.Contains("\"tag02\""));
    }

    [Fact]
    public void A_coin_touch_counts_even_when_its_sound_has_not_arrived()
    {
        using var h = new PlayHarness(Evenly(2, 500), 3);
        var coin = h.M.coin!.Children[0].GetComponent<CoinClick>()!;
        coin.Touch();
        // The second touch changes nothing: the coin is already taken, so there is still one coin
        // and one warning about the missing sound.
        coin.Touch();
        Assert.Equal(1, h.P.coin);
        Assert.Single(h.Warnings, w => w.Contains("金币获得"));
    }

    [Fact]
    public void Sound_effects_off_plays_nothing_and_music_starts_silent()
    {
        using var h = new PlayHarness(Evenly(2, 500), 3);
        var sm = SoundManager.Instance!;
        sm.Register(PlayHarness.SilentClip("金币获得.wav", 0.5f));
        // The source is stored under the clip's name without the extension, which is the name of
        // the effect that PlayOneShot looks up.
        Assert.True(sm.audioSources.ContainsKey("金币获得"));
        PlayServices.IsEffect = () => false;
        sm.PlayOneShot(SoundEffect.金币获得, 0.5f);
        Assert.False(sm.audioSources["金币获得"].IsPlaying);
        sm.AudioPlay(PlayHarness.SilentClip("preview", 2), false);
        // Starting music with effects switched off leaves the source at volume 0.
        Assert.Equal(0, sm.audioSource!.Volume);
        PlayServices.IsEffect = () => true;
        sm.PlayOneShot(SoundEffect.金币获得, 0.5f);
        Assert.DoesNotContain(h.Warnings, w => w.Contains("金币获得"));
    }

    [Fact]
    public void Steady_play_allocates_nothing_in_any_frame()
    {
        // Mixes the kinds by index: 4, 13 and 22 are pairs, 7 and 38 are "SPheavy", and the others
        // are single taps.
        var notes = Enumerable.Range(0, 120).Select(i => (1000 + i * 200, i % 9 == 4 ? "heavy" : i % 31 == 7 ? "SPheavy" : "light")).ToList();
        notes.Insert(40, (9000, "startHigh"));
        notes.Insert(60, (13000, "endHigh"));
        var bot = new AutoplaySettings { SongId = "T1", QuitWhenDone = false };
        try
        {
            using var h = new PlayHarness(Lights(notes.ToArray()), 26, vibration: true, autoplay: bot);
            // Gets one-time work such as loading and first use out of the way before measuring.
            h.Host.RunFor(6, PlayHarness.Dt);
            Assert.True(h.M.Playing);
            var offenders = new List<string>();
            h.Events.Capacity = 64;
            int reports = 0;
            for (int i = 0; i < 600; i++)
            {
                int events = h.Events.Count;
                // This counter covers the current thread only, so work on other threads does not
                // show up in the result.
                long b = GC.GetAllocatedBytesForCurrentThread();
                h.Host.Step(PlayHarness.Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
                // the frame that sends the fps analytics report (once a run) builds its texts
                if (h.Events.Count != events) { reports++; continue; }
                // The text is built after the reading is taken, and the next frame starts from a
                // fresh reading, so reporting an offender does not create another.
                if (bytes != 0) offenders.Add($"frame {i}: {bytes} B");
            }
            Assert.True(reports <= 1, $"{reports} frames sent analytics events");
            // taps, pairs, colour changes, the highlight turning on and off and the vibration all happened in the window
            Assert.True(h.P.perfectCount > 50);
            Assert.Empty(offenders);
        }
        finally { AutoplayBot.Active = null; }
    }

    [Fact]
    public void Autoplay_scores_the_maximum_with_only_perfects()
    {
        var notes = new List<(int, string)>();
        // Sixty notes a quarter second apart run from 1.0 to 15.75 s. Indexes 3, 10 and 17 are
        // pairs, and 5, 16 and 27 are "SPheavy".
        for (int i = 0; i < 60; i++) notes.Add((1000 + i * 250, i % 7 == 3 ? "heavy" : i % 11 == 5 ? "SPheavy" : "light"));
        notes.Add((17000, "startHigh"));
        notes.Add((17000, "tag01"));
        notes.Add((18500, "tag02"));
        notes.Add((19000, "endHigh"));
        notes.Add((19000, "tag03"));
        notes.Add((20500, "tag04"));
        for (int i = 0; i < 20; i++) notes.Add((21000 + i * 250, "light"));
        var bot = new AutoplaySettings { SongId = "T1", QuitWhenDone = false };
        try
        {
            using var h = new PlayHarness(Lights(notes.ToArray()), 27, vibration: false, autoplay: bot);
            Assert.True(h.Host.RunUntil(() => AutoplayBot.LastReport != null && h.M.Finished, 120, PlayHarness.Dt), "autoplay never finished");
            var r = AutoplayBot.LastReport!;
            Assert.Equal(0, r.miss);
            Assert.Equal(0, r.great);
            Assert.Equal(3, r.stars);
            // The "tag01" to "tag02" span gives one hold, so the "tag03" to "tag04" span accounts
            // for the other two.
            Assert.Equal(3, r.holds);
            // Each hold may end up a point off because its tenths are counted in whole frames.
            Assert.InRange(r.points, r.maxScore - r.holds, r.maxScore + r.holds);
            Assert.True(r.coins > 0);
            // the only allocation left in steady play is the fps analytics report, once a run (a few hundred bytes);
            // other threads (the test runner's, saves in the background) are the steady-play allocation test's business
            Assert.True(r.bytesAllocatedMainThreadPerFrame < 1, $"{r.bytesAllocatedMainThreadPerFrame:F2} B per frame");
            Assert.True(h.M.if_success);
        }
        finally { AutoplayBot.Active = null; }
    }
}

/// <summary>
/// Checks rules that depend on settings, touch input, clock drift or the day's song count. The
/// tests share the Chart helper and the harness, and differ in whether the bot, the host's pointer
/// or nobody plays the notes.
/// </summary>
public class PlayRulesTests
{
    private static string Chart(params (int ms, string kind)[] notes) =>
        "[" + string.Join(",", notes.Select(n => $"{{\"time\":{n.ms},\"pressKey\":\"{n.kind}\"}}")) + "]";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_flashing_calms_the_perfect_halo_the_combo_bursts_and_the_tile_glow(bool reduced)
    {
        var bot = new AutoplaySettings { SongId = "T1", QuitWhenDone = false };
        try
        {
            using var h = new PlayHarness(Chart(Enumerable.Range(0, 40).Select(i => (1000 + i * 250, "light")).ToArray()), 12, vibration: false, autoplay: bot,
                prefs: () => ComfortPrefs.ReducedFlashing = reduced);
            var picture = Engine.UI.Shapes.Circle(64, Engine.Color.White);
            // Gives the three combo bursts a picture to throw, so that the absence of particles
            // can only come from the setting.
            for (int i = 0; i < 3; i++) h.M.hitEffects!.ComboSprites[i] = picture;
            var bursts = Enumerable.Range(0, 4).Select(l => h.M.hitEffects!.GameObject.Find($"lane{l}/combo{l}")!.GetComponent<Engine.UI.ParticleEmitter>()!).ToList();
            bool popped = false;
            int burstMost = 0;
            float glowMost = 0;
            // The condition is evaluated as the run advances, so it doubles as a sampler: it keeps
            // the peaks of effects that would be over by the time the loop ends.
            Assert.True(h.Host.RunUntil(() =>
            {
                popped |= h.P.perfectEffectAnim!.IsPlaying;
                burstMost = Math.Max(burstMost, bursts.Sum(b => b.AliveCount));
                foreach (var t in h.M.activeTiles)
                    if (t.lightEffect is { } glow && glow.GameObject.ActiveInHierarchy) glowMost = Math.Max(glowMost, glow.Color.A);
                // The bursts begin past a combo of 30, so stopping at 36 leaves several chances to
                // see one.
                return h.P.Combo >= 36;
            }, 60, PlayHarness.Dt), "the run never reached a combo of 36");
            Assert.Equal(0, h.P.missCount);
            var halo = h.P.perfectEffect!.GetComponent<Engine.UI.CanvasGroup>()!;
            // plain: the halo pops on every perfect of a streak, each combo past 30 throws its picture, taps light up fully
            Assert.Equal((!reduced, reduced ? 0.45f : 1f), (popped, halo.Alpha));
            Assert.Equal(!reduced, burstMost > 0);
            // The reduced glow is dimmed, not removed, so both settings have a lower bound as
            // well.
            Assert.InRange(glowMost, reduced ? 0.3f : 0.9f, reduced ? 0.5f : 1f);
        }
        finally { AutoplayBot.Active = null; }
    }

    [Fact]
    public void A_touch_on_the_tile_itself_judges_it_through_the_event_system()
    {
        using var h = new PlayHarness(Chart((1000, "light"), (1500, "tag01"), (2500, "tag02"), (3000, "light")), 4);
        h.Start();
        h.RunToAudio(1.0f);
        var tap = h.M.activeTiles.First(t => !t.IsHold);
        var at = tap.Transform.WorldRect.Center;
        h.Host.PointerDown(at);
        h.Host.PointerUp(at);
        // Press and release are both queued before this step, so a touch shorter than a frame must
        // still judge the tile.
        h.Step();
        Assert.True(tap.IsJudged);
        Assert.Equal(10, h.P.point);
        h.RunToAudio(1.5f);
        var hold = h.M.activeTiles.Single(t => t.IsHold);
        var press = new System.Numerics.Vector2(hold.Transform.Position.X, hold.ScreenY);
        h.Host.PointerDown(press);
        h.Step();
        Assert.True(hold.holding);
        h.Host.RunFor(0.35f, PlayHarness.Dt);
        h.Host.PointerUp(press);
        h.Host.RunFor(0.2f, PlayHarness.Dt);
        Assert.False(hold.holding);
        // The tap gives 10 and the head 5. Holding for 0.35 s starts the tenths at 0, 0.1, 0.2 and
        // 0.3 s, which adds 4.
        Assert.Equal(10 + 5 + 4, h.P.point);
    }

    [Fact]
    public void The_field_catches_up_gently_when_the_audio_clock_moves_on_its_own()
    {
        var notes = Enumerable.Range(0, 30).Select(i => (1000 + i * 250, "light")).ToArray();
        var bot = new AutoplaySettings { SongId = "T1", QuitWhenDone = false };
        try
        {
            using var h = new PlayHarness(Chart(notes), 10, autoplay: bot);
            h.RunToAudio(2);
            var src = SoundManager.Instance!.audioSource!;
            // Seconds by which the field is ahead of the song: the distance scrolled divided by
            // the speed, less the fixed delay and the audio time. A negative value means the field
            // is behind.
            float Gap() => (h.M.ScrollStartY - h.M.FieldY) / h.M.min_speed - h.M.audioDelay - src.Time;
            Assert.InRange(Gap(), -0.02f, 0.02f);
            src.Time += 0.1f; // a device running ahead of the frame clock
            h.Step();
            float before = Gap();
            Assert.InRange(before, -0.12f, -0.08f);
            h.Step();
            // One frame may recover at most 0.2 / 60, about 0.0033 s. The small extras absorb
            // rounding.
            Assert.True(Gap() - before < 0.2f * PlayHarness.Dt * 1.01f + 1e-4f, "no jerk: at most a fifth of the speed"); 
            // At a fifth of the speed, 0.8 s can recover 0.16 s, enough for the 0.1 s that was
            // lost.
            h.Host.RunFor(0.8f, PlayHarness.Dt);
            Assert.InRange(Gap(), -0.005f, 0.005f);
            Assert.Equal(0, h.P.missCount);
        }
        finally { AutoplayBot.Active = null; }
    }

    [Fact]
    public void A_hold_too_short_to_hold_becomes_a_tap_tile()
    {
        // gaps of 300 ms: 0.1 s of scrolling covers a third of a tap height, under 1.5 heights
        using var h = new PlayHarness(Chart((1000, "tag01"), (1100, "tag02"), (1400, "light"), (1700, "light")), 3);
        h.Start();
        h.RunToAudio(0.3f);
        Assert.Equal(3, h.M.tileCount);
        Assert.Equal(0, h.M.holdTiles);
        // Three taps at 10 points each; as a hold, the first would have had a different maximum.
        Assert.Equal(30, h.M.maxScore);
    }

    [Fact]
    public void The_revive_countdown_pauses_for_the_advert_and_fails_the_run_when_it_ends()
    {
        var notes = Enumerable.Range(0, 12).Select(i => (4500 + i * 300, "light")).ToArray();
        using var h = new PlayHarness(Chart(notes), 10, songsToday: 3);
        string? asked = null;
        PlayServices.ShowAdPanel = (kind, _) => asked = kind;
        h.Start();
        Assert.True(h.Host.RunUntil(() => h.M.ReviveOffered, 20, PlayHarness.Dt));
        h.M.TapReviveSlot();
        Assert.Equal("game", asked);
        // Waits longer than the whole countdown, so an offer that is still open proves that the
        // countdown stopped.
        h.Host.RunFor(MainGameManager.ReviveSeconds + 1, PlayHarness.Dt);
        Assert.True(h.M.ReviveOffered); // paused while the advert is open
        h.M.ReviveCountdownSpeed = 1; // the advert could not be shown
        Assert.True(h.Host.RunUntil(() => h.M.Failed, MainGameManager.ReviveSeconds + 1, PlayHarness.Dt));
        Assert.Contains(h.Events, e => e.evt == "UE" && e.pairs.Contains("倒计时结束"));
    }

    [Theory]
    // lane, where the lost tile is -> the caption's sideways nudge (+ right, − left, 0 none)
    [InlineData(0, "lost", 1)]
    [InlineData(1, "lost", 0)]
    [InlineData(2, "lost", 0)]
    [InlineData(3, "lost", -1)]
    [InlineData(0, "top", 1)]
    [InlineData(3, "bottom", -1)]
    public void The_revive_caption_stays_inside_the_screen_in_every_lane(int lane, string where, int nudge)
    {
        using var h = new PlayHarness(Chart(Enumerable.Range(0, 20).Select(i => (4500 + i * 300, "light")).ToArray()), 10, songsToday: 4);
        h.Start();
        Assert.True(h.Host.RunUntil(() => h.M.ReviveOffered || h.M.Failed, 20, PlayHarness.Dt));
        Assert.True(h.M.ReviveOffered);
        var tile = h.M.StoppedTile!;
        var screen = h.M.misspanel!.Transform.WorldRect;
        // "top" and "bottom" push the tile to the screen's edges, where a caption placed beside it
        // could stick out. "lost" keeps the height at which the run stopped.
        float y = where switch
        {
            "top" => screen.YMax - h.M.sliderHeight * 0.5f,
            "bottom" => screen.Y - h.M.sliderHeight * 0.25f,
            _ => tile.Transform.Position.Y,
        };
        // The picker chose the real lane, so the tile is moved to the lane under test and the slot
        // is then placed again from its new position.
        tile.Transform.Position = new Vector2(screen.Center.X + PlayGeometry.LaneX(screen.Width, lane), y);
        h.M.run.PlaceReviveSlot(tile);
        h.Step();
        var caption = h.M.misspanel.Find("Slider/caption")!.Transform;
        var box = caption.WorldRect;
        // Bounding the left edge by the screen's right edge minus the width keeps the whole box
        // inside, not just its corner. The next check does the same vertically.
        Assert.InRange(box.X, screen.X, screen.XMax - box.Width);
        Assert.InRange(box.Y, screen.Y, screen.YMax - box.Height);
        // Rounding first makes an offset of a fraction of a unit count as no nudge.
        Assert.Equal(nudge, Math.Sign(MathF.Round(caption.AnchoredPosition.X)));
        Assert.Contains(LanguageManagerText("复活"), h.Host.VisibleTexts());
    }

    /// <summary>
    /// Falls back to the key itself when there is no language manager or it has no text.
    /// </summary>
    private static string LanguageManagerText(string key) => Keyfall.Game.Localisation.LanguageManager.Instance?.GetText(key) ?? key;

    [Theory]
    [InlineData(2, 4500, false)]  // among the first three songs of the day: no revive
    [InlineData(3, 1000, false)]  // lost before half the song: no revive
    [InlineData(3, 4500, true)]
    public void The_revive_is_offered_once_a_day_quota_and_half_the_song_allow(int songsToday, int firstNoteMs, bool offered)
    {
        var notes = Enumerable.Range(0, 12).Select(i => (firstNoteMs + i * 300, "light")).ToArray();
        using var h = new PlayHarness(Chart(notes), 10, songsToday: songsToday);
        h.Start();
        // Waits for either outcome. The two checks after it require exactly one of them, so an
        // offer on a failed run would not pass.
        Assert.True(h.Host.RunUntil(() => h.M.ReviveOffered || h.M.Failed, 20, PlayHarness.Dt));
        Assert.Equal(offered, h.M.ReviveOffered);
        Assert.Equal(!offered, h.M.Failed);
    }
}

/// <summary>
/// Checks that loading a new play scene releases the old controller. The test holds the old one
/// only through a weak reference, loads the scene again, forces a collection and expects the target
/// to be gone.
/// </summary>
public class PlayLifetimeTests
{
    [Fact]
    public void A_finished_play_scene_is_not_kept_alive_by_the_next_one()
    {
        var notes = "[" + string.Join(",", Enumerable.Range(0, 6).Select(i => $"{{\"time\":{1000 + i * 300},\"pressKey\":\"light\"}}")) + "]";
        using var h = new PlayHarness(notes, 4);
        h.Start();
        h.RunToAudio(1.5f);
        var old = Capture(h);
        SceneManager.LoadScene("MainGame");
        // Ready alone could still describe the old controller, so the wait also requires a
        // different instance.
        Assert.True(h.Host.RunUntil(() => MainGameManager.Instance is { Ready: true } m && !ReferenceEquals(m, old.Target), 5));
        h.Step(2);
        // The first collection may leave objects waiting for their finalizers. The second one
        // reclaims them after those have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive, "the previous scene's controller is still referenced");
    }

    /// <summary>
    /// Kept out of line so that the controller read from the harness lives only in this method's
    /// frame. Inlined, a leftover reference in the test method could keep it alive and fail the
    /// check.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Capture(PlayHarness h) => new(h.M);
}
