using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>One live particle, as <see cref="ParticleSystem.GetParticles(Span{Particle})"/> hands it out and
/// <see cref="ParticleSystem.SetParticles(ReadOnlySpan{Particle})"/> takes it back.</summary>
/// <remarks>Positions and velocities are in the system's simulation space. A particle written back with no remaining
/// lifetime is removed.</remarks>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector3 Position;
    /// <summary>Units per second.</summary>
    public Vector3 Velocity;
    /// <summary>The colour it started with; the current colour is this times the colour over lifetime.</summary>
    public Color32 StartColor;
    /// <summary>Quad size it started with.</summary>
    public float StartSize;
    /// <summary>Degrees its quad is turned about the view axis.</summary>
    public float Rotation;
    /// <summary>Seconds it has left.</summary>
    public float RemainingLifetime;
    /// <summary>Seconds it lives in all.</summary>
    public float StartLifetime;
    /// <summary>Its own random number, for effects that vary per particle.</summary>
    public uint RandomSeed;

    /// <summary>The colour it shows now (start colour times colour over lifetime), as of when it was read.</summary>
    public Color32 CurrentColor { readonly get; internal set; }

    /// <summary>The quad size it shows now (start size times size over lifetime), as of when it was read.</summary>
    public float CurrentSize { readonly get; internal set; }

    /// <summary>Fraction of its life gone, 0 to 1.</summary>
    public readonly float Age => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
