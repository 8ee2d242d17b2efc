using System.Numerics;
using Engine.UI;

namespace Scripts.Tests.UI;

[Collection("Engine")]
public sealed class CalcBoundsTests
{
    [Fact]
    public void Bounds_cover_the_rectangle_and_its_active_descendants_only()
    {
        using var ui = new UIScene();
        var root = ui.Rect("Root", 100, 100, 100, 100);
        var child = ui.Rect("Child", 80, 50, 40, 20, root);            // pokes out to the right: x 180..220
        ui.Rect("Grandchild", 0, -60, 10, 10, child);                   // below: y 90..100 in world
        ui.Rect("Hidden", -500, 0, 10, 10, root).SceneObject.SetActive(false);
        var b = root.CalcBounds(null);
        Assert.Equal(new Vector3(100, 90, 0), b.Min);
        Assert.Equal(new Vector3(220, 200, 0), b.Max);
        Assert.Equal(new Vector3(120, 110, 0), root.CalcSize());
    }

    [Fact]
    public void The_corner_buffer_is_shared_and_checked()
    {
        using var ui = new UIScene();
        var root = ui.Rect("Root", 0, 0, 10, 10);
        var buffer = new Vector3[4];
        var b = root.CalcBounds(buffer);
        Assert.Equal(new Vector3(10, 10, 0), buffer[2]);
        Assert.Equal(new Vector3(5, 5, 0), b.Center);
        Assert.Throws<ArgumentException>(() => root.CalcBounds(new Vector3[3]));
    }

    [Fact]
    public void Scale_of_the_canvas_shows_in_world_bounds()
    {
        using var ui = new UIScene();
        ui.Canvas.ScaleFactor = 2f;
        ui.Step();
        var root = ui.Rect("Root", 10, 10, 10, 10);
        Assert.Equal(new Vector3(20, 20, 0), root.CalcSize());
    }
}
