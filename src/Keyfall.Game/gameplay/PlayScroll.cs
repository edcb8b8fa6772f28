using System.Collections;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.Tweening;
using Keyfall.Game.Audio;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// Moves the field and starts the song: the field scrolls at <c>min_speed</c>, held to the audio clock while the song
/// plays; the audio starts <c>audioDelay</c> after the first scroll; a stop moves the field back onto a tile.
/// </summary>
public sealed class PlayScroll
{
    private readonly MainGameManager _m;
    private Coroutine? _audioRoutine;
    private Tween? _stopTween;
    private float _target;

    public PlayScroll(MainGameManager m) => _m = m;

    /// <summary>Song seconds from the start in which the field follows the audio clock fully.</summary>
    public const float StartWindow = 0.3f;

    public bool Scrolling { get; private set; }
    /// <summary>The audio start waits for its delay.</summary>
    public bool AudioPending { get; private set; }
    /// <summary>Where the field stood at the first start; with the audio delay it gives where the audio should be.</summary>
    public float StartY { get; set; }

    /// <summary>Plays the clip from <paramref name="position"/>, after the audio delay the first time.</summary>
    public void StartAudio(float position)
    {
        if (_audioRoutine != null) _m.StopCoroutine(_audioRoutine);
        // a positive audio offset (sound heard late) starts the song that much earlier against the field
        float wait = _m.firstAudioStart ? MathF.Max(0, _m.audioDelay - _m.audioOffsetMs / 1000f) : 0;
        _m.firstAudioStart = false;
        AudioPending = true;
        _audioRoutine = _m.StartCoroutine(AudioRoutine(wait, position, Time.ScaledNow + wait));
    }

    private IEnumerator AudioRoutine(float wait, float position, double due)
    {
        if (wait > 0) yield return new WaitForSeconds(wait);
        // the wait ends on a frame, up to one frame after it was due: the song starts that much further in, so its
        // clock matches the field from the first frame instead of being pulled back into step
        if (wait > 0) position += (float)Math.Clamp(Time.ScaledNow - due, 0, 0.1);
        AudioPending = false;
        _audioRoutine = null;
        if (_m.clip != null) SoundManager.Ensure().AudioClipBenginTime(_m.clip, position, false);
    }

    public void Start()
    {
        _stopTween?.Kill();
        if (_m.top == null || _m.lastRhythm == null) return;
        _target = -(_m.min_speed * _m.lastRhythm.time / 1000f + _m.sliderHeight);
        Scrolling = true;
        // a display that shows frames late: the line is drawn that far ahead of the tiles; judging keeps the real line
        if (_m.decisionLine != null)
            _m.decisionLine.Transform.AnchoredPosition = new System.Numerics.Vector2(0, _m.decisionLineHeight + Timing.VisualLift(_m.visualOffsetMs, _m.min_speed));
    }

    /// <summary>
    /// One frame of scrolling; true on the frame the field reaches its end. While the song plays the field is also
    /// held to the audio clock: a real audio device does not keep exact step with the frame clock, and a field that
    /// drifts from the music cannot be played by ear. The correction is gentle (at most a fifth of the speed), so a
    /// hiccup of the device never jerks.
    /// </summary>
    public bool Step()
    {
        var top = _m.top;
        if (!Scrolling || top == null) return false;
        float dt = Time.DeltaTime;
        float speed = _m.min_speed;
        float y = _m.FieldY - speed * dt;
        var sm = SoundManager.Instance;
        if (sm != null && sm.CheckNowPlay() && !AudioPending)
        {
            float songTime = sm.GetSouceTime();
            float expected = Timing.FieldY(StartY, speed, songTime, _m.audioDelay, _m.audioOffsetMs);
            // in the song's first moments the field may wait for the sound's real start (standing still, never
            // going back); later it is nudged by at most a fifth of its speed
            float limit = speed * (songTime < StartWindow ? 1f : 0.2f) * dt;
            y += Math.Clamp(expected - y, -limit, limit);
        }
        if (y <= _target)
        {
            y = _target;
            Scrolling = false;
        }
        top.Transform.AnchoredPosition = new Vector2(top.Transform.AnchoredPosition.X, y);
        return !Scrolling;
    }

    /// <summary>Stops the scroll and the audio and moves the field so a tile <paramref name="offset"/> lies on the line.</summary>
    public void StopOn(float offset, bool tutorial, Action? arrived)
    {
        Scrolling = false;
        _stopTween?.Kill();
        if (_audioRoutine != null)
        {
            // the audio had not started yet: it starts again with the resume
            _m.StopCoroutine(_audioRoutine);
            _audioRoutine = null;
            AudioPending = false;
        }
        SoundManager.Instance?.AudioPause();
        if (_m.top == null) return;
        _stopTween = _m.top.Transform.MoveYTo(_m.decisionLineHeight + offset, tutorial ? 0.5f : 0.1f).SetEase(Ease.Linear);
        if (arrived != null) _stopTween.OnComplete(arrived);
    }
}
