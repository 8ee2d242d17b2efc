using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>In the system's own space: they move along with its object.</summary>
    Local,
    /// <summary>In the world: once out, they stay where they were emitted.</summary>
    World,
}

/// <summary>The shape particles are emitted from.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ShapeModule.radius"/>, spreading up to <see cref="ShapeModule.angle"/> degrees around the local +y axis.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ShapeModule.radius"/> (or its surface), outwards.</summary>
    Sphere,
    /// <summary>From inside a box, along local +y.</summary>
    Box,
    /// <summary>From a line along local x, <see cref="ShapeModule.radius"/> to each side, along local +y.</summary>
    Edge,
}

/// <summary>What every particle starts with, and the system's timing.</summary>
[Serializable]
public sealed class MainModule : ISerializationCallbacks
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    /// <summary>Start a new cycle when one ends.</summary>
    public bool loop = true;
    /// <summary>Seconds a particle lives.</summary>
    public ParticleRange startLifetime = 5f;
    /// <summary>Units per second along the emission direction.</summary>
    public ParticleRange startSpeed = 5f;
    /// <summary>Width and height of a particle's quad, in world units.</summary>
    public ParticleRange startSize = 1f;
    /// <summary>Degrees a particle's quad is turned about the view axis.</summary>
    public ParticleRange startRotation = 0f;
    /// <summary>Start colour; each particle takes a random mix of this and <see cref="startColorMax"/>.</summary>
    public Color startColor = Color.White;
    /// <summary>The other end of the start colour's range.</summary>
    public Color startColorMax = Color.White;
    /// <summary>Multiplier of gravity (0, -9.81, 0) on the particles.</summary>
    public float gravityModifier;
    /// <summary>Where particles live once emitted.</summary>
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;
    /// <summary>Start playing when the system is first enabled.</summary>
    public bool playOnAwake = true;

    internal void Validate()
    {
        Require(duration > 0f && float.IsFinite(duration), nameof(duration), $"must be a positive number of seconds, not {duration}");
        Require(startLifetime.Min > 0f && startLifetime.Max >= startLifetime.Min && float.IsFinite(startLifetime.Max), nameof(startLifetime), $"must be positive seconds with min <= max, not {startLifetime}");
        Require(startSize.Min >= 0f && startSize.Max >= startSize.Min && float.IsFinite(startSize.Max), nameof(startSize), $"must be zero or more with min <= max, not {startSize}");
        Require(float.IsFinite(startSpeed.Min) && float.IsFinite(startSpeed.Max), nameof(startSpeed), "must be finite");
        Require(float.IsFinite(startRotation.Min) && float.IsFinite(startRotation.Max), nameof(startRotation), "must be finite");
        Require(float.IsFinite(gravityModifier), nameof(gravityModifier), "must be finite");
        Require(maxParticles is >= 0 and <= ParticleSystem.MaxParticlesLimit, nameof(maxParticles), $"must be 0 to {ParticleSystem.MaxParticlesLimit}, not {maxParticles}");
    }

    void ISerializationCallbacks.OnAfterDeserialize() => Validate();

    internal static void Require(bool ok, string field, string what)
    {
        if (!ok) throw new FieldProblem(what).Under(field);
    }
}

/// <summary>How many particles come out and when.</summary>
[Serializable]
public sealed class EmissionModule : ISerializationCallbacks
{
    /// <summary>Whether the system emits at all (bursts included).</summary>
    public bool enabled = true;
    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;
    /// <summary>Particles all at once at set times of each cycle.</summary>
    public List<ParticleBurst> bursts = new();

    internal void Validate()
    {
        MainModule.Require(rateOverTime >= 0f && float.IsFinite(rateOverTime), nameof(rateOverTime), $"must be zero or more particles a second, not {rateOverTime}");
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            string where = $"{nameof(bursts)}[{i}]";
            MainModule.Require(b.Time >= 0f && float.IsFinite(b.Time), where, $"time must be zero or more seconds, not {b.Time}");
            MainModule.Require(b.Count >= 0, where, $"count must be zero or more, not {b.Count}");
            MainModule.Require(b.Cycles >= 1, where, $"cycles must be 1 or more, not {b.Cycles}");
            MainModule.Require(b.Cycles == 1 || b.Interval > 0f, where, $"a burst of {b.Cycles} cycles needs a positive interval, not {b.Interval}");
        }
    }

    void ISerializationCallbacks.OnAfterDeserialize()
    {
        bursts ??= new List<ParticleBurst>();
        Validate();
    }
}

