/*
 * Paints the mini-game's pictures from arithmetic and turns them into PNG bytes. Each entry of the
 * picture list pairs a name and a pixel size with a painter, and nothing is drawn until an entry
 * is encoded: a canvas of that size is made, the painter runs on it, and the pixels are
 * compressed. A painter works from back to front, because a later layer covers an earlier one, so
 * the order of its calls is part of the picture. Layers return a colour and an opacity for a pixel
 * position, with y growing downwards. The painters share only the read-only palette.
 */
using ArtGen;
using static ArtGen.Shape;

namespace MiniGameArt;

/// <summary>One picture of the mini-game: its name, pixel size and painter.</summary>
public sealed record Picture(string Name, int Width, int Height, string Use, Action<Canvas> Draw)
{
    /// <summary>
    /// Repaints from scratch on a new canvas at each call and caches nothing. The canvas and the
    /// PNG must be given the same width and height, since the raw pixels carry no size of their
    /// own.
    /// </summary>
    public byte[] Encode()
    {
        var canvas = new Canvas(Width, Height);
        Draw(canvas);
        return Png.Encode(Width, Height, canvas.ToRgba8());
    }
}

/// <summary>The mini-game's pictures (96 pixels a world unit unless said otherwise).</summary>
public static class Pictures
{
    /// <summary>
    /// Palette shared between painters, so a change here shows in several pictures: Gold alone is
    /// used by the cup, both swords, the funnel and the stock.
    /// </summary>
    private static readonly Rgba Steel = Rgba.Hex(0xDCE6F2), SteelDark = Rgba.Hex(0x7D8BA0), Gold = Rgba.Hex(0xF3D48A), GoldDeep = Rgba.Hex(0x9C6F2E);
    private static readonly Rgba Stone = Rgba.Hex(0x4A5066), StoneDark = Rgba.Hex(0x2A2E40), Wood = Rgba.Hex(0x9A6A3C), WoodDark = Rgba.Hex(0x5A3A1E);

    /// <summary>
    /// The name becomes the output file's name, and Generator stores by that name, so a repeated
    /// one would silently replace the earlier picture. The size must agree with the painter, as
    /// many coordinates are fixed numbers: a cup wider than 96 would still be drawn around x 48.
    /// </summary>
    public static IReadOnlyList<Picture> All { get; } =
    [
        new("mg_backdrop", 540, 960, "the field: a night sky over a stone keep's wall, the lane's ground at the foot", Backdrop),
        new("mg_cup", 96, 80, "the cup the player drags: a bronze goblet with a glow at its lip", Cup),
        new("mg_rail", 480, 14, "the rail the cup slides on", Rail),
        new("mg_sword", 160, 40, "a falling sword pointing right (64 pixels a unit, scaled 0.3)", Sword),
        new("mg_sword_atk", 84, 28, "the hero's homing sword, glowing blue, pointing right", HomingSword),
        new("mg_gate", 128, 36, "the multiplier board: a glowing rune gate", Gate),
        new("mg_plank", 64, 16, "the holding board's plank, tiled along its bending line", Plank),
        new("mg_ledge", 308, 40, "the stone ledges either side of the funnel", Ledge),
        new("mg_funnel", 136, 60, "the tube's funnel between the ledges", Funnel),
        new("mg_pipe", 32, 32, "the tubes' pipe, tiled along their lines", Pipe),
        new("mg_glint", 128, 32, "a sword's glint travelling a tube: bright in the middle, clear at both ends", Glint),
        new("mg_stock", 72, 72, "the hero's sword stock: crossed blades in a ring", Stock),
        new("mg_door", 88, 136, "the monsters' door at the foot of their tube", Door),
        new("mg_rack", 156, 108, "the rack where swords thrown aside land", Rack),
        new("mg_hit", 88, 88, "a monster's hit burst", HitBurst),
    ];

