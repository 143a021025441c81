using System.Numerics;
using Engine.Graphics;

namespace Engine.Particles;

/// <summary>A closed range of floats; each use draws a uniform value inside it.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Lerp(float t) => Min + (Max - Min) * t;
    public static implicit operator FloatRange(float value) => new(value, value);
}

/// <summary>A burst of particles at a time after the start of a cycle.</summary>
public sealed record ParticleBurst(float Time, int Count);

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>They stay where they were emitted while the emitter moves on (trails, dust).</summary>
    World,
    /// <summary>They move with the emitter.</summary>
    Local,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public float Phase;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits, moves and fades simple sprite particles: dig dust, sparks, bubbles, glints. Simulated in the
/// engine (so headless runs see the same particles) and drawn by the backend. Emission happens from the
/// object's position, inside a disc of <see cref="ShapeRadius"/>, in a cone of <see cref="Spread"/>
/// degrees around <see cref="Direction"/> (degrees, relative to the object's rotation).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private Random _random;
    private float _emitCarry;
    private float _distanceCarry;
    private float _cycleTime;
    private int _nextBurst;
    private bool _playing;
    private Vector2? _lastPosition;
    private int _seed;

    public ParticleSystem()
    {
        // Each system's seed is the next draw of the run's "particles" stream: the same script, the same particles.
        _seed = EngineRuntime.Current?.GetRandom("particles").Next() ?? 0;
        _random = new Random(_seed);
    }

    // ---- authored settings ----

    /// <summary>The particle picture; null uses a soft round dot.</summary>
    public Sprite? Sprite { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Starts over after <see cref="Duration"/>; otherwise emission ends then.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of one emission cycle (bursts repeat every cycle).</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Particles per world unit the emitter travels (trails).</summary>
    public float EmissionPerUnit { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    public int MaxParticles { get; set; } = 500;

    public FloatRange Lifetime { get; set; } = new(1f, 1f);
    /// <summary>Diameter in world units.</summary>
    public FloatRange StartSize { get; set; } = new(0.2f, 0.2f);
    /// <summary>World units per second along the emission direction.</summary>
    public FloatRange StartSpeed { get; set; } = new(1f, 1f);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f, 0f);
    /// <summary>Each particle's colour is drawn between these two.</summary>
    public Color StartColorMin { get; set; } = Color.White;
    public Color StartColorMax { get; set; } = Color.White;
    public Color StartColor
    {
        get => StartColorMin;
        set { StartColorMin = value; StartColorMax = value; }
    }

    /// <summary>Emission direction in degrees (0 = right, 90 = up), turned with the object.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full opening of the emission cone in degrees (360 = every way).</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Particles start anywhere inside a disc of this radius.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>World units per second squared (negative Y falls, positive rises like bubbles).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second (0 none, 2 heavy).</summary>
    public float Drag { get; set; }
    /// <summary>Sideways wobble in world units per second (bubbles).</summary>
    public float Wobble { get; set; }
    public float WobbleFrequency { get; set; } = 2f;

    /// <summary>The colour a particle reaches at the end of its life, multiplied with its start colour.</summary>
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Fraction of the life spent fading in from transparent.</summary>
    public float FadeIn { get; set; } = 0.1f;
    /// <summary>Fraction of the life spent fading out to transparent.</summary>
    public float FadeOut { get; set; } = 0.4f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Turns particles to face their velocity (sparks and streaks).</summary>
    public bool AlignToVelocity { get; set; }
    /// <summary>Length multiple along the velocity for aligned particles (streaks).</summary>
    public float Stretch { get; set; } = 1f;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Fills the first cycle's worth of particles at once when play starts (ambient motes).</summary>
    public bool Prewarm { get; set; }

    /// <summary>Seeds the random stream (same seed, same particles).</summary>
    public int Seed
    {
        get => _seed;
        set { _seed = value; _random = new Random(value); }
    }

    // ---- state ----

    public bool IsPlaying => _playing;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsRunning => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public override bool IsVisible => base.IsVisible && _count > 0;

    /// <summary>Origin of the particles' coordinates: the world for world space, the object for local space.</summary>
    public Matrix3x2 ParticleToWorld => SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorld : Matrix3x2.Identity;

    public void Play()
    {
        if (_playing) return;
        _playing = true;
        Bursts.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _cycleTime = 0f;
        _nextBurst = 0;
        _emitCarry = 0f;
        _lastPosition = null;
        if (Prewarm)
        {
            var step = 1f / 30f;
            for (var t = 0f; t < Math.Max(Lifetime.Max, 0.1f); t += step) Simulate(step);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, from the emitter.</summary>
    public void Emit(int count)
    {
        var origin = SimulationSpace == ParticleSpace.World ? Transform.Position.XY() : Vector2.Zero;
        for (var i = 0; i < count; i++) Spawn(origin);
    }

    /// <summary>Emits <paramref name="count"/> particles at a world position.</summary>
    public void EmitAt(Vector2 worldPosition, int count)
    {
        var origin = SimulationSpace == ParticleSpace.World ? worldPosition : Transform.InverseTransformPoint(worldPosition);
        for (var i = 0; i < count; i++) Spawn(origin);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _playing = false;
        _count = 0;
    }

    protected override void LateUpdate()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt > 0f) Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, bursts, motion, ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!_playing) return;

        var here = Transform.Position.XY();
        var origin = SimulationSpace == ParticleSpace.World ? here : Vector2.Zero;
        var prev = _lastPosition ?? here;
        _lastPosition = here;

        _emitCarry += EmissionRate * dt;
        var n = (int)_emitCarry;
        _emitCarry -= n;
        for (var i = 0; i < n; i++)
        {
            // Spread the frame's particles along the path travelled, so fast emitters leave no gaps.
            var t = n == 1 ? 1f : (i + 1f) / n;
            var at = SimulationSpace == ParticleSpace.World ? Vector2.Lerp(prev, here, t) : origin;
            Spawn(at, (1f - t) * dt);
        }

        if (EmissionPerUnit > 0f)
        {
            var moved = Vector2.Distance(prev, here);
            _distanceCarry += moved * EmissionPerUnit;
            var m = (int)_distanceCarry;
            _distanceCarry -= m;
            for (var i = 0; i < m; i++)
                Spawn(SimulationSpace == ParticleSpace.World ? Vector2.Lerp(prev, here, (i + 1f) / m) : origin);
        }

        _cycleTime += dt;
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime)
        {
            for (var i = 0; i < Bursts[_nextBurst].Count; i++) Spawn(origin);
            _nextBurst++;
        }
        if (_cycleTime >= Duration && Duration > 0f)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
            }
            else _playing = false;
        }
    }

    private void Age(float dt)
    {
        var damping = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damping;
            var pos = p.Position + p.Velocity * dt;
            if (Wobble != 0f)
            {
                var side = new Vector2(-p.Velocity.Y, p.Velocity.X);
                side = side.LengthSquared() > 1e-8f ? Vector2.Normalize(side) : Vector2.UnitX;
                pos += side * (MathF.Sin((p.Age * WobbleFrequency + p.Phase) * MathF.Tau) * Wobble * dt);
            }
            p.Position = pos;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    private void Spawn(Vector2 origin, float preAge = 0f)
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        if (_count >= _particles.Length) return;

        var baseAngle = Direction + (SimulationSpace == ParticleSpace.World ? Transform.Rotation : 0f);
        var angle = (baseAngle + (Next() - 0.5f) * Spread) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (ShapeRadius > 0f)
        {
            var a = Next() * MathF.Tau;
            var r = MathF.Sqrt(Next()) * ShapeRadius;
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var p = new Particle
        {
            Position = origin + offset,
            Velocity = dir * StartSpeed.Lerp(Next()),
            Lifetime = Math.Max(0.01f, Lifetime.Lerp(Next())),
            StartSize = StartSize.Lerp(Next()),
            Rotation = StartRotation.Lerp(Next()),
            AngularVelocity = AngularVelocity.Lerp(Next()),
            StartColor = Color.LerpUnclamped(StartColorMin, StartColorMax, Next()),
            Phase = Next(),
        };
        p.Age = Math.Min(preAge, p.Lifetime * 0.5f);
        p.Position += p.Velocity * p.Age;
        _particles[_count++] = p;
    }

    private float Next() => (float)_random.NextDouble();

    /// <summary>The colour of a particle now: its start colour towards <see cref="EndColor"/>, faded in and out.</summary>
    public Color ColorOf(in Particle p)
    {
        var t = p.NormalizedAge;
        var c = Color.LerpUnclamped(p.StartColor, p.StartColor * EndColor, t);
        var alpha = 1f;
        if (FadeIn > 0f && t < FadeIn) alpha = t / FadeIn;
        if (FadeOut > 0f && t > 1f - FadeOut) alpha = Math.Min(alpha, (1f - t) / FadeOut);
        c.a *= Math.Clamp(alpha, 0f, 1f);
        return c * Color;
    }

    /// <summary>The diameter of a particle now, in world units.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);

    private static Texture2D? _dot;

    /// <summary>The soft round dot drawn when no sprite is set.</summary>
    public static Texture2D DefaultTexture
    {
        get
        {
            if (_dot != null) return _dot;
            const int size = 64;
            var tex = new Texture2D(size, size, "particle_dot");
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var dx = (x + 0.5f) / size * 2f - 1f;
                    var dy = (y + 0.5f) / size * 2f - 1f;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    var a = d >= 1f ? 0f : MathF.Pow(1f - d, 1.5f);
                    tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)Math.Clamp((int)(a * 255f), 0, 255)));
                }
            return _dot = tex;
        }
    }
}
