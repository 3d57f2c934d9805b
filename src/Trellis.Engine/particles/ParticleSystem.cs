using System.Numerics;

namespace Trellis.Engine;

/// <summary>Emits and moves particles: a steady rate and bursts over loops of <see cref="ParticleMainModule.Duration"/>,
/// each particle with a lifetime, start speed, size and colour, pulled by gravity, coloured and sized over its life.
/// A <see cref="ParticleSystemRenderer"/> on the same object draws them.</summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private bool _loopStart;
    private Random _random = new();
    private int _seed;

    public ParticleMainModule Main { get; } = new();

    public ParticleEmissionModule Emission { get; } = new();

    public ParticleShapeModule Shape { get; } = new();

    /// <summary>Colour over each particle's life (0 birth, 1 death), times its start colour; null keeps the start colour.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier over each particle's life (0 birth, 1 death); null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Seconds into the current loop.</summary>
    public float Time { get; private set; }

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsEmitting { get; private set; }

    public bool IsPaused { get; private set; }

    public int ParticleCount => _count;

    /// <summary>Seed of the random choices (0: a new random seed each play); a seed gives the same effect every time.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = value == 0 ? new Random() : new Random(value);
        }
    }

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void Start()
    {
        if (Main.PlayOnAwake && !IsPlaying) Play();
    }

    protected override void Update()
    {
        if (IsPlaying && !IsPaused) Simulate(EngineHost.Current?.Time.DeltaTime ?? 0);
    }

    /// <summary>Starts (or resumes) emitting from the start of a loop.</summary>
    public void Play()
    {
        if (IsPaused && IsPlaying)
        {
            IsPaused = false;
            return;
        }
        if (_seed != 0) _random = new Random(_seed);
        Time = 0;
        _emitDebt = 0;
        _loopStart = true;
        IsPlaying = true;
        IsEmitting = true;
        IsPaused = false;
    }

    /// <summary>Stops emitting; the live particles play out (or go at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) Clear();
        if (_count == 0) IsPlaying = false;
    }

    public void Pause() => IsPaused = true;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < Main.MaxParticles; i++) Spawn();
        if (_count > 0) IsPlaying = true;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the engine does this once a frame while playing).</summary>
    public void Simulate(float dt)
    {
        dt *= Main.SimulationSpeed;
        if (dt <= 0) return;
        Age(dt);
        if (IsEmitting) EmitOver(dt);
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    private void Age(float dt)
    {
        var gravity = Physics2D.Gravity * Main.GravityModifier * dt;
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            _particles[alive++] = p;
        }
        _count = alive;
    }

    private void EmitOver(float dt)
    {
        // Bursts at a loop's time 0 fire in its first frame.
        var start = _loopStart ? -1e-6f : Time;
        _loopStart = false;
        Time += dt;
        if (Emission.Enabled)
        {
            _emitDebt += Emission.RateOverTime * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            for (var i = 0; i < n && _count < Main.MaxParticles; i++) Spawn();
            EmitBursts(start, MathF.Min(Time, Main.Duration));
        }
        if (Time < Main.Duration) return;
        if (!Main.Loop)
        {
            IsEmitting = false;
            return;
        }
        // The next loop begins; bursts of its first moments still fire this frame.
        Time -= Main.Duration;
        if (Emission.Enabled) EmitBursts(-1e-6f, Time);
    }

    private void EmitBursts(float from, float to)
    {
        foreach (var burst in Emission.Bursts)
            for (var cycle = 0; cycle < Math.Max(1, burst.Cycles); cycle++)
            {
                var at = burst.Time + cycle * burst.Interval;
                if (at <= from || at > to) continue;
                for (var i = 0; i < burst.Count && _count < Main.MaxParticles; i++) Spawn();
            }
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(_particles.Length * 2, 64), Math.Max(Main.MaxParticles, 1)));
        var (offset, direction) = ShapePoint();
        var speed = Main.StartSpeed.Pick(_random);
        var position = offset;
        var velocity = direction * speed;
        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            var p = Vector3.Transform(new Vector3(offset, 0), m);
            var v = Vector3.TransformNormal(new Vector3(velocity, 0), m);
            position = new Vector2(p.X, p.Y);
            velocity = new Vector2(v.X, v.Y);
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = MathF.Max(Main.StartLifetime.Pick(_random), 1e-4f),
            StartSize = Main.StartSize.Pick(_random),
            StartColor = Color.Lerp(Main.StartColor, Main.StartColorMax, _random.NextSingle()),
        };
    }

    private (Vector2 Offset, Vector2 Direction) ShapePoint()
    {
        switch (Shape.Type)
        {
            case ParticleShapeType.Circle:
            {
                var angle = _random.NextSingle() * MathF.Tau;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                return (dir * Shape.Radius * MathF.Sqrt(_random.NextSingle()), dir);
            }
            case ParticleShapeType.Cone:
            {
                var spread = (_random.NextSingle() * 2 - 1) * Shape.Angle * MathF.PI / 180;
                return (new Vector2((_random.NextSingle() * 2 - 1) * Shape.Radius, 0), new Vector2(-MathF.Sin(spread), MathF.Cos(spread)));
            }
            default:
                return (Vector2.Zero, Vector2.UnitY);
        }
    }
}