    private static void Backdrop(Canvas c)
    {
        // Sky.
        c.Paint((x, y) =>
        {
            // Runs from 0 at the top to almost 1 at the foot; on 960 rows the 0.35 stop falls at y
            // 336 and the 0.55 stop at y 528.
            float t = y / c.Height;
            var sky = Rgba.Ramp(t, (0f, Rgba.Hex(0x0B1030)), (0.35f, Rgba.Hex(0x1C2454)), (0.55f, Rgba.Hex(0x3A2E5E)), (1f, Rgba.Hex(0x1A1426)));
            return (sky, 1f);
        });
        c.Paint((x, y) =>
        {
            // Whole-pixel coordinates feed the hash, so the stars land in the same places on each
            // run. Only hashes of 0.9965 or more become a star, which keeps them sparse, and a
            // second hash varies their brightness.
            int ix = (int)x, iy = (int)y;
            float h = Hash(ix * 31 + iy * 977, 3);
            if (y > 380 || h < 0.9965f) return (default, 0f);
            return (new Rgba(1f, 1f, 0.95f), 0.5f + 0.5f * Hash(ix, iy));
        });
        // The keep's wall behind the field: blocks of stone with a lit edge.
        const float wallTop = 150f, wallBottom = 700f;
        c.Paint((x, y) =>
        {
            if (y < wallTop || y > wallBottom) return (default, 0f);
            // Rows are 36 pixels high and blocks 60 wide, with odd rows shifted by 30 to stagger
            // the joints. At x 40, y 200 the row is 1, the shifted x is 70, and so the column is
            // 1, with the point 10 pixels into its block.
            int row = (int)((y - wallTop) / 36f);
            float offset = row % 2 == 0 ? 0 : 30;
            int col = (int)((x + offset) / 60f);
            float bx = (x + offset) % 60f, by = (y - wallTop) % 36f;
            // Distance to the nearest edge of the block. Below 2 counts as mortar, so two
            // neighbouring blocks make a joint 4 pixels wide.
            float mortar = MathF.Min(MathF.Min(bx, 60 - bx), MathF.Min(by, 36 - by));
            // Hashed from column and row, not from the pixel, so a block has one even shade.
            float shade = 0.82f + 0.18f * Hash(col * 7 + row * 13, 5);
            // The edges are given in reverse, so the factor falls from 1 at y 580 to 0.8 at y 700
            // and the wall darkens towards its foot.
            float fade = Smooth(wallBottom, wallBottom - 120, y) * 0.2f + 0.8f;
            var block = Rgba.Lerp(StoneDark, Stone, shade * fade - 0.2f);
            return (mortar < 2f ? Rgba.Lerp(StoneDark, Rgba.Hex(0x1A1C28), 0.6f) : block, 0.96f);
        });
        // Battlements along the wall's top.
        c.Paint((x, y) =>
        {
            if (y < wallTop - 34 || y > wallTop) return (default, 0f);
            // Each 72 pixels hold 44 of stone and a gap of 28, where the sky already painted stays
            // visible.
            float m = x % 72f;
            return m < 44 ? (Rgba.Lerp(Stone, StoneDark, (y - wallTop + 34) / 34f), 1f) : (default, 0f);
        });
        // Two torches with warm halos.
        foreach (float tx in new[] { 70f, 470f })
        {
            c.Paint((x, y) =>
            {
                // The halo fades with distance: 0.35 opacity at the centre, about 0.13 at 55
                // pixels.
                float d = MathF.Sqrt((x - tx) * (x - tx) + (y - 260) * (y - 260));
                return (Rgba.Hex(0xFFB050), 0.35f * MathF.Exp(-d / 55f));
            });
            // Halving the squared vertical distance stretches the circle into a flame: 6 pixels to
            // each side, about 8.5 up and down.
            c.Paint((x, y) => (Rgba.Hex(0xFFE0A0), Inside(MathF.Sqrt((x - tx) * (x - tx) + (y - 258) * (y - 258) * 0.5f) - 6f)));
            c.Paint((x, y) => (WoodDark, Inside(RoundedBox(x, y, tx - 4, 264, tx + 4, 300, 2))));
        }
        // Lane: a dirt road with grass at its edge, dark under the wall.
        const float laneTop = 840f;
        c.Paint((x, y) =>
        {
            if (y < laneTop - 120) return (default, 0f);
            // The ground starts 120 pixels above laneTop and spans 240 rows, so the green stop at
            // 0.5 falls exactly on laneTop, y 840. Moving laneTop changes that span and shifts the
            // other stops.
            float t = (y - (laneTop - 120)) / (c.Height - laneTop + 120);
            var ground = Rgba.Ramp(t, (0f, Rgba.Hex(0x1E2030)), (0.45f, Rgba.Hex(0x2E2A30)), (0.5f, Rgba.Hex(0x4E6A34)), (0.56f, Rgba.Hex(0x6A5236)),
                (1f, Rgba.Hex(0x3E2E20)));
            // The factor 540 is the picture's width and gives each pixel its own hash key; a wider
            // picture would need a larger one.
            float grain = 0.92f + 0.08f * Hash((int)x + (int)y * 540, 9);
            return (new Rgba(ground.R * grain, ground.G * grain, ground.B * grain), Smooth(laneTop - 120, laneTop - 80, y));
        });
        // A soft vignette keeps the eye on the field.
        c.Paint((x, y) =>
        {
            float dx = (x - c.Width / 2f) / c.Width, dy = (y - c.Height / 2f) / c.Height;
            // The centre stays untouched because the value is negative there and clamps to 0. The
            // middle of a side gets 0.25, and a corner would reach 0.6 but is held at 0.45.
            return (Rgba.Hex(0x000000), Math.Clamp((dx * dx + dy * dy) * 1.4f - 0.1f, 0f, 0.45f));
        });
    }

