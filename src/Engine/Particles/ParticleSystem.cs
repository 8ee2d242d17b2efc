using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Emits and moves particles: by rate and bursts over a cycle, from a shape, with start values, gravity,
/// colour and size over lifetime, a maximum count, and its own seeded random sequence.</summary>
/// <remarks>
/// Particles move in Update by the frame's scaled time (a paused system and a time scale of 0 hold them). Each frame the
/// live particles age and move first; then the frame's emission joins them at age 0. Game code can read the particles,
/// change them and write them back (<see cref="GetParticles(Span{Particle})"/>, <see cref="SetParticles(ReadOnlySpan{Particle})"/>);
/// one written back with no remaining lifetime is removed. Drawing is <see cref="ParticleSystemRenderer"/>'s: <see cref="ParticleQuads"/> turns
/// the particles into camera-facing quads.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The largest <see cref="MainModule.maxParticles"/> taken.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>Gravity that <see cref="MainModule.gravityModifier"/> scales, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    /// <summary>Draw a new seed at every play from the stopped state; false repeats <see cref="randomSeed"/>'s sequence.</summary>
    public bool useAutoRandomSeed = true;
    public int randomSeed;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private double _emitDebt;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _everEnabled;
    private readonly ParticleRandom _random = new(1);

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Playing: emitting, or a finished cycle's particles still alive. False after <see cref="Stop"/> and while paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Emitting new particles.</summary>
    public bool IsEmitting => _playing && _emitting && !_paused;

    /// <summary>Paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Playing or with particles alive.</summary>
    public bool IsSimulating => _playing || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Starts (or resumes after <see cref="Pause"/>) emitting; from the stopped state the cycle and the random sequence start over.</summary>
    /// <exception cref="InvalidOperationException">A module holds a value out of its range; the message names the field.</exception>
    public void Play()
    {
        if (_paused) { _paused = false; if (_playing) return; }
        if (_playing) return;
        Validate();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0;
        _random.Reset(useAutoRandomSeed ? (uint)System.Random.Shared.Next() : unchecked((uint)randomSeed));
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; the particles out live their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) Clear();
    }

    /// <summary>Holds the particles and the emission where they are until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (IsSimulating) _paused = true;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Validate();
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(_count, into.Length);
        for (int i = 0; i < n; i++) into[i] = WithCurrentLook(_particles[i]);
        return n;
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        return GetParticles(into.AsSpan());
    }

    /// <summary>Makes <paramref name="particles"/> the live particles (those with remaining lifetime, up to the maximum count).</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        int max = main.maxParticles;
        EnsureCapacity(Math.Min(particles.Length, max));
        _count = 0;
        foreach (var p in particles)
        {
            if (!(p.RemainingLifetime > 0f) || _count >= max) continue;
            _particles[_count++] = p;
        }
    }

    /// <summary>Makes the first <paramref name="count"/> of <paramref name="particles"/> the live particles.</summary>
    public void SetParticles(Particle[] particles, int count)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if (count < 0 || count > particles.Length) throw new ArgumentOutOfRangeException(nameof(count), count, $"The buffer holds {particles.Length} particles.");
        SetParticles(particles.AsSpan(0, count));
    }

    /// <summary>Takes the modules from a JSON text (see <see cref="ParticleSystemSettings"/>).</summary>
    /// <exception cref="FormatException">The JSON does not fit, or a value is out of range; the message names <paramref name="sourceName"/> and the field.</exception>
    public void ApplySettings(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        var settings = new ParticleSystemSettings();
        SettingsReader.Populate(settings, json, sourceName);
        main = settings.main ?? throw new FormatException($"{sourceName}: field 'main' is null.");
        emission = settings.emission ?? throw new FormatException($"{sourceName}: field 'emission' is null.");
        shape = settings.shape ?? throw new FormatException($"{sourceName}: field 'shape' is null.");
        colorOverLifetime = settings.colorOverLifetime ?? throw new FormatException($"{sourceName}: field 'colorOverLifetime' is null.");
        sizeOverLifetime = settings.sizeOverLifetime ?? throw new FormatException($"{sourceName}: field 'sizeOverLifetime' is null.");
        useAutoRandomSeed = settings.useAutoRandomSeed;
        randomSeed = settings.randomSeed;
    }

    /// <summary>Takes the modules from a JSON file.</summary>
    /// <exception cref="FormatException">The file does not fit; the message names it and the field.</exception>
    public void ApplySettingsFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ApplySettings(File.ReadAllText(path), path);
    }

    protected internal override void OnEnable()
    {
        if (_everEnabled) return;
        _everEnabled = true;
        if (main.playOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (_paused) return;
        Simulate(Engine.Time.DeltaTime);
    }

    /// <summary>Advances the particles and the emission by <paramref name="seconds"/> now, as a frame would (paused or not).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f) return;
        Age(seconds);
        if (_playing && _emitting) Emit(seconds);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Age(float dt)
    {
        var gravity = Gravity * main.gravityModifier;
        if (main.simulationSpace == ParticleSpace.Local && gravity != Vector3.Zero && SceneObjectOrNull is not null)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var p = _particles[read];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
    }

    private void Emit(float dt)
    {
        float duration = main.duration;
        while (dt > 0f && _emitting)
        {
            float step = MathF.Min(dt, duration - _time);
            float from = _time, to = _time + step;
            _emitDebt += emission.enabled ? emission.rateOverTime * (double)step : 0;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            for (int i = 0; i < n; i++) EmitOne();
            _time = to;
            dt -= step;
            if (_time >= duration)
            {
                if (main.loop)
                {
                    _time = 0f;
                    EmitBursts(-1f, 0f);
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
            EmitBursts(from, MathF.Min(to, duration - 1e-6f));
        }
    }

    /// <summary>Bursts due after <paramref name="from"/> up to and including <paramref name="to"/> seconds into the cycle.</summary>
    private void EmitBursts(float from, float to)
    {
        if (!emission.enabled) return;
        foreach (var burst in emission.bursts)
        {
            for (int c = 0; c < burst.Cycles; c++)
            {
                float at = burst.Time + c * burst.Interval;
                if (at > from && at <= to && at < main.duration)
                    for (int i = 0; i < burst.Count; i++) EmitOne();
            }
        }
    }

    private void EmitOne()
    {
        if (_count >= main.maxParticles) return;
        EnsureCapacity(_count + 1);
        var (position, direction) = SampleShape();
        float speed = main.startSpeed.Pick(_random);
        float lifetime = main.startLifetime.Pick(_random);
        var colour = Color.Lerp(main.startColor, main.startColorMax, main.startColor == main.startColorMax ? 0f : _random.NextFloat());
        var p = new Particle
        {
            StartSize = main.startSize.Pick(_random),
            Rotation = main.startRotation.Pick(_random),
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartColor = colour,
            RandomSeed = _random.NextUInt(),
        };
        if (main.simulationSpace == ParticleSpace.World && SceneObjectOrNull is not null)
        {
            p.Position = Transform.TransformPoint(position);
            p.Velocity = Vector3.Transform(direction, Transform.Rotation) * speed;
        }
        else
        {
            p.Position = position;
            p.Velocity = direction * speed;
        }
        _particles[_count++] = p;
    }

    private (Vector3 Position, Vector3 Direction) SampleShape()
    {
        if (!shape.enabled) return (Vector3.Zero, Vector3.UnitY);
        switch (shape.shapeType)
        {
            case ParticleShapeType.Sphere:
            {
                var dir = RandomUnitVector();
                float r = shape.emitFromShell ? shape.radius : shape.radius * MathF.Cbrt(_random.NextFloat());
                return (dir * r, dir);
            }
            case ParticleShapeType.Box:
                return (new Vector3((_random.NextFloat() - 0.5f) * shape.boxWidth, (_random.NextFloat() - 0.5f) * shape.boxHeight,
                    (_random.NextFloat() - 0.5f) * shape.boxDepth), Vector3.UnitY);
            case ParticleShapeType.Edge:
                return (new Vector3((_random.NextFloat() * 2f - 1f) * shape.radius, 0f, 0f), Vector3.UnitY);
            default:
            {
                // A point on the disc, and a direction tilted away from the axis the further out it lies.
                float azimuth = _random.NextFloat() * 2f * MathF.PI;
                float along = MathF.Sqrt(_random.NextFloat());
                var radial = new Vector3(MathF.Cos(azimuth), 0f, MathF.Sin(azimuth));
                float tilt = shape.angle * (MathF.PI / 180f) * along;
                var dir = Vector3.UnitY * MathF.Cos(tilt) + radial * MathF.Sin(tilt);
                return (radial * (shape.radius * along), dir);
            }
        }
    }

    private Vector3 RandomUnitVector()
    {
        float z = _random.NextFloat() * 2f - 1f;
        float a = _random.NextFloat() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The live particles as stored (current colour and size not filled in).</summary>
    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>The colour and size a stored particle shows now.</summary>
    internal (Color32 Colour, float Size) CurrentLook(in Particle p)
    {
        if (!colorOverLifetime.enabled && !sizeOverLifetime.enabled) return (p.StartColor, p.StartSize);
        float age = p.Age;
        var colour = colorOverLifetime.enabled ? (Color32)((Color)p.StartColor * colorOverLifetime.Evaluate(age)) : p.StartColor;
        return (colour, p.StartSize * (sizeOverLifetime.enabled ? sizeOverLifetime.Evaluate(age) : 1f));
    }

    private Particle WithCurrentLook(Particle p)
    {
        float age = p.Age;
        Color tint = colorOverLifetime.enabled ? colorOverLifetime.Evaluate(age) : Color.White;
        p.CurrentColor = (Color)p.StartColor * tint;
        p.CurrentSize = p.StartSize * (sizeOverLifetime.enabled ? sizeOverLifetime.Evaluate(age) : 1f);
        return p;
    }

    private void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed) return;
        int size = Math.Max(needed, Math.Max(16, _particles.Length * 2));
        Array.Resize(ref _particles, Math.Min(size, Math.Max(needed, MaxParticlesLimit)));
    }

    private void Validate()
    {
        try
        {
            Check(main, nameof(main), m => m.Validate());
            Check(emission, nameof(emission), m => m.Validate());
            Check(shape, nameof(shape), m => m.Validate());
            if (colorOverLifetime is null) throw new FieldProblem("is null").Under(nameof(colorOverLifetime));
            if (sizeOverLifetime is null) throw new FieldProblem("is null").Under(nameof(sizeOverLifetime));
        }
        catch (FieldProblem problem)
        {
            throw new InvalidOperationException($"Particle system '{Name}': setting '{problem.Path}' {problem.Message}.");
        }

        static void Check<T>(T? module, string name, Action<T> validate) where T : class
        {
            if (module is null) throw new FieldProblem("is null").Under(name);
            try { validate(module); }
            catch (FieldProblem problem) { throw problem.Under(name); }
        }
    }
}
