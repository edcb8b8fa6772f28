/*
 * Drives one run from the first start to its end, working mostly on state held by MainGameManager.
 * OnPlayingAsync starts or resumes the song and the scroll, and Miss stops them on a tile.
 * ReviveOrFail then either ends the run or opens the revive offer, whose clock ReviveCountdownStep
 * advances; a run that reaches its end goes through FinishRoutine instead. Failure and finish both
 * set their flag on the manager before calling RunOver. AdvertPauseStep works beside this,
 * freezing time and song while an advert shows.
 */
using System.Collections;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>The run's state: start and resume, lives, stops, the revive offer and its countdown, the finish.</summary>
public sealed class PlayRun
{
    public const float ReviveSeconds = 5f;
    /// <summary>
    /// PlayPause releases the field after this same length, so the digits and the actual release
    /// stay in step.
    /// </summary>
    public const float CountdownSeconds = 3f;

    private readonly MainGameManager _m;
    private bool _startReported;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so ResumeCountdownPlaying is false until
    /// a first countdown starts.
    /// </summary>
    private double _countdownStart = double.NegativeInfinity;
    // the revive countdown stands still while its advert is open
    private StopClock _revive;
    private bool _reviveRunning;
    private float _reviveSpeed = 1;

    public PlayRun(MainGameManager m) => _m = m;

    public bool EverStopped { get; private set; }
    public SliderClick? StoppedTile { get; private set; }
    /// <summary>
    /// Measured with Time.Now rather than scaled time, because the pause runs this countdown while
    /// the time scale is 0.
    /// </summary>
    public bool ResumeCountdownPlaying => Time.Now - _countdownStart < CountdownSeconds;

    // ---- start and resume ----
    public async Task OnPlayingAsync(float continueTime)
    {
        var m = _m;
        if ((m.newPlayerPanel != null && m.newPlayerPanel.ActiveSelf) || m.if_success) return;
        // Without a clip or a prepared chart, this call only loads what is missing and returns;
        // the scroll starts on a later call.
        if (m.clip == null)
        {
            if (m.chart == null) await m.preparation.LoadChart();
            await m.preparation.LoadAudio();
            return;
        }
        if (m.notes == null || !m.Ready)
        {
            if (m.notes == null) await m.preparation.LoadChart();
            return;
        }
        m.returnBtn?.SetActive(false);
        m.musicInfo?.SetActive(false);
        // Taken only until the first start is reported, so a resume keeps the field's original
        // starting height.
        if (!_startReported) m.scroll.StartY = m.FieldY;
        m.if_miss = false;
        m.spawning = true;
        var src = SoundManager.Ensure().audioSource!;
        src.Pitch = 1;
        if (src.Clip != null)
        {
            float position;
            // A song already under way is rewound so that tiles have time to reach the line again:
            // stopped at 30 s with a backtime of 1.2, it resumes at 28.8. A tutorial stop uses its
            // own rewind, so IfStopByNewplayer may be cleared only after this choice. Otherwise
            // continueTime counts if it is above -1, and failing that the song starts from 0.
            if (src.Time > 0 && !m.scroll.AudioPending)
                position = MathF.Max(0, src.Time - (m.IfStopByNewplayer ? m.newPlayerBacktime : m.backtime));
            else if (continueTime > -1)
                position = MathF.Max(0, continueTime);
            else
            {
                position = 0;
                if (!_startReported) FirstStart(src.Clip.Length);
            }
            m.IfStopByNewplayer = false;
            m.scroll.StartAudio(position);
        }
        else
        {
            m.audioDelay = 2;
            m.scroll.StartAudio(0);
        }
        // kept-alive download connections would wake a pool thread every few seconds of the song to scavenge them
        Keyfall.Engine.Net.HttpTransfer.DropIdleConnections();
        m.scroll.Start();
    }

    private void FirstStart(float clipLength)
    {
        var m = _m;
        _startReported = true;
        m.analytics.LevelStarted(clipLength);
        if (m.startTile != null)
        {
            var g = m.startTile.GetComponent<CanvasGroup>();
            // An invisible group could still catch taps, so its raycasts are turned off along with
            // the alpha.
            if (g != null) { g.Alpha = 0; g.BlocksRaycasts = false; g.Interactable = false; }
            else m.startTile.SetActive(false);
        }
        MainGameManager.SafeCall(() => PlayServices.IncrementPlayNum(m.musicId));
    }

    // ---- stop ----
    public void Miss(float offset, Action? action)
    {
        var m = _m;
        bool tutorial = m.IfStopByNewplayer;
        EverStopped = true;
        // The flag was copied to a local above, so the callback choice does not depend on what
        // StopOn changes. Only a tutorial stop passes a callback; in a normal miss, action is not
        // run.
        m.scroll.StopOn(offset, tutorial, tutorial
            ? () =>
            {
                m.newPlayerLeading?.SetActive(true);
                action?.Invoke();
                m.if_continue = true;
            }
            : null);
        m.if_miss = true;
    }