    private static void Cup(Canvas c)
    {
        c.Paint((x, y) => (Rgba.Hex(0xFFE6A0), 0.5f * MathF.Exp(-MathF.Pow((x - 48) / 40f, 2) - MathF.Pow((y - 12) / 8f, 2))));
        // Bowl: wide at the top, narrowing to a stem and a foot.
        c.Paint((x, y) =>
        {
            float cx = 48;
            if (y >= 10 && y <= 48)
            {
                float t = (y - 10) / 38f;
                // Squaring t keeps the bowl wide near the lip and narrows it faster below:
                // half-width 40 at y 10, 33.5 at y 29 and 14 at y 48.
                float half = 40 - 26 * t * t;
                float d = MathF.Abs(x - cx) - half;
                var col = Rgba.Lerp(Rgba.Hex(0xE2A64A), Rgba.Hex(0x8A5A22), (x - cx + half) / (2 * half) * 0.8f + t * 0.3f);
                return (col, Inside(d));
            }
            return (default, 0f);
        });
        // The stem starts 2 pixels above the bowl's end and runs 2 into the foot, so no gap shows
        // between them.
        c.Paint((x, y) => (Rgba.Hex(0x8A5A22), Inside(RoundedBox(x, y, 42, 46, 54, 66, 3))));
        c.Paint((x, y) => (Rgba.Lerp(Rgba.Hex(0xE2A64A), Rgba.Hex(0x7A4A1A), (y - 64) / 14f), Inside(RoundedBox(x, y, 26, 64, 70, 76, 5))));
        // Rim and a highlight.
        c.Paint((x, y) => (Gold, Inside(RoundedBox(x, y, 6, 6, 90, 15, 4))));
        c.Paint((x, y) => (Rgba.Hex(0x3A2410), Inside(RoundedBox(x, y, 12, 9, 84, 13, 2))));
        c.Paint((x, y) => (new Rgba(1, 1, 1), 0.45f * Inside(RoundedBox(x, y, 24, 18, 30, 40, 3))));
    }

    private static void Rail(Canvas c)
    {
        c.Paint((x, y) => (Rgba.Lerp(SteelDark, Rgba.Hex(0x3A4256), y / c.Height), Inside(RoundedBox(x, y, 0, 2, c.Width, 12, 5))));
        c.Paint((x, y) => (Steel, 0.6f * Inside(RoundedBox(x, y, 4, 3, c.Width - 4, 5, 1))));
        // Must come after both layers, since it scales the opacity of what is already painted; it
        // fades 30 pixels at each end.
        c.MultiplyAlpha((x, y) => Smooth(0, 30, x) * Smooth(c.Width, c.Width - 30, x));
    }

