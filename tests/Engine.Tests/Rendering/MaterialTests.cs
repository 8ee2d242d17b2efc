/*
 * Checks how a material resolves its values against its shader and how renderers hand out private
 * copies of materials. The first tests declare a small shader through the shared helper and read a
 * material made from it before and after values are set. The later ones put materials on sprite
 * and mesh renderers inside a world fixture, where reading the renderer's material property makes
 * a copy and assigning a shared material ends that copy's life. Liveness is asked of the engine
 * after each step, so the order of reads, assignments and destructions within a test matters.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Materials and shaders: declared defaults, render state, variants, copies owned by renderers.</summary>
[Collection("Engine")]
public sealed class MaterialTests
{
    /// <summary>
    /// Declares under the same name on each call, and the render state test calls it twice in one
    /// world, so declaring a name again with the same properties has to be accepted.
    /// </summary>
    private static Shader Declared() => Shader.Declare("Test/Declared", ShaderRenderState.Opaque,
        ShaderProperty.Colour("_Tint", new Color(0.5f, 0.25f, 1f, 1f)),
        ShaderProperty.Float("_Cutoff", 0.3f),
        ShaderProperty.Int("_FrameIndex", 7),
        ShaderProperty.Vector("_Params", new Vector4(1, 2, 3, 4)),
        ShaderProperty.Texture("_BaseMap", "black"));

    [Fact]
    public void Unset_properties_read_the_shaders_defaults_and_set_ones_their_value()
    {
        using var w = new WorldFixture();
        var m = new Material(Declared());

        Assert.True(m.HasProperty("_Tint"));
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), m.GetColor("_Tint"));
        Assert.Equal(0.3f, m.GetFloat("_Cutoff"));
        Assert.Equal(7, m.GetInt("_FrameIndex"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Params"));
        // The default "black" is a name in the declaration, not a texture set on the material, so
        // the getter answers null while the property itself still exists.
        Assert.Null(m.GetTexture("_BaseMap"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_BaseMap"));

        m.SetInt("_FrameIndex", 12);
        // Offset and scale share the vector _BaseMap_ST, scale in x and y, offset in z and w.
        // Setting the offset first and the scale second shows that one setter keeps the other's
        // half: (2, 3) and (0.5, 0) read back as (2, 3, 0.5, 0).
        m.SetTextureOffset("_BaseMap", new Vector2(0.5f, 0f));
        m.SetTextureScale("_BaseMap", new Vector2(2f, 3f));
        // Written by name and read by id, so both routes must reach the same stored value.
        Assert.Equal(12, m.GetInt(Shader.PropertyToID("_FrameIndex")));
        Assert.Equal(new Vector4(2f, 3f, 0.5f, 0f), m.GetVector("_BaseMap_ST"));
    }

    [Fact]
    public void Render_state_starts_as_the_shaders_and_copies_keep_theirs_with_their_own_id()
    {
        using var w = new WorldFixture();
        var m = new Material(Declared());
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        Assert.Equal(BlendMode.Off, m.Blend);
        Assert.True(m.DepthWrite);
        Assert.Equal(CullMode.Back, m.Cull);
        Assert.False(m.IsTransparent);

        // The settings below are changed on the source before it is copied, so a copy that went
        // back to the shader's own state would show Geometry, Off and opaque instead.
        m.RenderQueue = 3100;
        m.Blend = BlendMode.Additive;
        m.EnableInstancing = true;
        m.SetShaderPassEnabled("ShadowCaster", false);
        m.SetOverrideTag("RenderType", "Transparent");
        m.GlobalIlluminationFlags = GlobalIlluminationFlags.BakedEmissive;
        m.DoubleSidedGI = true;
        // Enabled in reverse alphabetical order; the variant key below must still list A_KEY
        // before B_KEY.
        m.EnableKeyword("B_KEY");
        m.EnableKeyword("A_KEY");

        var copy = new Material(m);
        Assert.NotEqual(m.InstanceId, copy.InstanceId);
        Assert.Equal(3100, copy.RenderQueue);
        Assert.True(copy.IsTransparent);
        Assert.Equal(BlendMode.Additive, copy.Blend);
        Assert.True(copy.EnableInstancing);
        Assert.False(copy.GetShaderPassEnabled("ShadowCaster"));
        // Only the pass that was switched off reads as disabled; a pass nobody touched reads as
        // enabled.
        Assert.True(copy.GetShaderPassEnabled("Forward"));
        Assert.Equal("Transparent", copy.GetTag("RenderType"));
        Assert.Equal("none", copy.GetTag("Queue", false, "none"));
        Assert.Equal(GlobalIlluminationFlags.BakedEmissive, copy.GlobalIlluminationFlags);
        Assert.True(copy.DoubleSidedGI);
        // The variant names the keyword set, whatever order the keywords were enabled in.
        var other = new Material(Declared());
        other.EnableKeyword("A_KEY");
        other.EnableKeyword("B_KEY");
        Assert.Equal("Test/Declared|A_KEY;B_KEY", copy.VariantKey);
        Assert.Equal(copy.VariantKey, other.VariantKey);
        // Minus one is not stored as a queue: it removes the override, and the material reads its
        // shader's queue again. 6000 lies outside the accepted range and throws.
        m.RenderQueue = -1;
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.RenderQueue = 6000);
    }

    [Fact]
    public void Bad_declarations_are_refused_with_the_name()
    {
        var e = Assert.Throws<ArgumentException>(() => Shader.Declare("Test/Twice", ShaderRenderState.Opaque, ShaderProperty.Float("_A"), ShaderProperty.Float("_A")));
        Assert.Contains("'_A' twice", e.Message);
        // The refusal must leave nothing behind, so the name cannot be found afterwards.
        Assert.Null(Shader.Find("Test/Twice"));
    }

    [Fact]
    public void A_renderers_material_copy_is_its_own_destroyed_with_it_and_dropped_when_a_shared_one_is_set()
    {
        using var w = new WorldFixture();
        var shared = new Material(Shader.Find(Shader.SpritesDefaultName)!, "shared") { Color = Color.Green };
        var a = w.SpriteAt("a", 0f, 0f);
        var b = w.SpriteAt("b", 1f, 0f);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read makes the copy and puts it in the renderer's slot. From then on both the
        // own and the shared property return that same object, while b still holds the shared one
        // and its green colour.
        var copy = a.Material!;
        copy.Color = Color.Red;

        Assert.NotSame(shared, copy);
        Assert.NotEqual(shared.InstanceId, copy.InstanceId);
        Assert.Same(copy, a.Material);
        Assert.Same(copy, a.SharedMaterial);
        Assert.True(a.OwnsMaterial(0));
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal("shared (Instance)", copy.Name);

        // Setting the shared material back destroys the copy.
        a.SharedMaterial = shared;
        Assert.False(EngineObject.IsAlive(copy));
        Assert.False(a.OwnsMaterial(0));

        // A copy dies with its renderer, woken or not; the shared material stays.
        var second = b.Material!;
        var sleeping = new SceneObject("sleeping");
        // Switched off before the component is added, so this renderer has not been woken when it
        // is destroyed; cleaning up its copy cannot depend on a wake-up having run.
        sleeping.SetActive(false);
        var asleep = sleeping.AddComponent<SpriteRenderer>();
        asleep.SharedMaterial = shared;
        var third = asleep.Material!;
        EngineObject.DestroyImmediate(b.SceneObject);
        EngineObject.DestroyImmediate(sleeping);
        Assert.False(EngineObject.IsAlive(second));
        Assert.False(EngineObject.IsAlive(third));
        Assert.True(EngineObject.IsAlive(shared));
    }

    [Fact]
    public void Mesh_renderers_use_one_material_per_sub_mesh_and_copies_for_each()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var mesh = WorldFixture.Quad();
        // The quad's triangles stay in sub-mesh 0, and the second slot gets two line segments, so
        // the mesh needs two materials to draw completely.
        mesh.SubMeshCount = 2;
        mesh.SetIndices([0, 1, 1, 2], MeshTopology.Lines, 1);
        var first = new Material(Shader.Find(Shader.UnlitColorName)!, "first");
        var second = new Material(Shader.Find(Shader.UnlitColorName)!, "second");
        var r = w.MeshAt("mesh", mesh, first, 0f, 0f);
        r.SharedMaterials = [first, second];

        w.Frame();

        var items = w.World.ListOf(0).Items.ToArray();
        // Sorted by sub-mesh before comparing, so the test fixes which material goes with which
        // sub-mesh but not the order of the items in the list.
        Assert.Equal([(0, "first"), (1, "second")], items.Select(i => (i.SubMesh, i.Material.Name)).OrderBy(x => x.SubMesh).ToArray());
        var copies = r.Materials;
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.EndsWith("(Instance)", c!.Name));
        // The new array is shorter than the old one, so the copy in the slot that disappears must
        // be destroyed as well as the one that is replaced.
        r.SharedMaterials = [first];
        Assert.All(copies, c => Assert.False(EngineObject.IsAlive(c)));
        Assert.Equal(1, r.MaterialCount);
    }
}
