/*
 * Drives SwipeToggle and TabToggle and checks what they show, when they raise onValueChanged and
 * when the layout follows. Switch and Tab build the needed objects, set the toggle's references
 * while activation is suspended, and step once so that the resting state is in place. Switch tests
 * fix the frame time at 0.05 s, so the 0.3 s slide takes six steps and positions can be worked out
 * for each frame. Tab tests look at which graphic is active and at the size given to the parent
 * cell.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Scripts.Tests.UI.Toolkit;

/// <summary>Swipe and tab toggles clicked through their buttons.</summary>
[Collection("Engine")]
public sealed class TogglesTests
{
    /// <summary>A 200 x 80 switch at (100, 100): track, fill and an 80 x 80 knob (off at -60, on at +60).</summary>
    private static SwipeToggle Switch(ToolkitScene ui)
    {
        var rect = ui.Rect("Switch", 100, 100, 200, 80);
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<UIButton>();
        var background = ui.Rect("Track", 0, 0, 10, 10, rect);
        var fillRect = ui.Rect("Fill", 0, 0, 200, 80, rect);
        var fill = fillRect.SceneObject.AddComponent<ImageEx>();
        fill.type = ImageEx.Type.Filled;
        fill.fillMethod = ImageEx.FillMethod.Horizontal;
        var handle = ui.Rect("Knob", 0, 0, 80, 80, rect);
        handle.AnchorMin = handle.AnchorMax = new Vector2(0.5f, 0.5f);
        // The toggle must not become active before its references are set, as it places its parts
        // from them. The scope ends before the step for the same reason.
        using (EngineContext.Current!.SuspendActivation())
        {
            var toggle = rect.SceneObject.AddComponent<SwipeToggle>();
            toggle.background = background;
            toggle.handle = handle;
            toggle.fill = fill;
        }
        ui.Step();
        return rect.SceneObject.GetComponent<SwipeToggle>()!;
    }

    /// <summary>
    /// The knob is anchored to the switch's centre, so 0 is the middle and the ends are (200 - 80)
    /// / 2 = 60 to either side.
    /// </summary>
    private static float Knob(SwipeToggle t) => t.handle!.AnchoredPosition.X;

    [Fact]
    public void A_switch_at_rest_sits_at_its_state_and_a_click_through_the_button_slides_it_over_play_time()
    {
        using var ui = new ToolkitScene(frameSeconds: 0.05f);
        var toggle = Switch(ui);
        Assert.Equal(-60f, Knob(toggle), 3);
        Assert.Equal(0f, toggle.fill!.fillAmount);
        // The track was made 10 x 10; the toggle takes over its whole layout and stretches it to
        // the switch's 200 x 80.
        Assert.Equal(DrivenProperties.All, toggle.background!.DrivenProperties);
        Assert.Equal(new Vector2(200, 80), toggle.background.Rect.Size);
        var events = new List<bool>();
        toggle.onValueChanged.AddListener(events.Add);

        // The centre of the switch: 100 + 200 / 2 and 100 + 80 / 2. Press and release get a frame
        // each, so that the input system sees both.
        ui.Input.Pointer = new Vector2(200, 140);
        ui.Input.Press();
        ui.Step();
        ui.Input.Release();
        ui.Step();              // clicked: 0.05 s of the 0.3 s run in this frame
        Assert.Equal([true], events);
        Assert.True(toggle.isOn);
        // One frame is a sixth of the run, and the knob's whole way is 120 units: -60 + 20 = -40.
        Assert.Equal(-60f + 120f / 6f, Knob(toggle), 3);
        Assert.Equal(1f / 6f, toggle.fill.fillAmount, 3);
        for (int i = 0; i < 5; i++) ui.Step();
        Assert.Equal(60f, Knob(toggle), 3);
        Assert.Equal(1f, toggle.fill.fillAmount, 4);
        // Six float additions of 0.05 may end just short of 0.3. The extra frame finishes the run,
        // after which the knob can be compared exactly.
        ui.Step();              // past any rounding of the last step
        Assert.False(toggle.IsAnimating);
        Assert.Equal(60f, Knob(toggle));
    }

    /// <summary>
    /// The knob turns round where it is and goes back at the same speed, without a jump. After 0.1
    /// s it has gone from -60 to -20, so the way back also takes 0.1 s and not the full 0.3 s.
    /// </summary>
    [Fact]
    public void A_switch_clicked_again_mid_way_turns_back_and_is_off_after_the_time_it_had_travelled()
    {
        using var ui = new ToolkitScene(frameSeconds: 0.05f);
        var toggle = Switch(ui);
        toggle.OnClick();
        ui.Step();
        ui.Step();              // 0.1 s of 0.3 s: a third of the way
        Assert.Equal(-20f, Knob(toggle), 3);
        toggle.OnClick();
        Assert.False(toggle.isOn);
        ui.Step();
        Assert.Equal(-40f, Knob(toggle), 3);
        ui.Step();              // 0.1 s after the second click
        Assert.Equal(-60f, Knob(toggle), 3);
        Assert.Equal(0f, toggle.fill!.fillAmount, 4);
    }

    [Fact]
    public void Without_notify_the_switch_animates_but_raises_nothing_and_its_own_value_raises_nothing_either()
    {
        using var ui = new ToolkitScene(frameSeconds: 0.05f);
        var toggle = Switch(ui);
        int events = 0;
        toggle.onValueChanged.AddListener(_ => events++);
        // The switch is already off, so this assignment must raise nothing. The same is tried with
        // true at the end, once the silent call has turned it on.
        toggle.isOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsAnimating);
        for (int i = 0; i < 6; i++) ui.Step();
        Assert.Equal(60f, Knob(toggle), 3);
        toggle.isOn = true;
        Assert.Equal(0, events);
    }

    [Fact]
    public void Enabled_at_rest_it_is_placed_at_once_and_enabled_mid_way_it_finishes_the_run()
    {
        using var ui = new ToolkitScene(frameSeconds: 0.05f);
        var toggle = Switch(ui);
        // At rest and moved by hand: enabling puts the knob and the fill back at once.
        toggle.Enabled = false;
        toggle.handle!.AnchoredPosition = new Vector2(25, 0);
        toggle.fill!.fillAmount = 0.5f;
        toggle.Enabled = true;
        ui.Step();
        Assert.Equal(-60f, Knob(toggle), 3);
        Assert.Equal(0f, toggle.fill.fillAmount);

        toggle.OnClick();
        ui.Step();
        float mid = Knob(toggle);
        // The frame stepped while disabled must not move the knob, and enabling must not snap it
        // to an end. One frame ran before the pause, so five more complete the six.
        toggle.Enabled = false;
        ui.Step();
        toggle.Enabled = true;
        Assert.Equal(mid, Knob(toggle), 3);
        for (int i = 0; i < 5; i++) ui.Step();
        Assert.Equal(60f, Knob(toggle), 3);
    }

    /// <summary>A tab in a 10 x 10 cell: selected graphic 200 x 80, normal 160 x 60.</summary>
    private static (TabToggle Tab, RectTransform Cell) Tab(ToolkitScene ui)
    {
        var cell = ui.Rect("Cell", 100, 100, 10, 10);
        var tabRect = ui.Rect("Tab", 0, 0, 10, 10, cell);
        tabRect.SceneObject.AddComponent<Image>();
        tabRect.SceneObject.AddComponent<UIButton>();
        var normal = ui.Rect("Normal", 0, 0, 160, 60, tabRect);
        normal.SceneObject.AddComponent<Image>();
        var selected = ui.Rect("Selected", 0, 0, 200, 80, tabRect);
        selected.SceneObject.AddComponent<Image>();
        // As with the switch, both graphics must be known before the tab becomes active, because
        // it shows one and hides the other by its state.
        using (EngineContext.Current!.SuspendActivation())
        {
            var tab = tabRect.SceneObject.AddComponent<TabToggle>();
            tab.normal = normal;
            tab.selected = selected;
        }
        ui.Step();
        return (tabRect.SceneObject.GetComponent<TabToggle>()!, cell);
    }

    [Fact]
    public void A_tab_resizes_its_parent_to_the_graphic_shown_on_the_frame_after_it_turns_on()
    {
        using var ui = new ToolkitScene();
        var (tab, cell) = Tab(ui);
        // The cell was made 10 x 10 and has taken the size of the normal graphic, as the tab
        // starts off.
        Assert.Equal(new Vector2(160, 60), cell.Rect.Size);
        Assert.True(tab.normal!.SceneObject.ActiveSelf);
        Assert.False(tab.selected!.SceneObject.ActiveSelf);
        var events = new List<bool>();
        tab.onValueChanged.AddListener(events.Add);

        // The centre of the cell while it is 160 x 60. The handler is added before the click, so
        // the single event is the click's own.
        ui.Click(new Vector2(180, 130));
        Assert.True(tab.isOn);
        Assert.Equal([true], events);
        Assert.Equal(new Vector2(200, 80), cell.Rect.Size);
        Assert.True(tab.selected.SceneObject.ActiveSelf);
        Assert.False(tab.normal.SceneObject.ActiveSelf);
        // The tab fills the cell; its graphics are centred in it at their own sizes.
        Assert.Equal(new Vector2(200, 80), ((RectTransform)tab.Transform).Rect.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), tab.selected.AnchorMin);
        Assert.Equal(Vector2.Zero, tab.selected.AnchoredPosition);
    }

    [Fact]
    public void A_tab_that_is_on_ignores_clicks_and_only_code_turns_it_off()
    {
        using var ui = new ToolkitScene();
        var (tab, cell) = Tab(ui);
        // Turned on by code and settled before the counter is attached, so that this change is not
        // counted.
        tab.isOn = true;
        ui.Step();
        int events = 0;
        tab.onValueChanged.AddListener(_ => events++);
        // Unlike the switch, a tab does not toggle on a click: one that is on stays on and raises
        // nothing.
        ui.Click(new Vector2(180, 130));
        Assert.True(tab.isOn);
        Assert.Equal(0, events);
        tab.isOn = true;
        Assert.Equal(0, events);
        tab.SetIsOnWithoutNotify(false);
        // The state has changed but the cell keeps its old size until the next frame, where the
        // parent is resized to the normal graphic.
        Assert.Equal(new Vector2(200, 80), cell.Rect.Size);
        ui.Step();
        Assert.Equal(0, events);
        Assert.Equal(new Vector2(160, 60), cell.Rect.Size);
    }
}
