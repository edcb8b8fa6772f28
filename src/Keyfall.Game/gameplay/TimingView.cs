/*
 * Turns the timing screen's buttons and keys into stored preferences and shows the results in its
 * labels. Update is in one of three states: waiting for a lane key, running the tap-along, or
 * idle; the first two switch menu navigation off. Changed settings go through Save, which writes
 * the preferences and refreshes the rows. A tap-along ends in Finish when its track has played
 * out, or is cancelled by Escape or Back, and EndTapAlong then brings the rows back. TapPadInput
 * feeds pad presses into the same session.
 */
using System.Globalization;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Kit;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// The "Timing" screen's controller: the two offsets, the early/late marks, the reduced flashing, the lane keys,
/// the tap-along and "calibrate from my last run". Every change is stored at once.
/// </summary>
public sealed class TimingView : Component
{
    public const float Step = 5;
    public Text? audioValue, visualValue, marksValue, flashValue, message, tapCount;
    public readonly Text?[] laneLabels = new Text?[4];
    public GameObject? tapPad, rows;
    public KeyNav? nav;
    public string backScene = "MusicHall";
    public readonly TapAlong tapAlong = new();
    private Key[] _keys = (Key[])LaneKeyPrefs.Defaults.Clone();
    /// <summary>
    /// The lane waiting for its new key, 0 to 3, or -1 for none.
    /// </summary>
    private int _binding = -1;
    /// <summary>
    /// -1 equals no real count, so a new session writes its label even at 0 taps.
    /// </summary>
    private int _shownTaps = -1;

    protected override void Start()
    {
        _keys = LaneKeyPrefs.Load();
        if (nav != null)
        {
            // Without this, a key pressed as a tap or a new binding could also drive the menu.
            nav.Active = () => !tapAlong.Running && _binding < 0;
            nav.OnBack = Back;
        }
        Refresh();
    }

    /// <summary>
    /// Stops the click track if the screen goes away in the middle of a session.
    /// </summary>
    protected override void OnDestroy() => tapAlong.Cancel();

    protected override void Update()
    {
        if (_binding >= 0) { CaptureKey(); return; }
        if (!tapAlong.Running) return;
        if (Input.GetKeyDown(Key.Escape)) { tapAlong.Cancel(); EndTapAlong(); Say(""); return; }
        bool tap = Input.GetKeyDown(Key.Space);
        // Keys that go down in the same frame merge into one tap.
        foreach (var k in _keys) tap |= Input.GetKeyDown(k);
        if (tap) tapAlong.Tap();
        if (tapCount != null && tapAlong.Taps != _shownTaps)
        {
            _shownTaps = tapAlong.Taps;
            tapCount.Content = string.Create(CultureInfo.InvariantCulture, $"{_shownTaps} / {Calibration.MinTaps}");
        }
        // the pad swells on each click, so the beat is seen as well as heard
        if (tapPad != null && Audio.SoundManager.Instance is { } sm)
        {
            // Seconds since the latest click. The remainder keeps its sign, so a negative value
            // means the first click is still to come and the pad stays at scale 1. At 1.6 s it is
            // 0.1, a scale of about 1.026.
            double since = (sm.GetSouceTime() - TapAlong.FirstClick) % TapAlong.Interval;
            float s = since < 0 ? 1 : 1 + 0.07f * MathF.Exp(-(float)since * 10);
            tapPad.Transform.LocalScale = new System.Numerics.Vector2(s, s);
        }
        // Comes after the tap above, so a tap in the last frame still counts. Step sets Result
        // before it returns true, so the value is there.
        if (tapAlong.Step()) Finish(tapAlong.Result!.Value);
    }

    // ---- the rows ----
    public void AudioBy(float ms) { TimingPrefs.AudioOffsetMs += ms; Save(); }
    /// <summary>
    /// The setter clamps to 500 either way, so 498 plus 5 stores 500.
    /// </summary>
    public void VisualBy(float ms) { TimingPrefs.VisualOffsetMs += ms; Save(); }
    public void ToggleMarks() { TimingPrefs.Marks = !TimingPrefs.Marks; Save(); }
    public void ToggleFlashing() { ComfortPrefs.ReducedFlashing = !ComfortPrefs.ReducedFlashing; Save(); }

    public void FromLastRun()
    {
        var (median, hits) = TimingPrefs.LastRun;
        if (Calibration.FromLastRun(TimingPrefs.AudioOffsetMs, median, hits) is not { } next) { Say(PlayText.Get("No finished run yet")); return; }
        TimingPrefs.AudioOffsetMs = next;
        Save();
        // The offset is read back so that the message shows it after clamping.
        Say(PlayText.Get("Saved") + string.Create(CultureInfo.InvariantCulture, $": {Ms(TimingPrefs.AudioOffsetMs)}"));
    }

