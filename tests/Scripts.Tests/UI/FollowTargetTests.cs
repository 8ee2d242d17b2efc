using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using UIWidget;

namespace Scripts.Tests.UI;

/// <summary>A name plate over an 800 x 600 camera canvas: the interface camera looks along +z from the origin with one world unit a
/// pixel (screen point (x, y) is world (x − 400, y − 300)); "Main" fills the canvas with its pivot in the middle; the game camera
/// is orthographic or perspective.</summary>
[Collection("Engine")]
public sealed class FollowTargetTests
{
    private sealed class Bed : IDisposable
    {
        public readonly UIScene Ui = new();
        public readonly Camera UiCamera, GameCamera;
        public readonly SceneObject Target;
        public readonly UIFollowTarget Follow;
        public readonly RectTransform Plate;

        public Bed(bool perspective, bool withMain = true)
        {
            UIFollowTarget.ResetMeasurements();
            UiCamera = new SceneObject("ui_camera").AddComponent<Camera>();
            UiCamera.Orthographic = true;
            UiCamera.OrthographicSize = 300;
            Ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            Ui.Canvas.WorldCamera = UiCamera;
            var main = Ui.Rect(withMain ? "Main" : "Content", 400, 300, 800, 600);
            main.Pivot = new Vector2(0.5f, 0.5f);

            var gameObj = new SceneObject("game_camera");
            gameObj.Transform.LocalPosition = new Vector3(0, 0, -18);
            GameCamera = gameObj.AddComponent<Camera>();
            GameCamera.Orthographic = !perspective;
            GameCamera.OrthographicSize = 5;
            GameCamera.FieldOfView = 60;
            Target = new SceneObject("target");

            Plate = Ui.Rect("plate", 0, 0, 120, 40, main);
            Plate.AnchorMin = Plate.AnchorMax = new Vector2(0.5f, 0.5f);
            Plate.Pivot = new Vector2(0.5f, 0.5f);
            Follow = Plate.SceneObject.AddComponent<UIFollowTarget>();
            Ui.Step();
        }

        public void Start()
        {
            Follow.gameCamera = GameCamera;
            Follow.uiCamera = UiCamera;
            Follow.targetTran = Target.Transform;
        }

        /// <summary>Where the plate is on screen.</summary>
        public Vector2 PlateOnScreen
        {
            get
            {
                var s = UiCamera.WorldToScreenPoint(Plate.Position);
                return new Vector2(s.X, s.Y);
            }
        }

        /// <summary>The screen point the element goes to: the projection shifted by the distance factor.</summary>
        public Vector2 Expected(Vector3 world)
        {
            var s = GameCamera.WorldToScreenPoint(world);
            if (Vector3.Dot(Vector3.Normalize(world - GameCamera.Transform.Position), GameCamera.Forward) < 0) s = new Vector3(-s.X, -s.Y, s.Z);
            float f = 18f / Vector3.Distance(world, GameCamera.Transform.Position);
            return new Vector2(s.X + f * (s.X / 400f - 1f), s.Y + f * (s.Y / 300f - 1f));
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 3f, -2f, 0f)]
    [InlineData(false, -4f, 1.5f, 12f)]
    [InlineData(true, 2f, 1f, 0f)]
    [InlineData(true, -3f, -2f, 10f)]
    public void The_plate_sits_where_its_target_projects_shifted_by_distance(bool perspective, float x, float y, float z)
    {
        using var bed = new Bed(perspective);
        bed.Target.Transform.Position = new Vector3(x, y, z);
        bed.Start();
        Assert.True(bed.Follow.Enabled);
        var expected = bed.Expected(new Vector3(x, y, z));
        Assert.True(Vector2.Distance(expected, bed.PlateOnScreen) < 0.05f, $"expected {expected}, got {bed.PlateOnScreen}");

        // The target moves: the plate follows in the next frame.
        bed.Target.Transform.Position = new Vector3(x + 1, y - 1, z);
        bed.Ui.Step();
        expected = bed.Expected(new Vector3(x + 1, y - 1, z));
        Assert.True(Vector2.Distance(expected, bed.PlateOnScreen) < 0.05f, $"after the move: expected {expected}, got {bed.PlateOnScreen}");
    }

