using static ArtGen.Shape;

namespace ArtGen;

/// <summary>One picture the generator makes: its file name, size, nine-slice border (left, bottom, right, top), pixels per unit and what it is for.</summary>
public sealed record SpriteArt(string Name, int Width, int Height, int[]? Border, float PixelsPerUnit, string Use, Action<Canvas> Draw);

/// <summary>The interface sprites of the launch views and the downloaded game's lobby: a dusk scene, a gold-rimmed
/// panel, raised buttons with pressed twins, an age badge, a wordmark plate, a glowing progress bar, the lobby's entry
/// tiles with their icon plates, and an inset for text. Colours are baked in (images draw them with a white tint),
/// except in the few sprites made to be tinted, which say so.</summary>
public static class Sprites
{
    private static readonly Rgba Gold = Rgba.Hex(0xF3D48A), GoldDeep = Rgba.Hex(0x9C6F2E), Ink = Rgba.Hex(0x070A16);

    public static IReadOnlyList<SpriteArt> All { get; } =
    [
        new("bg_scene", 540, 960, null, 50f, "full-screen background: a dusk sky with stars and a moon over layered mountains, a castle on the near ridge, mist, and a dark foot for the small print (drawn at 1080x1920)", Scene),
        new("panel", 160, 160, [48, 48, 48, 48], 100f, "dialog body, sliced: navy gradient, rounded 28, inner light line", Panel),
        new("panel_frame", 168, 168, [52, 52, 52, 52], 100f, "gold rim behind a panel 4 units larger on each side, sliced", PanelFrame),
        new("button_blue", 128, 112, [44, 44, 44, 44], 100f, "primary button, sliced: raised blue with a gloss and a light top bevel", s => Button(s, Rgba.Hex(0x5DB1FF), Rgba.Hex(0x2466D8), Rgba.Hex(0x16408F), pressed: false)),
        new("button_blue_pressed", 128, 112, [44, 44, 44, 44], 100f, "pressed twin of button_blue: darker, sunk, shadow at the top", s => Button(s, Rgba.Hex(0x3F8DE6), Rgba.Hex(0x1B54B8), Rgba.Hex(0x123577), pressed: true)),
        new("button_grey", 128, 112, [44, 44, 44, 44], 100f, "secondary button (cancel), sliced: raised slate", s => Button(s, Rgba.Hex(0x7D879C), Rgba.Hex(0x465066), Rgba.Hex(0x2A3142), pressed: false)),
        new("button_grey_pressed", 128, 112, [44, 44, 44, 44], 100f, "pressed twin of button_grey", s => Button(s, Rgba.Hex(0x646E83), Rgba.Hex(0x3A4356), Rgba.Hex(0x232937), pressed: true)),
        new("badge_green", 128, 128, [44, 44, 44, 44], 100f, "age-rating badge, sliced: green tile with a white inset rule", s => Badge(s, Rgba.Hex(0x49C77A), Rgba.Hex(0x1C7F45))),
        new("badge_green_pressed", 128, 128, [44, 44, 44, 44], 100f, "pressed twin of badge_green", s => Badge(s, Rgba.Hex(0x35A862), Rgba.Hex(0x166437))),
        new("wordmark_plate", 410, 150, null, 50f, "plate behind the title wordmark (820x300 at its native size): a dark band fading sideways and downwards under a gold rule with a diamond", WordmarkPlate),
        new("rule_gold", 256, 8, null, 100f, "thin gold rule fading at both ends", RuleGold),
        new("bar_track", 64, 40, [20, 20, 20, 20], 100f, "progress-bar track, sliced: dark inset capsule with a rim", BarTrack),
        new("bar_glow", 96, 88, [44, 44, 44, 44], 100f, "soft cyan halo behind a track 24 units smaller on each side, sliced", BarGlow),
        new("bar_fill", 852, 32, null, 100f, "progress-bar fill (852x32, drawn filled horizontally): bright cyan-to-blue capsule with a highlight and faint stripes", BarFill),
        new("button_red", 128, 112, [44, 44, 44, 44], 100f, "button that ends something (quit, disconnect), sliced: raised red", s => Button(s, Rgba.Hex(0xF27C6E), Rgba.Hex(0xB22D28), Rgba.Hex(0x6E1A17), pressed: false)),
        new("button_red_pressed", 128, 112, [44, 44, 44, 44], 100f, "pressed twin of button_red", s => Button(s, Rgba.Hex(0xD9685B), Rgba.Hex(0x962420), Rgba.Hex(0x5A1513), pressed: true)),
        new("button_green", 128, 112, [44, 44, 44, 44], 100f, "button that sends, sliced: raised green", s => Button(s, Rgba.Hex(0x56C886), Rgba.Hex(0x1D7F47), Rgba.Hex(0x10502B), pressed: false)),
        new("button_green_pressed", 128, 112, [44, 44, 44, 44], 100f, "pressed twin of button_green", s => Button(s, Rgba.Hex(0x45AE72), Rgba.Hex(0x186B3C), Rgba.Hex(0x0D4324), pressed: true)),
        new("button_tint", 128, 112, [44, 44, 44, 44], 100f, "switch button made to be tinted (its colour says chosen, idle or greyed out), sliced: raised white-to-silver face", s => Button(s, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xC4CAD6), Rgba.Hex(0x6A7284), pressed: false)),
        new("button_tint_pressed", 128, 112, [44, 44, 44, 44], 100f, "pressed twin of button_tint", s => Button(s, Rgba.Hex(0xE4E8EF), Rgba.Hex(0xA9B0BF), Rgba.Hex(0x5A6273), pressed: true)),
        new("tile", 192, 192, [64, 64, 64, 64], 100f, "lobby entry tile, sliced: translucent navy card with a gold hairline rim and a light top edge", s => Tile(s, pressed: false)),
        new("tile_pressed", 192, 192, [64, 64, 64, 64], 100f, "pressed twin of tile: darker, shadow at the top", s => Tile(s, pressed: true)),
        new("icon_connect", 160, 160, null, 100f, "lobby icon plate: blue disc with a gold rim and a white signal mark", s => IconPlate(s, Rgba.Hex(0x52A6FF), Rgba.Hex(0x1A48A8), SignalMark)),
        new("icon_game", 160, 160, null, 100f, "lobby icon plate: violet disc with a gold rim and a white game pad", s => IconPlate(s, Rgba.Hex(0xB083FF), Rgba.Hex(0x4F2C9E), GamePadMark)),
        new("icon_film", 160, 160, null, 100f, "lobby icon plate: amber disc with a gold rim and a white play mark in a ring", s => IconPlate(s, Rgba.Hex(0xFFB45E), Rgba.Hex(0xA84F1C), PlayMark)),
        new("icon_sword", 160, 160, null, 100f, "lobby icon plate: crimson disc with a gold rim and two white crossed swords", s => IconPlate(s, Rgba.Hex(0xFF6F6F), Rgba.Hex(0x8E1B2E), CrossedSwordsMark)),
        new("hp_fill", 256, 24, null, 100f, "health-bar fill over a unit (drawn filled horizontally in the world): red-to-crimson capsule with a highlight and faint stripes", HealthFill),
        new("chevron", 40, 64, null, 100f, "gold arrow at the right end of an entry that opens something", Chevron),
        new("tag", 64, 40, [20, 20, 20, 20], 100f, "small capsule behind a short note (\"即将开放\"), made to be tinted, sliced: white with a faint lower shade", Tag),
        new("shade_band", 4, 128, null, 100f, "dark band fading in at the top and out at the bottom, stretched behind a group so the scene behind stays quiet", ShadeBand),
        new("inset", 96, 96, [36, 36, 36, 36], 100f, "sunk dark box for lines of text (the connect panel's log), sliced: rounded 22, shadow along the top, light rim along the bottom", Inset),
    ];

    private static void Scene(Canvas c)
    {
        float w = c.Width, h = c.Height;
        // Sky: night at the top, violet in the middle, a warm glow on the horizon behind the mountains.
        c.Paint((x, y) =>
        {
            float t = y / h;
            var sky = Rgba.Ramp(t, (0f, Rgba.Hex(0x070B22)), (0.22f, Rgba.Hex(0x141C4A)), (0.38f, Rgba.Hex(0x2E2C6E)),
                (0.47f, Rgba.Hex(0x6B3F7E)), (0.53f, Rgba.Hex(0xC4706A)), (0.58f, Rgba.Hex(0xF0A872)));
            return (sky, 1f);
        });
        // Stars, thinning towards the horizon; a few larger ones twinkle with a cross.
        for (int i = 0; i < 260; i++)
        {
            // Denser high up: a second draw thins the lower ones out.
            float sx = Hash(i, 11) * w, sy = Hash(i, 23) * h * 0.5f;
            if (Hash(i, 29) < sy / (h * 0.5f) * 0.7f) continue;
            float size = 0.35f + Hash(i, 37) * 0.9f, bright = (0.35f + Hash(i, 41) * 0.65f) * (1f - sy / (h * 0.5f));
            bool big = Hash(i, 53) > 0.96f;
            c.Paint((x, y) =>
            {
                float dx = x - sx, dy = y - sy;
                if (MathF.Abs(dx) > 8 || MathF.Abs(dy) > 8) return (default, 0f);
                float core = MathF.Exp(-(dx * dx + dy * dy) / (size * size));
                float cross = big ? MathF.Exp(-MathF.Abs(dx) * 1.4f) * MathF.Exp(-dy * dy * 3f) + MathF.Exp(-MathF.Abs(dy) * 1.4f) * MathF.Exp(-dx * dx * 3f) : 0f;
                return (Rgba.Hex(0xE8F0FF), Math.Clamp(core + cross * 0.5f, 0f, 1f) * bright);
            });
        }
        // The moon with its halo.
        float mx = w * 0.78f, my = h * 0.385f, mr = w * 0.065f;
        c.Paint((x, y) =>
        {
            float d = MathF.Sqrt((x - mx) * (x - mx) + (y - my) * (y - my));
            return (Rgba.Hex(0xFFE2B8), 0.55f * MathF.Exp(-MathF.Max(d - mr, 0f) / (w * 0.09f)));
        });
        c.Paint((x, y) =>
        {
            float d = MathF.Sqrt((x - mx) * (x - mx) + (y - my) * (y - my));
            float shade = 0.9f + 0.1f * Noise1((x + y * 1.7f) * 0.08f, 7);
            return (Rgba.Lerp(Rgba.Hex(0xFFF3DC), Rgba.Hex(0xF1CF9E), (x - mx + mr) / (2 * mr)) with { A = shade }, Inside(d - mr));
        });
        // Mountain ranges from far (hazy, light) to near (dark), with mist between them.
        var ranges = new (float Base, float Height, float Scale, int Seed, Rgba Color)[]
        {
            (0.555f, 0.085f, 0.010f, 101, Rgba.Hex(0x6A4C86)),
            (0.585f, 0.080f, 0.014f, 202, Rgba.Hex(0x43366E)),
            (0.625f, 0.075f, 0.018f, 303, Rgba.Hex(0x262650)),
            (0.675f, 0.060f, 0.024f, 404, Rgba.Hex(0x151834)),
        };
        for (int r = 0; r < ranges.Length; r++)
        {
            // The castle stands behind the nearest ridge, which hides its foot.
            if (r == ranges.Length - 1) Castle(c, w * 0.27f, h * 0.632f, w);
            var (baseY, height, scale, seed, color) = ranges[r];
            c.Paint((x, y) =>
            {
                float ridge = h * (baseY - height * Ridge(x * scale, seed));
                var shaded = Rgba.Lerp(color, Ink, Smooth(ridge, ridge + h * 0.18f, y) * 0.55f);
                return (shaded, Inside(ridge - y));
            });
            if (r < ranges.Length - 1)
                c.Paint((x, y) =>
                {
                    float band = h * (baseY + 0.012f);
                    float mist = MathF.Exp(-MathF.Pow((y - band) / (h * 0.018f), 2f)) * (0.25f + 0.35f * Noise1(x * 0.012f + r * 5f, 900 + r));
                    return (Rgba.Hex(0xD9B8D8), mist * (0.55f - r * 0.12f));
                });
        }
        // The foot: dark ground for the small print, and a vignette that holds the eye in the middle.
        c.Paint((x, y) =>
        {
            float t = Smooth(h * 0.66f, h * 0.80f, y);
            return (Rgba.Hex(0x080B1A), t * 0.92f);
        });
        c.Paint((x, y) =>
        {
            float nx = x / w - 0.5f, ny = y / h - 0.45f;
            float v = Smooth(0.35f, 0.85f, MathF.Sqrt(nx * nx * 1.6f + ny * ny));
            return (Ink, v * 0.6f);
        });
    }

    private static float Ridge(float x, int seed)
    {
        float n = Noise1(x, seed, 5);
        float peaks = 1f - MathF.Abs(Noise1(x * 0.6f, seed + 17, 3) * 2f - 1f);
        return Math.Clamp(n * 0.65f + peaks * 0.5f - 0.15f, 0f, 1.2f);
    }

    /// <summary>A small castle silhouette with lit windows, standing on the near ridge.</summary>
    private static void Castle(Canvas c, float cx, float groundY, float w)
    {
        float u = w / 540f;
        var body = Rgba.Hex(0x10122A);
        var towers = new (float Dx, float Width, float Height, float Roof)[]
        {
            (-34, 14, 58, 18), (-14, 20, 92, 26), (8, 16, 74, 20), (28, 12, 50, 14), (44, 10, 36, 12),
        };
        c.Paint((x, y) =>
        {
            float cover = 0f;
            // The curtain wall.
            if (x > cx - 44 * u && x < cx + 52 * u && y > groundY - 30 * u && y < groundY + 70 * u) cover = 1f;
            foreach (var (dx, tw, th, roof) in towers)
            {
                float x0 = cx + dx * u - tw * u / 2, x1 = x0 + tw * u, top = groundY - th * u;
                if (x >= x0 && x <= x1 && y >= top && y <= groundY + 70 * u) cover = 1f;
                // A pointed roof over each tower.
                float apex = top - roof * u, half = tw * u / 2 + 2 * u, mid = (x0 + x1) / 2;
                if (y >= apex && y <= top && MathF.Abs(x - mid) <= half * (y - apex) / (roof * u)) cover = 1f;
            }
            return (body, cover);
        });
        // Warm windows.
        for (int i = 0; i < towers.Length; i++)
        {
            var (dx, tw, th, _) = towers[i];
            for (int k = 0; k < 3; k++)
            {
                if (Hash(i * 7 + k, 77) < 0.35f) continue;
                float wx = cx + dx * u, wy = groundY - th * u + (12 + k * 16) * u;
                if (wy > groundY - 4 * u) continue;
                c.Paint((x, y) =>
                {
                    float d = RoundedBox(x, y, wx - 1.6f * u, wy - 3f * u, wx + 1.6f * u, wy + 3f * u, 1f);
                    float glow = MathF.Exp(-MathF.Max(d, 0f) / (3f * u)) * 0.35f;
                    return (Rgba.Hex(0xFFC46B), Math.Max(Inside(d), glow));
                });
            }
        }
    }

    private static void Panel(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) =>
        {
            float d = RoundedBox(x, y, 0, 0, w, h, 28);
            var fill = Rgba.Ramp(y / h, (0f, Rgba.Hex(0x2A3763)), (0.35f, Rgba.Hex(0x1B2447)), (1f, Rgba.Hex(0x111730)));
            return (fill, Inside(d));
        });
        // A light line just inside the edge, brighter along the top, and a dark line outside it for depth.
        c.Paint((x, y) =>
        {
            float d = RoundedBox(x, y, 0, 0, w, h, 28);
            float top = 1f - Smooth(0f, h * 0.6f, y);
            return (Rgba.Hex(0xA9C1FF), Band(d, -7f, -5.5f) * (0.12f + 0.3f * top));
        });
        c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 0, 0, w, h, 28), -2.5f, 0f) * 0.7f));
    }

    private static void PanelFrame(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) =>
        {
            float d = RoundedBox(x, y, 0, 0, w, h, 32);
            var rim = Rgba.Ramp(y / h, (0f, Rgba.Hex(0xFFF0C2)), (0.25f, Gold), (0.75f, Rgba.Hex(0xC79A4E)), (1f, GoldDeep));
            return (rim, Inside(d));
        });
        // A dark hairline on the outside keeps the rim crisp on the dimmed scene.
        c.Paint((x, y) => (Rgba.Hex(0x3A2608), Band(RoundedBox(x, y, 0, 0, w, h, 32), -1.2f, 0f) * 0.8f));
    }

    private static void Button(Canvas c, Rgba top, Rgba bottom, Rgba edge, bool pressed)
    {
        float w = c.Width, h = c.Height;
        const float r = 26;
        // Drop edge under the face (a raised button shows it, a pressed one barely).
        float lift = pressed ? 2f : 6f;
        c.Paint((x, y) => (edge, Inside(RoundedBox(x, y, 0, 0, w, h, r))));
        c.Paint((x, y) =>
        {
            float d = RoundedBox(x, y, 2, pressed ? 4 : 2, w - 2, h - lift, r - 2);
            float t = (y - 2) / (h - lift - 2);
            var face = Rgba.Lerp(top, bottom, pressed ? 0.25f + t * 0.75f : t);
            return (face, Inside(d));
        });
        if (!pressed)
        {
            // Gloss over the upper half and a bright bevel line along the top.
            c.Paint((x, y) =>
            {
                float d = RoundedBox(x, y, 6, 6, w - 6, (h - lift) * 0.52f, r - 6);
                return (new Rgba(1, 1, 1), Inside(d) * 0.16f * (1f - Smooth(6, (h - lift) * 0.52f, y)));
            });
            c.Paint((x, y) => (new Rgba(1, 1, 1), Band(RoundedBox(x, y, 2, 2, w - 2, h - lift, r - 2), -3f, -1.5f) * 0.45f * (1f - Smooth(2, 22, y))));
        }
        else
        {
            // Pressed in: an inner shadow along the top.
            c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 2, 4, w - 2, h - lift, r - 2), -6f, 0f) * 0.35f * (1f - Smooth(4, 26, y))));
        }
        c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 0, 0, w, h, r), -1.5f, 0f) * 0.6f));
    }

    private static void Badge(Canvas c, Rgba top, Rgba bottom)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) => (Rgba.Lerp(top, bottom, y / h), Inside(RoundedBox(x, y, 0, 0, w, h, 24))));
        c.Paint((x, y) => (new Rgba(1, 1, 1), Inside(RoundedBox(x, y, 4, 4, w - 4, h * 0.5f, 20)) * 0.14f * (1f - y / (h * 0.5f))));
        c.Paint((x, y) => (new Rgba(1, 1, 1), Band(RoundedBox(x, y, 7, 7, w - 7, h - 7, 18), -3f, 0f) * 0.85f));
        c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 0, 0, w, h, 24), -1.5f, 0f) * 0.6f));
    }

    private static void WordmarkPlate(Canvas c)
    {
        float w = c.Width, h = c.Height, cx = w / 2;
        // The band: dark and translucent, fading to nothing at the sides.
        c.Paint((x, y) =>
        {
            float side = 1f - Smooth(0.25f, 0.5f, MathF.Abs(x - cx) / w);
            float vertical = Smooth(10, 30, y) * (1f - Smooth(h - 60, h - 4, y));
            return (Rgba.Hex(0x0A0E24), 0.62f * side * vertical);
        });
        // A gold rule along the top of the band, fading sideways, with a diamond and its halo in the middle
        // (the view's own rule sits under the title, so the plate draws none at the bottom).
        c.Paint((x, y) =>
        {
            float fade = 1f - Smooth(0.18f, 0.48f, MathF.Abs(x - cx) / w);
            float line = Math.Clamp(1.1f - MathF.Abs(y - 14f), 0f, 1f);
            return (Rgba.Lerp(Gold, GoldDeep, MathF.Abs(x - cx) / (w * 0.5f)), line * fade);
        });
        c.Paint((x, y) =>
        {
            float d = (MathF.Abs(x - cx) * 1.3f + MathF.Abs(y - 14f)) - 7f;
            float halo = MathF.Exp(-MathF.Max(d, 0f) / 6f) * 0.35f;
            return (Rgba.Hex(0xFFE9B0), Math.Max(Inside(d), halo));
        });
    }

    private static void RuleGold(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) =>
        {
            float fade = 1f - Smooth(0.15f, 0.5f, MathF.Abs(x - w / 2) / w);
            float line = 1f - Smooth(1f, h / 2, MathF.Abs(y - h / 2));
            return (Gold, fade * line);
        });
    }

    private static void BarTrack(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) => (Rgba.Hex(0x05081A, 0.88f), Inside(RoundedBox(x, y, 0, 0, w, h, h / 2))));
        // Inset: a shadow along the top inside, a light rim along the bottom.
        c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 0, 0, w, h, h / 2), -6f, 0f) * 0.6f * (1f - Smooth(0, h * 0.6f, y))));
        c.Paint((x, y) => (Rgba.Hex(0x7D9CE8), Band(RoundedBox(x, y, 0, 0, w, h, h / 2), -1.6f, 0f) * (0.35f + 0.35f * Smooth(h * 0.3f, h, y))));
    }

    private static void BarGlow(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) =>
        {
            float d = RoundedBox(x, y, 24, 24, w - 24, h - 24, 20);
            return (Rgba.Hex(0x49B6FF), 0.5f * MathF.Exp(-MathF.Max(d, 0f) / 8f) * (d < 0 ? 0.4f : 1f));
        });
    }

    private static void BarFill(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) =>
        {
            var fill = Rgba.Ramp(y / h, (0f, Rgba.Hex(0xA8F0FF)), (0.45f, Rgba.Hex(0x45B4FF)), (1f, Rgba.Hex(0x1F64E0)));
            return (fill, Inside(RoundedBox(x, y, 0, 0, w, h, h / 2)));
        });
        // Faint diagonal stripes, a highlight line near the top and a thin dark edge.
        c.Paint((x, y) =>
        {
            float stripe = ((x + y) % 24f) < 12f ? 1f : 0f;
            return (new Rgba(1, 1, 1), stripe * 0.07f * Inside(RoundedBox(x, y, 0, 0, w, h, h / 2)));
        });
        c.Paint((x, y) => (new Rgba(1, 1, 1), Inside(RoundedBox(x, y, 8, 4, w - 8, 9, 2.5f)) * 0.5f));
        c.Paint((x, y) => (Rgba.Hex(0x0E2E7A), Band(RoundedBox(x, y, 0, 0, w, h, h / 2), -1.2f, 0f) * 0.7f));
    }

    private static void HealthFill(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) =>
        {
            var fill = Rgba.Ramp(y / h, (0f, Rgba.Hex(0xFFA08A)), (0.45f, Rgba.Hex(0xF0383A)), (1f, Rgba.Hex(0xA3122C)));
            return (fill, Inside(RoundedBox(x, y, 0, 0, w, h, h / 2)));
        });
        c.Paint((x, y) =>
        {
            float stripe = ((x + y) % 16f) < 8f ? 1f : 0f;
            return (new Rgba(1, 1, 1), stripe * 0.08f * Inside(RoundedBox(x, y, 0, 0, w, h, h / 2)));
        });
        c.Paint((x, y) => (new Rgba(1, 1, 1), Inside(RoundedBox(x, y, 6, 3, w - 6, 7, 2f)) * 0.45f));
        c.Paint((x, y) => (Rgba.Hex(0x5A0618), Band(RoundedBox(x, y, 0, 0, w, h, h / 2), -1.2f, 0f) * 0.7f));
    }

    private static void Tile(Canvas c, bool pressed)
    {
        float w = c.Width, h = c.Height;
        const float r = 30;
        c.Paint((x, y) =>
        {
            float d = RoundedBox(x, y, 0, 0, w, h, r);
            var fill = pressed
                ? Rgba.Ramp(y / h, (0f, Rgba.Hex(0x141B3A, 0.94f)), (1f, Rgba.Hex(0x0C1128, 0.94f)))
                : Rgba.Ramp(y / h, (0f, Rgba.Hex(0x2B3A6E, 0.9f)), (0.4f, Rgba.Hex(0x1C2650, 0.9f)), (1f, Rgba.Hex(0x121836, 0.92f)));
            return (fill, Inside(d));
        });
        if (pressed)
            c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 0, 0, w, h, r), -10f, 0f) * 0.45f * (1f - Smooth(0, 34, y))));
        else
            // Light catches the top edge.
            c.Paint((x, y) => (Rgba.Hex(0xB9CCFF), Band(RoundedBox(x, y, 0, 0, w, h, r), -6f, -4f) * 0.5f * (1f - Smooth(0, h * 0.5f, y))));
        // The gold hairline rim, brighter at the top, and a dark line outside it so it reads on the bright sky.
        c.Paint((x, y) =>
        {
            var rim = Rgba.Lerp(Gold, GoldDeep, y / h);
            return (rim, Band(RoundedBox(x, y, 0, 0, w, h, r), -3.2f, -1.2f) * (pressed ? 0.95f : 0.8f));
        });
        c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 0, 0, w, h, r), -1.2f, 0f) * 0.7f));
    }

    /// <summary>A round plate with a rim and a white mark on it; <paramref name="mark"/> gives the mark's signed distance from the plate's centre.</summary>
    private static void IconPlate(Canvas c, Rgba top, Rgba bottom, Func<float, float, float> mark)
    {
        float w = c.Width, h = c.Height, cx = w / 2, cy = h / 2, radius = w / 2 - 4;
        float Disc(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;
        // A soft shadow under the plate.
        c.Paint((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy - 3) * (y - cy - 3)) - radius;
            return (Ink, 0.5f * MathF.Exp(-MathF.Max(d, 0f) / 2.5f) * (d > 0 ? 1f : 0f));
        });
        c.Paint((x, y) => (Rgba.Lerp(Gold, GoldDeep, y / h), Inside(Disc(x, y))));
        c.Paint((x, y) => (Rgba.Lerp(top, bottom, (y - 8) / (h - 16)), Inside(Disc(x, y) + 6f)));
        // A gloss over the upper half.
        c.Paint((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) * 1.1f + (y - cy * 0.62f) * (y - cy * 0.62f) * 2.2f) - radius * 0.72f;
            return (new Rgba(1, 1, 1), Inside(d) * 0.18f * (1f - Smooth(cy * 0.2f, cy, y)));
        });
        // The mark with a drop shadow.
        c.Paint((x, y) => (Rgba.Hex(0x0A0E24), Inside(mark(x - cx, y - cy - 3f)) * 0.35f));
        c.Paint((x, y) => (Rgba.Hex(0xFFFFFF), Inside(mark(x - cx, y - cy))));
    }

    /// <summary>A dot with three arcs over it, like a broadcast signal.</summary>
    private static float SignalMark(float x, float y)
    {
        float oy = y - 26f;
        float d = MathF.Sqrt(x * x + oy * oy) - 9f;
        float angle = MathF.Atan2(x, -oy);
        foreach (float r in new[] { 26f, 42f, 58f })
        {
            float ring = MathF.Abs(MathF.Sqrt(x * x + oy * oy) - r) - 5f;
            // Cut the rings to a fan of 100 degrees around straight up, with round ends.
            float half = 50f * MathF.PI / 180f;
            float arc = MathF.Abs(angle) <= half ? ring : End(x, oy, r, half);
            d = MathF.Min(d, arc);
        }
        return d;

        static float End(float x, float y, float r, float half)
        {
            float ex = MathF.Sin(half) * r, ey = -MathF.Cos(half) * r;
            float a = MathF.Sqrt((MathF.Abs(x) - ex) * (MathF.Abs(x) - ex) + (y - ey) * (y - ey));
            return a - 5f;
        }
    }

    /// <summary>A game pad: a rounded body with two grips, a cross on the left and two buttons on the right, both cut out.</summary>
    private static float GamePadMark(float x, float y)
    {
        float body = RoundedBox(x, y, -50, -24, 50, 22, 20);
        float gripL = MathF.Sqrt((x + 34) * (x + 34) + (y - 22) * (y - 22)) - 18f;
        float gripR = MathF.Sqrt((x - 34) * (x - 34) + (y - 22) * (y - 22)) - 18f;
        float pad = MathF.Min(MathF.Min(body, gripL), gripR);
        float cross = MathF.Min(RoundedBox(x, y, -38, -5, -16, 5, 2), RoundedBox(x, y, -32, -11, -22, 11, 2));
        float b1 = MathF.Sqrt((x - 22) * (x - 22) + (y - 4) * (y - 4)) - 6f;
        float b2 = MathF.Sqrt((x - 36) * (x - 36) + (y + 8) * (y + 8)) - 6f;
        float holes = MathF.Min(cross, MathF.Min(b1, b2));
        return MathF.Max(pad, -holes);
    }

    /// <summary>Two swords crossed at the centre, tips up (image y runs down).</summary>
    private static float CrossedSwordsMark(float x, float y)
    {
        return MathF.Min(Sword(x, y, 40f), Sword(x, y, -40f));

        static float Sword(float x, float y, float degrees)
        {
            float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
            float u = x * c + y * s, v = -x * s + y * c;
            // Blade from the guard to a point, the tip at v = -52.
            float blade = MathF.Max(RoundedBox(u, v, -6, -52, 6, 26, 1.5f), (-(v + 52f) - (6f - MathF.Abs(u)) * 2.2f + 13.2f) / 2.4f);
            float guard = RoundedBox(u, v, -20, 26, 20, 34, 4);
            float grip = RoundedBox(u, v, -4, 34, 4, 50, 2);
            float pommel = MathF.Sqrt(u * u + (v - 55f) * (v - 55f)) - 6.5f;
            return MathF.Min(MathF.Min(blade, guard), MathF.Min(grip, pommel));
        }
    }

    /// <summary>A ring around a play triangle (tip at the right, its centroid on the centre).</summary>
    private static float PlayMark(float x, float y)
    {
        float ring = MathF.Abs(MathF.Sqrt(x * x + y * y) - 44f) - 6f;
        float back = -14f - x;
        float slant = ((x + 14f) * 23f - (23f - MathF.Abs(y)) * 40f) / 46.14f;
        return MathF.Min(ring, MathF.Max(back, slant));
    }

    private static void Chevron(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) =>
        {
            // Two strokes meeting at the right, round-capped.
            float d = MathF.Min(Segment(x, y, 10, 10, w - 12, h / 2), Segment(x, y, w - 12, h / 2, 10, h - 10)) - 5f;
            return (Rgba.Lerp(Gold, GoldDeep, y / h), Inside(d));
        });
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private static void Tag(Canvas c)
    {
        float w = c.Width, h = c.Height;
        c.Paint((x, y) => (Rgba.Lerp(new Rgba(1, 1, 1), Rgba.Hex(0xD2D7E0), y / h), Inside(RoundedBox(x, y, 0, 0, w, h, h / 2))));
    }

    private static void ShadeBand(Canvas c)
    {
        float h = c.Height;
        c.Paint((x, y) => (Rgba.Hex(0x050818), 0.78f * Smooth(0, h * 0.22f, y) * (1f - Smooth(h * 0.78f, h, y))));
    }

    private static void Inset(Canvas c)
    {
        float w = c.Width, h = c.Height;
        const float r = 22;
        c.Paint((x, y) => (Rgba.Hex(0x050918, 0.86f), Inside(RoundedBox(x, y, 0, 0, w, h, r))));
        c.Paint((x, y) => (Ink, Band(RoundedBox(x, y, 0, 0, w, h, r), -10f, 0f) * 0.6f * (1f - Smooth(0, 30, y))));
        c.Paint((x, y) => (Rgba.Hex(0x7D9CE8), Band(RoundedBox(x, y, 0, 0, w, h, r), -1.6f, 0f) * (0.2f + 0.3f * Smooth(h * 0.4f, h, y))));
    }
}
