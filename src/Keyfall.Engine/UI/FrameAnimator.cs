/*
 * Plays keyframed clips by name on an object and the descendants its tracks point to by path.
 * Clips are built with chained calls, registered with AddClip, and started by Play, whether called
 * directly, through SetTrigger or from Start. Play resolves the track paths into _targets, which
 * runs parallel to the current clip's tracks. After that Update advances _time and Sample writes
 * the values for that moment to the targets.
 */
using System.Numerics;

namespace Keyfall.Engine.UI;

/// <summary>
/// Sample blends the first five between neighbouring keys; Sprite and Active switch in steps,
/// holding the earlier key's value until the next key's time.
/// </summary>
public enum AnimProperty { AnchoredPosition, Scale, Rotation, Alpha, Color, Sprite, Active }

/// <summary>A keyframe: time and value (x,y for vectors; x for floats and alpha; rgba for colours; Sprite; Active).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Sprite? Sprite = null, bool Active = true);

/// <summary>Keyframes of one property of one object (path relative to the animator's object; "" = itself).</summary>
public sealed class AnimTrack(string path, AnimProperty property)
{
    public string Path { get; } = path;
    public AnimProperty Property { get; } = property;
    /// <summary>
    /// Sample walks this list in order, so keys must ascend by time. The AnimClip builder methods
    /// sort it; code that adds keys directly has to keep the order itself.
    /// </summary>
    public List<Keyframe> Keys { get; } = [];
}

/// <summary>A named animation defined in code.</summary>
public sealed class AnimClip(string name, bool loop = false)
{
    public string Name { get; } = name;
    public bool Loop { get; set; } = loop;
    public List<AnimTrack> Tracks { get; } = [];
    /// <summary>Length in seconds: the last keyframe unless set.</summary>
    public float Length
    {
        get
        {
            // A positive set length wins, so a clip can hold its last pose: keys up to 1.2 with
            // Length 2 stay still for 0.8 seconds. Setting zero or less goes back to scanning the
            // keys, which happens on each read.
            if (_length > 0) return _length;
            float l = 0;
            foreach (var t in Tracks) foreach (var k in t.Keys) l = Math.Max(l, k.Time);
            return l;
        }
        set => _length = value;
    }
    private float _length;

    private AnimTrack Track(string path, AnimProperty p)
    {
        var t = new AnimTrack(path, p);
        Tracks.Add(t);
        return t;
    }

    /// <summary>
    /// Each call appends a new track, even for a path and property already present; the later track
    /// is sampled later, so its value wins. The sort is not stable: keys sharing a time may end up
    /// in either order.
    /// </summary>
    private AnimClip Add(string path, AnimProperty p, IEnumerable<Keyframe> keys)
    {
        var t = Track(path, p);
        t.Keys.AddRange(keys);
        t.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimClip Position(string path, params (float t, Vector2 v)[] keys) => Add(path, AnimProperty.AnchoredPosition, keys.Select(k => new Keyframe(k.t, new Vector4(k.v, 0, 0))));
    /// <summary>
    /// One number per key scales both axes alike, filling X and Y.
    /// </summary>
    public AnimClip Scale(string path, params (float t, float v)[] keys) => Add(path, AnimProperty.Scale, keys.Select(k => new Keyframe(k.t, new Vector4(k.v, k.v, 0, 0))));
    public AnimClip Scale(string path, params (float t, Vector2 v)[] keys) => Add(path, AnimProperty.Scale, keys.Select(k => new Keyframe(k.t, new Vector4(k.v, 0, 0))));
    public AnimClip Rotation(string path, params (float t, float deg)[] keys) => Add(path, AnimProperty.Rotation, keys.Select(k => new Keyframe(k.t, new Vector4(k.deg, 0, 0, 0))));
    public AnimClip Alpha(string path, params (float t, float a)[] keys) => Add(path, AnimProperty.Alpha, keys.Select(k => new Keyframe(k.t, new Vector4(k.a, 0, 0, 0))));
    public AnimClip Color(string path, params (float t, Color c)[] keys) => Add(path, AnimProperty.Color, keys.Select(k => new Keyframe(k.t, new Vector4(k.c.R, k.c.G, k.c.B, k.c.A))));
    public AnimClip Sprite(string path, params (float t, Sprite? s)[] keys) => Add(path, AnimProperty.Sprite, keys.Select(k => new Keyframe(k.t, default, k.s)));
    public AnimClip Active(string path, params (float t, bool on)[] keys) => Add(path, AnimProperty.Active, keys.Select(k => new Keyframe(k.t, default, null, k.on)));
}

/// <summary>Plays keyframed clips on this object and its named children; triggers map to clips.</summary>
public class FrameAnimator : Component
{
    private readonly Dictionary<string, AnimClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private AnimClip? _current;
    /// <summary>
    /// Entry i is the object for track i of _current, or null when its path was not found.
    /// </summary>
    private GameObject?[] _targets = [];
    private float _time;

    public float Speed { get; set; } = 1;
    public bool UseUnscaledTime { get; set; }
    public bool IsPlaying { get; private set; }
    public string? CurrentClip => _current?.Name;
    public float ClipTime => _time;
    /// <summary>Played when the animator starts, if set.</summary>
    public string? DefaultClip { get; set; }
    public Action<string>? OnClipEnd;
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>
    /// A clip with the same name is replaced, but one already playing runs on, because _current
    /// holds the object and not the name.
    /// </summary>
    public FrameAnimator AddClip(AnimClip clip) { _clips[clip.Name] = clip; return this; }
    public FrameAnimator MapTrigger(string trigger, string clip) { _triggers[trigger] = clip; return this; }
    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>
    /// A mapped trigger takes precedence over a clip of the same name. The mapped clip name is only
    /// checked here, by Play.
    /// </summary>
    public void SetTrigger(string name)
    {
        if (_triggers.TryGetValue(name, out var clip)) Play(clip);
        else if (_clips.ContainsKey(name)) Play(name);
        else Log.Warn($"Animator has no trigger \"{name}\"", this);
    }

