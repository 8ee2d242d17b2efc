/*
 * Builds small worlds with a camera, sprites and particle systems, runs a frame, and reads back
 * the draw list of the first camera to check what the particle renderer added. Effect makes a
 * system that emits nothing, Place writes its particles, and WorldFixture.Frame then updates and
 * collects, so both must be called before the frame. An item points into the list's shared vertex
 * and index arrays through FirstVertex and FirstIndex, and the tests slice those arrays to reach a
 * particle's corners. Expected positions and boxes are worked out from particle centre and size.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Particles;

/// <summary>The particle renderer in the camera draw lists: sorting with sprites, four vertices a particle, bounds, splitting and what draws nothing.</summary>
[Collection("Engine")]
public sealed class ParticleRendererTests
{
    /// <summary>A still system (nothing emitted by itself) with a renderer; the particles are set by hand.</summary>
    private static ParticleSystemRenderer Effect(string name, ParticleSpace space = ParticleSpace.World, Vector3 at = default, float turnDegrees = 0f)
    {
        var obj = new SceneObject(name);
        // Inactive while it is set up, so the system does not wake before playOnAwake is off and
        // its space and limits are set. Activating it last wakes it with the final settings.
        obj.SetActive(false);
        obj.Transform.Position = at;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.simulationSpace = space;
        // Must exceed the largest number of particles placed below, two full draws and ten more.
        ps.main.maxParticles = 100_000;
        ps.emission.rateOverTime = 0f;
        var r = obj.AddComponent<ParticleSystemRenderer>();
        obj.SetActive(true);
        return r;
    }

    /// <summary>
    /// Replaces the system's particles with the given ones. Remaining and start lifetime are both
    /// 100 seconds, so a particle is new and does not expire during the few frames of a test.
    /// </summary>
    private static void Place(ParticleSystemRenderer r, params (float X, float Y, float Size)[] particles)
    {
        var buffer = particles.Select(p => new Particle
        {
            Position = new Vector3(p.X, p.Y, 0f),
            StartSize = p.Size,
            StartColor = new Color32(255, 120, 40, 255),
            StartLifetime = 100f,
            RemainingLifetime = 100f,
        }).ToArray();
        r.System!.SetParticles(buffer);
    }

    [Fact]
    public void Particles_join_the_list_between_sprites_by_order_with_four_camera_facing_corners_each_and_a_box_around_them()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        w.SpriteAt("behind", 0f, 0f, order: -1);
        w.SpriteAt("front", 0f, 0f, order: 1);
        var fx = Effect("fx");
        Place(fx, (0f, 0f, 1f), (2f, 1f, 2f));

        w.Frame();

        // The names come back in drawing order: -1, then the effect at its default order, then 1,
        // although both sprites were created before the effect.
        Assert.Equal(["behind", "fx", "front"], w.Names(0));
        var list = w.World.ListOf(0);
        var item = list.Items[1];
        // Two particles at 4 vertices and 6 indices each.
        Assert.Equal((DrawKind.Sprite, 8, 12), (item.Kind, item.VertexCount, item.IndexCount));
        Assert.Same(ParticleSystemRenderer.DefaultMaterial, item.Material);
        Assert.Same(ParticleSystemRenderer.DefaultTexture, item.Texture);
        // The second particle: 2 across around (2, 1), corners from the bottom left going round, uv (0,0) at the bottom left.
        var second = list.Vertices.Slice(item.FirstVertex + 4, 4).ToArray();
        Assert.Equal([new(1, 0, 0), new(3, 0, 0), new(3, 2, 0), new(1, 2, 0)], second.Select(v => v.Position));
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], second.Select(v => v.UV));
        Assert.All(second, v => Assert.Equal(new Color32(255, 120, 40, 255), v.Color));
        // The sprites' winding: bottom left, top left, top right; top right, bottom right, bottom left.
        int b = item.FirstVertex + 4;
        // Indices refer to the list's whole vertex array, so they are offset by the item's first
        // vertex. The second quad's indices start 6 after the item's first.
        Assert.Equal([b, b + 3, b + 2, b + 2, b + 1, b], list.Indices.Slice(item.FirstIndex + 6, 6).ToArray());
        // Each quad lies within its half diagonal of its centre, whichever way a camera faces.
        float d = MathF.Sqrt(2f) / 2f;
        // Half a diagonal is 0.707 for the particle of size 1 and 1.414 for that of size 2. The
        // first sets the minimum in x and y, the second the maximum (3.414, 2.414) and the depth
        // on both sides.
        AssertBox(new Vector3(-d, -d, -2f * d), new Vector3(2f + 2f * d, 1f + 2f * d, 2f * d), fx.Bounds);
        Assert.True(fx.IsVisible);
        // Eight vertices for the particles and four for each of the two sprites.
        Assert.Equal(8 + 4 + 4, list.Statistics.Vertices);
    }

    /// <summary>
    /// In the local rows the object's transform is applied to (1, 0): a shift by (-2, 1) gives (-1,
    /// 1), and a quarter turn gives (0, 1).
    /// </summary>
    public static TheoryData<string, ParticleSpace, Vector3, float, float, Vector3> Spaces => new()
    {
        // case, space, object position, object turn (degrees about z), size over lifetime, expected centre of the one particle at (1, 0)
        { "world space ignores the object", ParticleSpace.World, new Vector3(5, 5, 0), 90f, 1f, new Vector3(1, 0, 0) },
        { "local space moves with the object", ParticleSpace.Local, new Vector3(-2, 1, 0), 0f, 1f, new Vector3(-1, 1, 0) },
        { "local space turns with the object", ParticleSpace.Local, new Vector3(0, 0, 0), 90f, 1f, new Vector3(0, 1, 0) },
        { "size over lifetime shrinks the quad", ParticleSpace.World, Vector3.Zero, 0f, 0.5f, new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Spaces))]
    public void Quads_and_bounds_follow_the_simulation_space_and_the_current_size(string name, ParticleSpace space, Vector3 at, float turn, float sizeScale, Vector3 centre)
    {
        // The name only labels the row in the test results; reading it here keeps the parameter
        // from counting as unused.
        _ = name;
        using var w = new WorldFixture();
        w.Camera("main");
        var fx = Effect("fx", space, at, turn);
        var ps = fx.System!;
        if (sizeScale != 1f)
        {
            ps.sizeOverLifetime.enabled = true;
            // A single key makes the curve constant, so the scale does not depend on how far the
            // particle has aged by the time it is drawn.
            ps.sizeOverLifetime.curve = [new CurveKey(0f, sizeScale)];
        }
        Place(fx, (1f, 0f, 2f));

        w.Frame();

        var list = w.World.ListOf(0);
        var item = Assert.Single(list.Items.ToArray());
        var corners = list.Vertices.Slice(item.FirstVertex, 4).ToArray();
        // The particle has size 2, so half its drawn width is 2 * sizeScale / 2.
        float half = sizeScale;
        // Corner 0 is the bottom left and corner 2 the top right as the camera sees them, even
        // with the object turned by 90 degrees: the turn moves the centre but does not spin the
        // quad.
        Assert.Equal(centre - new Vector3(half, half, 0f), Round(corners[0].Position));
        Assert.Equal(centre + new Vector3(half, half, 0f), Round(corners[2].Position));
        float reach = half * MathF.Sqrt(2f);
        AssertBox(centre - new Vector3(reach), centre + new Vector3(reach), fx.Bounds);
    }

    [Fact]
    public void Quads_face_a_turned_perspective_camera()
    {
        using var w = new WorldFixture();
        var obj = new SceneObject("side camera");
        obj.Transform.Position = new Vector3(-10f, 0f, 0f);
        // Turned to look along +x.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = false;
        var fx = Effect("fx");
        Place(fx, (0f, 0f, 1f), (0f, 1f, 1f));

        w.Frame();

        var list = w.World.ListOf(0);
        var item = Assert.Single(list.Items.ToArray());
        var forward = camera.Forward;
        Assert.True(MathF.Abs(forward.X - 1f) < 1e-4f, $"the camera looks along {forward}");
        var v = list.Vertices.Slice(item.FirstVertex, 8).ToArray();
        for (int q = 0; q < 2; q++)
        {
            var centre = new Vector3(0f, q, 0f);
            for (int k = 0; k < 4; k++)
            {
                var offset = v[q * 4 + k].Position - centre;
                // An offset with no part along the view direction lies in a plane parallel to the
                // camera's. A quad left in the xy plane would fail, as its corners would lie half
                // a unit nearer or farther.
                Assert.True(MathF.Abs(Vector3.Dot(offset, forward)) < 1e-4f, $"corner {k} of quad {q} leaves the camera's plane: {offset}");
                // The distance from centre to corner of a square with side 1 is the root of 0.5,
                // about 0.7071, so facing the camera has not stretched or shrunk the quad.
                Assert.Equal(MathF.Sqrt(0.5f), offset.Length(), 4);
            }
        }
    }

    [Fact]
    public void A_system_past_one_draws_worth_splits_into_items_and_batches_that_each_fit_one_draw()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var fx = Effect("fx");
        int count = ParticleSystemRenderer.MaxQuadsPerDraw * 2 + 10;
        // Lays the particles out in rows of 100, 0.05 apart across and 0.01 up, from x = -2.5 to
        // 2.45, so that even this many stay in the camera's view.
        Place(fx, Enumerable.Range(0, count).Select(i => (i % 100 * 0.05f - 2.5f, i / 100 * 0.01f - 2f, 0.05f)).ToArray());

        w.Frame();

        var list = w.World.ListOf(0);
        // Two items are full and the third holds the 10 quads left over, 10 * 4 = 40 vertices.
        Assert.Equal([ParticleSystemRenderer.MaxQuadsPerDraw * 4, ParticleSystemRenderer.MaxQuadsPerDraw * 4, 40],
            list.Items.ToArray().Select(i => i.VertexCount));
        // The items share a material and texture, but full ones cannot be merged without passing
        // what one draw can hold, so each keeps its own batch.
        Assert.Equal(3, list.Batches.Length);
        Assert.All(list.Batches.ToArray(), batch => Assert.InRange(batch.Vertices, 1, WorldDrawList.MaxBatchVertices));
        Assert.Equal(count * 4, list.Statistics.Vertices);
        // Every particle is drawn once: the last item ends with the last particle.
        var last = list.Items[2];
        // The second vertex from the end is corner 2 of the last quad, its top right. It lies half
        // the size, 0.025, from the particle's centre on both axes.
        var lastCorner = list.Vertices[last.FirstVertex + last.VertexCount - 2].Position;
        Assert.Equal(new Vector3((count - 1) % 100 * 0.05f - 2.5f + 0.025f, (count - 1) / 100 * 0.01f - 2f + 0.025f, 0f), Round(lastCorner));
    }

    [Fact]
    public void No_particles_off_screen_particles_and_a_renderer_without_a_system_draw_nothing_and_the_missing_system_is_logged_once()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var empty = Effect("empty");
        var away = Effect("away");
        Place(away, (50f, 0f, 1f));
        var lone = new SceneObject("lone").AddComponent<ParticleSystemRenderer>();

        // Two frames, so that a warning repeated each frame would be counted twice below.
        w.Frame();
        w.Frame();

        Assert.Empty(w.Names(0));
        Assert.False(away.IsVisible);
        Assert.Equal(1, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'lone' draws nothing: it has no particle system")));

        // Moved back into view, the same particles draw.
        var buffer = new Particle[1];
        // GetParticles fills the caller's buffer, and a change to it reaches the system only
        // through SetParticles.
        away.System!.GetParticles(buffer);
        buffer[0].Position = new Vector3(1f, 1f, 0f);
        away.System.SetParticles(buffer);
        w.Frame();
        Assert.Equal(["away"], w.Names(0));
        Assert.True(away.IsVisible);
        GC.KeepAlive(empty);
        GC.KeepAlive(lone);
    }

    [Fact]
    public void A_particle_moved_to_no_number_leaves_the_others_in_view()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var fx = Effect("fx");
        Place(fx, (float.NaN, 0f, 1f), (1f, 1f, 1f));

        w.Frame();

        Assert.Equal(["fx"], w.Names(0));
        float d = MathF.Sqrt(0.5f);
        // The box covers the second particle alone. Taking NaN into the minimum or maximum could
        // spoil the whole box and cull the particle that is in view.
        AssertBox(new Vector3(1f - d, 1f - d, -d), new Vector3(1f + d, 1f + d, d), fx.Bounds);
    }

    /// <summary>Game code that pulls every particle onto a point and removes the first one, each frame after the systems moved them.</summary>
    private sealed class Gather : Behaviour
    {
        /// <summary>
        /// Room for 16 particles; the test that uses it places three.
        /// </summary>
        private Particle[] _buffer = new Particle[16];
        public Vector3 Point;

        protected internal override void LateUpdate()
        {
            var ps = GetComponent<ParticleSystem>()!;
            int n = ps.GetParticles(_buffer);
            for (int i = 0; i < n; i++) _buffer[i].Position = Point;
            // With no lifetime remaining, the particle is dropped by the write back and not drawn,
            // so three particles become two.
            if (n > 0) _buffer[0].RemainingLifetime = 0f;
            // Passes only the filled part; the rest of the buffer is blank and would otherwise be
            // handed over as particles.
            ps.SetParticles(_buffer.AsSpan(0, n));
        }
    }

    [Fact]
    public void What_game_code_writes_back_after_the_update_is_drawn_in_the_same_frame()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var fx = Effect("fx");
        Place(fx, (-2f, 0f, 1f), (0f, 2f, 1f), (2f, 0f, 1f));
        fx.SceneObject.AddComponent<Gather>().Point = new Vector3(1f, -1f, 0f);

        w.Frame();

        var list = w.World.ListOf(0);
        var item = Assert.Single(list.Items.ToArray());
        // Two of the three particles are left, at four vertices each. Eight in this same frame
        // shows that the draw list is built after LateUpdate.
        Assert.Equal(8, item.VertexCount);
        // Both quads have side 1 and sit at (1, -1), so each corner's larger offset from that
        // point is 0.5.
        foreach (var v in list.Vertices.Slice(item.FirstVertex, 8))
            Assert.Equal(0.5f, MathF.Max(MathF.Abs(v.Position.X - 1f), MathF.Abs(v.Position.Y + 1f)), 4);
        Assert.Equal(2, fx.System!.ParticleCount);
    }

    /// <summary>
    /// Compares within a small distance, since the corners come from square roots and rotations.
    /// </summary>
    private static void AssertBox(Vector3 min, Vector3 max, Bounds actual)
    {
        Assert.True(Vector3.Distance(min, actual.Min) < 1e-4f && Vector3.Distance(max, actual.Max) < 1e-4f,
            $"expected the box {min} to {max}, found {actual.Min} to {actual.Max}");
    }

    /// <summary>
    /// Rounds to four decimals so that computed positions can be compared with Equal despite small
    /// float errors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
