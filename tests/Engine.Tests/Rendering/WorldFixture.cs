/*
 * Builds the scene content that rendering tests draw and lists what each camera would draw. The
 * constructor makes the UI fixture and then one shared white sprite, and the helpers create a new
 * scene object per call for a camera, sprite, mesh or canvas. A test places its objects, calls
 * Frame, and then reads the draw order through Names. Dispose closes the UI fixture, which owns
 * the log that Log exposes.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>The UI fixture (800x600 screen, an overlay canvas) plus helpers for cameras, sprites, meshes and lines.</summary>
internal sealed class WorldFixture : IDisposable
{
    public WorldFixture()
    {
        Ui = new UIFixture();
        Texture = UIFixture.SolidTexture(16, 16, Color32.White, "white16");
        // The rect covers the whole 16x16 texture. SpriteAt hands this one sprite to its
        // renderers, so they differ only in position, layer and order.
        Sprite = Engine.Rendering.Sprite.Create(Texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
    }

    public UIFixture Ui { get; }
    public Texture2D Texture { get; }
    public Sprite Sprite { get; }
    public WorldRendering World { get; } = new();
    public CapturingLogSink Log => Ui.Log;

    /// <summary>An orthographic camera at (0, 0, -10) looking along +z, 6 units tall (100 pixels a unit on the 600-pixel screen).</summary>
    public Camera Camera(string name, float depth = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the visible height. At 100 pixels a unit the 800-pixel width shows 8
        // units, so x from -4 to 4 and y from -3 to 3 are in view.
        camera.OrthographicSize = 3f;
        camera.Depth = depth;
        return camera;
    }

    public SpriteRenderer SpriteAt(string name, float x, float y, float z = 0f, string layer = SortingLayer.DefaultName, int order = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, z);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>A unit quad mesh on the xy plane, centred.</summary>
    public static Mesh Quad(string name = "quad")
    {
        var mesh = new Mesh(name);
        // Starts at the lower left corner and goes up, right and down. The UVs below follow the
        // same corner order, and both triangles share the diagonal from 0 to 2.
        mesh.SetVertices([new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)]);
        mesh.SetUVs(0, new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        // Must follow SetVertices, because the bounds come from the vertices.
        mesh.RecalculateBounds();
        return mesh;
    }

    public MeshRenderer MeshAt(string name, Mesh mesh, Material material, float x, float y, float z = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, z);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A camera-mode canvas with one image.</summary>
    public Canvas CameraCanvas(string name, Camera camera, int order, string layer = SortingLayer.DefaultName)
    {
        var root = new SceneObject(name, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        // With a camera from Camera() at z -10 the canvas plane lies at z -5, in front of sprites
        // and meshes left at z 0.
        canvas.PlaneDistance = 5f;
        canvas.SortingOrder = order;
        canvas.SortingLayerName = layer;
        // Gives the canvas something to draw. Names reports the canvas object's name, not this
        // image's.
        Ui.Image(name + " image", 10, 10, 50, 50, root.Transform);
        return canvas;
    }

    /// <summary>Runs a frame (UI batches made) and builds the draw lists.</summary>
    public void Frame()
    {
        Ui.Step();
        World.Prepare();
    }

    /// <summary>The names of what a camera's list draws, in order.</summary>
    public string[] Names(int camera)
    {
        var items = World.ListOf(camera).Items;
        // Kind tells which reference an item carries: Canvas for canvas items, Renderer for the
        // rest. Frame must have run first, or the list does not show the objects just placed.
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++)
            names[i] = items[i].Kind == DrawKind.Canvas ? items[i].Canvas!.SceneObject.Name : items[i].Renderer!.SceneObject.Name;
        return names;
    }

    public void Dispose()
    {
        // This flag is static, so a test that turned it on would otherwise change the tests after
        // it.
        RenderDevice.SupportsInstancing = false;
        Ui.Dispose();
    }
}