    // ---- the tutorial hint ----
    public const string TapHintKey = "Tap the tile", HoldHintKey = "Hold the long tile";

    public void ShowTutorialHint(SliderClick tile)
    {
        var m = _m;
        m.fingerAnim?.SetTrigger(tile.IsHold ? "LongSlider" : "LightSlider");
        // the finger sits on the stopped tile at the judgement line: its parent is the full screen, centred
        if (m.finger != null) m.finger.Transform.AnchoredPosition = new Vector2(tile.Transform.AnchoredPosition.X, m.decisionLineHeight - 0.5f * m.height);
        if (m.fingerText != null) m.fingerText.Content = PlayText.Get(tile.IsHold ? HoldHintKey : TapHintKey);
    }

    public void HideTutorialHint()
    {
        _m.fingerAnim?.SetTrigger("Reset");
        _m.newPlayerLeading?.SetActive(false);
    }

    public void PlayResumeCountdown()
    {
        _countdownStart = Time.Now;
        foreach (var c in _m.CountDownObj)
        {
            if (c == null) continue;
            c.SetActive(true);
            c.GetComponent<PopAnim>()?.Restart();
            c.GetComponent<FrameAnimator>()?.Play("countdown");
        }
    }

    // ---- lives ----
    public void LoseLife()
    {
        var m = _m;
        if (m.life < 1) return;
        m.life--;
        // The life is taken off first, so the new count is the index of the heart just lost: going
        // from 3 to 2 dims item 2.
        if (m.life < m.lifeItems.Count) m.lifeItems[m.life].Color = new Color(0, 0, 0, 0.3f);
    }

    public void Continue()
    {
        var m = _m;
        m.if_continue = true;
        m.life = 1;
        if (m.lifeItems.Count > 0) m.lifeItems[0].Color = Color.White;
    }

    public void Add2Life()
    {
        var m = _m;
        m.life += 2;
        if (m.lifeParent == null || m.lifeItems.Count == 0) return;
        for (int i = 0; i < 2; i++)
        {
            var copy = GameObject.Instantiate(m.lifeItems[0].GameObject, m.lifeParent);
            // The copied heart may already be dimmed, so the copies are painted white.
            copy.GetComponent<Image>()!.Color = Color.White;
        }
        // Rebuilt from the parent's children, so LoseLife can find the new hearts by index.
        m.lifeItems.Clear();
        foreach (var c in m.lifeParent.Children) { var img = c.GetComponent<Image>(); if (img != null) m.lifeItems.Add(img); }
    }

    // ---- revive and failure ----
    public bool ReviveOffered => _m.misspanel != null && _m.misspanel.ActiveSelf;

    public float ReviveSpeed
    {
        get => _reviveSpeed;
        set
        {
            _reviveSpeed = value;
            // Only the sign matters to the clock: any positive speed lets it run at the same pace,
            // and 0 holds it.
            _revive.RunWhile(value > 0, Time.ScaledNow);
        }
    }

    public void ReviveOrFail(SliderClick tile)
    {
        var m = _m;
        var sm = SoundManager.Ensure();
        float total = sm.GetClipTotalTime();
        StoppedTile = tile;
        // Fails at once if the offer was used up, the song length is unknown, or less than half
        // was played. In a 200 s song a miss at 99 s fails and one at 100 s gets the offer.
        // Testing the length first also keeps the division from a zero.
        if (m.has_shown_revive || total <= 0 || sm.GetSouceTime() / total < 0.5f) { Fail(); return; }
        m.has_shown_revive = true;
        if (m.misspanel != null)
        {
            PlaceReviveSlot(tile);
            m.misspanel.SetActive(true);
        }
        m.analytics.ReviveOffered();
        _revive.Restart(Time.ScaledNow);
        _reviveSpeed = 1;
        _reviveRunning = true;
    }

    /// <summary>Lays the revive slot over the lost tile (<see cref="RevivePlacement"/>).</summary>
    public void PlaceReviveSlot(SliderClick tile) => RevivePlacement.Place(_m, tile);

    public void Fail()
    {
        _m.analytics.LevelFailed();
        _m.Failed = true;
        _m.RunOver();
    }

    public void TapReviveSlot()
    {
        var m = _m;
        if (!ReviveOffered) return;
        // On the default song with the free revive set, the reward is granted directly, without an
        // advert and without holding the countdown.
        if (m.musicId == PlayServices.DefaultSongId() && Prefs.GetInt("freerevive", 1) == 1)
        {
            MainGameManager.SafeCall(() => PlayServices.GrantReward("game"));
            return;
        }
        ReviveSpeed = 0;
        MainGameManager.SafeCall(() => PlayServices.ShowAdPanel("game", null));
        m.analytics.Report("UE", "button", "广告复活", "view_show", "复活");
    }

