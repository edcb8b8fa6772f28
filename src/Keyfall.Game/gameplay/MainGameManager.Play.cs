/*
 * Carries a run from its start through stops and resumes to success or failure, and also handles
 * keyboard lanes and preloading. OnPlayingAsync loads what is missing or picks an audio position,
 * then StartAudio and StartScroll set sound and field moving. ScrollStep and ReviveCountdownStep
 * advance by the frame's delta time, and reaching the scroll target starts FinishRoutine. Miss
 * halts field and audio together, and a later OnPlaying call resumes both. The shared state is
 * mainly _scrolling, _audioPending and the flags if_miss, spawning and if_success.
 */
using System.Collections;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

public sealed partial class MainGameManager
{
    // ---- start and resume ----
    /// <summary>Start (continueTime −1) or resume play.</summary>
    public async void OnPlaying(float continueTime)
    {
        // Callers such as KeyboardStep do not await this, so a failure has to be caught here; an
        // exception leaving an async void method reaches no caller.
        try { await OnPlayingAsync(continueTime); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    public async Task OnPlayingAsync(float continueTime)
    {
        if ((newPlayerPanel != null && newPlayerPanel.ActiveSelf) || if_success) return;
        // A call that finds something missing only loads it and returns. Play begins on a later
        // call, once clip and notes are set and Ready is true.
        if (clip == null)
        {
            if (chart == null) { await LoadChart(); }
            await LoadAudio();
            return;
        }
        if (notes == null || !Ready)
        {
            if (notes == null) await LoadChart();
            return;
        }
        returnBtn?.SetActive(false);
        musicInfo?.SetActive(false);
        // Taken only until the first start has been reported; on a resume the field has already
        // moved, and ScrollStep would measure its expected position from the wrong origin.
        if (!_startReported) ScrollStartY = FieldY;
        if_miss = false;
        spawning = true;
        var sm = SoundManager.Ensure();
        var src = sm.audioSource!;
        src.Pitch = 1;
        float position;
        if (src.Clip != null)
        {
            // A source time above zero with no start pending means the song was under way, so it
            // resumes a little earlier. With a backtime of 2, a song stopped at 5 s resumes at 3
            // s, and one stopped at 1 s resumes at 0.
            if (src.Time > 0 && !_audioPending)
            {
                position = MathF.Max(0, src.Time - (IfStopByNewplayer ? newPlayerBacktime : backtime));
            }
            else if (continueTime > -1)
            {
                // Values between -1 and 0 also reach this branch and are raised to 0.
                position = MathF.Max(0, continueTime);
            }
            else
            {
                position = 0;
                if (!_startReported)
                {
                    _startReported = true;
                    Report("level", "level_id", (song?.orderNumber ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
                        "level_status", "开始", "level_name", song?.musicName ?? musicId,
                        "default_level_time", src.Clip.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    if (startTile != null)
                    {
                        var g = startTile.GetComponent<CanvasGroup>();
                        // A CanvasGroup hides the tile and blocks its input while the object stays
                        // active; without one the whole object is switched off.
                        if (g != null) { g.Alpha = 0; g.BlocksRaycasts = false; g.Interactable = false; }
                        else startTile.SetActive(false);
                    }
                    SafeCall(() => PlayServices.IncrementPlayNum(musicId));
                }
            }
            // Cleared only now, because the rewind above chooses between newPlayerBacktime and
            // backtime by it.
            IfStopByNewplayer = false;
            // The stop tween moves the same field Y that ScrollStep writes, so it must end before
            // scrolling resumes.
            _stopTween?.Kill();
            StartAudio(position);
        }
        else
        {
            audioDelay = 2;
            StartAudio(0);
        }
        StartScroll();
    }

    /// <summary>
    /// Replaces any start still waiting, so two routines cannot both begin the clip. Only the first
    /// start waits audioDelay seconds; later ones pass a wait of 0.
    /// </summary>
    private void StartAudio(float position)
    {
        if (_audioRoutine != null) StopCoroutine(_audioRoutine);
        float wait = firstAudioStart ? audioDelay : 0;
        firstAudioStart = false;
        // Set before the routine starts, since the routine clears it; setting it afterwards could
        // undo that when there is no wait.
        _audioPending = true;
        _audioRoutine = StartCoroutine(AudioRoutine(wait, position));
    }

    /// <summary>
    /// Until the wait is over _audioPending stays true, which keeps ScrollStep from correcting
    /// against the audio clock and FinishRoutine from taking the silence for the song's end.
    /// </summary>
    private IEnumerator AudioRoutine(float wait, float position)
    {
        if (wait > 0) yield return new WaitForSeconds(wait);
        _audioPending = false;
        _audioRoutine = null;
        if (clip != null) SoundManager.Ensure().AudioClipBenginTime(clip, position, false);
    }

    private bool _scrolling;
    private float _scrollTarget;

    private void StartScroll()
    {
        if (top == null || lastRhythm == null) return;
        // Note times are in milliseconds and the speed is per second, hence the division. With a
        // speed of 1000, a last note at 60000 and a tile height of 400, the target is -60400: one
        // tile height past the last note.
        _scrollTarget = -(min_speed * lastRhythm.time / 1000f + sliderHeight);
        _scrolling = true;
    }

    /// <summary>
    /// The field moves at <c>min_speed</c>. While the song plays it is also held to the audio clock: a real audio
    /// device does not keep exact step with the frame clock, and a field that drifts from the music cannot be
    /// played by ear. The correction is gentle (at most a fifth of the speed), so a hiccup of the device never jerks.
    /// </summary>
    private void ScrollStep()
    {
        if (!_scrolling || top == null) return;
        float dt = Time.DeltaTime;
        float y = FieldY - min_speed * dt;
        var sm = SoundManager.Instance;
        if (sm != null && sm.CheckNowPlay() && !_audioPending)
        {
            // The field starts audioDelay seconds ahead of the song. With a speed of 1000 and a
            // delay of 2, a song at 3 s puts the field 5000 below ScrollStartY.
            float expected = ScrollStartY - min_speed * (sm.GetSouceTime() + audioDelay);
            // At a speed of 1000 and a frame of 0.02 s the plain step is 20 and the limit 4, so a
            // corrected frame moves between 16 and 24 and the field never runs backwards.
            float limit = min_speed * 0.2f * dt;
            y += Math.Clamp(expected - y, -limit, limit);
        }
        // Landing exactly on the target and clearing _scrolling makes the block below run once, as
        // later calls return at the top.
        if (y <= _scrollTarget)
        {
            y = _scrollTarget;
            _scrolling = false;
        }
        top.Transform.AnchoredPosition = new Vector2(top.Transform.AnchoredPosition.X, y);
        if (!_scrolling)
        {
            ActivateClimax(false);
            StartCoroutine(FinishRoutine());
        }
    }

    // ---- stop ----
    public void Miss(float offset, string text, Action? action)
    {
        // Must stop first, or ScrollStep would keep overwriting the Y that the stop tween is
        // moving.
        _scrolling = false;
        _stopTween?.Kill();
        if (_audioRoutine != null)
        {
            // the audio had not started yet: it starts again with the resume
            StopCoroutine(_audioRoutine);
            _audioRoutine = null;
            _audioPending = false;
        }
        SoundManager.Instance?.AudioPause();
        bool tutorial = IfStopByNewplayer;
        EverStopped = true;
        if (top != null)
        {
            // A tutorial stop glides for 0.5 s, an ordinary one for 0.1 s. Only the tutorial stop
            // runs the action and sets if_continue, and only when the glide has ended;
            // StoppedTileIn finds no tile before that.
            _stopTween = top.Transform.MoveYTo(decisionLineHeight + offset, tutorial ? 0.5f : 0.1f).SetEase(Ease.Linear);
            if (tutorial)
                _stopTween.OnComplete(() =>
                {
                    newPlayerLeading?.SetActive(true);
                    action?.Invoke();
                    if_continue = true;
                });
        }
        if_miss = true;
    }

    public void ShowTutorialHint(SliderClick tile)
    {
        fingerAnim?.SetTrigger(tile.IsHold ? "LongSlider" : "LightSlider");
        // the finger sits on the stopped tile, on the judgement line
        if (finger != null) finger.Transform.AnchoredPosition = new Vector2(tile.Transform.AnchoredPosition.X, decisionLineHeight + sliderHeight * 0.3f);
        if (fingerText != null) fingerText.Content = tile.IsHold ? "Hold the long tile" : "Tap the tile";
    }

    public void HideTutorialHint()
    {
        fingerAnim?.SetTrigger("Reset");
        newPlayerLeading?.SetActive(false);
    }

    /// <summary>
    /// Restarts the animations on each object present, so a second countdown plays from its
    /// beginning; both animation components are optional.
    /// </summary>
    public void PlayResumeCountdown()
    {
        _countdownStart = Time.Now;
        foreach (var c in CountDownObj)
        {
            if (c == null) continue;
            c.SetActive(true);
            c.GetComponent<PopAnim>()?.Restart();
            c.GetComponent<FrameAnimator>()?.Play("countdown");
        }
    }

    // ---- finish ----
    private IEnumerator FinishRoutine()
    {
        // The field can reach its target before the song ends, so success waits for the audio,
        // including a start still pending.
        var sm = SoundManager.Ensure();
        while (sm.CheckNowPlay() || _audioPending) yield return null;
        yield return new WaitForSeconds(0.5f);
        // From here OnPlayingAsync returns at its first check, so a start request cannot restart
        // the run during the closing animations.
        if_success = true;
        coincount?.SetActive(true);
        EvaluationObj?.SetActive(false);
        lifeParent?.SetActive(false);
        Report("level", "level_status", "胜利", "level_name", song?.musicName ?? musicId);
        // Starts true when there is no coin, so the wait below falls through. With a coin, the
        // tween is speed based: 2240 is units per second, not a duration.
        bool arrived = coin == null;
        if (coin != null)
            coin.Transform.MoveYTo(-height - min_speed * time, 2240f).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() => arrived = true);
        while (!arrived) yield return null;
        if (Accomplished != null)
        {
            Accomplished.SetActive(true);
            var g = Accomplished.GetComponent<CanvasGroup>() ?? Accomplished.AddComponent<CanvasGroup>();
            float start = g.Alpha;
            bool faded = false;
            // Fades in for a second and back to the starting alpha for another; the second
            // callback releases the wait below.
            g.FadeTo(1, 1).SetEase(Ease.Linear).OnComplete(() => g.FadeTo(start, 1).SetEase(Ease.Linear).OnComplete(() => faded = true));
            Accomplished.GetComponent<PopAnim>()?.Restart();
            while (!faded) yield return null;
        }
        var pc = PointCount.Instance;
        if (pc != null && pc.coin > 0) CoinStarManager.Instance.CoinNum += pc.coin;
        SafeCall(PlayServices.HideBanner);
        // Set before RunEnded, so code that call runs can already read the outcome.
        Finished = true;
        PlayServices.RunEnded(this);
    }

    // ---- revive and failure ----
    private SliderClick? _stoppedTile;
    /// <summary>
    /// Marks the first start as done, so the level start is reported and counted once and
    /// ScrollStartY stays fixed.
    /// </summary>
    private bool _startReported;
    /// <summary>Where the field stood at the first start; with the audio delay it gives where the audio should be.</summary>
    public float ScrollStartY { get; private set; }
    public bool EverStopped { get; private set; }
    public bool Scrolling => _scrolling;
    public SliderClick? StoppedTile => _stoppedTile;

    public void ReviveOrFail(SliderClick tile)
    {
        var sm = SoundManager.Ensure();
        float total = sm.GetClipTotalTime();
        float pos = sm.GetSouceTime();
        _stoppedTile = tile;
        // One revive is offered, and only from the song's halfway point: at 90 s of 180 it is, at
        // 89 s the run fails. The total > 0 test guards the division when no clip length is known.
        if (!has_shown_revive && total > 0 && pos / total >= 0.5f)
        {
            has_shown_revive = true;
            if (misspanel != null)
            {
                var slot = misspanel.Find("Slider");
                if (slot != null)
                {
                    slot.Transform.Position = tile.Transform.Position + new Vector2(0, sliderHeight * 0.5f);
                    slot.Transform.SizeDelta = new Vector2(sliderWidth, sliderHeight);
                    var cd = slot.Find("CountDown");
                    if (cd != null) cd.Transform.SizeDelta = new Vector2(sliderWidth + 40, sliderHeight + 40);
                }
                misspanel.SetActive(true);
            }
            Report("UE", "view_show", "复活");
            Report("level", "level_name", song?.musicName ?? musicId, "level_status", "复活");
            // Zero arms the countdown; ReviveCountdownStep treats a negative value as off.
            _reviveCountdownStart = 0;
            _reviveElapsed = 0;
            _reviveSpeed = 1;
            return;
        }
        Fail();
    }

    private void Fail()
    {
        var sm = SoundManager.Ensure();
        Report("level", "level_status", "失败", "level_name", song?.musicName ?? musicId,
            "dead_time", sm.GetSouceTime().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Failed = true;
        PlayServices.RunEnded(this);
    }

    /// <summary>The revive countdown's speed: 0 while the advert is open, 1 otherwise.</summary>
    public float ReviveCountdownSpeed { get => _reviveSpeed; set => _reviveSpeed = value; }
    /// <summary>
    /// Derived from the panel itself, so hiding the panel withdraws the offer and also halts
    /// ReviveCountdownStep.
    /// </summary>
    public bool ReviveOffered => misspanel != null && misspanel.ActiveSelf;

    public void TapReviveSlot()
    {
        if (!ReviveOffered) return;
        // On the default song the reward is granted without an advert while "freerevive" is 1,
        // which is also the value assumed when it was never stored.
        if (musicId == PlayServices.DefaultSongId() && Prefs.GetInt("freerevive", 1) == 1)
        {
            SafeCall(() => PlayServices.GrantReward("game"));
            return;
        }
        // Freezes the countdown before the advert panel opens, so the offer cannot run out behind
        // it.
        _reviveSpeed = 0;
        SafeCall(() => PlayServices.ShowAdPanel("game", null));
        Report("UE", "button", "广告复活", "view_show", "复活");
    }

    private void ReviveCountdownStep()
    {
        if (_reviveCountdownStart < 0 || misspanel == null || !misspanel.ActiveSelf) { return; }
        // Scaled by the speed, so at 0 the elapsed time is kept and the countdown later continues
        // from there.
        _reviveElapsed += Time.DeltaTime * _reviveSpeed;
        // Rounded up, so 2.3 s left shows 3 and 0 appears only when the time is gone.
        if (reviveCountText != null)
            reviveCountText.Content = NumberText.Plain(Math.Max(0, (int)MathF.Ceiling(ReviveSeconds - _reviveElapsed)));
        if (reviveRing != null) reviveRing.FillAmount = Math.Clamp(1 - _reviveElapsed / ReviveSeconds, 0, 1);
        if (_reviveElapsed >= ReviveSeconds)
        {
            // Disarming and hiding the panel make later calls return early, so the run is ended
            // once.
            _reviveCountdownStart = -1;
            misspanel.SetActive(false);
            var sm = SoundManager.Ensure();
            Report("level", "level_status", "失败", "level_name", song?.musicName ?? musicId,
                "dead_time", sm.GetSouceTime().ToString(System.Globalization.CultureInfo.InvariantCulture));
            Report("UE", "view_show", "复活", "view_state", "倒计时结束");
            Failed = true;
            PlayServices.RunEnded(this);
        }
    }

    // ---- 9. preloading ----
    public async Task LoadNext3Songs()
    {
        // The try spans the whole loop: one failing song is logged and ends the preload, leaving
        // the songs after it unloaded, but the returned task does not fault.
        try
        {
            await Awaitable.NextFrame();
            string id = PlayServices.SelectedSong();
            nextsong = PlayServices.NextSong(id);
            foreach (var next in PlayServices.NextSongs(id, 3))
            {
                PlayServices.Preload(next);
                await PlayServices.LoadChart(next);
                var c = await PlayServices.LoadClip(next);
                // Each song's chart and clip load in turn, but only the clip of the immediate next
                // song is handed on.
                if (next == nextsong && c != null) PlayServices.SetNextClip(c);
            }
        }
        catch (Exception e) { Log.Warn("play: preloading the next songs failed: " + e.Message); }
    }

    // ---- keyboard lanes ----
    public static readonly Key[] LaneKeys = { Key.D, Key.F, Key.J, Key.K };
    /// <summary>
    /// Remembers the tile each lane's key pressed, so the release reaches that same tile even if
    /// another is now the lowest in the lane.
    /// </summary>
    private readonly SliderClick?[] _keyHeld = new SliderClick?[4];

    private void KeyboardStep()
    {
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))
        {
            if (newPlayerPanel != null && newPlayerPanel.ActiveSelf) newPlayerPanel.GetComponentInChildren<IntroButton>()?.Advance();
            else if (!spawning && Ready) OnPlaying(-1);
        }
        for (int l = 0; l < 4; l++)
        {
            if (Input.GetKeyDown(LaneKeys[l]))
            {
                if (newPlayerPanel != null && newPlayerPanel.ActiveSelf) continue;
                // The press that starts play is used up by starting and does not also hit a tile.
                if (!spawning && Ready) { OnPlaying(-1); continue; }
                // A tile on which play stopped is tried only when the lane has no visible unjudged
                // one.
                var t = LowestUnjudged(l) ?? StoppedTileIn(l);
                if (t != null)
                {
                    // Imitates a touch at the tile's own X on the judgement line, so keys and
                    // pointers share the tile's press handling.
                    t.PointerDown(new Vector2(t.Transform.Position.X, decisionLineHeight));
                    _keyHeld[l] = t;
                }
            }
            if (Input.GetKeyUp(LaneKeys[l]) && _keyHeld[l] != null)
            {
                _keyHeld[l]!.PointerUp();
                _keyHeld[l] = null;
            }
        }
    }

    private SliderClick? StoppedTileIn(int lane)
    {
        foreach (var t in activeTiles) if (t.lane == lane && t.is_miss_tile && if_continue) return t;
        return null;
    }

    /// <summary>The unjudged tile of a lane nearest the bottom of the screen, among those visible.</summary>
    public SliderClick? LowestUnjudged(int lane)
    {
        // Stays null when no tile qualifies. The strict comparison below means that of two tiles
        // at the same height, the one earlier in activeTiles wins.
        SliderClick? best = null;
        float bestY = float.MaxValue;
        foreach (var t in activeTiles)
        {
            if (t.lane != lane || t.IsJudged || !t.seen || !t.GameObject.ActiveSelf) continue;
            float y = t.ScreenY;
            if (y < bestY) { bestY = y; best = t; }
        }
        return best;
    }
}
