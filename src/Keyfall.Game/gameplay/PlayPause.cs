using Keyfall.Engine;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// Pause and retry. Escape (or the window losing focus) freezes the run: scaled time stops (scroll, tiles, play
/// clocks) and the song pauses, so the field and the song clock stand exactly where they were. Resume runs the
/// countdown first and only then lets both go on together. Retry (R, or the menu) and the way back to the hall
/// leave the run abandoned: it is never handed to the results, so nothing of it is settled or uploaded.
/// </summary>
public sealed class PlayPause
{
    public const string LoadingScene = "LoadingGame";
    public enum State { Running, Menu, Countdown }

    private readonly MainGameManager _m;
    private float _scaleBefore = 1;
    private bool _audioHeld;
    private double _countdownStart;

    public PlayPause(MainGameManager m) => _m = m;

    public State Now { get; private set; }
    public bool Paused => Now != State.Running;
    /// <summary>Set once the run was left for a retry or the hall.</summary>
    public bool Abandoned { get; private set; }

    /// <summary>Whether play is moving and could be paused (not before the start, not over, not under another card).</summary>
    public bool CanPause
    {
        get
        {
            var m = _m;
            return Now == State.Running && !Abandoned && m.spawning && !m.if_miss && !m.if_success && !m.Failed && !m.Finished
                   && !m.run.ReviveOffered && !m.run.AdvertPaused && Time.TimeScale > 0;
        }
    }

    /// <summary>Keys of the pause, read before the lanes each frame: true while the lanes must not see input.</summary>
    public bool Step()
    {
        if (Abandoned) return true;
        bool started = _m.spawning && !_m.Finished && !_m.Failed && !_m.if_success;
        if (Input.GetKeyDown(Key.R) && started) { Retry(); return true; }
        switch (Now)
        {
            case State.Running:
                if (Input.GetKeyDown(Key.Escape) && CanPause) { Pause(); return true; }
                return false;
            case State.Menu:
                if (Input.GetKeyDown(Key.Escape)) Resume();
                return true;
            default:
                if (Time.Now - _countdownStart >= PlayRun.CountdownSeconds) Release();
                return Now != State.Running;
        }
    }

    /// <summary>The window lost focus: a moving run pauses (a regained focus waits for the player's resume).</summary>
    public void FocusChanged(bool lost)
    {
        if (lost && CanPause) Pause();
    }

    public void Pause()
    {
        if (!CanPause) return;
        Now = State.Menu;
        _scaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        var sm = SoundManager.Instance;
        _audioHeld = sm != null && sm.CheckNowPlay();
        if (_audioHeld) sm!.AudioPause();
        Show(menu: true);
    }

    /// <summary>Closes the menu and starts the countdown; the run moves again when it ends.</summary>
    public void Resume()
    {
        if (Now != State.Menu) return;
        Now = State.Countdown;
        _countdownStart = Time.Now;
        Show(menu: false);
        _m.PlayResumeCountdown();
    }

    /// <summary>The same song again, at once, through the loading scene.</summary>
    public void Retry()
    {
        if (Abandoned) return;
        Leave();
        var id = _m.musicId;
        // written only when another song is stored: an unset choice already falls back to the song being played
        if (id.Length > 0 && Progress.SelectedSong.Get(id) != id) Progress.SelectedSong.Set(id);
        SceneManager.LoadScene(SceneManager.IsRegistered(LoadingScene) ? LoadingScene : "MainGame");
    }

    public void ToHall()
    {
        if (Abandoned) return;
        Leave();
        _m.ReturnToHall();
    }

    /// <summary>Restores the time scale whatever way the scene is left.</summary>
    public void SceneLeft()
    {
        if (Now != State.Running) Time.TimeScale = _scaleBefore;
        Now = State.Running;
    }

    private void Leave()
    {
        Abandoned = true;
        if (Now != State.Running) Time.TimeScale = _scaleBefore;
        Now = State.Running;
        Show(menu: false, overlay: false);
        SoundManager.Instance?.audioSource?.Stop();
    }

    private void Release()
    {
        Now = State.Running;
        Time.TimeScale = _scaleBefore;
        Show(menu: false, overlay: false);
        if (_audioHeld) SoundManager.Instance?.AudioUnPause();
        _audioHeld = false;
    }

    private void Show(bool menu, bool overlay = true)
    {
        var panel = _m.pausePanel;
        if (panel == null) return;
        panel.SetActive(overlay);
        panel.Find("card")?.SetActive(menu);
        // lighter under the countdown, so its digits read clearly over the field they are about to release
        if (panel.GetComponent<Engine.UI.Image>() is { } dim) dim.Color = new Color(0, 0, 0, menu ? 0.35f : 0.12f);
    }
}
