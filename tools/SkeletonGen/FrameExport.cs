/*
 * Turns one character's skeleton, atlas and first atlas page into numbered PNG frames. Write works
 * in two passes: the first poses a skeleton for each sampled moment, builds its mesh and widens
 * shared bounds, and the second draws the stored meshes at the size those bounds give. Rasterise
 * adds one mesh to a float buffer of premultiplied colour, which Write then flips, converts to
 * straight alpha and encodes. The bounds must cover the last pose before any drawing starts, since
 * picture size, offset and returned pivot all derive from them.
 */
using System.Globalization;
using System.Numerics;
using ArtGen;
using Skeletal;
using StbImageSharp;

namespace SkeletonGen;

/// <summary>Draws every animation of one written character, sampled at a frame rate, into transparent frame pictures: a
/// folder per animation with its frames in order, the input a frame bake takes.</summary>
/// <remarks>All frames share one size and one root position, found from the poses of every sampled frame, so the pivot
/// (printed, as fractions from the bottom-left) is the same for all of them.</remarks>
public static class FrameExport
{
    /// <summary>
    /// Empty pixels kept on each side of the bounds, so the size grows by twice this amount.
    /// </summary>
    private const int Margin = 4;

    /// <summary>Writes the frames of <paramref name="character"/> (files in <paramref name="folder"/>) into <paramref name="output"/>; returns the pivot.</summary>
    public static Vector2 Write(string folder, string character, string output, float scale, float fps)
    {
        var atlas = AtlasJson.ReadFile(Path.Combine(folder, character + ".atlas.json"));
        var data = SkeletonJson.ReadFile(Path.Combine(folder, character + ".json"), atlas);
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, atlas.Pages[0].Image)), ColorComponents.RedGreenBlueAlpha);
        var poses = new List<(string Animation, int Frame, SkeletonMesh<object> Mesh)>();
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var animation in data.Animations)
        {
            // A 0.8 s animation at 10 fps gives 8 frames, at 0 to 0.7 s; the end time is left out
            // because a loop shows it as frame 0. Max keeps one frame for a pose of zero duration.
            int count = Math.Max(1, (int)MathF.Round(animation.Duration * fps));
            for (int f = 0; f < count; f++)
            {
                // A new skeleton per frame keeps pose state from carrying over. Scaling here,
                // before the mesh is built, makes the bounds below come out in output pixels.
                var skeleton = new Skeleton(data) { ScaleX = scale, ScaleY = scale };
                animation.Apply(skeleton, -1f, f / fps, loop: true, events: null);
                skeleton.UpdateWorldTransform();
                var mesh = new SkeletonMeshBuilder<object>((_, _) => image.Data).Build(skeleton);
                foreach (var p in mesh.Positions)
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
                poses.Add((animation.Name, f, mesh));
            }
        }
        // With x from -30.5 to 41.2 the span 71.7 rounds up to 72, and the margins make the width
        // 80.
        int width = (int)MathF.Ceiling(max.X - min.X) + 2 * Margin, height = (int)MathF.Ceiling(max.Y - min.Y) + 2 * Margin;
        // Added to a skeleton position, this moves the lowest corner to (Margin, Margin). Skeleton
        // point (0, 0) lands on origin itself, which is why the pivot is computed from it.
        var origin = new Vector2(Margin - min.X, Margin - min.Y);
        foreach (var (animation, frame, mesh) in poses)
        {
            var px = new Vector4[width * height];
            Rasterise(mesh, image.Data, image.Width, image.Height, px, width, height, origin);
            var bytes = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // Rows were drawn bottom-up; the picture's go down.
                    var c = px[(height - 1 - y) * width + x];
                    int d = (y * width + x) * 4;
                    float a = Math.Clamp(c.W, 0f, 1f);
                    // Dividing by alpha undoes the premultiplication, as PNG stores straight
                    // colour: 0.25 at alpha 0.5 becomes 0.5, written as 128. The test on a avoids
                    // dividing by zero in empty pixels.
                    bytes[d] = (byte)(Math.Clamp(a > 0 ? c.X / a : 0f, 0f, 1f) * 255f + 0.5f);
                    bytes[d + 1] = (byte)(Math.Clamp(a > 0 ? c.Y / a : 0f, 0f, 1f) * 255f + 0.5f);
                    bytes[d + 2] = (byte)(Math.Clamp(a > 0 ? c.Z / a : 0f, 0f, 1f) * 255f + 0.5f);
                    bytes[d + 3] = (byte)(a * 255f + 0.5f);
                }
            string dir = Path.Combine(output, animation);
            Directory.CreateDirectory(dir);
            // Zero padding keeps name order equal to frame order, as in 007.png before 010.png, up
            // to frame 999.
            File.WriteAllBytes(Path.Combine(dir, frame.ToString("D3", CultureInfo.InvariantCulture) + ".png"), Png.Encode(width, height, bytes));
        }
        return new Vector2(origin.X / width, origin.Y / height);
    }

    // Premultiplied "over" onto a transparent picture, rows bottom-up, skeleton y up.
    private static void Rasterise(SkeletonMesh<object> mesh, byte[] page, int pw, int ph, Vector4[] px, int width, int height, Vector2 origin)
    {
        var pos = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            Vector2 a = new Vector2(pos[i0].X, pos[i0].Y) + origin, b = new Vector2(pos[i1].X, pos[i1].Y) + origin, c = new Vector2(pos[i2].X, pos[i2].Y) + origin;
            // Twice the signed area. Its sign depends on the winding, and dividing the weights by
            // it makes both windings work; slivers near zero are skipped before that division.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            // The first vertex's colour tints the whole triangle; colours are not interpolated.
            var tint = colors[i0];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = ((b.X - p.X) * (c.Y - p.Y) - (b.Y - p.Y) * (c.X - p.X)) / area;
                    float w1 = ((c.X - p.X) * (a.Y - p.Y) - (c.Y - p.Y) * (a.X - p.X)) / area;
                    float w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    var uv = uvs[i0] * w0 + uvs[i1] * w1 + uvs[i2] * w2;
                    // Takes the nearest texel without filtering. The clamp matters at the far
                    // edge, where a coordinate of 1 on a 256 pixel page would give 256, one past
                    // the last column.
                    int u = Math.Clamp((int)(uv.X * pw), 0, pw - 1), v = Math.Clamp((int)(uv.Y * ph), 0, ph - 1);
                    int k = (v * pw + u) * 4;
                    float alpha = page[k + 3] / 255f * tint.A / 255f;
                    if (alpha <= 0f) continue;
                    var src = new Vector4(page[k] / 255f * tint.R / 255f * alpha, page[k + 1] / 255f * tint.G / 255f * alpha, page[k + 2] / 255f * tint.B / 255f * alpha, alpha);
                    ref var dst = ref px[y * width + x];
                    // Triangles are blended in index order, so later ones cover earlier ones.
                    // Alpha 0.5 over 0.5 gives 0.5 + 0.5 * 0.5 = 0.75.
                    dst = src + dst * (1f - alpha);
                }
        }
    }
}