    /// <summary>The next key pressed becomes lane <paramref name="lane"/>'s key (Escape keeps the old one).</summary>
    public void BeginBind(int lane)
    {
        _binding = lane;
        if (laneLabels[lane] is { } l) l.Content = "…";
        Say(PlayText.Get("Press a key"));
    }

    private void CaptureKey()
    {
        // Escape is tested first because it is a reserved key, which the loop skips. Refresh puts
        // the old key name back over the "…".
        if (Input.GetKeyDown(Key.Escape)) { _binding = -1; Refresh(); Say(""); return; }
        foreach (var k in Enum.GetValues<Key>())
        {
            // A reserved key is passed over and the wait goes on. If several free keys go down
            // together, the first in the enum's order wins.
            if (!Input.GetKeyDown(k) || LaneKeyPrefs.Reserved(k)) continue;
            // A key in use swaps lanes, so no lane loses its key: with D F J K, binding J to lane
            // 0 gives J F D K.
            _keys = LaneKeyPrefs.Rebind(_keys, _binding, k);
            LaneKeyPrefs.Store(_keys);
            _binding = -1;
            Save();
            Say(PlayText.Get("Saved"));
            return;
        }
    }

    // ---- the tap-along ----
    public void StartTapAlong()
    {
        if (tapAlong.Running) return;
        rows?.SetActive(false);
        tapPad?.SetActive(true);
        _shownTaps = -1;
        Say(PlayText.Get("Tap on every click: a lane key, Space or the pad"));
        tapAlong.Start();
    }

    public void PadTapped() => tapAlong.Tap();

    /// <summary>
    /// An accepted offset replaces the stored one and is not added to it; a refused session leaves
    /// it as it was.
    /// </summary>
    private void Finish(CalibrationResult r)
    {
        EndTapAlong();
        if (r.Accepted)
        {
            TimingPrefs.AudioOffsetMs = r.OffsetMs;
            Save();
            Say(PlayText.Get("Saved") + string.Create(CultureInfo.InvariantCulture, $": {Ms(r.OffsetMs)}  (±{r.SpreadMs:0} ms, {r.Taps})"));
        }
        else if (r.Refusal == Calibration.TooFew)
            Say(PlayText.Get("Too few taps") + string.Create(CultureInfo.InvariantCulture, $": {r.Taps} / {Calibration.MinTaps}"));
        else
            Say(PlayText.Get("Too uneven: tap again, steadily") + string.Create(CultureInfo.InvariantCulture, $"  (±{r.SpreadMs:0} ms > {Calibration.MaxSpreadMs:0} ms)"));
    }

    private void EndTapAlong()
    {
        tapPad?.SetActive(false);
        rows?.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// During a tap-along this only ends the session; another call is needed to leave, and it does
    /// nothing if the scene isn't registered.
    /// </summary>
    public void Back()
    {
        if (tapAlong.Running) { tapAlong.Cancel(); EndTapAlong(); return; }
        if (SceneManager.IsRegistered(backScene)) SceneManager.LoadScene(backScene);
    }

    private void Save()
    {
        Prefs.Save();
        Refresh();
    }

    /// <summary>
    /// Reads the values back from the preferences, so the rows show what is in force after clamping
    /// or a launch setting.
    /// </summary>
    private void Refresh()
    {
        if (audioValue != null) audioValue.Content = Ms(TimingPrefs.AudioOffsetMs);
        if (visualValue != null) visualValue.Content = Ms(TimingPrefs.VisualOffsetMs);
        if (marksValue != null) marksValue.Content = PlayText.Get(TimingPrefs.Marks ? "On" : "Off");
        if (flashValue != null) flashValue.Content = PlayText.Get(ComfortPrefs.ReducedFlashing ? "On" : "Off");
        for (int i = 0; i < 4; i++) if (laneLabels[i] is { } l) l.Content = _keys[i].ToString();
    }

    private void Say(string s) { if (message != null) message.Content = s; }

    /// <summary>
    /// The format has parts for plus, minus and zero: 12.4 gives "+12 ms", and 0.3, which rounds to
    /// zero, gives "0 ms".
    /// </summary>
    private static string Ms(float v) => string.Create(CultureInfo.InvariantCulture, $"{v:+0;-0;0} ms");
}

/// <summary>The tap-along pad: a press is a tap.</summary>
public sealed class TapPadInput : Component, IPointerDownHandler
{
    public TimingView? view;
    public void OnPointerDown(PointerEventData e) => view?.PadTapped();
}
