using System.Numerics;
using Engine;
using Engine.Rendering;
using FrameBake;
using SpineToFrameAnimation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>Frame pictures of solid colour blocks, baked by the bake tool: "attack" (four frames, 10 a second) and "idle"
/// (two frames, 5 a second), each block a different size and place inside its 40 x 48 picture, pivot at the bottom centre.</summary>
internal static class FrameFixture
{
    public const string Name = "blocks";
    public const int PictureWidth = 40, PictureHeight = 48;

    public static readonly Color32[] AttackColours = [new(230, 40, 40, 255), new(40, 200, 60, 255), new(40, 80, 230, 255), new(240, 220, 30, 255)];
    public static readonly Color32[] IdleColours = [new(220, 40, 220, 255), new(30, 220, 220, 255)];

    /// <summary>The block of frame <paramref name="i"/> in its picture: bottom-left corner and size, rows from the bottom.</summary>
    public static (int X, int Y, int W, int H) Block(int i) => (6 + i, 2 + i, 16 + 4 * i, 20 + 2 * i);

    /// <summary>Writes the frame pictures into <paramref name="folder"/> (a subfolder per action).</summary>
    public static void WriteFrames(string folder)
    {
        WriteAction(Path.Combine(folder, "attack"), AttackColours);
        WriteAction(Path.Combine(folder, "idle"), IdleColours);
    }

    /// <summary>Writes the frames into a temp folder and bakes them into <paramref name="output"/>; returns <paramref name="output"/>.</summary>
    public static string Bake(string scratch, string output, bool vertexRecords)
    {
        string frames = Path.Combine(scratch, "frames-" + Guid.NewGuid().ToString("N"));
        WriteFrames(frames);
        FrameBaker.Bake(new BakeOptions
        {
            Input = frames,
            Output = output,
            Name = Name,
            FramesPerSecond = 10f,
            ActionFramesPerSecond = new Dictionary<string, float> { ["idle"] = 5f },
            Pivot = new Vector2(0.5f, 0f),
            VertexRecords = vertexRecords,
            DataWidth = 4,
        });
        Directory.Delete(frames, recursive: true);
        return output;
    }

    /// <summary>Loads the baked skeleton from <paramref name="folder"/> of the resources.</summary>
    public static SkeletonFrames Load(string folder = "")
        => BakedFrames.LoadSkeleton(BakedFileSource.FromResources(folder), Name) ?? throw new InvalidOperationException("The fixture did not load.");

    private static void WriteAction(string folder, Color32[] colours)
    {
        Directory.CreateDirectory(folder);
        for (int i = 0; i < colours.Length; i++)
        {
            var rgba = new byte[PictureWidth * PictureHeight * 4];
            var (bx, by, bw, bh) = Block(i);
            for (int y = by; y < by + bh; y++)
                for (int x = bx; x < bx + bw; x++)
                {
                    // PNG rows run top-down.
                    int d = ((PictureHeight - 1 - y) * PictureWidth + x) * 4;
                    rgba[d] = colours[i].R; rgba[d + 1] = colours[i].G; rgba[d + 2] = colours[i].B; rgba[d + 3] = 255;
                }
            File.WriteAllBytes(Path.Combine(folder, $"{i:D3}.png"), ArtGen.Png.Encode(PictureWidth, PictureHeight, rgba));
        }
    }
}