    private static void Sword(Canvas c)
    {
        // Blade from x 46 to 156, a diamond section; guard; grip; pommel.
        c.Paint((x, y) =>
        {
            if (x < 46 || x > 158) return (default, 0f);
            float t = (x - 46) / 112f;
            // Half-width is 9 up to t 0.7, about x 124, then closes to 0 at x 158; at t 0.85 it is
            // about 5.6. The Max keeps the base from going negative, which with a fractional power
            // would give NaN.
            float half = 9f * (1f - MathF.Pow(Math.Max(0, t - 0.7f) / 0.3f, 1.4f));
            float d = MathF.Abs(y - 20) - half;
            var col = y < 20 ? Rgba.Lerp(Rgba.Hex(0xFFFFFF), Steel, t * 0.5f) : Rgba.Lerp(Steel, SteelDark, 0.6f);
            return (col, Inside(d));
        });
        c.Paint((x, y) => (Rgba.Hex(0xA8B6CC), Inside(MathF.Abs(y - 20) - 0.8f) * Smooth(46, 52, x) * Smooth(150, 140, x)));
        c.Paint((x, y) => (Rgba.Lerp(Gold, GoldDeep, y / 40f), Inside(RoundedBox(x, y, 38, 2, 48, 38, 3))));
        c.Paint((x, y) => (Rgba.Lerp(Rgba.Hex(0x6A3A20), Rgba.Hex(0x3A2010), MathF.Abs(y - 20) / 6f), Inside(RoundedBox(x, y, 12, 14, 40, 26, 3))));
        c.Paint((x, y) => (Gold, Inside(MathF.Sqrt((x - 10) * (x - 10) + (y - 20) * (y - 20)) - 7)));
    }

