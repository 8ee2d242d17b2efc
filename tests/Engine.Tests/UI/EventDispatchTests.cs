/*
 * Drives pointer events from scripted input through raycasting to handlers, and checks which
 * handlers hear what, in which order and in which frame. Tests set up a UIFixture, script the
 * mouse or touches, step frames, and read the names that the handlers added to the static list
 * PointerProbe.Seen. That list is shared, so it has to be emptied after the setup frames and
 * before the part being measured. EventDispatch.ClickDelivery is static too, and tests that
 * replace it put the default back.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Pointer dispatch through the real raycaster with scripted mouse and touches.</summary>
[Collection("Engine")]
public sealed class EventDispatchTests
{
    /// <summary>
    /// Builds a button that covers x 100 to 200 and y 100 to 150, so the point (150, 120) used by
    /// the tests lies inside it. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (UIFixture ui, Image image) Target(string name = "btn")
    {
        var ui = new UIFixture();
        var image = ui.Image(name, 100, 100, 100, 50);
        image.SceneObject.AddComponent<PointerProbe>();
        // Drops entries left by an earlier test, as the list is static.
        PointerProbe.Seen.Clear();
        ui.Step();
        return (ui, image);
    }

    /// <summary>
    /// Returns the events since the last call. The copy is needed because clearing would otherwise
    /// empty the returned list as well.
    /// </summary>
    private static List<string> Take()
    {
        var list = PointerProbe.Seen.ToList();
        PointerProbe.Seen.Clear();
        return list;
    }

    [Fact]
    public void Press_and_release_over_the_target_click_once()
    {
        var (ui, _) = Target();
        using (ui)
        {
            ui.Click(new Vector2(150, 120));
            Assert.Equal(new[] { "btn:Enter", "btn:Down", "btn:Up", "btn:Click" }, Take());
            // A resting pointer must not repeat Enter or any other event in the next frame.
            ui.Step();
            Assert.Empty(Take());
        }
    }

    [Fact]
    public void Release_away_from_the_press_target_does_not_click()
    {
        using var ui = new UIFixture();
        ui.Image("btn", 100, 100, 100, 50).SceneObject.AddComponent<ClickOnly>();
        ui.Step();
        PointerProbe.Seen.Clear();
        {
            ui.Input.Pointer = new Vector2(150, 120);
            ui.Input.Press();
            ui.Step();
            // Far outside the button, so the release happens over something else than the press
            // did.
            ui.Input.Pointer = new Vector2(500, 500);
            ui.Step();
            ui.Input.Release();
            ui.Step();
            // Down is missing here only because ClickOnly does not record it.
            Assert.Equal(new[] { "btn:Up" }, Take());   // the press target hears the release, but no click
        }
    }

    /// <summary>Mouse edges that all fall between two frames, as a click shorter than a frame does: "P" press, "R" release,
    /// "A" the pointer moves away, "B" it comes back over the button; the whole script runs before one step.</summary>
    [Theory]
    [InlineData("PR", "btn:Enter btn:Down btn:Up btn:Click", "", "a press and release within one frame click once")]
    [InlineData("PRPR", "btn:Enter btn:Down btn:Up btn:Click btn:Down btn:Up btn:Click", "", "two quick clicks in one frame click twice")]
    [InlineData("PAR", "btn:Down btn:Up", "", "released away from the button: no click")]
    [InlineData("PRA", "btn:Down btn:Up btn:Click btn:Enter", "btn:Exit", "clicked, then moved away before the frame: the click stays on the button")]
    [InlineData("APBR", "btn:Enter", "", "pressed away, released over the button: nothing but the hover")]
    public void Edges_within_one_frame_dispatch_in_order_where_they_happened(string script, string frame, string next, string why)
    {
        // Press and release act at the position the pointer had when they happened, not where it
        // is at the end of the frame. In "PAR" the pointer ends up away, yet Down still reaches
        // the button; in "APBR" the press missed it, so the release there yields neither Up nor
        // Click.
        var (ui, _) = Target();
        using (ui)
        {
            var over = new Vector2(150, 120);
            // No step follows, so the script's first edge comes before the button has seen any
            // hover.
            ui.Input.Pointer = over;
            foreach (char step in script)
            {
                if (step == 'P') ui.Input.Press();
                else if (step == 'R') ui.Input.Release();
                else ui.Input.Pointer = step == 'A' ? new Vector2(500, 500) : over;
            }
            ui.Step();
            string seen = string.Join(' ', Take());
            // Assert.True is used so that a failure shows the reason for the case along with the
            // events seen.
            Assert.True(frame == seen, $"{why}: {seen}");
            // The second frame must bring no leftover edges; only "PRA" still has something due,
            // the Exit for the pointer that moved away.
            ui.Step();
            Assert.Equal(next, string.Join(' ', Take()));
        }
    }

    /// <summary>
    /// The press and release are both waiting when the frame starts. The Down handler resets the
    /// input, so the release must be dropped and neither Up nor Click recorded.
    /// </summary>
    [Fact]
    public void A_handler_that_resets_the_input_stops_the_rest_of_the_frames_edges()
    {
        using var ui = new UIFixture();
        ui.Image("btn", 100, 100, 100, 50).SceneObject.AddComponent<ResetOnDown>();
        ui.Step();
        PointerProbe.Seen.Clear();
        ui.Input.Pointer = new Vector2(150, 120);
        // This only scripts the two edges; unlike ui.Click it needs the step below before anything
        // is dispatched.
        ui.Input.Click();
        ui.Step();
        Assert.Equal(new[] { "btn:Down" }, Take());
    }

    /// <summary>
    /// Records Up and Click as well, so that an edge delivered after the reset would show in the
    /// list.
    /// </summary>
    public sealed class ResetOnDown : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEvent e)
        {
            PointerProbe.Seen.Add(Name + ":Down");
            Input.ResetInputAxes();
        }

        public void OnPointerUp(PointerEvent e) => PointerProbe.Seen.Add(Name + ":Up");
        public void OnPointerClick(PointerEvent e) => PointerProbe.Seen.Add(Name + ":Click");
    }

    [Theory]
    [InlineData(1, "btn:ClickRight")]
    [InlineData(2, "btn:ClickMiddle")]
    public void Other_buttons_click_with_their_button(int button, string expected)
    {
        var (ui, _) = Target();
        using (ui)
        {
            // Button 0 is the default; 1 and 2 reach the same click handler, and the probe adds
            // the button to the recorded name.
            ui.Click(new Vector2(150, 120), button);
            Assert.Contains(expected, Take());
        }
    }

    /// <summary>
    /// Handles press, release and click but no drag, so as a child it leaves dragging to a parent.
    /// </summary>
    public sealed class ClickOnly : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Handlers are looked up through the parents, so this empty one keeps the press on this
        /// object instead of passing it on to a parent's Down handler.
        /// </summary>
        public void OnPointerDown(PointerEvent e) { }
        public void OnPointerClick(PointerEvent e) => PointerProbe.Seen.Add(Name + ":Click");
        public void OnPointerUp(PointerEvent e) => PointerProbe.Seen.Add(Name + ":Up");
    }

    [Theory]
    [InlineData(5f, false)]    // under the threshold of 10 pixels: still a click
    [InlineData(15f, true)]    // past it: the parent drags, the child's press is cancelled and does not click
    public void Moving_past_the_drag_threshold_turns_the_press_into_a_drag(float move, bool drags)
    {
        var (ui, image) = Target();
        using (ui)
        {
            ui.Image("child", 0, 0, 100, 50, image.Transform).SceneObject.AddComponent<ClickOnly>();
            ui.Step();
            Take();
            ui.Input.Pointer = new Vector2(120, 120);
            ui.Input.Press();
            ui.Step();
            // Even at 120 + 15 = 135 the pointer is still over the child, so a missing click is
            // caused by the drag and not by leaving the child.
            ui.Input.Pointer = new Vector2(120 + move, 120);
            ui.Step();
            ui.Input.Release();
            ui.Step();
            var seen = Take();
            Assert.Equal(drags, seen.Contains("btn:BeginDrag"));
            Assert.Equal(drags, seen.Contains("btn:EndDrag"));
            Assert.Equal(!drags, seen.Contains("child:Click"));
            // Up comes once in both cases: from the release after a plain press, or from the
            // cancelled press when a drag begins. The later release must not send a second one.
            Assert.Equal(1, seen.Count(s => s == "child:Up"));
        }
    }

    [Fact]
    public void Topmost_sibling_gets_the_press_and_handlers_are_found_upward()
    {
        var (ui, image) = Target("under");
        using (ui)
        {
            // Has the handler but no graphic, while its child has the graphic but no handler. The
            // ray hits the child and the click climbs to this object; "under" covers the same area
            // but lies below.
            var parent = ui.Rect("parent", 100, 100, 100, 50);
            parent.SceneObject.AddComponent<PointerProbe>();
            var over = ui.Image("over", 0, 0, 100, 50, parent);   // no handler of its own
            ui.Step();
            Take();
            ui.Click(new Vector2(150, 120));
            var seen = Take();
            Assert.Contains("parent:Click", seen);
            Assert.DoesNotContain("under:Click", seen);
        }
    }

    /// <summary>
    /// Each case disables the cover in one way; the click must then reach the button beneath it.
    /// The cover carries a probe of its own, so a click it caught by mistake would be recorded.
    /// </summary>
    [Theory]
    [InlineData("raycastTarget")]
    [InlineData("blocksRaycasts")]
    [InlineData("inactive")]
    [InlineData("filter")]
    public void Graphics_that_do_not_catch_rays_let_the_click_through(string how)
    {
        var (ui, image) = Target("under");
        using (ui)
        {
            var cover = ui.Image("cover", 100, 100, 100, 50);
            cover.SceneObject.AddComponent<PointerProbe>();
            switch (how)
            {
                case "raycastTarget": cover.RaycastTarget = false; break;
                case "blocksRaycasts": cover.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case "inactive": cover.SceneObject.SetActive(false); break;
                case "filter":
                    // The sprite is fully transparent, so its alpha of 0 is below the threshold of
                    // 0.5 at every point and the hit is rejected.
                    cover.AlphaHitTestMinimumThreshold = 0.5f;
                    cover.Sprite = Sprite.Create(UIFixture.SolidTexture(4, 4, Color32.Clear), new Rect(0, 0, 4, 4));
                    break;
            }
            ui.Step();
            Take();
            ui.Click(new Vector2(150, 120));
            var seen = Take();
            Assert.Contains("under:Click", seen);
            Assert.DoesNotContain("cover:Click", seen);
        }
    }

    [Fact]
    public void Higher_sorting_canvas_wins_over_sibling_order()
    {
        var (ui, _) = Target("low");
        using (ui)
        {
            var top = new SceneObject("TopCanvas", typeof(RectTransform));
            var canvas = top.AddComponent<Canvas>();
            // The second canvas needs its own raycaster for its graphics to be hit.
            top.AddComponent<GraphicRaycaster>();
            canvas.SortingOrder = 10;
            ui.Image("high", 100, 100, 100, 50, top.Transform).SceneObject.AddComponent<PointerProbe>();
            // Puts the lower canvas last among the siblings, so that sibling order alone would
            // favour "low" and only the sorting order can make "high" win.
            ui.Canvas.Transform.SetAsLastSibling();
            ui.Step();
            Take();
            ui.Click(new Vector2(150, 120));
            var seen = Take();
            Assert.Contains("high:Click", seen);
            Assert.DoesNotContain("low:Click", seen);
        }
    }

    [Fact]
    public void A_touch_taps_like_a_click()
    {
        var (ui, _) = Target();
        using (ui)
        {
            // 3 is the finger's id; GetTouch(0) below takes an index into the current touches
            // instead.
            ui.Input.BeginTouch(3, new Vector2(150, 120));
            ui.Step();
            ui.Input.EndTouch(3);
            ui.Step();
            // Unlike the mouse, a lifted finger no longer points anywhere, so Exit follows the
            // click at once.
            Assert.Equal(new[] { "btn:Enter", "btn:Down", "btn:Up", "btn:Click", "btn:Exit" }, Take());
            // The ended touch can still be read during the frame in which it ended, and is gone
            // after the next step.
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
            ui.Step();
            Assert.Equal(0, Input.TouchCount);
        }
    }

    [Fact]
    public void Scroll_goes_to_the_scroll_handler_under_the_pointer()
    {
        var (ui, _) = Target();
        using (ui)
        {
            ui.Input.Pointer = new Vector2(150, 120);
            ui.Input.Scroll(1f);
            ui.Step();
            Assert.Contains("btn:Scroll", Take());
        }
    }

    /// <summary>
    /// Notes the frame of the click and the first frame whose Update sees it. If Update ran before
    /// dispatch, the second number would be one higher.
    /// </summary>
    public sealed class ClickFrameProbe : Behaviour, IPointerClickHandler
    {
        public int ClickFrame = -1;
        public int UpdateFrameThatSawIt = -1;
        public void OnPointerClick(PointerEvent e) => ClickFrame = Time.FrameCount;
        protected internal override void Update()
        {
            if (ClickFrame >= 0 && UpdateFrameThatSawIt < 0) UpdateFrameThatSawIt = Time.FrameCount;
        }
    }

    [Fact]
    public void Dispatch_runs_before_update_in_the_same_frame()
    {
        using var ui = new UIFixture();
        var probe = ui.Image("b", 0, 0, 50, 50).SceneObject.AddComponent<ClickFrameProbe>();
        ui.Step();
        ui.Click(new Vector2(10, 10));
        // Both fields start at -1 and would compare equal if no click arrived, so this check has
        // to come first.
        Assert.True(probe.ClickFrame > 0);
        Assert.Equal(probe.ClickFrame, probe.UpdateFrameThatSawIt);
    }

    [Fact]
    public void The_click_delivery_can_be_replaced_and_put_back()
    {
        var (ui, _) = Target();
        using (ui)
        {
            var seen = new List<string>();
            // The delegate gets the handler and the event in place of the normal call, so
            // OnPointerClick does not run unless the delegate calls it.
            EventDispatch.ClickDelivery = (h, e) => seen.Add(((Component)h).Name);
            try
            {
                ui.Click(new Vector2(150, 120));
                Assert.Equal(new[] { "btn" }, seen);
                Assert.DoesNotContain("btn:Click", Take());
            }
            finally { EventDispatch.ClickDelivery = EventDispatch.DefaultClickDelivery; }
            ui.Click(new Vector2(150, 120));
            Assert.Contains("btn:Click", Take());
        }
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_dispatch_goes_on()
    {
        var (ui, image) = Target();
        using (ui)
        {
            // Throws from inside the click delivery, where an exception from a handler would also
            // surface.
            EventDispatch.ClickDelivery = (h, e) => throw new InvalidOperationException("handler broke");
            try
            {
                ui.Click(new Vector2(150, 120));
                ui.Click(new Vector2(150, 120));
            }
            finally { EventDispatch.ClickDelivery = EventDispatch.DefaultClickDelivery; }
            Assert.True(ui.Log.Contains(LogLevel.Exception, "handler broke"));
            // The second Down proves that the exception from the first click did not stop later
            // dispatch.
            Assert.Equal(2, Take().Count(s => s == "btn:Down"));
        }
    }

    [Fact]
    public void Camera_canvas_is_hit_through_its_camera()
    {
        using var ui = new UIFixture(800, 600);
        var camObj = new SceneObject("Camera");
        var camera = camObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.PlaneDistance = 5f;
        var image = ui.Image("b", 100, 100, 100, 50);
        image.SceneObject.AddComponent<PointerProbe>();
        ui.Step();
        // The canvas fills the camera's view: 600 pixels are 6 units high, at z -5.
        Assert.Equal(new Vector3(0, 0, -5), ui.CanvasRect.Position);
        Assert.Equal(0.01f, ui.CanvasRect.LocalScale.X, 5);
        PointerProbe.Seen.Clear();
        ui.Click(new Vector2(150, 120));
        Assert.Contains("b:Click", PointerProbe.Seen);
        PointerProbe.Seen.Clear();
        // x = 250 is past the image's right edge at 200, which shows that the hit test uses the
        // image's real bounds.
        ui.Click(new Vector2(250, 120));
        Assert.DoesNotContain("b:Click", PointerProbe.Seen);
    }
}
