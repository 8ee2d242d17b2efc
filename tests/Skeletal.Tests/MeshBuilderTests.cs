using System.Numerics;

namespace Skeletal.Tests;

public class MeshBuilderTests
{
    private sealed record Material(string Name);

    private static readonly Material Page0 = new("page0"), Page1 = new("page1"), Additive = new("additive"), Special = new("special");

    private static SkeletonMeshBuilder<Material> Builder()
        => new((page, blend) => blend == BlendMode.Additive ? Additive : page.Index == 0 ? Page0 : Page1);

    private static string Describe(SkeletonMesh<Material> mesh)
        => string.Join(" | ", mesh.SubMeshes.Select(s => $"{s.Material.Name} {s.FirstDrawIndex}-{s.LastDrawIndex} {s.IndexCount}"));

    public static TheoryData<float, string, string, string> SubMeshCases => new()
    {
        // time, per-slot material ("slot=material" or ""), override ("from=to" or ""), expected sub-meshes (material, draw positions, indices)
        // Setup order cape, body, ribbon, head: ribbon's page splits the page-0 slots in two runs.
        { 0f, "", "", "page0 0-1 9 | page1 2-2 3 | page0 3-3 6" },
        // At 0.5 s the order is head, body, cape, ribbon: the page-0 slots run together.
        { 0.5f, "", "", "page0 0-2 15 | page1 3-3 3" },
        // The head is hidden from 0.75 s on and leaves no triangles.
        { 0.8f, "", "", "page0 1-2 9 | page1 3-3 3" },
        { 0f, "ribbon=special", "", "page0 0-1 9 | special 2-2 3 | page0 3-3 6" },
        { 0f, "ribbon=page0", "", "page0 0-3 18" },
        { 0f, "", "page1=page0", "page0 0-3 18" },
        { 0f, "", "page0=special", "special 0-1 9 | page1 2-2 3 | special 3-3 6" },
        // A slot's own material is not overridden.
        { 0f, "body=page1", "page1=special", "page0 0-0 3 | page1 1-1 6 | special 2-2 3 | page0 3-3 6" },
    };

    [Theory]
    [MemberData(nameof(SubMeshCases))]
    public void Sub_meshes_follow_the_draw_order_with_one_per_run_of_a_material(float time, string slotMaterial, string materialOverride, string expected)
    {
        var skeleton = Fixture.PosedAt(time);
        var builder = Builder();
        var materials = new[] { Page0, Page1, Additive, Special }.ToDictionary(m => m.Name);
        if (slotMaterial.Length > 0)
        {
            var parts = slotMaterial.Split('=');
            builder.SlotMaterials[skeleton.Data.TryFindSlot(parts[0])!] = materials[parts[1]];
        }
        if (materialOverride.Length > 0)
        {
            var parts = materialOverride.Split('=');
            builder.MaterialOverrides[materials[parts[0]]] = materials[parts[1]];
        }
        var mesh = builder.Build(skeleton);
        Assert.Equal(expected, Describe(mesh));
        Assert.Equal(mesh.IndexCount, mesh.SubMeshes.Sum(s => s.IndexCount));
        foreach (int i in mesh.Indices) Assert.InRange(i, 0, mesh.VertexCount - 1);
    }

