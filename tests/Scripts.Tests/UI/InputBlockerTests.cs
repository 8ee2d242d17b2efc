/*
 * Checks a component that blocks input while isBlock is set and raises an alarm when the block
 * lasts too long. Make builds a scene with the blocker on Canvas/Panel/Btn and collects its
 * alarms, and Run advances the engine in half-second frames so that alarm times are exact. Each
 * alarm multiplies the threshold by 2.5, and the raised value outlives the block.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;

#pragma warning disable CS0618 // InputBlocker is marked obsolete on purpose; these tests cover it.

namespace Scripts.Tests.UI;

[Collection("Engine")]
public sealed class InputBlockerTests
{
    /// <summary>
    /// The caller owns the returned scene and must dispose it, hence the using (ui) in each test.
    /// </summary>
    private static (UIScene ui, InputBlocker blocker, List<(string Path, float Seconds)> alarms) Make()
    {
        var ui = new UIScene();
        var panel = ui.Rect("Panel", 0, 0, 800, 600);
        var btn = ui.Rect("Btn", 0, 0, 10, 10, panel);
        var blocker = btn.SceneObject.AddComponent<InputBlocker>();
        var alarms = new List<(string, float)>();
        blocker.blockAlarmHandler = (path, seconds) => alarms.Add((path, seconds));
        return (ui, blocker, alarms);
    }

    private static void Run(UIScene ui, float seconds)
    {
        // Steps whole frames of 0.5 s, so 21 s takes 42 frames. The small slack keeps rounding
        // from adding one more.
        for (float t = 0; t < seconds - 1e-3f; t += 0.5f) ui.Host.Step(0.5f);
    }

    [Fact]
    public void Alarms_come_after_20_then_50_then_125_seconds()
    {
        var (ui, blocker, alarms) = Make();
        using (ui)
        {
            blocker.isBlock = true;
            Run(ui, 80f);
            Assert.Equal(2, alarms.Count);
            Assert.Equal("Canvas/Panel/Btn", alarms[0].Path);
            Assert.Equal(20.5f, alarms[0].Seconds, 3);   // the first frame that is more than 20 s after the block began
            Assert.Equal(50.5f, alarms[1].Seconds, 3);
            // Two alarms have raised the threshold from 20 to 50 to 125, which is why 80 s of
            // blocking gave no third.
            Assert.Equal(20f * 2.5f * 2.5f, blocker.blockAlarmTime, 3);

            blocker.isBlock = false;
            ui.Host.Step(0.5f);
            blocker.isBlock = true;
            // The new block is timed from zero. Had the earlier 80 s carried over, an alarm would
            // come after about 45 s; at exactly 125 s there is none, as the threshold must be
            // exceeded.
            Run(ui, 125f);
            Assert.Equal(2, alarms.Count);              // the raised threshold stays
            Run(ui, 1f);
            Assert.Equal(3, alarms.Count);
            Assert.Equal(125.5f, alarms[2].Seconds, 3);
        }
    }

    [Fact]
    public void Without_a_handler_the_alarm_is_logged()
    {
        var (ui, blocker, _) = Make();
        using (ui)
        {
            blocker.blockAlarmHandler = null;
            blocker.isBlock = true;
            Run(ui, 21f);
            Assert.True(ui.LogSink.Contains(LogLevel.Error, "The Input has been blocked for 20.5 seconds! Canvas/Panel/Btn"));
        }
    }

    [Fact]
    public void No_alarm_when_automatic_alarms_are_off()
    {
        var (ui, blocker, alarms) = Make();
        using (ui)
        {
            blocker.autoBlockAlarm = false;
            blocker.isBlock = true;
            Run(ui, 30f);
            Assert.Empty(alarms);
        }
    }

    [Fact]
    public void A_block_swallows_mouse_clicks_and_keys_but_not_touches()
    {
        var (ui, blocker, _) = Make();
        using (ui)
        {
            var button = ui.Button("Target");
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            blocker.isBlock = true;
            ui.Step();
            ui.Click(UIScene.OnButton);
            Assert.Equal(0, clicks);
            ui.Input.PressKey(Key.Space);
            ui.Step();
            // The key stays pressed in the input source and is only hidden by the block, so it
            // reads as held again below without a new press.
            Assert.False(Input.GetKey(Key.Space));
            Assert.Equal(0f, Input.GetAxis("Horizontal"));

            ui.Input.BeginTouch(0, UIScene.OnButton);
            ui.Step();
            ui.Input.EndTouch(0);
            ui.Step();
            // The block is still on here, so this one click came from the touch.
            Assert.Equal(1, clicks);

            blocker.isBlock = false;
            ui.Click(UIScene.OnButton);
            Assert.Equal(2, clicks);
            Assert.True(Input.GetKey(Key.Space));
        }
    }

    [Fact]
    public void GetPath_joins_names_from_the_root()
    {
        var (ui, blocker, _) = Make();
        using (ui) Assert.Equal("Canvas/Panel/Btn", blocker.GetPath());
    }
}
