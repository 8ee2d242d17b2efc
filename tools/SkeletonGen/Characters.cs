using ArtGen;

namespace SkeletonGen;

/// <summary>The sample characters: a sword-carrying hero facing right ("idle", "attack2", "die") and a club-carrying
/// goblin facing left ("walk", "idle", "attack", "die"). Sizes are pixels; y points up in the skeletons.</summary>
public static class Characters
{
    private static readonly Rgba Skin = Rgba.Hex(0xF2C9A0), SkinShade = Rgba.Hex(0xD9A47A);
    private static readonly Rgba Steel = Rgba.Hex(0xDDE6EE), SteelShade = Rgba.Hex(0x8FA0B2);

    public static (SkeletonBuilder Skeleton, AtlasBuilder Atlas) Hero()
    {
        var atlas = new AtlasBuilder()
            .Part("hero/head", 44, 40, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => Paint.Circle(x, y, 22, 22, 16), Skin, SkinShade);
                // Helmet: a steel cap over the top half with a crest.
                Paint.Fill(c, (x, y) => MathF.Max(Paint.Circle(x, y, 22, 21, 18), y - 17), Steel, SteelShade);
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 16, 1, 26, 8, 3), Rgba.Hex(0xD8433A), Rgba.Hex(0x9E2A24));
                Paint.Flat(c, (x, y) => Paint.Ellipse(x, y, 30, 25, 2.2f, 3f), Rgba.Hex(0x2A1E1A));
                Paint.Flat(c, (x, y) => Paint.Circle(x, y, 31, 24, 0.8f), Rgba.Hex(0xFFFFFF));
                Paint.Flat(c, (x, y) => Paint.Ellipse(x, y, 33, 31, 3f, 1.6f), Rgba.Hex(0xE58C84));
            })
            .Part("hero/body", 36, 44, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 3, 2, 33, 42, 8), Rgba.Hex(0x3F7FD6), Rgba.Hex(0x24508F));
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 3, 28, 33, 33, 1), Rgba.Hex(0x6B4527), Rgba.Hex(0x4A2F1A), 1f);
                Paint.Flat(c, (x, y) => Paint.Box(x, y, 15, 28, 21, 33, 1), Rgba.Hex(0xF0C84A));
            })
            .Part("hero/cape", 30, 46, (c, _, _) =>
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 3 + y * 0.05f, 2, 27, 44, 6), Rgba.Hex(0xC8342E), Rgba.Hex(0x7E1C19)))
            .Part("hero/leg", 14, 40, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 2, 1, 12, 32, 4), Rgba.Hex(0x3A3F52), Rgba.Hex(0x262A38));
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 1, 28, 14, 39, 4), Rgba.Hex(0x7A4A28), Rgba.Hex(0x4E2E17));
            })
            .Part("hero/arm", 12, 32, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 1, 1, 11, 24, 5), Rgba.Hex(0x3F7FD6), Rgba.Hex(0x24508F));
                Paint.Fill(c, (x, y) => Paint.Circle(x, y, 6, 25.5f, 5), Skin, SkinShade);
            })
            .Part("hero/sword", 14, 76, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => MathF.Max(Paint.Box(x, y, 4, 2, 10, 58, 1), -Paint.Circle(x, y, 7, -26, 30) - 0f), Steel, SteelShade);
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 0.5f, 57, 13.5f, 62, 2), Rgba.Hex(0xF0C84A), Rgba.Hex(0xB8902A));
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 5, 61, 9, 72, 1), Rgba.Hex(0x6B4527), Rgba.Hex(0x4A2F1A), 1f);
                Paint.Fill(c, (x, y) => Paint.Circle(x, y, 7, 73, 2.5f), Rgba.Hex(0xF0C84A), Rgba.Hex(0xB8902A), 1f);
            });

        var s = new SkeletonBuilder("hero")
            .Bone("root")
            .Bone("hip", "root", y: 42)
            .Bone("torso", "hip", length: 40)
            .Bone("head", "torso", y: 40)
            .Bone("cape", "torso", x: -6, y: 36)
            .Bone("legBack", "hip", x: -7, y: 2)
            .Bone("legFront", "hip", x: 7, y: 2)
            .Bone("armBack", "torso", x: -10, y: 34)
            .Bone("armFront", "torso", x: 10, y: 34)
            .Bone("sword", "armFront", y: -26, rotation: -35)
            .Event("hit");
        s.Slot("cape", "cape", "cape").Slot("legBack", "legBack", "leg").Slot("armBack", "armBack", "arm", color: "c8d2e6ff")
         .Slot("torso", "torso", "body").Slot("legFront", "legFront", "leg").Slot("head", "head", "head")
         .Slot("sword", "sword", "sword").Slot("armFront", "armFront", "arm");
        s.Region("cape", "cape", "hero/cape", y: -20).Region("legBack", "leg", "hero/leg", y: -20).Region("legFront", "leg", "hero/leg", y: -20)
         .Region("armBack", "arm", "hero/arm", y: -13).Region("armFront", "arm", "hero/arm", y: -13).Region("torso", "body", "hero/body", y: 18)
         .Region("head", "head", "hero/head", x: 2, y: 18).Region("sword", "sword", "hero/sword", y: 28);

        s.Animation("idle")
            .Scale("torso", Ease.Smooth, (0f, 1f, 1f), (0.8f, 1.02f, 1.04f), (1.6f, 1f, 1f))
            .Translate("head", Ease.Smooth, (0f, 0f, 0f), (0.8f, 0f, -1.5f), (1.6f, 0f, 0f))
            .Rotate("armFront", Ease.Smooth, (0f, 0f), (0.8f, 5f), (1.6f, 0f))
            .Rotate("armBack", Ease.Smooth, (0f, 0f), (0.8f, -5f), (1.6f, 0f))
            .Rotate("cape", Ease.Smooth, (0f, 0f), (0.8f, -6f), (1.6f, 0f));
        s.Animation("attack2")
            .Rotate("armFront", Ease.Smooth, (0f, 0f), (0.15f, 150f), (0.3f, -70f), (0.6f, 0f))
            .Rotate("sword", Ease.Smooth, (0f, 0f), (0.15f, 20f), (0.3f, -20f), (0.6f, 0f))
            .Rotate("torso", Ease.Smooth, (0f, 0f), (0.15f, 8f), (0.3f, -12f), (0.6f, 0f))
            .Translate("hip", Ease.Smooth, (0f, 0f, 0f), (0.3f, 6f, -2f), (0.6f, 0f, 0f))
            .Rotate("cape", Ease.Smooth, (0f, 0f), (0.3f, 18f), (0.6f, 0f))
            .Color("sword", Ease.Linear, (0f, "ffffffff"), (0.3f, "fff08aff"), (0.45f, "ffffffff"))
            .Event(0.3f, "hit");
        s.Animation("die")
            .Rotate("root", Ease.Smooth, (0f, 0f), (0.5f, 84f), (1f, 84f))
            .Translate("root", Ease.Smooth, (0f, 0f, 0f), (0.5f, -8f, 6f), (1f, -8f, 6f))
            .Rotate("armFront", Ease.Smooth, (0f, 0f), (0.4f, 110f))
            .Rotate("head", Ease.Smooth, (0f, 0f), (0.5f, 15f))
            .Attachment("sword", (0f, "sword"), (0.35f, null))
            .Color("torso", Ease.Linear, (0.3f, "ffffffff"), (1f, "9a9a9aff"))
            .Color("head", Ease.Linear, (0.3f, "ffffffff"), (1f, "9a9a9aff"));
        return (s, atlas);
    }

    public static (SkeletonBuilder Skeleton, AtlasBuilder Atlas) Monster()
    {
        var green = Rgba.Hex(0x7BC456);
        var greenShade = Rgba.Hex(0x4E8A32);
        var atlas = new AtlasBuilder()
            .Part("monster/body", 52, 44, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => Paint.Ellipse(x, y, 26, 23, 23, 19), green, greenShade);
                Paint.Flat(c, (x, y) => Paint.Ellipse(x, y, 24, 27, 13, 10), Rgba.Hex(0xC9E6A0));
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 6, 30, 46, 36, 2), Rgba.Hex(0x8A5A2E), Rgba.Hex(0x5E3B1C), 1f);
            })
            .Part("monster/head", 48, 42, (c, _, _) => Head(c, green, greenShade, dead: false))
            .Part("monster/head-dead", 48, 42, (c, _, _) => Head(c, green, greenShade, dead: true))
            .Part("monster/leg", 14, 24, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 2, 1, 12, 18, 4), greenShade, Rgba.Hex(0x3A6A24));
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 0.5f, 15, 13.5f, 23, 3), Rgba.Hex(0x5E3B1C), Rgba.Hex(0x3E2612));
            })
            .Part("monster/arm", 12, 28, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => Paint.Box(x, y, 2, 1, 10, 21, 4), green, greenShade);
                Paint.Fill(c, (x, y) => Paint.Circle(x, y, 6, 22, 5), green, greenShade);
            })
            .Part("monster/club", 18, 52, (c, _, _) =>
            {
                Paint.Fill(c, (x, y) => MathF.Min(Paint.Box(x, y, 6, 20, 12, 50, 2), Paint.Ellipse(x, y, 9, 13, 8, 12)), Rgba.Hex(0xA8743E), Rgba.Hex(0x6B4527));
                Paint.Flat(c, (x, y) => Paint.Circle(x, y, 6, 9, 1.6f), Rgba.Hex(0xE8E0D0));
                Paint.Flat(c, (x, y) => Paint.Circle(x, y, 12, 15, 1.6f), Rgba.Hex(0xE8E0D0));
            });

        var s = new SkeletonBuilder("monster")
            .Bone("root")
            .Bone("body", "root", y: 22, length: 30)
            .Bone("head", "body", x: -2, y: 28)
            .Bone("legBack", "body", x: 8, y: -6)
            .Bone("legFront", "body", x: -8, y: -6)
            .Bone("arm", "body", x: -16, y: 14)
            .Bone("club", "arm", y: -18, rotation: 20)
            .Event("hit").Event("step");
        s.Slot("legBack", "legBack", "leg", color: "c0d0c0ff").Slot("body", "body", "body").Slot("legFront", "legFront", "leg")
         .Slot("head", "head", "head").Slot("club", "club", "club").Slot("arm", "arm", "arm");
        s.Region("legBack", "leg", "monster/leg", y: -9).Region("legFront", "leg", "monster/leg", y: -9).Region("body", "body", "monster/body", y: 10)
         .Region("head", "head", "monster/head", y: 17).Region("head", "head-dead", "monster/head-dead", y: 17)
         .Region("arm", "arm", "monster/arm", y: -10).Region("club", "club", "monster/club", y: 18);

        s.Animation("walk")
            .Rotate("legFront", Ease.Smooth, (0f, 0f), (0.2f, -28f), (0.4f, 0f), (0.6f, 28f), (0.8f, 0f))
            .Rotate("legBack", Ease.Smooth, (0f, 0f), (0.2f, 28f), (0.4f, 0f), (0.6f, -28f), (0.8f, 0f))
            .Translate("body", Ease.Smooth, (0f, 0f, 0f), (0.2f, 0f, 3f), (0.4f, 0f, 0f), (0.6f, 0f, 3f), (0.8f, 0f, 0f))
            .Rotate("arm", Ease.Smooth, (0f, 0f), (0.4f, 14f), (0.8f, 0f))
            .Rotate("head", Ease.Smooth, (0f, 0f), (0.2f, -4f), (0.4f, 0f), (0.6f, 4f), (0.8f, 0f))
            .Event(0.2f, "step").Event(0.6f, "step");
        s.Animation("idle")
            .Scale("body", Ease.Smooth, (0f, 1f, 1f), (0.6f, 1.04f, 0.95f), (1.2f, 1f, 1f))
            .Translate("head", Ease.Smooth, (0f, 0f, 0f), (0.6f, 0f, -2f), (1.2f, 0f, 0f))
            .Rotate("arm", Ease.Smooth, (0f, 0f), (0.6f, 6f), (1.2f, 0f));
        s.Animation("attack")
            .Rotate("arm", Ease.Smooth, (0f, 0f), (0.25f, 130f), (0.4f, -70f), (0.7f, 0f))
            .Rotate("club", Ease.Smooth, (0f, 0f), (0.25f, 150f), (0.4f, 150f), (0.7f, 0f))
            .Rotate("body", Ease.Smooth, (0f, 0f), (0.25f, -10f), (0.4f, 14f), (0.7f, 0f))
            .Translate("body", Ease.Smooth, (0f, 0f, 0f), (0.4f, -8f, 0f), (0.7f, 0f, 0f))
            .Event(0.4f, "hit");
        s.Animation("die")
            .Attachment("head", (0f, "head-dead"))
            .Rotate("body", Ease.Smooth, (0f, 0f), (0.45f, -80f), (0.8f, -80f))
            .Translate("body", Ease.Smooth, (0f, 0f, 0f), (0.45f, 10f, -8f), (0.8f, 10f, -8f))
            .Rotate("arm", Ease.Smooth, (0f, 0f), (0.4f, 60f))
            .Color("body", Ease.Linear, (0.4f, "ffffffff"), (0.8f, "ffffff00"))
            .Color("head", Ease.Linear, (0.4f, "ffffffff"), (0.8f, "ffffff00"))
            .Color("legBack", Ease.Linear, (0.4f, "c0d0c0ff"), (0.8f, "c0d0c000"))
            .Color("legFront", Ease.Linear, (0.4f, "ffffffff"), (0.8f, "ffffff00"))
            .Color("arm", Ease.Linear, (0.4f, "ffffffff"), (0.8f, "ffffff00"))
            .Color("club", Ease.Linear, (0.4f, "ffffffff"), (0.8f, "ffffff00"));
        return (s, atlas);
    }

    private static void Head(Canvas c, Rgba green, Rgba shade, bool dead)
    {
        // Horns first, so the head's outline sits over their roots.
        Paint.Fill(c, (x, y) => Paint.Ellipse(x, y, 12, 7, 4, 7), Rgba.Hex(0xF1E7CF), Rgba.Hex(0xBFAF8A));
        Paint.Fill(c, (x, y) => Paint.Ellipse(x, y, 36, 7, 4, 7), Rgba.Hex(0xF1E7CF), Rgba.Hex(0xBFAF8A));
        Paint.Fill(c, (x, y) => Paint.Ellipse(x, y, 24, 24, 21, 16), green, shade);
        // Ears pointing back (right), as it faces left.
        Paint.Fill(c, (x, y) => Paint.Ellipse(x, y, 45, 22, 3, 6), green, shade);
        var ink = Rgba.Hex(0x1E1414);
        if (dead)
        {
            foreach (float cx in new[] { 14f, 27f })
                c.Paint((x, y) =>
                {
                    float dx = x - cx, dy = y - 20;
                    float d = MathF.Min(MathF.Abs(dx - dy), MathF.Abs(dx + dy)) / 1.414f - 1.2f;
                    return (ink, MathF.Abs(dx) < 4 && MathF.Abs(dy) < 4 ? Shape.Inside(d) : 0f);
                });
        }
        else
        {
            Paint.Flat(c, (x, y) => Paint.Circle(x, y, 14, 20, 5.5f), Rgba.Hex(0xFFF6C0));
            Paint.Flat(c, (x, y) => Paint.Circle(x, y, 12.5f, 20.5f, 2.6f), ink);
            Paint.Flat(c, (x, y) => Paint.Circle(x, y, 27, 20, 4.5f), Rgba.Hex(0xFFF6C0));
            Paint.Flat(c, (x, y) => Paint.Circle(x, y, 25.5f, 20.5f, 2.2f), ink);
            c.Paint((x, y) => (ink, Shape.Band(Paint.Box(x, y, 9, 13, 19, 16, 1), -1.2f, 0f) * (y < 14.5f ? 1f : 0f)));
        }
        Paint.Fill(c, (x, y) => Paint.Box(x, y, 8, 29, 28, 34, 2.5f), Rgba.Hex(0x5A1E1E), Rgba.Hex(0x3A1010), 1.2f);
        Paint.Flat(c, (x, y) => MathF.Max(Paint.Box(x, y, 11, 29, 14, 32, 0.5f), 0f), Rgba.Hex(0xFFFFFF));
        Paint.Flat(c, (x, y) => MathF.Max(Paint.Box(x, y, 22, 29, 25, 32, 0.5f), 0f), Rgba.Hex(0xFFFFFF));
    }
}
