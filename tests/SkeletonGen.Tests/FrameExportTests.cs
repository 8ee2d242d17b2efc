/*
 * Runs the sample monster through FrameExport and then FrameBaker, and compares the result with
 * the frames shipped with the app. Each test starts from skeleton files that the constructor
 * writes into a temporary folder of its own, and its output goes into other subfolders there, so
 * Dispose removes everything at once. The export returns a pivot that the bake needs as input, so
 * the two steps run in that order. The last test gives the bake unusable input and checks the
 * refusal.
 */
using System.Globalization;
using System.Numerics;
using FrameBake;
using Skeletal;
using StbImageSharp;

namespace SkeletonGen.Tests;

/// <summary>A character's animations drawn into frame pictures, and the app's baked monster as exactly what the frame
/// export and the frame bake make of the sample monster.</summary>
public sealed class FrameExportTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances apart, so one deleting its folder cannot take away the files
    /// of another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "frame-export-" + Guid.NewGuid().ToString("N"));

    public FrameExportTests() => Samples.Write(Path.Combine(_folder, "skeletons"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_animation_becomes_a_folder_of_same_sized_frames_at_the_rate()
    {
        string frames = Path.Combine(_folder, "frames");
        var pivot = FrameExport.Write(Path.Combine(_folder, "skeletons"), "monster", frames, 1.6f, 10f);
        // The pivot is a fraction of the picture's size, and must lie clear of the edges.
        Assert.InRange(pivot.X, 0.01f, 0.99f);
        Assert.InRange(pivot.Y, 0.01f, 0.99f);
        var atlas = AtlasJson.ReadFile(Path.Combine(_folder, "skeletons", "monster.atlas.json"));
        var data = SkeletonJson.ReadFile(Path.Combine(_folder, "skeletons", "monster.json"), atlas);
        var sizes = new HashSet<(int, int)>();
        foreach (var animation in data.Animations)
        {
            var files = Directory.GetFiles(Path.Combine(frames, animation.Name), "*.png").Order(StringComparer.Ordinal).ToArray();
            // The count is duration times rate, rounded, but at least one: 0.84 s at 10 per second
            // gives 8 files, and 0.04 s still gives 1.
            Assert.Equal(Math.Max(1, (int)MathF.Round(animation.Duration * 10f)), files.Length);
            var pictures = files.Select(f => ImageResult.FromMemory(File.ReadAllBytes(f), ColorComponents.RedGreenBlueAlpha)).ToArray();
            foreach (var p in pictures) sizes.Add((p.Width, p.Height));
            // The background stays clear, and the frames of one animation are not all alike.
            Assert.Equal(0, pictures[0].Data[3]);
            // Hashing the decoded pixels lets Distinct compare whole pictures by content, as
            // arrays would be compared by reference.
            Assert.True(pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Data))).Distinct().Count() > 1, animation.Name);
        }
        // The set gathers sizes across all the animations, so one entry means that they share a
        // single frame size, not just the frames within each.
        Assert.Single(sizes);
    }

    [Fact]
    public void The_apps_baked_monster_is_what_the_export_and_the_bake_make()
    {
        string frames = Path.Combine(_folder, "frames"), baked = Path.Combine(_folder, "baked");
        // The scale and rate must be those the shipped frames were made with, or the byte
        // comparison below fails.
        var pivot = FrameExport.Write(Path.Combine(_folder, "skeletons"), "monster", frames, 1.6f, 10f);
        // The pivot goes to the bake as the export prints it.
        var printed = new Vector2(float.Parse(pivot.X.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
            float.Parse(pivot.Y.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        // Rounding to four decimals can change the baked bytes: a pivot of 0.51237 reaches the
        // bake as 0.5124, so passing the unrounded value might not match.
        var written = FrameBaker.Bake(new BakeOptions { Input = frames, Output = baked, Name = "monster", FramesPerSecond = 10f, Pivot = printed, Sheets = false });
        string shipped = Path.Combine(AppContext.BaseDirectory, "shipped", "frames", "monster");
        // Comparing the sorted name lists first catches a missing or a left-over shipped file,
        // which the loop over the written files alone would not fully do.
        Assert.Equal(written.Order(StringComparer.Ordinal), Directory.GetFiles(shipped).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in written)
            Assert.True(File.ReadAllBytes(Path.Combine(baked, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, file))),
                $"{file} differs from src/App/Resources/frames/monster: bake it again (SkeletonGen --frames, then FrameBake)");
    }

    /// <summary>
    /// The first string picks the input that the test prepares, and the second is a part of the
    /// message expected for it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no action folders", "has no action folder with PNG frames" },
        { "a frame that is no picture", "is not a readable picture" },
        { "no such folder", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bake_of_unusable_frames_is_refused_naming_what(string what, string message)
    {
        string input = Path.Combine(_folder, "input");
        // An existing but empty folder is the case without action folders, while the missing
        // folder is simply not made.
        if (what != "no such folder") Directory.CreateDirectory(input);
        if (what == "a frame that is no picture")
        {
            Directory.CreateDirectory(Path.Combine(input, "idle"));
            File.WriteAllText(Path.Combine(input, "idle", "000.png"), "not a picture");
        }
        var e = Assert.Throws<BakeException>(() => FrameBaker.Bake(new BakeOptions { Input = input, Output = Path.Combine(_folder, "out") }));
        Assert.Contains(message, e.Message);
        // A refused bake must leave no output folder behind, so nothing half-made can be taken for
        // a result.
        Assert.False(Directory.Exists(Path.Combine(_folder, "out")));
    }
}
