using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Turns a system's live particles into quads that face a camera, for a renderer to draw with its material.</summary>
/// <remarks>
/// Each quad is four corners (bottom left, bottom right, top right, top left as the texture sees them) and two
/// triangles (bottom left, top left, top right; top right, bottom right, bottom left): the winding sprites use, so a
/// material that culls back faces keeps the quads that face the camera.
/// </remarks>
public static class ParticleQuads
{
    /// <summary>Appends four vertices and six indices per particle, facing <paramref name="camera"/>; returns the quads added.</summary>
    public static int Build(ParticleSystem system, Camera camera, List<ParticleVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (right, up) = Facing(camera);
        return Build(system, right, up, vertices, indices);
    }

    /// <summary>Appends four vertices and six indices per particle on the plane of <paramref name="right"/> and <paramref name="up"/>; returns the quads added.</summary>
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
        int firstVertex = vertices.Count, firstIndex = indices.Count;
        CollectionsMarshal.SetCount(vertices, firstVertex + count * 4);
        CollectionsMarshal.SetCount(indices, firstIndex + count * 6);
        var v = CollectionsMarshal.AsSpan(vertices)[firstVertex..];
        var ix = CollectionsMarshal.AsSpan(indices)[firstIndex..];
        var look = new Look(system);
        for (int i = 0; i < count; i++)
        {
            look.Corners(in particles[i], right, up, out var bl, out var br, out var tr, out var tl, out var colour);
            int q = i * 4;
            v[q] = new ParticleVertex(bl, new Vector2(0f, 0f), colour);
            v[q + 1] = new ParticleVertex(br, new Vector2(1f, 0f), colour);
            v[q + 2] = new ParticleVertex(tr, new Vector2(1f, 1f), colour);
            v[q + 3] = new ParticleVertex(tl, new Vector2(0f, 1f), colour);
            WriteIndices(ix.Slice(i * 6, 6), firstVertex + q);
        }
        return count;
    }

    /// <summary>Writes the quads of particles <paramref name="first"/> on (as many as <paramref name="vertices"/> and
    /// <paramref name="indices"/> hold) as world vertices, facing <paramref name="camera"/>; indices count from 0 at
    /// <paramref name="vertices"/>[0]. Returns the quads written.</summary>
    public static int Build(ParticleSystem system, Camera camera, int first, Span<WorldVertex> vertices, Span<int> indices)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(camera);
        var particles = system.LiveParticles;
        if ((uint)first > (uint)particles.Length) throw new ArgumentOutOfRangeException(nameof(first), first, $"The system has {particles.Length} particles.");
        int count = Math.Min(particles.Length - first, Math.Min(vertices.Length / 4, indices.Length / 6));
        var (right, up) = Facing(camera);
        var look = new Look(system);
        for (int i = 0; i < count; i++)
        {
            look.Corners(in particles[first + i], right, up, out var bl, out var br, out var tr, out var tl, out var colour);
            int q = i * 4;
            vertices[q] = new WorldVertex(bl, colour, new Vector2(0f, 0f));
            vertices[q + 1] = new WorldVertex(br, colour, new Vector2(1f, 0f));
            vertices[q + 2] = new WorldVertex(tr, colour, new Vector2(1f, 1f));
            vertices[q + 3] = new WorldVertex(tl, colour, new Vector2(0f, 1f));
            WriteIndices(indices.Slice(i * 6, 6), q);
        }
        return count;
    }

    /// <summary>The camera's right and up in world space: the plane its quads lie in.</summary>
    public static (Vector3 Right, Vector3 Up) Facing(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var rotation = camera.Transform.Rotation;
        return (Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation));
    }

    private static void WriteIndices(Span<int> ix, int bl)
    {
        int br = bl + 1, tr = bl + 2, tl = bl + 3;
        ix[0] = bl; ix[1] = tl; ix[2] = tr;
        ix[3] = tr; ix[4] = br; ix[5] = bl;
    }

    /// <summary>What every quad of one system shares: its space and whether the over-lifetime modules apply.</summary>
    private readonly ref struct Look
    {
        private readonly ParticleSystem _system;
        private readonly Matrix4x4 _toWorld;
        private readonly bool _local;
        // Without the over-lifetime modules a particle looks as it started, which spares a colour mix per particle.
        private readonly bool _plain;

        public Look(ParticleSystem system)
        {
            _system = system;
            _local = system.main.simulationSpace == ParticleSpace.Local;
            _toWorld = _local ? Matrix4x4.CreateFromQuaternion(system.Transform.Rotation) * Matrix4x4.CreateTranslation(system.Transform.Position) : Matrix4x4.Identity;
            _plain = !system.colorOverLifetime.enabled && !system.sizeOverLifetime.enabled;
        }

        public void Corners(in Particle p, Vector3 right, Vector3 up, out Vector3 bl, out Vector3 br, out Vector3 tr, out Vector3 tl, out Color32 colour)
        {
            var center = _local ? Vector3.Transform(p.Position, _toWorld) : p.Position;
            float size;
            (colour, size) = _plain ? (p.StartColor, p.StartSize) : _system.CurrentLook(in p);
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
            bl = center - r - u;
            br = center + r - u;
            tr = center + r + u;
            tl = center - r + u;
        }

        /// <summary>A particle's centre in world space and the half size of its quad.</summary>
        public (Vector3 Center, float Half) Extent(in Particle p)
        {
            var center = _local ? Vector3.Transform(p.Position, _toWorld) : p.Position;
            float size = _plain ? p.StartSize : _system.CurrentLook(in p).Size;
            return (center, MathF.Abs(size) * 0.5f);
        }
    }

    /// <summary>A box holding every quad of the system whichever way a camera faces (each quad within its half diagonal of its centre); false when there are no particles (or none at a finite place).</summary>
    public static bool TryGetBounds(ParticleSystem system, out Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(system);
        var particles = system.LiveParticles;
        bounds = default;
        if (particles.IsEmpty) return false;
        var look = new Look(system);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        const float Diagonal = 1.41421356f;
        for (int i = 0; i < particles.Length; i++)
        {
            var (center, half) = look.Extent(in particles[i]);
            // A particle game code moved to no number draws nowhere; it must not take the others out of view.
            if (!float.IsFinite(center.X + center.Y + center.Z + half)) continue;
            var reach = new Vector3(half * Diagonal);
            min = Vector3.Min(min, center - reach);
            max = Vector3.Max(max, center + reach);
        }
        if (min.X > max.X) return false;
        bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return true;
    }
}