/// <summary>The shape particles come out of.</summary>
[Serializable]
public sealed class ShapeModule : ISerializationCallbacks
{
    /// <summary>Off: every particle starts at the system's origin, moving along local +y.</summary>
    public bool enabled = true;
    /// <summary>Which shape.</summary>
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    /// <summary>Radius of the cone's disc, of the sphere, and half the edge's length.</summary>
    public float radius = 1f;
    /// <summary>The cone's spread in degrees from its axis (0 to 90).</summary>
    public float angle = 25f;
    /// <summary>The box's size along x, y and z.</summary>
    public float boxWidth = 1f, boxHeight = 1f, boxDepth = 1f;
    /// <summary>Emit from the sphere's surface instead of its inside.</summary>
    public bool emitFromShell;

    internal void Validate()
    {
        MainModule.Require(radius >= 0f && float.IsFinite(radius), nameof(radius), $"must be zero or more, not {radius}");
        MainModule.Require(angle is >= 0f and <= 90f, nameof(angle), $"must be 0 to 90 degrees, not {angle}");
        MainModule.Require(boxWidth >= 0f && boxHeight >= 0f && boxDepth >= 0f && float.IsFinite(boxWidth + boxHeight + boxDepth), nameof(boxWidth), "the box's sides must be zero or more");
    }

    void ISerializationCallbacks.OnAfterDeserialize() => Validate();
}

/// <summary>A colour that particles are tinted by over their life (times the start colour).</summary>
[Serializable]
public sealed class ColorOverLifetimeModule : ISerializationCallbacks
{
    public bool enabled;
    /// <summary>Keys by life fraction, in time order; none means white.</summary>
    public List<ColorKey> gradient = new();

    /// <summary>The tint at life fraction <paramref name="t"/>.</summary>
    public Color Evaluate(float t)
    {
        if (gradient.Count == 0) return Color.White;
        if (t <= gradient[0].Time) return ToColor(gradient[0]);
        for (int i = 1; i < gradient.Count; i++)
        {
            var b = gradient[i];
            if (t > b.Time) continue;
            var a = gradient[i - 1];
            float span = b.Time - a.Time;
            return Color.Lerp(ToColor(a), ToColor(b), span > 0f ? (t - a.Time) / span : 1f);
        }
        return ToColor(gradient[^1]);
    }

    private static Color ToColor(ColorKey k) => new(k.R, k.G, k.B, k.A);

    void ISerializationCallbacks.OnAfterDeserialize()
    {
        gradient ??= new List<ColorKey>();
        for (int i = 1; i < gradient.Count; i++)
            MainModule.Require(gradient[i].Time >= gradient[i - 1].Time, $"{nameof(gradient)}[{i}]", "keys must be in time order");
    }
}

/// <summary>A multiplier of each particle's start size over its life.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule : ISerializationCallbacks
{
    public bool enabled;
    /// <summary>Keys by life fraction, in time order; none means 1.</summary>
    public List<CurveKey> curve = new();

    /// <summary>The multiplier at life fraction <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        if (curve.Count == 0) return 1f;
        if (t <= curve[0].Time) return curve[0].Value;
        for (int i = 1; i < curve.Count; i++)
        {
            var b = curve[i];
            if (t > b.Time) continue;
            var a = curve[i - 1];
            float span = b.Time - a.Time;
            return span > 0f ? a.Value + (b.Value - a.Value) * (t - a.Time) / span : b.Value;
        }
        return curve[^1].Value;
    }

    void ISerializationCallbacks.OnAfterDeserialize()
    {
        curve ??= new List<CurveKey>();
        for (int i = 1; i < curve.Count; i++)
            MainModule.Require(curve[i].Time >= curve[i - 1].Time, $"{nameof(curve)}[{i}]", "keys must be in time order");
    }
}