    [Fact]
    public void Vertices_are_placed_by_their_bones_with_deform_and_weights()
    {
        var mesh = Builder().Build(Fixture.PosedAt(0.5f));
        // Draw order at 0.5 s: head (4 vertices), body (4), cape (3), ribbon (3).
        var p = mesh.Positions;
        Assert.Equal(14, mesh.VertexCount);
        const float c = 0.70710678f; // body turned 45
        // The body quad: corners (12, -14), (12, 18), (-4, 18), (-4, -14) in bone space (32x16 turned 90 about (4, 2)).
        AssertNear(new Vector2(10 + c * 12 + c * 14, c * 12 - c * 14), p[4]);
        AssertNear(new Vector2(10 - c * 4 + c * 14, -c * 4 - c * 14), p[7]);
        // The cape's vertex 1 is deformed half of (4, 0): (12, 0) in body space.
        AssertNear(new Vector2(10 + 12 * c, 12 * c), p[9]);
        AssertNear(new Vector2(10 - 10 * c, 10 * c), p[10]);
        // The ribbon's vertex 1 is half body (5, 0) and half the arm's origin (27.677670, 17.677670).
        AssertNear(new Vector2(0.5f * (10 + 5 * c) + 0.5f * 27.677670f, 0.5f * 5 * c + 0.5f * 17.677670f), p[12]);
        // Vertex 2 is all arm: (0, 5) through the arm's y axis (-0.707107, -0.707107).
        AssertNear(new Vector2(27.677670f - 5 * c, 17.677670f - 5 * c), p[13]);
        // The cape's uvs cover its region, the bottom half of page 0.
        Assert.Equal(new Vector2(0f, 0.5f), mesh.Uvs[8]);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uvs[9]);
        Assert.Equal(new Vector2(0f, 1f), mesh.Uvs[10]);
        Assert.Equal(mesh.Positions.ToArray().Aggregate(Vector2.Min), mesh.Min);
    }

    [Fact]
    public void A_weighted_mesh_is_deformed_per_bone_weight()
    {
        var data = Fixture.Data();
        var skeleton = new Skeleton(data);
        var ribbon = (MeshAttachment)data.DefaultSkin!.GetAttachment(2, "ribbon")!;
        // Offsets go per bone weight in order: v0 body, v1 body, v1 arm, v2 arm. Move v1's body point by (2, 0).
        var deform = new DeformTimeline(2, ribbon, [0f], [[0f, 0f, 2f, 0f, 0f, 0f, 0f, 0f]], [Curve.Linear]);
        new SkeletalAnimation("bend", [deform], 0f).Apply(skeleton, -1f, 0f, loop: false, events: null);
        skeleton.UpdateWorldTransform();
        var mesh = Builder().Build(skeleton);
        // Setup pose: body at (10, 0) unturned, arm's origin at (30, 0). v1 = ½·(10 + 5 + 2, 0) + ½·(30, 0).
        AssertNear(new Vector2(10f, 5f), mesh.Positions[7]); // v0: body (0, 5), after the cape (3 vertices) and the body quad
        AssertNear(new Vector2(23.5f, 0f), mesh.Positions[8]);
        // v2 = arm (0, 5): the arm's y axis is (-1, 0), so 5 to the left of its origin.
        AssertNear(new Vector2(25f, 0f), mesh.Positions[9]);
    }

    [Theory]
    // premultiplied vertex colours; expected body colour at 0.5 s (1, 0.5, 0.5, 0.75098) and head colour (white at alpha 128)
    [InlineData(false, 255, 128, 128, 192, 255, 255, 255, 128)]
    [InlineData(true, 192, 96, 96, 192, 128, 128, 128, 128)]
    public void Vertex_colours_multiply_skeleton_slot_and_attachment_colours(bool premultiplied, int r, int g, int b, int a, int hr, int hg, int hb, int ha)
    {
        var builder = Builder();
        builder.PremultipliedVertexColors = premultiplied;
        var mesh = builder.Build(Fixture.PosedAt(0.5f));
        Assert.Equal(new Rgba32((byte)r, (byte)g, (byte)b, (byte)a), mesh.Colors[4]);
        Assert.Equal(new Rgba32((byte)hr, (byte)hg, (byte)hb, (byte)ha), mesh.Colors[0]);
    }

    [Fact]
    public void A_tinted_skeleton_and_a_blend_mode_reach_the_mesh()
    {
        var data = Fixture.Data();
        var skeleton = new Skeleton(data) { Color = new ColorRgba(0.5f, 1f, 1f, 1f) };
        skeleton.UpdateWorldTransform();
        var builder = new SkeletonMeshBuilder<Material>((page, blend) => page.Index == 0 ? Page0 : Page1);
        var mesh = builder.Build(skeleton);
        Assert.Equal(new Rgba32(128, 255, 255, 255), mesh.Colors[0]);
        var picked = new List<(string, BlendMode)>();
        new SkeletonMeshBuilder<Material>((page, blend) => { picked.Add((page.Image, blend)); return Page0; }).Build(skeleton);
        Assert.Equal([("fixture.png", BlendMode.Normal), ("fixture.png", BlendMode.Normal), ("fixture2.png", BlendMode.Normal), ("fixture.png", BlendMode.Normal)], picked);
        Assert.Throws<InvalidOperationException>(() => new SkeletonMeshBuilder<Material>((_, _) => null!).Build(skeleton));
    }

    [Fact]
    public void World_passes_and_mesh_builds_are_counted()
    {
        var data = Fixture.Data();
        var skeleton = new Skeleton(data);
        long afterConstruction = skeleton.WorldTransformUpdates;
        Assert.Equal(1, afterConstruction);
        skeleton.UpdateWorldTransform();
        skeleton.UpdateWorldTransform();
        Assert.Equal(afterConstruction + 2, skeleton.WorldTransformUpdates);
        var builder = Builder();
        Assert.Equal(0, builder.BuildCount);
        builder.Build(skeleton);
        builder.Build(skeleton);
        Assert.Equal(2, builder.BuildCount);
        Assert.Equal(afterConstruction + 2, skeleton.WorldTransformUpdates);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
