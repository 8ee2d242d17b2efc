/*
 * Drives the lobby's battle screen without a window and checks its state instead of its pixels.
 * Each test creates its own bed, enters through Open, which clicks the lobby's button, and then
 * acts by a direct Hit, a stepped frame or a key press. Screen members are read by name through
 * ConnectPanelBed.Prop, so renaming one breaks these tests at run time, not at compile time.
 */
using System.Collections;
using System.Numerics;
using Common;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Launch.Tests;

/// <summary>The lobby's battle screen headless: hits, falls, numbers that go, the safe area and the back key.</summary>
[Collection("Engine")]
public sealed class HudScreenTests
{
    private static object Open(ConnectPanelBed lobby)
    {
        var battle = ConnectPanelBed.Prop(lobby.Lobby, "Battle") ?? throw new InvalidOperationException("The lobby has no battle screen.");
        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "BattleButton")!);
        Assert.True((bool)ConnectPanelBed.Prop(battle, "IsOpen")!);
        return battle;
    }

    /// <summary>
    /// Calls the public Hit method by reflection, since the screen is held as a plain object;
    /// target is an index into its targets.
    /// </summary>
    private static HudAtlasNum Hit(object battle, int target, int damage)
        => (HudAtlasNum)battle.GetType().GetMethod("Hit")!.Invoke(battle, [target, damage])!;

    [Fact]
    public void A_hit_lowers_the_bar_shows_a_number_that_rises_and_goes_and_a_fallen_goblin_stands_up_again()
    {
        using var lobby = new ConnectPanelBed();
        var battle = Open(lobby);
        var target = ((IEnumerable)ConnectPanelBed.Prop(battle, "Targets")!).Cast<object>().First();
        var bar = (HudProgressBar)ConnectPanelBed.Prop(target, "Bar")!;

        var number = Hit(battle, 0, 300);
        Assert.Equal(700, (int)ConnectPanelBed.Prop(target, "Health")!);
        // Full health is 1000, so 700 left fills 0.7 of the bar.
        Assert.Equal(0.7f, bar.fillAmount, 4);
        Assert.True(bar.isBlinking);
        Assert.Equal("300", number.text);
        float startY = number.Transform.Position.Y;
        lobby.Bed.StepFrame();
        lobby.Bed.StepFrame();
        Assert.True(number.Transform.Position.Y > startY);
        // The number must remove itself; nothing here destroys it.
        lobby.Bed.Run(() => !EngineObject.IsAlive(number), limitSeconds: 10);

        // 900 against the remaining 700 stops at zero instead of going to -200.
        Hit(battle, 0, 900);
        Assert.Equal(0, (int)ConnectPanelBed.Prop(target, "Health")!);
        var skeleton = (Engine.Skeletons.SkeletonAnimation)ConnectPanelBed.Prop(target, "Skeleton")!;
        // No frame has run since the hit, so the fall must start within Hit itself.
        Assert.Equal("die", skeleton.AnimationName);
        // A fallen goblin takes no strikes until it stands up again with full health.
        lobby.Bed.Run(() => (float)ConnectPanelBed.Prop(target, "DownFor")! == 0f, limitSeconds: 10);
        Assert.Equal(1000, (int)ConnectPanelBed.Prop(target, "Health")!);
        Assert.Equal("idle", skeleton.AnimationName);
        Assert.Equal(1f, bar.fillAmount);
    }

    [Fact]
    public void Under_a_simulated_notch_the_screens_interface_moves_clear_of_it()
    {
        using var lobby = new ConnectPanelBed();
        // A 60-pixel notch at the top of the 540 x 960 screen.
        Screen.SafeAreaOverride = new Rect(0, 0, 540, 900);
        // Opened after the override is set, so the screen is laid out with the safe area already
        // reduced.
        var battle = Open(lobby);
        lobby.Bed.StepFrame();
        var safe = ((SceneObject)ConnectPanelBed.Prop(battle, "Canvas")!).Transform.Find("safe")!;
        Assert.True(safe.SceneObject.GetComponent<UIAreaAdapter>()!.IsAdapted);
        // The canvas is the battle camera's: its corners are world points, seen on the screen through that camera.
        var camera = (Camera)ConnectPanelBed.Prop(battle, "Camera")!;
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)safe).GetWorldCorners(corners);
        // Corner 1 is the top left and corner 0 the bottom left. Screen Y grows upwards, so the
        // top lies at 960 - 60 = 900; zero decimals compares whole pixels.
        Assert.Equal(900f, camera.WorldToScreenPoint(corners[1]).Y, 0);
        Assert.Equal(0f, camera.WorldToScreenPoint(corners[0]).Y, 0);
        ((RectTransform)safe.Find("title_plate")!).GetWorldCorners(corners);
        float top = camera.WorldToScreenPoint(corners[1]).Y;
        // Half a pixel is allowed for rounding.
        Assert.True(top <= 900.5f, $"the title reaches {top}");
    }

    [Fact]
    public void The_back_key_closes_the_battle_screen_and_the_lobby_comes_back()
    {
        using var lobby = new ConnectPanelBed();
        var battle = Open(lobby);
        lobby.PressKey(Key.Escape);
        Assert.False((bool)ConnectPanelBed.Prop(battle, "IsOpen")!);
        Assert.True(((SceneObject)ConnectPanelBed.Prop(lobby.Lobby, "Root")!).ActiveSelf);
        // One key press must only close the battle, without also raising the lobby's quit
        // question.
        Assert.False((bool)ConnectPanelBed.Prop(lobby.Lobby, "IsAskingToQuit")!);
    }
}
