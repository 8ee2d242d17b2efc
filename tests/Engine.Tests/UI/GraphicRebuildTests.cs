/*
 * Checks when and in what order a frame rebuilds graphics: render hooks first, then layout, then
 * mesh filling and mesh effects, with the material chosen on the way to the renderer. Small probe
 * components append their names to the static list Order, which a test clears just before the step
 * it measures. The Engine collection keeps its tests from running in parallel, and this shared
 * list depends on that. Other tests read the finished vertices, materials and batches from the
 * canvas renderer.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class GraphicRebuildTests
{
    /// <summary>
    /// Shared by the probes below; entries from setup or earlier tests remain until a test clears
    /// it.
    /// </summary>
    public static readonly List<string> Order = new();

    /// <summary>Moves every vertex by its offset, so the order of effects shows in the result.</summary>
    public sealed class MoveEffect : MeshEffect
    {
        public float Offset;
        /// <summary>
        /// Doubling x before adding makes the order matter: from x = 0, offsets 1 then 100 give
        /// 102, the reverse gives 201.
        /// </summary>
        public override void ModifyMesh(VertexHelper vertices)
        {
            Order.Add("effect" + Offset);
            var v = new UIVertex();
            for (int i = 0; i < vertices.CurrentVertCount; i++)
            {
                vertices.PopulateUIVertex(ref v, i);
                v.Position = new Vector3(v.Position.X * 2f + Offset, v.Position.Y, v.Position.Z);
                // The change was made to the local v and reaches the mesh through this call.
                vertices.SetUIVertex(v, i);
            }
        }
    }

    public sealed class SwapMaterial : Behaviour, IMaterialModifier
    {
        public Material? Replacement;
        /// <summary>
        /// Without a replacement the base material passes through unchanged.
        /// </summary>
        public Material GetModifiedMaterial(Material baseMaterial) => Replacement ?? baseMaterial;
    }

    public sealed class Layout : Behaviour, ILayoutController
    {
        public void SetLayoutHorizontal() => Order.Add("layoutH");
        public void SetLayoutVertical() => Order.Add("layoutV");
    }

    /// <summary>
    /// Counts mesh rebuilds and logs each one, then fills as a normal image does, so its vertices
    /// can be checked too.
    /// </summary>
    public sealed class CountingImage : Image
    {
        public int Fills;
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Fills++;
            Order.Add("fill");
            base.OnPopulateMesh(vh);
        }
    }

    [Fact]
    public void Mesh_effects_run_in_component_order_after_the_fill()
    {
        using var ui = new UIFixture();
        var rt = ui.Rect("g", 0, 0, 10, 10);
        rt.SceneObject.AddComponent<CountingImage>();
        rt.SceneObject.AddComponent<MoveEffect>().Offset = 1f;
        rt.SceneObject.AddComponent<MoveEffect>().Offset = 100f;
        // Removes anything logged while components were added, so only this frame counts.
        Order.Clear();
        ui.Step();
        Assert.Equal(new[] { "fill", "effect1", "effect100" }, Order);
        // x: ((0 * 2 + 1) * 2 + 100) = 102 for the left edge
        Assert.Equal(102f, rt.SceneObject.GetComponent<Image>()!.CanvasRenderer.Vertices[0].Position.X);
    }

    [Fact]
    public void Many_changes_in_one_frame_rebuild_once()
    {
        using var ui = new UIFixture();
        var image = ui.Rect("g", 0, 0, 10, 10).SceneObject.AddComponent<CountingImage>();
        ui.Step();
        // The first step built the mesh; resetting here leaves only rebuilds caused by the changes
        // below.
        image.Fills = 0;
        image.Color = Color.Red;
        image.Color = Color.Blue;
        image.RectTransform!.SizeDelta = new Vector2(20, 20);
        ui.Step();
        Assert.Equal(1, image.Fills);
        // With nothing changed since, this frame must not fill again.
        ui.Step();
        Assert.Equal(1, image.Fills);
    }

    [Fact]
    public void Material_modifier_chooses_the_material_for_rendering()
    {
        using var ui = new UIFixture();
        var image = ui.Image("g", 0, 0, 10, 10);
        var swap = image.SceneObject.AddComponent<SwapMaterial>();
        var replacement = new Material(Shader.Find(Shader.DefaultUIName)!, "grey");
        swap.Replacement = replacement;
        // Replacement is a plain field, so setting it tells the graphic nothing; it has to be
        // marked for a material update by hand.
        image.SetMaterialDirty();
        ui.Step();
        Assert.Same(replacement, image.CanvasRenderer.Material);
        Assert.Same(replacement, ui.Canvas.Batches.Single().Material);
        // The modifier affects what is rendered, while the image's own Material property keeps the
        // default.
        Assert.Same(Graphic.DefaultGraphicMaterial, image.Material);
    }

    [Fact]
    public void Hooks_run_early_then_late_then_layout_then_graphics()
    {
        using var ui = new UIFixture();
        var rt = ui.Rect("g", 0, 0, 10, 10);
        rt.SceneObject.AddComponent<Layout>();
        rt.SceneObject.AddComponent<CountingImage>();
        Action early = () => Order.Add("early");
        Action late = () => Order.Add("late");
        // Late is subscribed before early on purpose, so the expected order can only come from the
        // two events themselves.
        Canvas.BeforeRenderLate += late;
        Canvas.BeforeRenderEarly += early;
        try
        {
            Order.Clear();
            ui.Step();
            Assert.Equal(new[] { "early", "late", "layoutH", "layoutV", "fill" }, Order);
        }
        finally
        {
            // The events are static and would keep calling these delegates in later tests.
            Canvas.BeforeRenderEarly -= early;
            Canvas.BeforeRenderLate -= late;
        }
    }

    [Fact]
    public void Hooks_tolerate_subscribing_and_unsubscribing_while_they_run()
    {
        using var ui = new UIFixture();
        var seen = new List<string>();
        Action? second = null;
        Action added = () => seen.Add("added");
        // Declared ahead of its body because the lambda has to name itself to unsubscribe.
        Action first = null!;
        first = () =>
        {
            seen.Add("first");
            Canvas.BeforeRenderLate -= first;    // itself
            Canvas.BeforeRenderLate -= second;   // one that has not run yet
            Canvas.BeforeRenderLate += added;    // runs from the next frame on
        };
        // Assigned after the lambda that uses it, which works because the captured variable is
        // read when the hook runs.
        second = () => seen.Add("second");
        Canvas.BeforeRenderLate += first;
        Canvas.BeforeRenderLate += second;
        try
        {
            ui.Step();
            // "second" was removed before its turn, and "added" has to wait for the next frame
            // although the hooks were still running.
            Assert.Equal(new[] { "first" }, seen);
            ui.Step();
            Assert.Equal(new[] { "first", "added" }, seen);
        }
        finally
        {
            Canvas.BeforeRenderLate -= added;
            Canvas.BeforeRenderLate -= second;
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run()
    {
        using var ui = new UIFixture();
        bool ran = false;
        Action bad = () => throw new InvalidOperationException("hook broke");
        Action good = () => ran = true;
        // The failing hook is subscribed first, so the good one runs only if the exception is
        // caught per hook.
        Canvas.BeforeRenderEarly += bad;
        Canvas.BeforeRenderEarly += good;
        try
        {
            ui.Step();
            Assert.True(ran);
            Assert.True(ui.Log.Contains(LogLevel.Exception, "hook broke"));
        }
        finally
        {
            Canvas.BeforeRenderEarly -= bad;
            Canvas.BeforeRenderEarly -= good;
        }
    }

    [Fact]
    public void Shadow_and_outline_add_offset_copies_drawn_first()
    {
        using var ui = new UIFixture();
        var image = ui.Image("g", 0, 0, 10, 10);
        var shadow = image.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -2);
        shadow.EffectColor = new Color(0, 0, 0, 1);
        ui.Step();
        var v = image.CanvasRenderer.Vertices;
        // After an effect each quad is two separate triangles of 3 vertices, so one copy and the
        // original make 2 * 6. Earlier vertices are drawn first, which puts the shadow beneath.
        Assert.Equal(12, v.Count);      // 6 shadow + 6 original, as a triangle stream
        Assert.Equal(new Vector3(2, -2, 0), v[0].Position);
        Assert.Equal(new Color32(0, 0, 0, 255), v[0].Color);
        Assert.Equal(new Vector3(0, 0, 0), v[6].Position);
        Assert.Equal(Color32.White, v[6].Color);

        // Removed at once, so that the shadow's copy does not enter the outline's counts.
        EngineObject.DestroyImmediate(shadow);
        var outline = image.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(1, 1);
        ui.Step();
        v = image.CanvasRenderer.Vertices;
        Assert.Equal(30, v.Count);      // four copies and the original
        // A copy starts at every sixth vertex. The image's first corner is at (0, 0), so the
        // position read there is the copy's offset itself.
        var offsets = Enumerable.Range(0, 4).Select(i => (v[i * 6].Position.X, v[i * 6].Position.Y)).ToArray();
        Assert.Equal(new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) }, offsets);
        Assert.Equal(new Vector3(0, 0, 0), v[24].Position);
    }

    [Fact]
    public void Layout_queries_read_the_image_size()
    {
        using var ui = new UIFixture();
        var image = ui.Image("g", 0, 0, 10, 10);
        Assert.Equal(0f, LayoutUtility.GetPreferredWidth(image.RectTransform!));
        image.Sprite = Sprite.Create(UIFixture.SolidTexture(64, 32, Color32.White), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(4, 4, 4, 4), Vector4.Zero, false);
        Assert.Equal(64f, LayoutUtility.GetPreferredSize(image.RectTransform!, 0));
        Assert.Equal(32f, LayoutUtility.GetPreferredSize(image.RectTransform!, 1));
        // A sliced image needs only room for its borders, 4 + 4 = 8, instead of the sprite's full
        // 64.
        image.Type = ImageType.Sliced;
        Assert.Equal(8f, LayoutUtility.GetPreferredWidth(image.RectTransform!));
        Assert.Equal(-1f, image.FlexibleWidth);
        // Uses the full sprite size, even though the image is still sliced.
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform!.SizeDelta);
    }
}
