/*
 * Tests two helpers that put materials on canvas graphics, and the value snapshots that tell
 * whether an animated property has changed. UIAnimateHelper gives an Image its own copy of the
 * material and feeds it from the property block of a disabled MeshRenderer on the same object;
 * UIMeshRenderHelper draws a mesh in the canvas with a shared or a private material. Animated
 * builds the common Image scene, and tests then write to the renderer and step a frame to have the
 * values copied. Much of the checking is about ownership: a private copy must be destroyed when it
 * is replaced or its helper goes, while the source material must live on.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using NativeScripts.UI;

namespace Scripts.Tests.UI.Toolkit;

/// <summary>Animated material values reaching an interface graphic's private material copy.</summary>
[Collection("Engine")]
public sealed class MaterialBridgeTests
{
    /// <summary>
    /// Declared once for the class. The default of 0.5 for _Glow is what shows later that the
    /// source material was left alone.
    /// </summary>
    private static readonly Shader Glow = Shader.Declare("Tests/UI Glow", ShaderRenderState.Transparent,
        ShaderProperty.Texture("_MainTex"), ShaderProperty.Float("_Glow", 0.5f), ShaderProperty.Colour("_Tint", Color.White));

    /// <summary>
    /// Returns the image with its helper already bound and one frame run, together with the source
    /// material for comparison.
    /// </summary>
    private static (Image Image, UIAnimateHelper Helper, Material Original) Animated(ToolkitScene ui)
    {
        var rect = ui.Rect("Gem", 10, 10, 50, 50);
        var image = rect.SceneObject.AddComponent<Image>();
        var original = new Material(Glow, "gem");
        image.Material = original;
        UIAnimateHelper helper;
        // Activation is held back until the property list is set, because the helper binds its
        // material as it becomes active. _Missing is not declared by the shader and is there to
        // test a name the material doesn't have.
        using (EngineContext.Current!.SuspendActivation())
        {
            helper = rect.SceneObject.AddComponent<UIAnimateHelper>();
            helper.animatableProperties = [new WAnimatableProperty("_Glow", ShaderPropertyType.Float), new WAnimatableProperty("_Tint", ShaderPropertyType.Color),
                new WAnimatableProperty("_Missing", ShaderPropertyType.Float)];
        }
        ui.Step();
        return (image, helper, original);
    }

    [Fact]
    public void Animated_values_are_copied_into_the_graphics_copy_only_when_they_change()
    {
        using var ui = new ToolkitScene();
        var (image, helper, original) = Animated(ui);
        var copy = helper.boundMaterial!;
        // The helper has replaced the image's material with its copy. It also supplied the
        // MeshRenderer read below, as the test adds none; that renderer stays disabled and only
        // carries values.
        Assert.Same(copy, image.Material);
        Assert.Equal("gem (UI Follow)", copy.Name);
        var renderer = image.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);
        Assert.Same(copy, renderer.SharedMaterial);

        // What a clip does: the values land in the hidden renderer's block.
        renderer.SetAnimatedFloat("_Glow", 2f);
        renderer.SetAnimatedColor("_Tint", new Color(1, 0, 0, 1));
        ui.Step();
        Assert.Equal(2f, copy.GetFloat("_Glow"));
        Assert.Equal(new Color(1, 0, 0, 1), copy.GetColor("_Tint"));
        // Still the shader's default: animation must not leak into a material that other graphics
        // may use.
        Assert.Equal(0.5f, original.GetFloat("_Glow"));
        Assert.Same(copy, image.MaterialForRendering);

        // Version moves when the material is written to, so an equal number after two idle frames
        // shows that unchanged values are not written again.
        int version = copy.Version;
        ui.Step();
        ui.Step();
        Assert.Equal(version, copy.Version);
        renderer.SetAnimatedFloat("_Glow", 3f);
        ui.Step();
        Assert.Equal(3f, copy.GetFloat("_Glow"));
        Assert.NotEqual(version, copy.Version);
        Assert.False(copy.HasProperty("_Missing"));
    }

    /// <summary>
    /// A zero float or an all-zero colour in the block is skipped and the copy keeps its last
    /// value. A clip therefore can't bring a property to zero through this helper. The check is on
    /// the whole colour: (0, 1, 0, 1) has zero channels and is still copied.
    /// </summary>
    [Fact]
    public void Zero_values_are_never_copied()
    {
        using var ui = new ToolkitScene();
        var (image, helper, _) = Animated(ui);
        var renderer = image.SceneObject.GetComponent<MeshRenderer>()!;
        renderer.SetAnimatedFloat("_Glow", 2f);
        renderer.SetAnimatedColor("_Tint", new Color(0, 1, 0, 1));
        ui.Step();
        renderer.SetAnimatedFloat("_Glow", 0f);
        renderer.SetAnimatedColor("_Tint", Color.Clear);
        ui.Step();
        Assert.Equal(2f, helper.boundMaterial!.GetFloat("_Glow"));
        Assert.Equal(new Color(0, 1, 0, 1), helper.boundMaterial.GetColor("_Tint"));
    }

    [Fact]
    public void Disabling_gives_the_graphic_its_material_back_and_destroys_the_copy_and_enabling_binds_a_fresh_one()
    {
        using var ui = new ToolkitScene();
        var (image, helper, original) = Animated(ui);
        var first = helper.boundMaterial!;
        // The swap back happens inside the setter, so no step is needed before the assertions. The
        // renderer must drop the copy too, or it would point to a destroyed material.
        helper.Enabled = false;
        Assert.Same(original, image.Material);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(image.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);

        helper.Enabled = true;
        var second = helper.boundMaterial!;
        Assert.NotSame(first, second);
        // The suffix appears once. A copy made from the previous copy instead of the source would
        // carry it twice.
        Assert.Equal("gem (UI Follow)", second.Name);
        Assert.Same(second, image.Material);

        // Binding again replaces the copy: the old one goes, and the origin stays the graphic's own material.
        helper.BindMaterial();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Equal("gem (UI Follow)", helper.boundMaterial!.Name);
        var third = helper.boundMaterial;
        // The copy belongs to the helper, so destroying the object must take it along.
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.False(EngineObject.IsAlive(third));
    }

    [Fact]
    public void Snapshots_compare_by_kind_and_value()
    {
        using var ui = new ToolkitScene();
        var tex = new Texture2D(1, 1, "t");
        var block = new MaterialPropertyBlock();
        int id = Shader.PropertyToID("_V");
        block.SetVector(id, new Vector4(1, 2, 3, 4));
        var a = new WMaterialValue(block, (int)ShaderPropertyType.Vector, id);
        // Near 4, neighbouring floats lie about 0.0000005 apart, so this is a different number
        // from 4. The two snapshots are equal only because the comparison has a tolerance.
        block.SetVector(id, new Vector4(1, 2, 3, 4.000001f));
        var b = new WMaterialValue(block, (int)ShaderPropertyType.Vector, id);
        Assert.True(a == b);
        // Same block and same id, but read as another kind, which is enough to make them unequal.
        Assert.False(a == new WMaterialValue(block, (int)ShaderPropertyType.Color, id));
        block.SetTexture(id, tex);
        Assert.True(new WMaterialValue(block, 4, id) == new WMaterialValue(block, 4, id));
        // Kind 7 is unequal even to a snapshot built from the same input, whereas kind 4 above
        // compares equal for the same texture.
        Assert.False(new WMaterialValue(block, 7, id) == new WMaterialValue(block, 7, id));
        Assert.False(a.Equals("not a value"));
    }

    [Fact]
    public void A_mesh_helper_never_takes_rays_and_its_private_copies_go_when_rebound_or_destroyed()
    {
        using var ui = new ToolkitScene();
        var shared = new Material(Glow, "crystal");
        // Adds the helper with isShareMaterial set before it becomes active. Returning from inside
        // the using block ends the suspension, so the helper is activated before the caller gets
        // it.
        UIMeshRenderHelper Make(string name, bool share)
        {
            var rect = ui.Rect(name, 0, 0, 40, 40);
            rect.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = shared;
            using (EngineContext.Current!.SuspendActivation())
            {
                var h = rect.SceneObject.AddComponent<UIMeshRenderHelper>();
                h.isShareMaterial = share;
                return h;
            }
        }
        var a = Make("A", share: true);
        var b = Make("B", share: true);
        var c = Make("C", share: false);
        ui.Step();
        Assert.False(a.RaycastTarget);
        // Sharing helpers use the very same material object; only the one with sharing off gets a
        // copy, named with the suffix below.
        Assert.Same(shared, a.Material);
        Assert.Same(shared, b.Material);
        var copy = c.Material;
        Assert.Equal("crystal(UI-Follow)", copy.Name);
        Assert.True(c.IsCustomMaterial());
        Assert.False(c.SceneObject.GetComponent<MeshRenderer>()!.Enabled);

        // Rebinding destroys the old private copy at once, and so does destroying the object with
        // the second. The shared material must survive both.
        c.ReBindMaterial();
        Assert.False(EngineObject.IsAlive(copy));
        var second = c.Material;
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.False(EngineObject.IsAlive(second));
        Assert.True(EngineObject.IsAlive(shared));
    }

    [Fact]
    public void A_mesh_helper_draws_its_readable_mesh_and_warns_about_an_unreadable_one()
    {
        using var ui = new ToolkitScene();
        var mesh = new Mesh("gem mesh");
        // A triangle one unit high, drawn as exactly three vertices, which sets it apart from the
        // four found at the end.
        mesh.SetVertices([new Vector3(0, 0, 0.00001f), new Vector3(0, 1, 0), new Vector3(1, 1, 0)]);
        mesh.SetColors([new Color32(255, 0, 0, 255)]);
        mesh.SetUVs(0, [Vector2.Zero, Vector2.UnitY, Vector2.One]);
        mesh.SetTriangles([0, 1, 2]);
        var rect = ui.Rect("Gem", 0, 0, 40, 40);
        rect.SceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        rect.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Glow, "gem");
        var helper = rect.SceneObject.AddComponent<UIMeshRenderHelper>();
        helper.Texture = new Texture2D(4, 4, "t");
        ui.Step();
        var batch = ui.Canvas.Batches.Single();
        Assert.Equal(3, batch.Vertices.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), batch.Vertices[0].Color);
        // One mesh unit becomes 100 canvas units, so the height of 1 is seen as 100 although the
        // rectangle is 40 high.
        Assert.Equal(100f, batch.Vertices[1].Position.Y - batch.Vertices[0].Position.Y, 3);

        // The mesh loses its readable data here. The graphic must also be marked dirty, as the
        // canvas would otherwise have no reason to rebuild it and notice.
        mesh.UploadMeshData(markNoLongerReadable: true);
        helper.SetVerticesDirty();
        ui.Step();
        // Compared as a whole string, so the two spaces in the message count.
        Assert.Contains(ui.LogSink.Messages(LogLevel.Warning), m => m == "Mesh: gem mesh  must be readable!");
        // Four vertices in place of the mesh's three: the graphic still draws something, but not
        // the mesh.
        Assert.Equal(4, ui.Canvas.Batches.Single().Vertices.Count);
    }
}
