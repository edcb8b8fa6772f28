/*
 * Emits, moves and draws small sprites held in a fixed pool. Update turns elapsed time into a
 * whole number of particles, Emit spawns them, and Simulate then ages and moves them. Populate
 * later draws each one with colour and size blended by its age. The methods share one invariant:
 * the living particles fill the first _alive slots of _pool without gaps. Positions are fixed to
 * the emitter's position at spawn, so living particles do not follow it when it moves.
 */
using System.Numerics;

namespace Keyfall.Engine.UI;

/// <summary>
/// UI particles simulated in canvas space from this object's pivot. The pool is allocated once at
/// <see cref="MaxParticles"/>; emitting never allocates.
/// </summary>
public class ParticleEmitter : Graphic
{
    private struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Rotation, Spin, SizeScale;
    }

    /// <summary>
    /// Its length equals _maxParticles, which Emit uses as its bound; the MaxParticles setter
    /// changes both together.
    /// </summary>
    private Particle[] _pool = new Particle[64];
    private int _alive;
    private int _maxParticles = 64;
    /// <summary>
    /// Fraction of a particle carried between frames. At Rate 20 and 0.016 s a frame adds 0.32, so
    /// the fourth frame reaches 1.28, emits one and keeps 0.28.
    /// </summary>
    private float _emitAccumulator;
    private float _playTime;
    private uint _rng = 0x9E3779B9u;
    private static uint _seedCounter = 1;

    public ParticleEmitter()
    {
        RaycastTarget = false;
        // The multiplier is odd, so different counter values give different seeds, and emitters
        // with equal settings do not spawn identical patterns.
        _rng ^= _seedCounter++ * 0x85EBCA6Bu;
    }

    public Sprite? Sprite { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float StartSize { get; set; } = 24;
    public float EndSize { get; set; } = 8;
    public float Lifetime { get; set; } = 1;
    /// <summary>Random extra lifetime fraction (0..1).</summary>
    public float LifetimeJitter { get; set; }
    /// <summary>Initial velocity (canvas units per second); direction jittered by <see cref="Spread"/>.</summary>
    public Vector2 Velocity { get; set; } = new(0, 300);
    /// <summary>Full cone angle in degrees.</summary>
    public float Spread { get; set; } = 30;
    /// <summary>Random speed factor range (0 = exact speed).</summary>
    public float SpeedJitter { get; set; }
    /// <summary>Downward acceleration (canvas units per second²).</summary>
    public float Gravity { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20;
    /// <summary>Random start offset within this box around the pivot.</summary>
    public Vector2 EmitArea { get; set; }
    public bool RandomRotation { get; set; }
    public float AngularVelocity { get; set; }
    public bool Loop { get; set; } = true;
    /// <summary>Emission time of one play when not looping.</summary>
    public float Duration { get; set; } = 1;
    public bool PlayOnAwake { get; set; }
    public bool UseUnscaledTime { get; set; }
    public bool IsPlaying { get; private set; }
    public int AliveCount => _alive;

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            value = Math.Clamp(value, 1, 100_000);
            if (value == _maxParticles) return;
            _maxParticles = value;
            // Shrinking keeps the front of the pool and drops the particles behind it, so _alive
            // has to be lowered as well or the loops would index past the end.
            Array.Resize(ref _pool, value);
            _alive = Math.Min(_alive, value);
        }
    }

    protected override void Awake() { if (PlayOnAwake) Play(); }

    /// <summary>
    /// Restarts the emission clock but leaves living particles in place; call Clear to remove them.
    /// </summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitAccumulator = 0;
    }

    /// <summary>Stops emitting; living particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>
    /// Only the count is reset, as Spawn overwrites old slots. Emission goes on if the emitter is
    /// playing.
    /// </summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="n"/> particles now (dropped when the pool is full).</summary>
    public void Emit(int n)
    {
        if (IsDestroyed) return;
        var origin = Transform.Position;
        for (int i = 0; i < n && _alive < _maxParticles; i++) Spawn(origin);
    }

    /// <summary>
    /// Advances the shift-xor state and returns a value from 0 up to but not including 1. The low
    /// 24 bits are used because a float holds that many exactly.
    /// </summary>
    private float Rand01()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    private void Spawn(Vector2 origin)
    {
        // The slot may hold a dead particle's data, so each field must be written here, including
        // any added later.
        ref var p = ref _pool[_alive++];
        // Spread covers the full cone: 30 gives angles from -15 to +15 degrees around Velocity.
        float angle = (Rand01() - 0.5f) * Spread * (MathF.PI / 180f);
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        var v = new Vector2(Velocity.X * c - Velocity.Y * s, Velocity.X * s + Velocity.Y * c);
        // A SpeedJitter of 0.2 scales the speed by 0.8 to 1.2.
        if (SpeedJitter > 0) v *= 1 + (Rand01() * 2 - 1) * SpeedJitter;
        p.Pos = origin + new Vector2((Rand01() - 0.5f) * EmitArea.X, (Rand01() - 0.5f) * EmitArea.Y);
        p.Vel = v;
        p.Age = 0;
        // The lower limit keeps Age / Life in Populate from dividing by zero.
        p.Life = Math.Max(0.01f, Lifetime * (1 + Rand01() * LifetimeJitter));
        p.Rotation = RandomRotation ? Rand01() * 360 : 0;
        p.Spin = AngularVelocity;
        p.SizeScale = 1;
    }

    protected override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (IsPlaying)
        {
            _playTime += dt;
            _emitAccumulator += Rate * dt;
            int n = (int)_emitAccumulator;
            if (n > 0)
            {
                // The whole part is spent even if the pool is full, so dropped particles are not
                // made up for later.
                _emitAccumulator -= n;
                Emit(n);
            }
            if (!Loop && _playTime >= Duration) IsPlaying = false;
        }
        // Runs even when not playing, so that living particles finish after Stop.
        Simulate(dt);
    }

    private void Simulate(float dt)
    {
        // The index does not advance after a removal, because the particle swapped into this slot
        // has not been processed yet.
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_alive]; // swap-remove keeps the pool dense
                continue;
            }
            p.Vel.Y -= Gravity * dt;
            p.Pos += p.Vel * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    internal override void Populate(Rendering.DrawBuilder b, in Space space, float alpha)
    {
        if (_alive == 0) return;
        var sprite = Sprite ?? Shapes.Circle(32, Color.White);
        var tint = DrawColor(alpha);
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            // Simulate removes particles once Age reaches Life, so this stays below 1 and the
            // unclamped blend does not run past EndColor.
            float t = p.Age / p.Life;
            var c = Color.LerpUnclamped(StartColor, EndColor, t) * tint;
            if (c.A <= 0.002f) continue;
            float size = (StartSize + (EndSize - StartSize) * t) * p.SizeScale;
            b.AddQuad(GameObject, sprite, new Rect(p.Pos.X - size / 2, p.Pos.Y - size / 2, size, size), c, p.Rotation);
        }
    }

    /// <summary>
    /// MaxParticles goes through its setter so that the clone's pool is resized. Living particles,
    /// play state and random state are not copied.
    /// </summary>
    public override void CloneInto(Component target, CloneMap map)
    {
        base.CloneInto(target, map);
        var e = (ParticleEmitter)target;
        e.Sprite = Sprite; e.StartColor = StartColor; e.EndColor = EndColor; e.StartSize = StartSize; e.EndSize = EndSize;
        e.Lifetime = Lifetime; e.LifetimeJitter = LifetimeJitter; e.Velocity = Velocity; e.Spread = Spread; e.SpeedJitter = SpeedJitter;
        e.Gravity = Gravity; e.Rate = Rate; e.EmitArea = EmitArea; e.RandomRotation = RandomRotation; e.AngularVelocity = AngularVelocity;
        e.Loop = Loop; e.Duration = Duration; e.PlayOnAwake = PlayOnAwake; e.UseUnscaledTime = UseUnscaledTime; e.MaxParticles = MaxParticles;
    }
}
