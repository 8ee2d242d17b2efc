using System.Numerics;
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
        int count = system.ParticleCount;
        if (count == 0) return 0;
        var buffer = new Particle[count];
        count = system.GetParticles(buffer);
        bool local = system.main.simulationSpace == ParticleSpace.Local;
        var toWorld = local ? Matrix4x4.CreateFromQuaternion(system.Transform.Rotation) * Matrix4x4.CreateTranslation(system.Transform.Position) : Matrix4x4.Identity;
        for (int i = 0; i < count; i++)
        {
            var p = buffer[i];
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.CurrentSize * 0.5f;
            float angle = p.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            var r = (right * c + up * s) * half;
            var u = (up * c - right * s) * half;
            int first = vertices.Count;
            var colour = p.CurrentColor;
            vertices.Add(new ParticleVertex(center - r - u, new Vector2(0f, 0f), colour));
            vertices.Add(new ParticleVertex(center + r - u, new Vector2(1f, 0f), colour));
            vertices.Add(new ParticleVertex(center + r + u, new Vector2(1f, 1f), colour));
            vertices.Add(new ParticleVertex(center - r + u, new Vector2(0f, 1f), colour));
            indices.Add(first); indices.Add(first + 1); indices.Add(first + 2);
            indices.Add(first); indices.Add(first + 2); indices.Add(first + 3);
        }
        return count;
    }
}
