namespace Skeletal.Tests;

public class PoseTests
{
    private const float Tolerance = 1e-4f;

    public static TheoryData<float, float, float, float, string, float[]> WorldTransforms => new()
    {
        // time, skeleton x, y, scale; bone; expected A, B, C, D, world x, world y (worked by hand below)
        // Setup: body sits at (10, 0) unturned; arm at body (20, 0), turned 90 with x scale 2.
        { 0f, 0f, 0f, 1f, "root", [1f, 0f, 0f, 1f, 0f, 0f] },
        { 0f, 0f, 0f, 1f, "body", [1f, 0f, 0f, 1f, 10f, 0f] },
        { 0f, 0f, 0f, 1f, "arm", [0f, -1f, 2f, 0f, 30f, 0f] },
        // 0.5 s: body turned 45 (linear 0 to 90). Arm moved to x 25 (the stepped key at 0.5 has just arrived) and
        // sheared 10 on x (the Bézier (0.25, 0, 0.75, 1) is symmetric, so half way in time is half way in value):
        // local x axis at 100 degrees, length 2: (-0.347296, 1.969616); y axis at 180: (-1, 0).
        // A = cos45·-0.347296 − sin45·1.969616 = -1.638304; C = sin45·-0.347296 + cos45·1.969616 = 1.147153;
        // B = cos45·-1 = -0.707107; D = sin45·-1 = -0.707107; origin = (10 + 25·cos45, 25·sin45).
        { 0.5f, 0f, 0f, 1f, "body", [0.707107f, -0.707107f, 0.707107f, 0.707107f, 10f, 0f] },
        { 0.5f, 0f, 0f, 1f, "arm", [-1.638304f, -0.707107f, 1.147153f, -0.707107f, 27.677670f, 17.677670f] },
        // 1 s with the skeleton at (100, 50) and half size: body turned 90, so its x axis is (0, 0.5) and its y axis
        // (-0.5, 0); arm sheared 20: local x axis at 110, length 2: (-0.684040, 1.879385).
        // A = 0·-0.684040 + -0.5·1.879385 = -0.939693; C = 0.5·-0.684040 = -0.342020; B = 0; D = 0.5·-1 = -0.5.
        { 1f, 100f, 50f, 0.5f, "body", [0f, -0.5f, 0.5f, 0f, 105f, 50f] },
        { 1f, 100f, 50f, 0.5f, "arm", [-0.939693f, 0f, -0.342020f, -0.5f, 105f, 62.5f] },
    };

    [Theory]
    [MemberData(nameof(WorldTransforms))]
    public void World_transforms_at_chosen_times_match_the_hand_worked_values(float time, float x, float y, float scale, string bone, float[] expected)
    {
        var skeleton = Fixture.PosedAt(time, x, y, scale);
        var b = skeleton.FindBone(bone)!;
        float[] actual = [b.A, b.B, b.C, b.D, b.WorldX, b.WorldY];
        for (int i = 0; i < 6; i++)
            Assert.True(MathF.Abs(actual[i] - expected[i]) < Tolerance, $"{bone} at {time}: [{string.Join(", ", actual)}], expected [{string.Join(", ", expected)}]");
    }

    [Theory]
    // time, arm's local x (the stepped translate holds until its next key), head's attachment, draw order
    [InlineData(0f, 20f, "head", "cape body ribbon head")]
    [InlineData(0.49f, 20f, "head", "cape body ribbon head")]
    [InlineData(0.5f, 25f, "head-closed", "head body cape ribbon")]
    [InlineData(0.8f, 25f, null, "head body cape ribbon")]
    [InlineData(1f, 25f, null, "cape body ribbon head")]
    public void Stepped_attachment_and_draw_order_keys_hold_until_the_next_key(float time, float armX, string? attachment, string drawOrder)
    {
        var skeleton = Fixture.PosedAt(time);
        Assert.Equal(armX, skeleton.FindBone("arm")!.X, 4);
        Assert.Equal(attachment, skeleton.FindSlot("head")!.Attachment?.Name);
        Assert.Equal(drawOrder, string.Join(" ", skeleton.DrawOrder.Select(s => s.Data.Name)));
    }

