using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Gameplay;

namespace Keyfall.Game.Audio;

/// <summary>Adds a click effect to the button on the same object.</summary>
public sealed class SoundButtonTool : Component
{
    public SoundEffect clickSound = SoundEffect.功能切换;
    public float SoundValue = 0.5f;

    protected override void Start()
    {
        var b = GameObject.GetComponent<Button>();
        if (b != null) b.OnClick += () => SoundManager.Instance?.PlayOneShot(clickSound, SoundValue);
    }
}

/// <summary>Adds a click effect to the toggle on the same object, for changes to "on" only.</summary>
public sealed class SoundToggleTool : Component
{
    public SoundEffect clickSound = SoundEffect.功能切换;
    public float SoundValue = 0.5f;

    protected override void Start()
    {
        var t = GameObject.GetComponent<Toggle>();
        if (t != null) t.OnValueChanged += on => { if (on) SoundManager.Instance?.PlayOneShot(clickSound, SoundValue); };
    }
}

/// <summary>The two haptic calls, behind the player's vibration switch.</summary>
public static class GameHaptics
{
    public static void Light(bool vibrate)
    {
        if (vibrate) Haptics.Vibrate();
    }

    public static void Failure(bool vibrate)
    {
        if (vibrate) Haptics.Play("Failure");
    }

    public static bool Switch => SoundSettings.Vibration();
}

/// <summary>Shakes the rotation of its object for a number of sine cycles.</summary>
public sealed class ScreenVibration : Component
{
    public static readonly System.Numerics.Vector3 BLOCK_ANGLE_SHAKE = new(0.03f, 0.03f, 0);
    public static readonly System.Numerics.Vector3 BOOM_ANGLE_SHAKE = new(0.1f, 0, 0);

    public System.Numerics.Vector3 AngleShake = new(0.01f, 0.01f, 0);
    public float cycleTime = 0.2f;
    public float fCycleCount = 1;
    public bool fixShake;
    public bool unscaleTime;
    public bool bothDir = true;
    public bool autoDisable = true;

    // time since the shake began, on the game clock or the unscaled one
    private Keyfall.Engine.Tweening.StopClock _clock;
    private float _elapsed;
    private int _cycles, _cycleCount;
    private System.Numerics.Vector3 _amplitude;
    private System.Numerics.Vector2 _position;
    private float _rotation;

    protected override void OnEnable()
    {
        _clock.Restart(Now);
        _elapsed = 0;
        _cycles = 0;
        _amplitude = AngleShake;
        _position = Transform.AnchoredPosition;
        _rotation = Transform.Rotation;
        int n = (int)MathF.Round(fCycleCount);
        _cycleCount = n > 0 ? n : 0;
    }

    protected override void Update()
    {
        if (_cycles >= _cycleCount) return;
        double total = _clock.Elapsed(Now);
        _cycles = cycleTime > 0 ? (int)Math.Floor(total / cycleTime) : _cycleCount;
        _elapsed = (float)(total - _cycles * (double)cycleTime);
        if (_cycles >= _cycleCount)
        {
            Restore();
            if (autoDisable) Enabled = false;
            return;
        }
        if (!fixShake) _amplitude = AngleShake * ((_cycleCount - _cycles) / (float)_cycleCount);
        float k = bothDir ? MathF.PI * 2 : MathF.PI;
        float s = MathF.Sin(_elapsed * k / cycleTime);
        // the 2D field turns about its view axis only: the largest of the amplitudes
        if (AngleShake != System.Numerics.Vector3.Zero)
            Transform.Rotation = _rotation + s * MathF.Max(_amplitude.X, MathF.Max(_amplitude.Y, _amplitude.Z));
    }

    private double Now => unscaleTime ? Time.Now : Time.ScaledNow;

    protected override void OnDisable() => Restore();

    private void Restore()
    {
        Transform.AnchoredPosition = _position;
        Transform.Rotation = _rotation;
    }

    public void Restart(int kind)
    {
        if (kind == 0) AngleShake = BLOCK_ANGLE_SHAKE;
        else if (kind == 1) AngleShake = BOOM_ANGLE_SHAKE;
        if (!Enabled) { Enabled = true; return; }
        Restore();
        OnEnable();
    }
}
