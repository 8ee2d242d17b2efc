/*
 * Draws a contact sheet of the hero and monster files found in a folder. Write first loads both
 * characters and lists one row per animation, because the picture's height depends on that count.
 * It then poses a new skeleton for each cell, placed at that cell's spot in the picture, and
 * Rasterise blends its mesh straight into one shared buffer. The buffer starts opaque, so the
 * result has no transparency.
 */
using System.Numerics;
using ArtGen;
using Skeletal;
using StbImageSharp;

namespace SkeletonGen;

/// <summary>Draws the written characters through the runtime (loader, pose, mesh builder) onto one picture: a row per
/// animation, a column per moment, so the art and its motion can be looked at without the game.</summary>
public static class PreviewSheet
{
    /// <summary>
    /// Cell is the side of a square cell in pixels; Columns is the number of moments and must stay
    /// above 1, as the sample time divides by Columns - 1.
    /// </summary>
    private const int Cell = 160, Columns = 6;

    public static void Write(string folder, string output)
    {
        var rows = new List<(SkeletonData Data, SkeletalAnimation Animation, byte[] Page, int PageW, int PageH)>();
        // These names must match the files already in the folder; Program runs Samples.Write on it
        // first.
        foreach (var name in new[] { "hero", "monster" })
        {
            var atlas = AtlasJson.ReadFile(Path.Combine(folder, name + ".atlas.json"));
            var data = SkeletonJson.ReadFile(Path.Combine(folder, name + ".json"), atlas);
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, atlas.Pages[0].Image)), ColorComponents.RedGreenBlueAlpha);
            foreach (var animation in data.Animations) rows.Add((data, animation, image.Data, image.Width, image.Height));
        }
        int width = Cell * Columns, height = Cell * rows.Count;
        var px = new Vector4[width * height];
        for (int i = 0; i < px.Length; i++) px[i] = new Vector4(0.93f, 0.94f, 0.96f, 1f);
        for (int r = 0; r < rows.Count; r++)
        {
            var (data, animation, page, pw, ph) = rows[r];
            for (int col = 0; col < Columns; col++)
            {
                // Centres the root in its cell, 20 pixels above the bottom edge. Y is negative
                // because Rasterise negates it: row 1 gives -(160 + 160 - 20) = -300, drawn at
                // picture row 300.
                var skeleton = new Skeleton(data) { X = col * Cell + Cell / 2f, Y = -(r * Cell + Cell - 20f) };
                // Six columns sample 0, 0.2, 0.4, 0.6, 0.8 and 1 times the duration, both ends
                // included.
                animation.Apply(skeleton, -1f, animation.Duration * col / (Columns - 1), loop: false, events: null);
                skeleton.UpdateWorldTransform();
                var mesh = new SkeletonMeshBuilder<object>((_, _) => page).Build(skeleton);
                // Drawing is clipped to the whole picture, not to the cell, so a pose larger than
                // its cell runs into the neighbouring ones.
                Rasterise(mesh, page, pw, ph, px, width, height);
            }
        }
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = (byte)(Math.Clamp(px[i].X, 0f, 1f) * 255f);
            bytes[i * 4 + 1] = (byte)(Math.Clamp(px[i].Y, 0f, 1f) * 255f);
            bytes[i * 4 + 2] = (byte)(Math.Clamp(px[i].Z, 0f, 1f) * 255f);
            bytes[i * 4 + 3] = 255;
        }
        File.WriteAllBytes(output, Png.Encode(width, height, bytes));
    }

    // Skeleton y points up; the picture's rows go down, so y is negated on the way in.
    private static void Rasterise(SkeletonMesh<object> mesh, byte[] page, int pw, int ph, Vector4[] px, int width, int height)
    {
        var pos = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            // Negating y reverses each triangle's winding and so the sign of area; the weights are
            // divided by that same area, so inside points still get positive ones.
            Vector2 a = new(pos[i0].X, -pos[i0].Y), b = new(pos[i1].X, -pos[i1].Y), c = new(pos[i2].X, -pos[i2].Y);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var tint = colors[i0];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // Tests the pixel's centre, hence the half pixel.
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = ((b.X - p.X) * (c.Y - p.Y) - (b.Y - p.Y) * (c.X - p.X)) / area;
                    float w1 = ((c.X - p.X) * (a.Y - p.Y) - (c.Y - p.Y) * (a.X - p.X)) / area;
                    float w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    var uv = uvs[i0] * w0 + uvs[i1] * w1 + uvs[i2] * w2;
                    // Nearest texel; the clamp keeps a coordinate of exactly 1 on the last column
                    // or row.
                    int u = Math.Clamp((int)(uv.X * pw), 0, pw - 1), v = Math.Clamp((int)(uv.Y * ph), 0, ph - 1);
                    int k = (v * pw + u) * 4;
                    float alpha = page[k + 3] / 255f * tint.A / 255f;
                    if (alpha <= 0f) continue;
                    var src = new Vector4(page[k] / 255f * tint.R / 255f, page[k + 1] / 255f * tint.G / 255f, page[k + 2] / 255f * tint.B / 255f, 1f);
                    ref var dst = ref px[y * width + x];
                    // Colour is straight here, so it is weighted by alpha at this point. With
                    // src.W at 1 and an opaque background, W stays 1: alpha + (1 - alpha).
                    dst = src * alpha + dst * (1f - alpha);
                }
        }
    }
}