    [Fact]
    public void A_target_behind_the_camera_lands_on_the_opposite_side()
    {
        using var bed = new Bed(perspective: true);
        var behind = new Vector3(3f, 1f, -30f);
        bed.Target.Transform.Position = behind;
        bed.Start();
        var expected = bed.Expected(behind);
        Assert.True(Vector2.Distance(expected, bed.PlateOnScreen) < 0.05f, $"expected {expected}, got {bed.PlateOnScreen}");
        // Without the turn the point would be drawn as if it were in front, mirrored through the screen's middle.
        var raw = bed.GameCamera.WorldToScreenPoint(behind);
        Assert.True(MathF.Abs(bed.PlateOnScreen.X - raw.X) > 100f);
    }

    [Theory]
    [InlineData(0f, 1.25f)]   // at the reference distance 18
    [InlineData(18f, 0.8f)]   // at 36
    [InlineData(-9f, 2.15f)]  // at 9
    public void The_distance_scale_grows_as_the_target_comes_near(float z, float scale)
    {
        using var bed = new Bed(perspective: true);
        bed.Target.Transform.Position = new Vector3(0, 0, z);
        bed.Follow.isUpdateScale = true;
        bed.Start();
        Assert.Equal(scale, bed.Follow.DistanceScale(), 4);
        Assert.Equal(scale, bed.Plate.LocalScale.X, 4);
    }