    /// <summary>
    /// Restarts even if the same clip is running. An unknown name logs a warning and leaves the
    /// current playback untouched.
    /// </summary>
    public void Play(string clip, float startTime = 0)
    {
        if (!_clips.TryGetValue(clip, out var c)) { Log.Warn($"Animator has no clip \"{clip}\"", this); return; }
        _current = c;
        _time = Math.Max(0, startTime);
        IsPlaying = true;
        // The array is reused when the size fits, since the loop overwrites each slot. Tracks
        // added to a clip later need another Play, as Sample indexes _targets by track.
        if (_targets.Length != c.Tracks.Count) _targets = new GameObject?[c.Tracks.Count];
        for (int i = 0; i < c.Tracks.Count; i++)
            _targets[i] = c.Tracks[i].Path.Length == 0 ? GameObject : GameObject.Find(c.Tracks[i].Path);
        // Applies the starting pose at once instead of waiting for the next Update.
        Sample();
    }

    /// <summary>
    /// Freezes the pose where it is; OnClipEnd is not raised and CurrentClip keeps its name.
    /// </summary>
    public void Stop() => IsPlaying = false;

    /// <summary>
    /// A clip chosen by an earlier Play call is not overridden by the default.
    /// </summary>
    protected override void Start() { if (DefaultClip != null && _current == null) Play(DefaultClip); }

    protected override void Update()
    {
        if (!IsPlaying || _current == null) return;
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _time += dt * Speed;
        float len = _current.Length;
        bool ended = false;
        // A clip without length is handled apart, which keeps zero out of the modulo below. It
        // ends after one sample, or keeps playing if it loops.
        if (len <= 0) ended = !_current.Loop;
        else if (_time >= len)
        {
            // Looping carries the overshoot over: length 1.2 and time 1.3 continue at about 0.1.
            // Otherwise time is pinned to the end so that the final keys are sampled exactly.
            if (_current.Loop) _time %= len;
            else { _time = len; ended = true; }
        }
        Sample();
        if (ended)
        {
            // Cleared before the callback, so a handler can call Play to chain another clip
            // without having it stopped here.
            IsPlaying = false;
            if (OnClipEnd != null)
            {
                try { OnClipEnd(_current.Name); } catch (Exception ex) { Log.Exception(ex, this); }
            }
        }
    }

    private void Sample()
    {
        var c = _current!;
        for (int i = 0; i < c.Tracks.Count; i++)
        {
            var go = _targets[i];
            // Targets that were not found or have since been destroyed are skipped, and the other
            // tracks go on.
            if (go == null || go.IsDestroyed) continue;
            var track = c.Tracks[i];
            var keys = track.Keys;
            if (keys.Count == 0) continue;
            // Finds the last key whose time has been reached; past the final key, a and b are the
            // same and its value holds.
            int k = 0;
            while (k + 1 < keys.Count && keys[k + 1].Time <= _time) k++;
            var a = keys[k];
            var b = k + 1 < keys.Count ? keys[k + 1] : a;
            // Fraction of the way from a to b: keys at 0.5 and 1.5 with time 0.75 give 0.25. Keys
            // with equal times give 0 rather than a division by zero.
            float f = b.Time > a.Time ? Math.Clamp((_time - a.Time) / (b.Time - a.Time), 0, 1) : 0;
            // Before the first key its value already applies, so a Sprite or Active track whose
            // first key is at 0.3 takes effect from time 0.
            if (_time < keys[0].Time) { b = a = keys[0]; f = 0; }
            var v = Vector4.Lerp(a.Value, b.Value, f);
            var rt = go.Transform;
            switch (track.Property)
            {
                case AnimProperty.AnchoredPosition: rt.AnchoredPosition = new Vector2(v.X, v.Y); break;
                case AnimProperty.Scale: rt.LocalScale = new Vector2(v.X, v.Y); break;
                case AnimProperty.Rotation: rt.Rotation = v.X; break;
                case AnimProperty.Alpha:
                    // A CanvasGroup is preferred because it fades the whole subtree; without one,
                    // only the alpha of the object's own Graphic changes.
                    var group = go.GetComponent<CanvasGroup>();
                    if (group != null) group.Alpha = v.X;
                    else if (go.GetComponent<Graphic>() is { } g) g.Color = g.Color.WithAlpha(v.X);
                    break;
                case AnimProperty.Color:
                    if (go.GetComponent<Graphic>() is { } gc) gc.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case AnimProperty.Sprite:
                    if (go.GetComponent<Image>() is { } img) img.Sprite = a.Sprite;
                    break;
                case AnimProperty.Active:
                    // Active keys that resolve to the animator's own object are ignored.
                    if (go != GameObject) go.SetActive(a.Active);
                    break;
            }
        }
    }

    /// <summary>
    /// The AnimClip objects are shared, so editing a clip's tracks affects the clones too. Playback
    /// state and OnClipEnd are not copied.
    /// </summary>
    public override void CloneInto(Component target, CloneMap map)
    {
        var a = (FrameAnimator)target;
        a.Enabled = Enabled; a.Speed = Speed; a.UseUnscaledTime = UseUnscaledTime; a.DefaultClip = DefaultClip;
        foreach (var kv in _clips) a._clips[kv.Key] = kv.Value;
        foreach (var kv in _triggers) a._triggers[kv.Key] = kv.Value;
    }
}
