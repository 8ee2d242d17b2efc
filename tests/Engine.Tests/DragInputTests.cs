/*
 * Tests two things that share only the engine set-up: the bounds and repeatability of
 * RandomSource.Range, and how DragInput and Input report the mouse and touches. The range is
 * checked by collecting many draws under a fixed seed. The input tests script a device, step one
 * frame and then read, in that order, because a change to the device is seen only after the step.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The integer random range's bounds, and one drag read alike from the mouse and from touches.</summary>
[Collection("Engine")]
public sealed class DragInputTests
{
    [Theory]
    [InlineData(15, -15, -14, 15)]   // reversed: the inclusive bound is the top one
    [InlineData(-15, 15, -15, 14)]
    [InlineData(0, 3, 0, 2)]
    [InlineData(3, 0, 1, 3)]
    [InlineData(7, 7, 7, 7)]
    [InlineData(int.MaxValue, int.MaxValue - 2, int.MaxValue - 1, int.MaxValue)]
    public void The_integer_range_takes_every_value_between_its_bounds_and_no_other(int inclusive, int exclusive, int lowest, int highest)
    {
        // With a fixed seed each run draws the same numbers, so the check that all values turn up
        // cannot fail now and then by chance.
        using var e = new TestEngine(o => o with { RandomSeed = 7 });
        var seen = new HashSet<int>();
        // The widest rows span 30 values, -14 to 15 and -15 to 14, so 4000 draws give each about
        // 133 chances.
        for (int i = 0; i < 4000; i++)
        {
            int v = RandomSource.Range(inclusive, exclusive);
            Assert.InRange(v, lowest, highest);
            seen.Add(v);
        }
        // The sorted distinct draws must be the complete run. For (3, 0) that is 1, 2, 3: 3 is
        // included, 0 is not.
        Assert.Equal(Enumerable.Range(0, highest - lowest + 1).Select(k => lowest + k), seen.Order());
    }

    [Fact]
    public void A_seed_repeats_the_integer_draws()
    {
        // ToArray makes the draws happen now, while the caller's engine is running. A lazy query
        // would draw only at the comparison, after both engines are disposed.
        int[] Draw() => Enumerable.Range(0, 50).Select(_ => RandomSource.Range(15, -15)).ToArray();
        int[] first, second;
        using (new TestEngine(o => o with { RandomSeed = 3 })) first = Draw();
        using (new TestEngine(o => o with { RandomSeed = 3 })) second = Draw();
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_left_mouse_button_drags_begin_move_end()
    {
        using var e = new TestEngine();
        var input = e.Host.Input;
        var seen = new List<(DragPhase, Vector2)>();
        // The tuple is built from left to right, so Read has filled p before p is stored.
        void Frame() { e.Step(); seen.Add((DragInput.Read(out var p), p)); }

        input.Pointer = new Vector2(10, 20);
        Frame();
        input.Press();
        Frame();
        input.Pointer = new Vector2(30, 20);
        Frame();
        input.Release();
        Frame();
        // The position is reported even when no drag is on, and Ended carries the pointer's place
        // in the frame of the release.
        Assert.Equal(new[]
        {
            (DragPhase.None, new Vector2(10, 20)),
            (DragPhase.Began, new Vector2(10, 20)),
            (DragPhase.Moved, new Vector2(30, 20)),
            (DragPhase.Ended, new Vector2(30, 20)),
        }, seen);
    }

    [Fact]
    public void Touches_take_precedence_over_a_held_mouse_while_any_exists()
    {
        using var e = new TestEngine();
        var input = e.Host.Input;
        input.Pointer = new Vector2(5, 5);
        input.Press();
        e.Step();
        Assert.Equal(DragPhase.Began, DragInput.Read(out _));

        input.BeginTouch(1, new Vector2(100, 50));
        e.Step();
        // The mouse is still held, yet the new finger supplies both the phase and the position.
        Assert.Equal(DragPhase.Began, DragInput.Read(out var at));
        Assert.Equal(new Vector2(100, 50), at);
        e.Step();
        Assert.Equal(DragPhase.None, DragInput.Read(out _));   // a finger that stays still
        input.MoveTouch(1, new Vector2(140, 50));
        e.Step();
        Assert.Equal(DragPhase.Moved, DragInput.Read(out at));
        Assert.Equal(new Vector2(140, 50), at);
        input.EndTouch(1, canceled: true);
        e.Step();
        // A canceled touch ends the drag just as a lifted finger does.
        Assert.Equal(DragPhase.Ended, DragInput.Read(out _));
        // The finger is gone: the mouse, still held, drags again.
        e.Step();
        // The pointer has not moved since the press, yet the phase is Moved: a button held past
        // its first frame reads so, while a finger at rest reads None.
        Assert.Equal(DragPhase.Moved, DragInput.Read(out at));
        Assert.Equal(new Vector2(5, 5), at);
    }

    [Fact]
    public void A_touch_overlay_adds_scripted_fingers_to_the_input_beneath()
    {
        using var e = new TestEngine();
        var overlay = new TouchOverlayInput(e.Host.Input);
        // Makes the frame read its input through the overlay. The key is pressed on the host input
        // beneath and must still come through.
        e.Host.Context.Frame.InputSource = overlay;
        e.Host.Input.PressKey(Key.Space);
        overlay.BeginTouch(0, new Vector2(1, 2));
        e.Step();
        Assert.True(Input.GetKey(Key.Space));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        overlay.MoveTouch(0, new Vector2(4, 2));
        e.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        overlay.EndTouch(0);
        e.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        e.Step();
        // An ended touch stays visible for one frame, as Ended, and is gone in the next, after
        // which moving that finger throws.
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<InvalidOperationException>(() => overlay.MoveTouch(0, Vector2.Zero));
    }
}
