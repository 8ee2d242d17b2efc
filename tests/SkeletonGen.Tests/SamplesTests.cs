/*
 * Checks the generated sample characters as a player of them would: loaded from their files,
 * posed, meshed and run through an AnimationState. The constructor writes all the samples into a
 * temporary folder, and Load reads one character back, atlas first. Other tests look at the
 * painted pixels, at whether a second run gives identical files, and at the names SkeletonBuilder
 * refuses.
 */
using Skeletal;
using StbImageSharp;

namespace SkeletonGen.Tests;

public sealed class SamplesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skeletongen-" + Guid.NewGuid().ToString("N"));

    public SamplesTests() => Samples.Write(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (SkeletonData Data, TextureAtlas Atlas) Load(string name)
    {
        // The atlas has to be read first, because reading the skeleton takes it as an argument.
        var atlas = AtlasJson.ReadFile(Path.Combine(_folder, name + ".atlas.json"));
        return (SkeletonJson.ReadFile(Path.Combine(_folder, name + ".json"), atlas), atlas);
    }

    [Theory]
    [InlineData("hero", new[] { "idle", "attack2", "die" })]
    [InlineData("monster", new[] { "walk", "idle", "attack", "die" })]
    public void Each_character_has_its_animations_and_each_one_moves_the_mesh(string name, string[] animations)
    {
        var (data, _) = Load(name);
        // The sequences are compared in order, so reordering a character's animations fails here
        // as well as adding or dropping one.
        Assert.Equal(animations, data.Animations.Select(a => a.Name));
        foreach (var animation in data.Animations)
        {
            Assert.True(animation.Duration > 0f, animation.Name);
            var shapes = new List<float[]>();
            foreach (float f in new[] { 0f, 0.3f, 0.6f })
            {
                // Each sample time gets a fresh skeleton, so nothing of the previous pose can
                // carry over and blur the comparison.
                var skeleton = new Skeleton(data);
                animation.Apply(skeleton, -1f, animation.Duration * f, loop: false, events: null);
                skeleton.UpdateWorldTransform();
                var mesh = new SkeletonMeshBuilder<object>((_, _) => data).Build(skeleton);
                Assert.Single(mesh.SubMeshes);
                // Readable at the game's size: about 1.2 units (120 pixels) tall or less, standing on y = 0.
                Assert.InRange(mesh.Max.Y - mesh.Min.Y, 20f, 140f);
                shapes.Add(mesh.Positions.ToArray().SelectMany(p => new[] { p.X, p.Y }).ToArray());
            }
            // Two distinct shapes among the three sampled are enough, so an animation may hold
            // still or return to a pose for part of its length.
            Assert.True(shapes.Distinct(new PoseComparer()).Count() >= 2, $"{name} {animation.Name} does not move");
        }
    }

    [Fact]
    public void Every_region_is_painted_on_its_page()
    {
        foreach (var name in new[] { "hero", "monster" })
        {
            var (_, atlas) = Load(name);
            var page = atlas.Pages.Single();
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_folder, page.Image)), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((page.Width, page.Height), (image.Width, image.Height));
            foreach (var region in page.Regions)
            {
                // Counts the pixels with alpha above 200 of 255. The region must have more than a
                // fifth of them, rounded down: a 32 x 32 region needs at least 205 of 1024.
                int opaque = 0;
                for (int y = region.Y; y < region.Y + region.Height; y++)
                    for (int x = region.X; x < region.X + region.Width; x++)
                        if (image.Data[(y * image.Width + x) * 4 + 3] > 200) opaque++;
                Assert.True(opaque > region.Width * region.Height / 5, $"{region.Name}: {opaque} opaque pixels");
            }
        }
    }

    [Fact]
    public void Writing_twice_gives_the_same_files()
    {
        // This folder lies beside the first one, not inside it, so Dispose does not reach it and
        // the finally block has to delete it.
        string again = _folder + "-again";
        try
        {
            Samples.Write(again);
            foreach (var file in Directory.GetFiles(_folder))
                Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(again, Path.GetFileName(file))));
        }
        finally { Directory.Delete(again, recursive: true); }
    }

    [Fact]
    public void The_hero_attack_chain_runs_on_completion_events_as_the_game_plays_it()
    {
        var (data, _) = Load("hero");
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, "idle", true);
        // Three swords give three attacks: each completion takes one off and starts the next,
        // until none are left and idle returns.
        int shots = 0, swords = 3, hits = 0;
        state.Event += (_, e) => { if (e.Data.Name == "hit") hits++; };
        void Attack()
        {
            // The division is between ints, so swords / 50 is 0 for 3, 2 and 1, and each attack
            // plays at time scale 3.
            state.TimeScale = swords / 50 + 3;
            var entry = state.SetAnimation(0, "attack2", false);
            void Done(TrackEntry e)
            {
                // The handler takes itself off first, so it runs once per entry. The next attack
                // is then set from inside the completion event, which the state must allow.
                e.Complete -= Done;
                shots++;
                swords--;
                if (swords > 0) Attack();
                else { state.TimeScale = 1f; state.SetAnimation(0, "idle", true); }
            }
            entry.Complete += Done;
        }
        Attack();
        // 120 steps of 1/60 s are 2 s of game time, up to 6 s of animation at scale 3, which must
        // be enough for all three attacks and the return to idle.
        for (int frame = 0; frame < 120; frame++)
        {
            state.Update(1f / 60f);
            state.Apply(skeleton);
        }
        Assert.Equal(3, shots);
        Assert.Equal(3, hits);
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(1f, state.TimeScale);
    }

    [Fact]
    public void The_builder_refuses_names_it_has_not_seen()
    {
        var b = new SkeletonBuilder("x").Bone("root");
        Assert.Throws<ArgumentException>(() => b.Bone("arm", "body"));
        // The root is already there, so a further bone has to name a parent.
        Assert.Throws<ArgumentException>(() => b.Bone("second"));
        Assert.Throws<ArgumentException>(() => b.Slot("s", "body"));
        Assert.Throws<ArgumentException>(() => b.Animation("a").Rotate("body", Ease.Linear, (0f, 1f)));
        Assert.Throws<ArgumentException>(() => b.Animation("b").Event(0f, "hit"));
        // The name a was taken when the Rotate check above began its animation, even though that
        // call then threw, so this line depends on that one coming first.
        Assert.Throws<ArgumentException>(() => b.Animation("a"));
    }

    private sealed class PoseComparer : IEqualityComparer<float[]>
    {
        /// <summary>
        /// Two poses are equal when every coordinate differs by less than 0.5, so tiny shifts do
        /// not count as movement.
        /// </summary>
        public bool Equals(float[]? a, float[]? b) => a!.Length == b!.Length && a.Zip(b).All(p => MathF.Abs(p.First - p.Second) < 0.5f);
        /// <summary>
        /// Poses within the tolerance may have different values, so no hash of those values would
        /// agree for them. A constant one makes Distinct compare with Equals each time.
        /// </summary>
        public int GetHashCode(float[] obj) => 0;
    }
}
