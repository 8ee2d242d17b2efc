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
}
