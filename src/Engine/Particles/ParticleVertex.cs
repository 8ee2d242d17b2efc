using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>One corner of a particle's quad: world position, texture coordinate and colour.</summary>
public readonly record struct ParticleVertex(Vector3 Position, Vector2 Uv, Color32 Color);
