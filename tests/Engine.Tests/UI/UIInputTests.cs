using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>The input additions the interface needs: scripted touches and the per-frame axis reset.</summary>
[Collection("Engine")]
public sealed class UIInputTests
{
    [Fact]
    public void Touches_go_through_began_moved_stationary_ended()
    {
        using var ui = new UIFixture();
        var phases = new List<(TouchPhase, Vector2)>();
        void Read() { for (int i = 0; i < Input.TouchCount; i++) phases.Add((Input.GetTouch(i).Phase, Input.GetTouch(i).DeltaPosition)); }
        ui.Input.BeginTouch(1, new Vector2(10, 10)); ui.Step(); Read();
        ui.Input.MoveTouch(1, new Vector2(15, 10)); ui.Step(); Read();
        ui.Step(); Read();
        ui.Input.EndTouch(1); ui.Step(); Read();
        ui.Step(); Read();
        Assert.Equal(new[]
        {
            (TouchPhase.Began, Vector2.Zero), (TouchPhase.Moved, new Vector2(5, 0)), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Ended, Vector2.Zero),
        }, phases);
        Assert.Throws<InvalidOperationException>(() => ui.Input.MoveTouch(1, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Reset_makes_buttons_keys_and_axes_neutral_for_the_rest_of_the_frame_only()
    {
        using var ui = new UIFixture();
        ui.Input.PressKey(Key.Right);
        ui.Input.Press(0);
        ui.Step();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.True(Input.GetMouseButtonDown(0));
        Input.ResetInputAxes();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetKey(Key.Right));
        ui.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.True(Input.GetMouseButton(0));
        var e = Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
        Assert.Contains("'Jump'", e.Message);
    }

    [Fact]
    public void A_click_and_keys_within_one_frame_read_down_and_up_and_text_arrives_once()
    {
        using var ui = new UIFixture();
        ui.Input.Pointer = new Vector2(40, 30);
        ui.Input.Click();
        ui.Input.PressKey(Key.A);
        ui.Input.ReleaseKey(Key.A);
        ui.Input.PressKey(Key.Left);
        ui.Input.Type("a你\b");
        ui.Step();

        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new[] { new ButtonEdge(0, true, new Vector2(40, 30)), new ButtonEdge(0, false, new Vector2(40, 30)) }, Input.MouseButtonEdges);
        Assert.True(Input.GetKeyDown(Key.A) && Input.GetKeyUp(Key.A) && !Input.GetKey(Key.A));
        Assert.True(Input.GetKeyDown(Key.Left) && Input.GetKey(Key.Left));
        Assert.Equal(new[] { Key.A, Key.Left }, Input.KeysPressed);
        Assert.Equal("a你\b", Input.TypedText);

        Input.ResetInputAxes();
        Assert.Empty(Input.MouseButtonEdges);
        Assert.Empty(Input.KeysPressed);
        Assert.Equal("", Input.TypedText);
        Assert.False(Input.GetMouseButtonUp(0));

        ui.Step();
        Assert.Empty(Input.MouseButtonEdges);
        Assert.Equal("", Input.TypedText);
        Assert.False(Input.GetKeyDown(Key.Left));
        Assert.True(Input.GetKey(Key.Left));
        Assert.Throws<ArgumentNullException>(() => ui.Input.Type(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => ui.Input.Press(31));
    }

    /// <summary>A device that reports only what is held: the engine derives the edges from the change.</summary>
    [Fact]
    public void Edges_are_derived_when_a_device_reports_only_the_held_state()
    {
        using var ui = new UIFixture();
        var frame = new InputFrame();
        var state = new InputState();
        var device = new HeldOnly(frame);
        frame.Pointer = new Vector2(5, 6);
        frame.SetButton(1, true);
        frame.Keys.Add(Key.Space);
        state.Poll(device);
        Assert.Equal(new[] { new ButtonEdge(1, true, new Vector2(5, 6)) }, state.Current.ButtonEdges);
        Assert.Equal(new[] { Key.Space }, state.Current.KeyPresses);

        frame.SetButton(1, false);
        frame.Keys.Clear();
        state.Poll(device);
        Assert.Equal(new[] { new ButtonEdge(1, false, new Vector2(5, 6)) }, state.Current.ButtonEdges);
        Assert.Equal(new[] { Key.Space }, state.Current.KeyReleases);
        Assert.Empty(state.Current.KeyPresses);
    }

    private sealed class HeldOnly(InputFrame held) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            frame.Pointer = held.Pointer;
            frame.Buttons = held.Buttons;
            frame.Keys.Clear();
            frame.Keys.UnionWith(held.Keys);
        }
    }
}
