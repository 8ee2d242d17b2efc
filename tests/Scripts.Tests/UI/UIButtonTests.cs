/*
 * Checks how UIButton reacts to the pointer, to the Enter key and to the state of the objects and
 * groups around it. Each test builds a UIScene with a button under the point UIScene.OnButton,
 * counts clicks through listeners on onClick, and sends input with Press, Release or Click. A Step
 * after the setup lets the scene take in the new objects before the first input arrives. The
 * scale, transition and listener tests also read the button's own state, part of which is reset
 * when it becomes enabled.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Scripts.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// state such as EventSystem.Current is static.
/// </summary>
[Collection("Engine")]
public sealed class UIButtonTests
{
    /// <summary>A target for persistent listeners.</summary>
    public sealed class Counter : Behaviour
    {
        public int Hits;
        /// <summary>
        /// Reached by name through AddPersistentListener, so it has no direct caller.
        /// </summary>
        public void Hit() => Hits++;
    }

    [Fact]
    public void Left_press_scales_to_0_92_and_release_clicks_once()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        ui.Press(UIScene.OnButton);
        Assert.Equal(new Vector3(0.92f, 0.92f, 0.92f), button.Transform.LocalScale);
        Assert.Equal(0, clicks);
        ui.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        // A further frame without input shows that the release is not counted as a second click.
        ui.Step();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1)]   // right
    [InlineData(2)]   // middle
    public void Other_buttons_neither_press_nor_click(int mouseButton)
    {
        using var ui = new UIScene();
        var button = ui.Button();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        ui.Press(UIScene.OnButton, mouseButton);
        // An unchanged scale shows that the press itself was ignored, not just the click.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        ui.Release(mouseButton);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData("group not interactable")]
    [InlineData("outer group not interactable")]
    [InlineData("button not interactable")]
    [InlineData("object inactive")]
    [InlineData("component disabled")]
    public void Clicks_do_nothing_unless_active_and_interactable(string how)
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", 0, 0, 800, 600);
        var button = ui.Button(parent: panel);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Each case blocks the button by a single route. There is no default, so a misspelt name
        // would leave the button usable and the test would fail on the click count.
        switch (how)
        {
            case "group not interactable": button.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "outer group not interactable": panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "button not interactable": button.Interactable = false; break;
            case "object inactive": button.SceneObject.SetActive(false); break;
            case "component disabled": button.Enabled = false; break;
        }
        ui.Step();
        ui.Click(UIScene.OnButton);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_makes_the_button_usable_again()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", 0, 0, 800, 600);
        panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        var button = ui.Button(parent: panel);
        var own = button.SceneObject.AddComponent<CanvasGroup>();
        // Without this flag the panel's group, which is not interactable, would also block the
        // button, as the test above shows for an outer group.
        own.IgnoreParentGroups = true;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        ui.Click(UIScene.OnButton);
        Assert.Equal(1, clicks);
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void A_scene_scale_becomes_one_on_enable_and_the_press_scale_is_absolute()
    {
        using var ui = new UIScene();
        UIButton button;
        // Activation waits until the end of this block, so the scale of 2 is in place before the
        // button is enabled, as it would be for values stored in a scene. Enabling then sets the
        // scale to one without a frame being stepped.
        using (ui.Host.Context.SuspendActivation())
        {
            button = ui.Button();
            button.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        }
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        ui.Step();
        ui.Press(UIScene.OnButton);
        Assert.Equal(new Vector3(0.92f, 0.92f, 0.92f), button.Transform.LocalScale);
        ui.Release();
    }

    [Theory]
    [InlineData(TransitionMode.ColorTint)]
    [InlineData(TransitionMode.SpriteSwap)]
    public void A_transition_chosen_in_the_scene_shows_nothing(TransitionMode mode)
    {
        using var ui = new UIScene();
        UIButton button;
        using (ui.Host.Context.SuspendActivation())
        {
            button = ui.Button();
            button.Transition = mode;
            // Pure red at multiplier 1 would show clearly on press if the tint were still in
            // effect.
            button.Colors = new ColorBlock { PressedColor = new Engine.Rendering.Color(1, 0, 0, 1), ColorMultiplier = 1 };
        }
        // Enabling the button has replaced the mode set inside the block with None.
        Assert.Equal(TransitionMode.None, button.Transition);
        ui.Step();
        ui.Press(UIScene.OnButton);
        var image = button.SceneObject.GetComponent<Image>()!;
        Assert.True(image.CanvasRenderer.Color.Equals(Engine.Rendering.Color.White));
        Assert.Null(image.OverrideSprite);
        ui.Release();
    }

    [Fact]
    public void Submit_on_the_selected_button_does_nothing()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        // The click serves to select the button, which is where a submit would go. It accounts for
        // the one click expected at the end, so Enter must add nothing.
        ui.Click(UIScene.OnButton);
        Assert.Equal(button.SceneObject, EventSystem.Current!.CurrentSelected);
        ui.Input.PressKey(Key.Enter);
        ui.Step();
        ui.Input.ReleaseKey(Key.Enter);
        ui.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Persistent_listeners_run_and_survive_removing_the_run_time_ones_but_not_a_new_event()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        var counter = new SceneObject("Target").AddComponent<Counter>();
        button.onClick.AddPersistentListener(counter, nameof(Counter.Hit));
        int runtime = 0;
        button.onClick.AddListener(() => runtime++);
        ui.Step();
        ui.Click(UIScene.OnButton);
        Assert.Equal((1, 1), (counter.Hits, runtime));

        // This drops just the listeners added with AddListener; the persistent one still counts
        // the next click, giving (2, 1).
        button.onClick.RemoveAllListeners();
        ui.Click(UIScene.OnButton);
        Assert.Equal((2, 1), (counter.Hits, runtime));

        // Both kinds of listener belong to the event object, so a new one starts empty and the
        // counts stay at (2, 1).
        button.onClick = new UIButton.ButtonClickedEvent();
        ui.Click(UIScene.OnButton);
        Assert.Equal((2, 1), (counter.Hits, runtime));
        Assert.Throws<ArgumentNullException>(() => button.onClick = null!);
    }

    [Fact]
    public void Empty4Raycast_catches_clicks_and_draws_nothing()
    {
        using var ui = new UIScene();
        var rt = ui.Rect("Hit", 100, 100, 100, 50);
        // No Image is added to this object, so Empty4Raycast is what the pointer hits, while the
        // canvas is left without a batch to draw.
        rt.SceneObject.AddComponent<Common.Empty4Raycast>();
        var button = rt.SceneObject.AddComponent<UIButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        ui.Click(UIScene.OnButton);
        Assert.Equal(1, clicks);
        Assert.Empty(ui.Canvas.Batches);
    }
}