    [Fact]
    public void Colour_and_deform_keys_are_interpolated()
    {
        var skeleton = Fixture.PosedAt(0.5f);
        var body = skeleton.FindSlot("body")!.Color;
        // From ffffffff to ff000080: half way is (1, 0.5, 0.5, (1 + 128/255) / 2).
        Assert.Equal(1f, body.R, 4);
        Assert.Equal(0.5f, body.G, 4);
        Assert.Equal(0.5f, body.B, 4);
        Assert.Equal(0.750980f, body.A, 4);
        // Deform keys: none at 0, vertex 1 moved (4, 0) at 1.
        Assert.Equal([0f, 0f, 2f, 0f, 0f, 0f], skeleton.FindSlot("cape")!.Deform.ToArray());
    }

    [Fact]
    public void A_Bezier_segment_follows_its_curve_not_a_line()
    {
        // At parameter s = 0.25 the curve (0.25, 0, 0.75, 1) is at x = 3(0.75²)(0.25)(0.25) + 3(0.75)(0.25²)(0.75) + 0.25³
        // = 0.2265625 and y = 3(0.75)(0.25²) + 0.25³ = 0.15625.
        var curve = Curve.Bezier(0.25f, 0f, 0.75f, 1f);
        Assert.Equal(0.15625f, curve.Ease(0.2265625f), 5);
        var shear = (ShearTimeline)Fixture.Data().FindAnimation("swing").Timelines.Single(t => t is ShearTimeline);
        Span<float> v = stackalloc float[2];
        shear.Sample(0.2265625f, v);
        Assert.Equal(20f * 0.15625f, v[0], 4);
    }

    [Fact]
    public void Events_only_apply_reports_the_keys_passed_and_poses_nothing()
    {
        var data = Fixture.Data();
        var skeleton = new Skeleton(data);
        var swing = data.FindAnimation("swing");
        var events = new List<SkeletonEvent>();
        swing.ApplyEvents(-1f, 0.8f, loop: false, events);
        Assert.Equal(["step@0.25 7", "step@0.75 2 b"], events.Select(Describe));
        Assert.Equal(0f, skeleton.FindBone("body")!.Rotation);
        Assert.Equal("head", skeleton.FindSlot("head")!.Attachment!.Name);

        // A loop that wraps reports the rest of the loop and then the start of the next.
        events.Clear();
        swing.ApplyEvents(0.9f, 1.3f, loop: true, events);
        Assert.Equal(["hit@1 sword", "step@0.25 7"], events.Select(Describe));
        // Held at its end, a non-looping animation reports nothing more.
        events.Clear();
        swing.ApplyEvents(1f, 3f, loop: false, events);
        Assert.Empty(events);
    }

    [Fact]
    public void Skins_choose_attachments_and_fall_back_to_the_default_skin()
    {
        var data = Fixture.Data();
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("angry");
        var head = skeleton.FindSlot("head")!.Attachment!;
        Assert.Equal("head-closed", head.Region.Name);
        Assert.Equal(new ColorRgba(1f, 0f, 0f, 1f), head.Color);
        Assert.Equal("body", skeleton.FindSlot("body")!.Attachment!.Name);
        skeleton.SetAttachment("head", "head-closed");
        Assert.Same(data.DefaultSkin!.GetAttachment(3, "head-closed"), skeleton.FindSlot("head")!.Attachment);
        Assert.Throws<ArgumentException>(() => skeleton.SetAttachment("head", "hat"));
        Assert.Throws<ArgumentException>(() => skeleton.SetAttachment("tail", null));
    }

    private static string Describe(SkeletonEvent e)
        => $"{e.Data.Name}@{e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} {(e.Data.Name == "hit" ? e.String : e.Int + (e.String.Length > 0 ? " " + e.String : ""))}";
}