    [Fact]
    public void Off_screen_the_plate_is_pinned_to_the_edge_and_comes_back_when_the_target_does()
    {
        using var bed = new Bed(perspective: false);
        var bg = bed.Ui.Rect("bg", 0, 0, 10, 10, bed.Plate).SceneObject;
        bg.AddComponent<Image>();
        var change = bg.AddComponent<UISpriteChange>();
        change.NormalSprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2));
        change.HighLightedSprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2));
        bed.Ui.Rect("arrow", 0, 0, 10, 10, bed.Plate);
        bed.Ui.Rect("label", 0, 0, 10, 10, bed.Plate);
        bed.Follow.alwayInScreen = true;
        bed.Follow.SetBgObj("bg");
        bed.Follow.SetArrow("arrow");
        bed.Follow.SetTextObj("label");
        bed.Follow.SetPivot(1f, 0f, 0f, 1f);
        bed.Follow.SetBoundScale(0.7f);
        bed.Follow.isUpdateScale = true;

        // Far to the left and above the screen: x pinned to 0 with the left pivot, y to the top with the top pivot.
        bed.Target.Transform.Position = new Vector3(-20f, 30f, 0f);
        bed.Start();
        Assert.True(bed.Follow.IsOnEdge);
        Assert.Equal(new Vector2(0f, 1f), bed.Plate.Pivot);
        Assert.True(Vector2.Distance(new Vector2(0, 600), bed.PlateOnScreen) < 0.05f, $"pinned at {bed.PlateOnScreen}");
        Assert.Equal(0.7f, bed.Plate.LocalScale.X, 4);
        Assert.Same(change.HighLightedSprite, bg.GetComponent<Image>()!.Sprite);
        Assert.False(bed.Plate.Find("arrow")!.SceneObject.ActiveSelf);
        Assert.False(bed.Plate.Find("label")!.SceneObject.ActiveSelf);
        Assert.False(bed.Plate.SceneObject.GetComponent<GraphicRaycaster>()?.Enabled ?? false);

        // Back on screen, at the reference distance.
        bed.Target.Transform.Position = Vector3.Zero;
        bed.Ui.Step();
        Assert.False(bed.Follow.IsOnEdge);
        Assert.Equal(new Vector2(0.5f, 0.5f), bed.Plate.Pivot);
        Assert.Same(change.NormalSprite, bg.GetComponent<Image>()!.Sprite);
        Assert.True(bed.Plate.Find("arrow")!.SceneObject.ActiveSelf);
        Assert.True(bed.Plate.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled);
        Assert.Equal(1.25f, bed.Plate.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(30f, 300f, true, 0f)]      // left margin is 800 / 25 = 32
    [InlineData(40f, 300f, false, 0f)]
    [InlineData(799.5f, 300f, false, 0f)]
    [InlineData(400f, 580f, true, 1f)]     // top margin is 600 / 25 = 24
    [InlineData(400f, 570f, false, 0f)]
    public void The_left_and_top_edges_have_margins(float sx, float sy, bool pinned, float pivotY)
    {
        using var bed = new Bed(perspective: false);
        bed.Follow.alwayInScreen = true;
        bed.Follow.SetPivot(1f, 0f, 0f, 1f);
        // Offsets in screen fractions put the shifted point exactly where the case wants it.
        bed.Target.Transform.Position = new Vector3(0f, 0f, 0f);
        var s = bed.GameCamera.WorldToScreenPoint(Vector3.Zero);
        bed.Follow.wPercent = (sx - s.X) / 800f - (s.X / 400f - 1f) / 800f;
        bed.Follow.hPercent = (sy - s.Y) / 600f - (s.Y / 300f - 1f) / 600f;
        bed.Start();
        Assert.Equal(pinned, bed.Follow.IsOnEdge);
        if (pinned && pivotY == 0f) Assert.Equal(0f, bed.Plate.Pivot.X);
        if (pinned && pivotY == 1f) Assert.Equal(1f, bed.Plate.Pivot.Y);
    }

    [Fact]
    public void Without_a_main_area_the_follower_logs_once_and_places_without_the_bound_check()
    {
        using var bed = new Bed(perspective: false, withMain: false);
        var second = bed.Ui.Rect("plate2", 0, 0, 10, 10, bed.Plate.Parent).SceneObject.AddComponent<UIFollowTarget>();
        Assert.Single(bed.Ui.LogSink.Messages(LogLevel.Warning), m => m.Contains("\"Main\"", StringComparison.Ordinal));
        bed.Target.Transform.Position = new Vector3(2f, 1f, 0f);
        bed.Start();
        var expected = bed.Expected(new Vector3(2f, 1f, 0f));
        Assert.True(Vector2.Distance(expected, bed.PlateOnScreen) < 0.05f);
        _ = second;
    }

    [Fact]
    public void Setting_the_target_to_none_warns_and_keeps_the_enabled_state()
    {
        using var bed = new Bed(perspective: false);
        bed.Start();
        Assert.True(bed.Follow.Enabled);
        bed.Follow.targetTran = null;
        Assert.True(bed.Follow.Enabled);
        Assert.Contains("{0} UI Follow Target set null, {1}", bed.Ui.LogSink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_other_followers_place_their_objects()
    {
        using var bed = new Bed(perspective: false);
        var leader = new SceneObject("leader");
        leader.Transform.Position = new Vector3(5, 6, 0);
        var followUi = new SceneObject("followUi").AddComponent<UIFollowUI>();
        followUi.SetOffset(new Vector2(1, 2));
        Assert.Equal(new Vector3(1, 2, 0), followUi.Transform.Position);
        followUi.SetFollowUi(leader.Transform);
        bed.Ui.Step();
        Assert.Equal(new Vector3(6, 8, 0), followUi.Transform.Position);

        var node = new SceneObject("node").AddComponent<FollowSceneNode>();
        var follower = new SceneObject("follower");
        node.beFollowerCamera = bed.GameCamera;
        node.followerCamera = bed.UiCamera;
        node.beFollower = leader;
        node.follower = follower;
        node.followOffset = new Vector3(0, 10, 0);
        bed.Ui.Step();
        var s = bed.GameCamera.WorldToScreenPoint(leader.Transform.Position);
        var want = bed.UiCamera.ScreenToWorldPoint(s) + new Vector3(0, 10, 0);
        Assert.True(Vector3.Distance(want, follower.Transform.Position) < 1e-3f);

        var bar = bed.Ui.Rect("bar", 0, 0, 200, 20).SceneObject;
        var image = bar.AddComponent<ImageEx>();
        image.type = ImageEx.Type.Simple;
        image.fillMethod = ImageEx.FillMethod.Horizontal;
        image.fillAmount = 0.4f;
        var tip = bed.Ui.Rect("tip", 50, 5, 4, 4, bar.Transform);
        bar.AddComponent<FollowProcessEx>().target = tip;
        bed.Ui.Step();
        Assert.Equal(new Vector2(0.4f, 0f), tip.AnchorMin);
        Assert.Equal(new Vector2(0f, 5f), tip.AnchoredPosition);
    }
}
