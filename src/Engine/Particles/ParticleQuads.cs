using System.Numerics;
using System.Runtime.CompilerServices;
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
            var quad = look.Corners(in particles[i], right, up);
            int q = i * 4;
            v[q] = new ParticleVertex(quad.BottomLeft, new Vector2(0f, 0f), quad.Colour);
            v[q + 1] = new ParticleVertex(quad.BottomRight, new Vector2(1f, 0f), quad.Colour);
            v[q + 2] = new ParticleVertex(quad.TopRight, new Vector2(1f, 1f), quad.Colour);
            v[q + 3] = new ParticleVertex(quad.TopLeft, new Vector2(0f, 1f), quad.Colour);
            WriteIndices(ix, i * 6, firstVertex + q);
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
            var quad = look.Corners(in particles[first + i], right, up);
            int q = i * 4;
            vertices[q] = new WorldVertex(quad.BottomLeft, quad.Colour, new Vector2(0f, 0f));
            vertices[q + 1] = new WorldVertex(quad.BottomRight, quad.Colour, new Vector2(1f, 0f));
            vertices[q + 2] = new WorldVertex(quad.TopRight, quad.Colour, new Vector2(1f, 1f));
            vertices[q + 3] = new WorldVertex(quad.TopLeft, quad.Colour, new Vector2(0f, 1f));
            WriteIndices(indices, i * 6, q);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteIndices(Span<int> ix, int k, int bl)
    {
        int br = bl + 1, tr = bl + 2, tl = bl + 3;
        ix[k] = bl; ix[k + 1] = tl; ix[k + 2] = tr;
        ix[k + 3] = tr; ix[k + 4] = br; ix[k + 5] = bl;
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

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Quad Corners(in Particle p, Vector3 right, Vector3 up)
        {
            var center = _local ? Vector3.Transform(p.Position, _toWorld) : p.Position;
            Color32 colour;
            float size;
            if (_plain) { colour = p.StartColor; size = p.StartSize; }
            else (colour, size) = _system.CurrentLook(in p);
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
            return new Quad(center, r, u, colour);
        }
    }

    /// <summary>A quad: its centre and half extents along its right and up, and its colour.</summary>
    private readonly record struct Quad(Vector3 Center, Vector3 R, Vector3 U, Color32 Colour)
    {
        public Vector3 BottomLeft => Center - R - U;
        public Vector3 BottomRight => Center + R - U;
        public Vector3 TopRight => Center + R + U;
        public Vector3 TopLeft => Center - R + U;
    }

    /// <summary>A box holding every quad of the system whichever way a camera faces (each quad within its half diagonal of its centre); false when there are no particles (or none at a finite place).</summary>
    /// <remarks>A local-space system's box is made around the particles where they are stored and then carried to world
    /// space as a whole, which spares a transform per particle (and holds the same quads).</remarks>
    public static bool TryGetBounds(ParticleSystem system, out Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(system);
        var particles = system.LiveParticles;
        bounds = default;
        if (particles.IsEmpty) return false;
        const float HalfDiagonal = 0.70710678f;
        var sizes = system.sizeOverLifetime;
        bool sized = sizes.enabled;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float reach = MathF.Abs(p.StartSize * (sized ? sizes.Evaluate(p.Age) : 1f)) * HalfDiagonal;
            // A particle game code moved to no number draws nowhere; it must not take the others out of view.
            if (!float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z + reach)) continue;
            var r = new Vector3(reach);
            min = Vector3.Min(min, p.Position - r);
            max = Vector3.Max(max, p.Position + r);
        }
        if (min.X > max.X) return false;
        if (system.main.simulationSpace == ParticleSpace.Local)
        {
            var toWorld = Matrix4x4.CreateFromQuaternion(system.Transform.Rotation) * Matrix4x4.CreateTranslation(system.Transform.Position);
            Vector3 wmin = new(float.PositiveInfinity), wmax = new(float.NegativeInfinity);
            for (int k = 0; k < 8; k++)
            {
                var corner = Vector3.Transform(new Vector3((k & 1) != 0 ? max.X : min.X, (k & 2) != 0 ? max.Y : min.Y, (k & 4) != 0 ? max.Z : min.Z), toWorld);
                wmin = Vector3.Min(wmin, corner);
                wmax = Vector3.Max(wmax, corner);
            }
            (min, max) = (wmin, wmax);
        }
        bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return true;
    }
}