    private static void HomingSword(Canvas c)
    {
        c.Paint((x, y) => (Rgba.Hex(0x60C8FF), 0.7f * MathF.Exp(-MathF.Pow((y - 14) / 7f, 2)) * Smooth(0, 40, x) * Smooth(84, 70, x)));
        c.Paint((x, y) =>
        {
            if (x < 24 || x > 82) return (default, 0f);
            float t = (x - 24) / 58f;
            // Same taper as the larger sword with its own numbers: half-width 5 up to about x 59,
            // then down to a point at x 82.
            float half = 5f * (1f - MathF.Pow(Math.Max(0, t - 0.6f) / 0.4f, 1.3f));
            return (Rgba.Lerp(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xA8E4FF), MathF.Abs(y - 14) / 5f), Inside(MathF.Abs(y - 14) - half));
        });
        c.Paint((x, y) => (Gold, Inside(RoundedBox(x, y, 18, 4, 24, 24, 2))));
        c.Paint((x, y) => (Rgba.Hex(0x3A5A8A), Inside(RoundedBox(x, y, 4, 11, 19, 17, 2))));
    }

    private static void Gate(Canvas c)
    {
        // Adding 2 to the distance shrinks the glow's outline by 2 pixels, keeping it off the
        // picture's border.
        c.Paint((x, y) => (Rgba.Hex(0x8A6CFF), 0.55f * Inside(RoundedBox(x, y, 0, 0, c.Width, c.Height, 16) + 2f)));
        c.Paint((x, y) => (Rgba.Lerp(Rgba.Hex(0x5A3ACC), Rgba.Hex(0x2A1A6A), y / c.Height), Inside(RoundedBox(x, y, 4, 6, c.Width - 4, c.Height - 6, 10))));
        c.Paint((x, y) => (Rgba.Hex(0xC8B8FF), Band(RoundedBox(x, y, 4, 6, c.Width - 4, c.Height - 6, 10), -2.5f, 0f)));
        // Runes: small diamonds along the bar.
        for (int k = 0; k < 5; k++)
        {
            // Centres fall at 20, 42, 64, 86 and 108, symmetrical about the middle of the
            // 128-pixel board. Summing the two absolute distances is what makes a diamond rather
            // than a circle.
            float rx = 20 + k * 22;
            c.Paint((x, y) => (Rgba.Hex(0xFFF0A0), Inside(MathF.Abs(x - rx) + MathF.Abs(y - 18) - 5)));
        }
    }

    private static void Plank(Canvas c)
    {
        c.Paint((x, y) =>
        {
            // The noise changes six times faster down than across, which draws the grain out into
            // streaks along the plank. Full opacity leaves no see-through seam between tiles.
            float grain = 0.85f + 0.15f * Noise1(x * 0.15f + y * 0.9f, 4);
            var col = Rgba.Lerp(Wood, WoodDark, Math.Abs(y - 7) / 8f);
            return (new Rgba(col.R * grain, col.G * grain, col.B * grain), 1f);
        });
        c.Paint((x, y) => (Rgba.Hex(0xE2B27A), Inside(y - 2.5f) * 0.7f));
        c.Paint((x, y) => (Rgba.Hex(0x3A2410), Inside(MathF.Abs(x - 32) - 1f) * 0.6f));
    }

    private static void Ledge(Canvas c)
    {
        c.Paint((x, y) =>
        {
            // Cells of 6 pixels share one shade. The ledge is 52 cells wide, under the factor of
            // 100, so cells in different rows never share a key.
            float grain = 0.85f + 0.15f * Hash((int)(x / 6) + (int)(y / 6) * 100, 2);
            var col = Rgba.Lerp(Rgba.Hex(0x8A90A8), Rgba.Hex(0x3A3E52), y / c.Height);
            return (new Rgba(col.R * grain, col.G * grain, col.B * grain), Inside(RoundedBox(x, y, 0, 4, c.Width, c.Height, 6)));
        });
        c.Paint((x, y) => (Rgba.Hex(0xC8CEE0), Inside(RoundedBox(x, y, 2, 4, c.Width - 2, 8, 2)) * 0.8f));
        // Joints repeat every 44 pixels, and the 308-pixel width holds exactly seven such blocks.
        c.Paint((x, y) => (Rgba.Hex(0x1A1C28), (x % 44 < 2 ? 0.7f : 0f)));
    }

    private static void Funnel(Canvas c)
    {
        c.Paint((x, y) => (Rgba.Hex(0x70E0FF), 0.6f * MathF.Exp(-MathF.Pow((x - 68) / 44f, 2) - MathF.Pow((y - 30) / 18f, 2))));
        c.Paint((x, y) =>
        {
            float t = y / c.Height;
            // Half-width shrinks from 66 at the top to 26 at the foot.
            float half = 66 - 40 * t;
            float d = MathF.Abs(x - 68) - half;
            // Negative inside the throat, leaving 8 pixels of metal on each side. Both colours use
            // the outer distance, so the choice between them does not alter the silhouette.
            float inner = MathF.Abs(x - 68) - (half - 8);
            var metal = Rgba.Lerp(Rgba.Hex(0xB0BCD0), Rgba.Hex(0x4A5670), t);
            return inner < 0 && y > 8 ? (Rgba.Lerp(Rgba.Hex(0x0A1830), Rgba.Hex(0x1A4A6A), 1 - t), Inside(d)) : (metal, Inside(d));
        });
        c.Paint((x, y) => (Gold, Inside(RoundedBox(x, y, 0, 0, c.Width, 9, 4))));
    }

    private static void Pipe(Canvas c)
    {
        c.Paint((x, y) =>
        {
            float t = MathF.Abs(y - 16) / 16f;
            var col = Rgba.Lerp(Rgba.Hex(0x8A98B4), Rgba.Hex(0x2A3248), t * t);
            return (col, 1f);
        });
        // Darkens the first 3 columns, so a joint appears once per 32-pixel tile along the tube.
        c.Paint((x, y) => (Rgba.Hex(0x1A2030), x < 3 ? 0.8f : 0f));
        c.Paint((x, y) => (Rgba.Hex(0xE0E8F8), Inside(MathF.Abs(y - 10) - 1.2f) * 0.5f));
    }

    private static void Glint(Canvas c)
    {
        c.Paint((x, y) =>
        {
            // At 14 pixels from the middle the brightness is about 0.37, and at either end it is
            // practically 0, so the glint has no visible cut.
            float along = MathF.Exp(-MathF.Pow((x - 64) / 14f, 2));
            float across = MathF.Exp(-MathF.Pow((y - 16) / 7f, 2));
            return (new Rgba(1, 1, 1), along * across);
        });
    }

    private static void Stock(Canvas c)
    {
        c.Paint((x, y) => (Rgba.Hex(0x70D8FF), 0.5f * MathF.Exp(-((x - 36) * (x - 36) + (y - 36) * (y - 36)) / 500f)));
        c.Paint((x, y) => (Gold, Band(MathF.Sqrt((x - 36) * (x - 36) + (y - 36) * (y - 36)) - 30, -3f, 0f)));
        foreach (float s in new[] { 1f, -1f })
            c.Paint((x, y) =>
            {
                // Turns the axes by 45 degrees: u runs along the blade, v across it, and s picks
                // the diagonal. At (46, 46) with s 1, u is about 14.1 and v is 0, on the blade;
                // with s -1 they swap and the point lies off it.
                float u = ((x - 36) + s * (y - 36)) / MathF.Sqrt(2), v = (-(x - 36) * s + (y - 36)) / MathF.Sqrt(2);
                // Half-width 3 narrows from u 10 to nothing at 22, within the ring's inner radius
                // of 27.
                float blade = Inside(MathF.Abs(v) - 3f * Smooth(22, 10, u)) * Smooth(-20, -14, u) * Smooth(25, 22, u);
                return (Steel, blade);
            });
        c.Paint((x, y) => (Gold, Inside(MathF.Sqrt((x - 36) * (x - 36) + (y - 36) * (y - 36)) - 5)));
    }

    private static void Door(Canvas c)
    {
        c.Paint((x, y) => (Rgba.Lerp(Rgba.Hex(0x6A6E84), Rgba.Hex(0x2E3042), y / c.Height), Inside(Arch(x, y, 4, 4, c.Width - 4, c.Height, 40))));
        c.Paint((x, y) => (Rgba.Lerp(Rgba.Hex(0x3A1808), Rgba.Hex(0x140804), y / c.Height), Inside(Arch(x, y, 16, 18, c.Width - 16, c.Height, 28))));
        c.Paint((x, y) => (Rgba.Hex(0xFF6040), 0.45f * MathF.Exp(-MathF.Pow((x - 44) / 18f, 2) - MathF.Pow((y - 70) / 30f, 2))));

        // Signed distance to an arched doorway, negative inside. The arc's radius is half the
        // width, while r only places its centre, so r must equal half the width for the top to
        // touch y0; both calls keep to this (40 and 28).
        static float Arch(float x, float y, float x0, float y0, float x1, float y1, float r)
        {
            float cx = (x0 + x1) / 2;
            if (y < y0 + r) return MathF.Sqrt((x - cx) * (x - cx) + (y - (y0 + r)) * (y - (y0 + r))) - (x1 - x0) / 2;
            // Starting the box 1 pixel higher keeps its top edge from showing as a seam under the
            // arc, and ending it 10 lower puts the bottom edge outside the canvas, so the foot is
            // not softened.
            return RoundedBox(x, y, x0, y0 + r - 1, x1, y1 + 10, 0);
        }
    }

    private static void Rack(Canvas c)
    {
        c.Paint((x, y) => (WoodDark, Inside(RoundedBox(x, y, 6, 70, c.Width - 6, 84, 3))));
        c.Paint((x, y) => (Wood, Inside(RoundedBox(x, y, 6, 66, c.Width - 6, 74, 3))));
        // Adding the two coverages is sound only because the posts do not overlap.
        c.Paint((x, y) => (WoodDark, Inside(RoundedBox(x, y, 14, 30, 24, 108, 3)) + Inside(RoundedBox(x, y, c.Width - 24, 30, c.Width - 14, 108, 3))));
        c.Paint((x, y) => (Wood, Inside(RoundedBox(x, y, 10, 26, c.Width - 10, 36, 4))));
        // Applied last to the finished rack, so overlapping beams do not show through one another
        // as they would if each were translucent.
        c.MultiplyAlpha((x, y) => 0.85f);
    }

    private static void HitBurst(Canvas c)
    {
        c.Paint((x, y) =>
        {
            float dx = x - 44, dy = y - 44;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // The absolute cosine of four times the angle peaks eight times a turn, and the sixth
            // power sharpens the peaks. The radius runs from 26 to 40, leaving 4 pixels to the
            // canvas edge.
            float spikes = 26 + 14 * MathF.Pow(MathF.Abs(MathF.Cos(a * 4)), 6);
            // Opacity falls from 1 at the centre to 0.4 at the outline, which itself varies with
            // the angle.
            return (Rgba.Lerp(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xFF8A30), r / spikes), Inside(r - spikes) * (0.4f + 0.6f * Smooth(spikes, 0, r)));
        });
        c.Paint((x, y) => (Rgba.Hex(0xFFFFFF), Inside(MathF.Sqrt((x - 44) * (x - 44) + (y - 44) * (y - 44)) - 10)));
    }
}
