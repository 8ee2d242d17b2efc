/*
 * Checks how a process-wide hook wraps the static click delivery of EventDispatch. Each test
 * builds a UIScene with one button, installs the hook, registers callbacks on its Instance and
 * sends clicks through the scene. Predicates run first and can stop a click; then come pre
 * callbacks, the original delivery and post callbacks. The delivery field is static, so the later
 * tests check that it is restored after DestroySelf and after the scene is disposed.
 */
using Common;
using Engine;
using Engine.UI;

namespace Scripts.Tests.UI;

[Collection("Engine")]
public sealed class GlobalClickHookTests
{
    [Fact]
    public void The_first_false_predicate_swallows_the_click_and_the_rest_are_not_asked()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        var seen = new List<string>();
        button.onClick.AddListener(() => seen.Add("click"));
        GlobalClickHook.TryHookGlobalPointerClick();
        var hook = GlobalClickHook.Instance;
        hook.RegClickCheck((h, e) => { seen.Add("first"); return false; });
        hook.RegClickCheck((h, e) => { seen.Add("second"); return true; });
        hook.RegGlobalPointerClick((h, e) => seen.Add("pre"));
        hook.RegGlobalPointerPostClick((h, e) => seen.Add("post"));
        ui.Step();
        ui.Click(UIScene.OnButton);
        // A refused click leaves no other trace: "second", "pre", "click" and "post" would all
        // show up in the list if they ran.
        Assert.Equal(new[] { "first" }, seen);
    }

    [Fact]
    public void Pre_callbacks_then_the_original_delivery_then_post_callbacks()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        var seen = new List<string>();
        button.onClick.AddListener(() => seen.Add("click"));
        GlobalClickHook.TryHookGlobalPointerClick();
        GlobalClickHook.TryHookGlobalPointerClick();   // a second call changes nothing
        var hook = GlobalClickHook.Instance;
        hook.RegClickCheck((h, e) => { seen.Add("check:" + ((Component)h).Name); return true; });
        hook.RegGlobalPointerClick((h, e) => seen.Add("pre"));
        hook.RegGlobalPointerPostClick((h, e) => seen.Add("post"));
        ui.Step();
        ui.Click(UIScene.OnButton);
        Assert.Equal(new[] { "check:Btn", "pre", "click", "post" }, seen);
        // Holds only if the second install did not capture the hook's own delegate as the
        // original, which would make delivery call itself.
        Assert.Same(EventDispatch.DefaultClickDelivery, hook.originPointerClickHandler);
    }

    [Fact]
    public void A_predicate_added_twice_and_removed_once_runs_once_per_click()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        int asked = 0, clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Func<IPointerClickHandler, EventData, bool> check = (h, e) => { asked++; return true; };
        GlobalClickHook.TryHookGlobalPointerClick();
        var hook = GlobalClickHook.Instance;
        hook.RegClickCheck(check);
        hook.RegClickCheck(check);
        // Registrations are counted: two adds less one removal leave one. The predicate would run
        // four times over the two clicks if the removal did nothing, and not at all if it dropped
        // both.
        hook.UnRegClickCheck(check);
        ui.Step();
        ui.Click(UIScene.OnButton);
        ui.Click(UIScene.OnButton);
        Assert.Equal((2, 2), (asked, clicks));
        Assert.True(hook.CanClick(button, new EventData(null)));
    }

    [Fact]
    public void Destroying_the_hook_puts_the_original_delivery_back()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        GlobalClickHook.TryHookGlobalPointerClick();
        GlobalClickHook.Instance.RegClickCheck((h, e) => false);
        Assert.NotSame(EventDispatch.DefaultClickDelivery, EventDispatch.ClickDelivery);
        ui.Step();
        ui.Click(UIScene.OnButton);
        Assert.Equal(0, clicks);

        GlobalClickHook.DestroySelf();
        Assert.Same(EventDispatch.DefaultClickDelivery, EventDispatch.ClickDelivery);
        // No frame is stepped after DestroySelf, so the restored delivery has to work at once.
        ui.Click(UIScene.OnButton);
        Assert.Equal(1, clicks);

        // A new hook installs again over the restored delivery.
        GlobalClickHook.TryHookGlobalPointerClick();
        Assert.NotSame(EventDispatch.DefaultClickDelivery, EventDispatch.ClickDelivery);
    }

    [Fact]
    public void The_hook_handle_names_the_public_delivery_field()
    {
        // The hook reaches the delivery by reflection, so renaming the field or making it an
        // instance field would break the install.
        Assert.Equal(nameof(EventDispatch.ClickDelivery), GlobalClickHook.pointerClickField.Name);
        Assert.True(GlobalClickHook.pointerClickField.IsStatic);
    }

    [Fact]
    public void Shutting_the_engine_down_restores_the_delivery()
    {
        using (var ui = new UIScene())
        {
            GlobalClickHook.TryHookGlobalPointerClick();
        }
        // Asserted after the using block because disposing the scene does the restoring;
        // DestroySelf is not called here.
        Assert.Same(EventDispatch.DefaultClickDelivery, EventDispatch.ClickDelivery);
    }
}