    public void ReviveCountdownStep()
    {
        var m = _m;
        if (!_reviveRunning || !ReviveOffered) return;
        double now = Time.ScaledNow;
        // The number is rounded up, so 0.2 s in still shows 5 and 4.3 s in shows 1, while the ring
        // empties smoothly and is half full at 2.5 s.
        float elapsed = (float)_revive.Elapsed(now);
        if (m.reviveCountText != null)
            m.reviveCountText.Content = NumberText.Plain(Math.Max(0, (int)MathF.Ceiling(ReviveSeconds - elapsed)));
        if (m.reviveRing != null) m.reviveRing.FillAmount = 1 - _revive.Progress(now, ReviveSeconds);
        if (elapsed < ReviveSeconds) return;
        // Cleared before the run is ended, so later steps return early and the failure is reported
        // once.
        _reviveRunning = false;
        m.misspanel!.SetActive(false);
        m.analytics.LevelFailed();
        m.analytics.Report("UE", "view_show", "复活", "view_state", "倒计时结束");
        m.Failed = true;
        m.RunOver();
    }

    // ---- adverts ----
    private bool _advertPause, _audioHeld;
    private float _scaleBefore = 1;
    public bool AdvertPaused => _advertPause;

    /// <summary>
    /// While an advert card is up the whole field holds still (scaled time stops: scroll, tiles, countdowns, tweens)
    /// and the song pauses, so no heart is lost under the card; the card itself runs on unscaled time.
    /// </summary>
    public void AdvertPauseStep()
    {
        bool up = _m.advertShowing?.Invoke() ?? false;
        // Acts only when the advert opens or closes. Repeating the opening branch would save a
        // time scale of 0 and leave the field frozen afterwards.
        if (up == _advertPause) return;
        if (up)
        {
            _advertPause = true;
            _scaleBefore = Time.TimeScale;
            Time.TimeScale = 0;
            var sm = SoundManager.Instance;
            // Remembers whether the song was really playing, so closing the advert does not start
            // one that was already silent.
            _audioHeld = sm != null && sm.CheckNowPlay();
            if (_audioHeld) sm!.AudioPause();
        }
        else EndAdvertPause();
    }

    public void EndAdvertPause()
    {
        // Makes a second call harmless: without it, an old saved scale could overwrite the current
        // one.
        if (!_advertPause) return;
        _advertPause = false;
        Time.TimeScale = _scaleBefore;
        if (_audioHeld) SoundManager.Instance?.AudioUnPause();
        _audioHeld = false;
    }

    // ---- finish ----
    public IEnumerator FinishRoutine()
    {
        // Waits for the song to end, counting a start still pending as not ended, then plays the
        // closing steps in turn. Setting if_success bars a new start or pause from then on.
        var m = _m;
        var sm = SoundManager.Ensure();
        while (sm.CheckNowPlay() || m.scroll.AudioPending) yield return null;
        yield return new WaitForSeconds(0.5f);
        m.if_success = true;
        m.addLifeBtn?.SetActive(false);
        m.coincount?.SetActive(true);
        m.EvaluationObj?.SetActive(false);
        m.lifeParent?.SetActive(false);
        m.analytics.LevelWon();
        // With no coin field there is no tween to set the flag, so it begins true and the wait
        // below is skipped.
        bool arrived = m.coin == null;
        if (m.coin != null)
            m.coin.Transform.MoveYTo(-m.height - m.min_speed * m.time, 2240f).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() => arrived = true);
        while (!arrived) yield return null;
        if (m.Accomplished != null)
        {
            var acc = m.Accomplished;
            acc.SetActive(true);
            var g = acc.GetComponent<CanvasGroup>() ?? acc.AddComponent<CanvasGroup>();
            float start = g.Alpha;
            bool faded = false;
            // Two fades chained by their callbacks, one second up and one second back to the
            // starting alpha; the flag is set only after the second.
            g.FadeTo(1, 1).SetEase(Ease.Linear).OnComplete(() => g.FadeTo(start, 1).SetEase(Ease.Linear).OnComplete(() => faded = true));
            acc.GetComponent<PopAnim>()?.Restart();
            while (!faded) yield return null;
        }
        var pc = PointCount.Instance;
        // The run's coins are added to the total before RunOver, so the new balance is in place by
        // then.
        if (pc != null && pc.coin > 0) CoinStarManager.Instance.CoinNum += pc.coin;
        MainGameManager.SafeCall(PlayServices.HideBanner);
        m.Finished = true;
        m.RunOver();
    }
}
