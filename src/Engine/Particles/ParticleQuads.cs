using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Turns a system's live particles into quads that face a camera, for a renderer to draw with its material.</summary>
public static class ParticleQuads
{
    /// <summary>Appends four vertices and six indices per particle, facing <paramref name="camera"/>; returns the quads added.</summary>
    public static int Build(ParticleSystem system, Camera camera, List<ParticleVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var rotation = camera.Transform.Rotation;
        return Build(system, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), vertices, indices);
    }

    /// <summary>Appends four vertices and six indices per particle on the plane of <paramref name="right"/> and <paramref name="up"/>
    /// (counter-clockwise as seen looking along right x up's opposite); returns the quads added.</summary>
    /// <remarks>Corners are in world space: a local-space system's particles go through its transform's position and
    /// rotation. The quad is the particle's current size across, turned by its rotation, uv (0,0) at its bottom left.</remarks>
    public static int Build(ParticleSystem system, Vector3 right, Vector3 up, List<ParticleVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var particles = system.LiveParticles;
        int count = particles.Length;
        if (count == 0) return 0;
        bool local = system.main.simulationSpace == ParticleSpace.Local;
        var toWorld = local ? Matrix4x4.CreateFromQuaternion(system.Transform.Rotation) * Matrix4x4.CreateTranslation(system.Transform.Position) : Matrix4x4.Identity;
        int firstVertex = vertices.Count, firstIndex = indices.Count;
        CollectionsMarshal.SetCount(vertices, firstVertex + count * 4);
        CollectionsMarshal.SetCount(indices, firstIndex + count * 6);
        var v = CollectionsMarshal.AsSpan(vertices)[firstVertex..];
        var ix = CollectionsMarshal.AsSpan(indices)[firstIndex..];
        // Without the over-lifetime modules a particle looks as it started, which spares a colour mix per particle.
        bool plain = !system.colorOverLifetime.enabled && !system.sizeOverLifetime.enabled;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var (colour, size) = plain ? (p.StartColor, p.StartSize) : system.CurrentLook(in p);
            float half = size * 0.5f;
            Vector3 r, u;
            if (p.Rotation == 0f)
            {
                r = right * half;
                u = up * half;
            }
            else
            {
                float angle = p.Rotation * (MathF.PI / 180f);
                float c = MathF.Cos(angle), s = MathF.Sin(angle);
                r = (right * c + up * s) * half;
                u = (up * c - right * s) * half;
            }
            int q = i * 4, first = firstVertex + q;
            v[q] = new ParticleVertex(center - r - u, new Vector2(0f, 0f), colour);
            v[q + 1] = new ParticleVertex(center + r - u, new Vector2(1f, 0f), colour);
            v[q + 2] = new ParticleVertex(center + r + u, new Vector2(1f, 1f), colour);
            v[q + 3] = new ParticleVertex(center - r + u, new Vector2(0f, 1f), colour);
            int k = i * 6;
            ix[k] = first; ix[k + 1] = first + 1; ix[k + 2] = first + 2;
            ix[k + 3] = first; ix[k + 4] = first + 2; ix[k + 5] = first + 3;
        }
        return count;
    }
}
