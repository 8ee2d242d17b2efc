/*
 * Checks the login view, grading panel, progress bar and confirm dialog inside a running launch,
 * not as isolated objects. HeldBed starts a launch whose required version is above the app's and
 * runs it until the dialog is up, so the views stay put while a test clicks buttons or calls the
 * boot object's methods. Where a test needs two beds, the first is disposed before the second is
 * made. TemplateText reads a caption from a fresh copy of the template, which gives the expected
 * value for labels the launch must leave alone.
 */
using System.Numerics;
using Engine;
using NativeScripts;
using Newtonsoft.Json.Linq;

namespace Launch.Tests;

/// <summary>The launch views as the app's templates make them, in a launch held at the new-version dialog (the edition
/// tips are shown by then and nothing moves on).</summary>
[Collection("Engine")]
public sealed class LaunchViewTests
{
    /// <summary>
    /// MinAppVersion is overwritten whatever the caller passes; the other options are kept by the
    /// `with` copy. The caller owns the returned bed and must dispose it.
    /// </summary>
    private static LaunchBed HeldBed(LaunchOptions? options = null)
    {
        var bed = new LaunchBed((options ?? new LaunchOptions()) with { MinAppVersion = "9.0" });
        bed.Launch();
        bed.RunUntilDialog();
        return bed;
    }

    /// <summary>
    /// 9:16 is 0.5625. The first screen is exactly that and 1080 x 2400 is narrower (0.45), so both
    /// keep scale 1; 1536 x 2048 is 0.75, wider, and is shrunk.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1536, 2048, 0.75f)]  // wider than 9:16: the background shrinks
    [InlineData(1080, 2400, 1.0f)]
    public void The_background_is_scaled_only_on_screens_wider_than_9_by_16(int width, int height, float scale)
    {
        using var bed = HeldBed(new LaunchOptions { Screen = (width, height) });
        Assert.Equal(new Vector3(scale), bed.Boot.LoginViewComponent!.Background!.Transform.LocalScale);
    }

    [Fact]
    public void The_view_buttons_share_one_second_of_debounce()
    {
        using var bed = HeldBed();
        var view = bed.Boot.LoginViewComponent!;
        // The debounce counts from start-up: clicks in the first second are ignored too.
        bed.Run(() => Time.RealtimeSinceStartup > 2f);

        // This click is accepted and starts the one-second window that the later clicks are
        // measured against.
        view.GradingButton!.onClick.Invoke();
        Assert.NotNull(bed.Boot.GradingTipView);
        bed.Boot.HideGradingUI();
        // Only half a second has passed, so the next click must not bring the hidden panel back.
        bed.Host.Step(0.5f);
        view.GradingButton.onClick.Invoke();
        Assert.False(bed.Boot.GradingTipView!.ActiveSelf);

        // Within a second of the accepted grading click: the customer-service click is ignored as well.
        view.CustomerServiceButton!.onClick.Invoke();
        Assert.Empty(bed.OpenedLinks);
        // Now 1.1 s after the accepted click but only 0.6 s after the first ignored one. The click
        // below gets through only if ignored clicks do not restart the window.
        bed.Host.Step(0.6f);
        view.CustomerServiceButton.onClick.Invoke();
        Assert.Equal("https://example.com/help", Assert.Single(bed.OpenedLinks).AbsoluteUri);
    }

    [Fact]
    public void The_customer_service_button_stays_hidden_when_the_sdk_does_not_offer_it()
    {
        using var bed = HeldBed(new LaunchOptions { SupportsCustomServer = false });
        Assert.False(bed.Boot.LoginViewComponent!.CustomerServiceButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows are a string that is no boolean, an integer one above int.MaxValue, and an object.
    /// Each is tried as the button's switch, while warningTip is an object in all of them.
    /// </summary>
    [Theory]
    [InlineData("\"maybe\"")]
    [InlineData("2147483648")]
    [InlineData("{\"on\":true}")]
    public void Sdk_values_of_the_wrong_kind_leave_their_tip_or_button_out_and_the_rest_of_the_view_stands(string json)
    {
        string templateWarning;
        // The "x" goes to this bed's own label; TemplateText makes its own copy of the template,
        // so it still returns the template's caption.
        using (var plain = HeldBed(new LaunchOptions { Sdk = new JObject { ["warningTip"] = "x" } }))
            templateWarning = TemplateText(plain, "warning_tip");
        var value = JToken.Parse(json);

        // Cloned so that `value` itself stays outside the options' tree; its type decides the
        // expectations below.
        using var bed = HeldBed(new LaunchOptions { Sdk = new JObject { ["btnCustomServer"] = value.DeepClone(), ["warningTip"] = new JObject { ["a"] = 1 } } });

        var view = bed.Boot.LoginViewComponent!;
        // 2147483648 is a number, which the JSON library reads as true; the others are no boolean and count as false.
        bool shown = value.Type == JTokenType.Integer;
        Assert.Equal(shown, view.CustomerServiceButton!.SceneObject.ActiveSelf);
        Assert.Equal(templateWarning, view.WarningText!.Content);
        // The age tip and grading button come from members that were not spoiled, so they show
        // that one bad member does not stop the rest.
        Assert.StartsWith("适龄提示", view.AgeText!.Content);
        Assert.True(view.GradingButton!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(bed.Logs.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains(bed.Logs.Messages(LogLevel.Warning), m => m.StartsWith("updateinfo.json: sdk member 'warningTip' cannot be read as a text", StringComparison.Ordinal));
        // The integer converts without trouble, so a warning about the button is expected just for
        // the string and the object.
        if (!shown)
            Assert.Contains(bed.Logs.Messages(LogLevel.Warning), m => m.StartsWith("updateinfo.json: sdk member 'btnCustomServer' cannot be read as a boolean", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_tips_leave_the_labels_as_the_template_has_them()
    {
        string templateWarning;
        using (var plain = HeldBed(new LaunchOptions { Sdk = new JObject { ["warningTip"] = "x" } }))
            templateWarning = TemplateText(plain, "warning_tip");

        using var bed = HeldBed(new LaunchOptions { Sdk = new JObject { ["warningTip"] = "", ["ageTip"] = "", ["gradingTip"] = "" } });
        var view = bed.Boot.LoginViewComponent!;
        Assert.Equal(templateWarning, view.WarningText!.Content);
        // Guards the comparison above: two empty captions would be equal as well, so the
        // template's text must be shown to be a real one.
        Assert.StartsWith("抵制不良游戏", templateWarning);
        // Untouched although the host activity has a registration number.
        Assert.Equal("", view.AgeText!.Content);
        Assert.False(view.GradingButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_grading_panel_is_made_once_hidden_by_its_button_and_made_anew_after_it_was_destroyed()
    {
        using var bed = HeldBed();
        var main = bed.Boot;
        main.ShowGradingTipUI();
        // The second call must find the first panel and not add another, hence the single root
        // object of that name below.
        main.ShowGradingTipUI();
        var panel = main.GradingTipView!;
        Assert.Single(bed.Host.Context.Scenes.Active.RootObjects, o => o.Name == NativeMain.GradingTipName);
        // A frame is run before the panel's text is read, so that its component has had the chance
        // to fill it in.
        bed.Host.Step();
        var tip = panel.GetComponent<PnlGradingTipCs>()!;
        Assert.Equal("本游戏适合12岁以上的用户使用。", tip.content!.Content);

        tip.btnClose!.onClick.Invoke();
        Assert.False(panel.ActiveSelf);

        main.DestroyGradingTip();
        bed.Host.Step();
        // IsAlive is asked because the C# reference stays non-null after the engine object is
        // destroyed. The next show must likewise notice the dead panel and make another.
        Assert.False(EngineObject.IsAlive(panel));
        main.ShowGradingTipUI();
        Assert.NotSame(panel, main.GradingTipView);
        Assert.True(main.GradingTipView!.ActiveSelf);
    }

    [Fact]
    public void A_hidden_grading_panel_is_shown_again_by_the_next_call()
    {
        using var bed = HeldBed();
        var main = bed.Boot;
        main.ShowGradingTipUI();
        var panel = main.GradingTipView!;
        main.HideGradingUI();
        Assert.False(panel.ActiveSelf);

        main.ShowGradingTipUI();

        // Same object as before: hiding switches the panel off without destroying it, so showing
        // it again is no new creation.
        Assert.Same(panel, main.GradingTipView);
        Assert.True(panel.ActiveSelf);
        Assert.Single(bed.Host.Context.Scenes.Active.RootObjects, o => o.Name == NativeMain.GradingTipName);
        // Hidden by its own close button, too.
        bed.Host.Step();
        panel.GetComponent<PnlGradingTipCs>()!.btnClose!.onClick.Invoke();
        Assert.False(panel.ActiveSelf);
        main.ShowGradingTipUI();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void The_progress_bar_is_made_on_first_use_beneath_the_dialog_and_shows_truncated_percents()
    {
        using var bed = HeldBed();
        var main = bed.Boot;
        // Before first use the percent reads 0, and hiding must not create the bar just to hide
        // it.
        Assert.Equal(0f, main.GetProgressBarPercent());
        main.HideProgressBar();
        Assert.Null(main.ProgressBar);

        main.SetProgressBar(0.45f, "正在初始化游戏...");
        var bar = main.ProgressBar!;
        Assert.True(bar.Info!.ActiveSelf);
        // 0.45f is stored slightly below 0.45 (about 0.44999999). Truncating after a
        // multiplication in double would give 44%, so a change to the arithmetic can break this
        // line.
        Assert.Equal(("45%", 0.45f, "正在初始化游戏..."), (bar.ProgressText!.Content, bar.Bar!.FillAmount, bar.Tips!.Content));
        // Later siblings are drawn over earlier ones, so the lower index keeps the bar beneath the
        // dialog even though it was made after it.
        Assert.True(bar.Transform.SiblingIndex < bed.Dialog.Transform.SiblingIndex);

        // 44.99 is cut to 44; rounding would show 45.
        bar.SetProgress(0.4499f);
        Assert.Equal("44%", bar.ProgressText.Content);
        // Beyond 1 the caption and the returned percent keep the raw value, while the fill is held
        // at 1.
        bar.SetProgress(1.2f);
        Assert.Equal(("120%", 1f, 1.2f), (bar.ProgressText.Content, bar.Bar.FillAmount, main.GetProgressBarPercent()));
        // NaN must come out as a plain 0%, not as a garbled caption.
        bar.SetProgress(float.NaN);
        Assert.Equal("0%", bar.ProgressText.Content);

        main.HideProgressBar();
        Assert.False(bar.Info.ActiveSelf);
        // Showing the bar again after a hide reuses the existing object.
        main.SetProgressBar(0.1f, "");
        Assert.Same(bar, main.ProgressBar);
    }

    [Fact]
    public void The_confirm_dialog_chooses_its_form_by_the_cancel_caption_and_runs_each_action_once()
    {
        using var bed = HeldBed();
        var dialog = bed.Dialog;
        int confirmed = 0, cancelled = 0;

        // An empty cancel caption selects the one-button form, even though Show is given a cancel
        // action.
        dialog.SetButtonLabel("重试", "");
        dialog.Show("t", "c", () => confirmed++, () => cancelled++);
        Assert.True(dialog.singleGo!.ActiveSelf);
        Assert.False(dialog.doubleGo!.ActiveSelf);
        Assert.Equal("重试", dialog.singleConfirmText!.Content);

        // Another form keeps the pending actions.
        dialog.SetButtonLabel("好", "不");
        Assert.True(dialog.doubleGo.ActiveSelf);
        Assert.Equal(("好", "不"), (dialog.doubleConfirmText!.Content, dialog.doubleCancelText!.Content));
        Assert.NotNull(dialog.PendingConfirm);

        bed.Click(dialog.doubleConfirmButton!);
        Assert.False(dialog.IsShown);
        // Invoked directly, because a pointer cannot reach the hidden button. The confirm action
        // was used up by the click, so the count stays at 1.
        dialog.doubleConfirmButton!.onClick.Invoke();
        Assert.Equal((1, 0), (confirmed, cancelled));

        // Without a confirm action the button still closes the dialog. The cancel action was not
        // run and stays pending until the next Show replaces it.
        dialog.Show("t", "c", null, () => cancelled++);
        bed.Click(dialog.doubleConfirmButton);
        Assert.False(dialog.IsShown);
        Assert.Equal((1, 0), (confirmed, cancelled));
        Assert.NotNull(dialog.PendingCancel);
        dialog.Show("t", "c", null, () => cancelled++);
        bed.Click(dialog.doubleCancelButton!);
        // Cancel was handed over three times but runs once, for the one press of its button.
        Assert.Equal((1, 1), (confirmed, cancelled));
    }

    /// <summary>
    /// Reads a caption as the template has it, from a copy made for the purpose; `child` is a path
    /// beneath login_view. A wrong path ends in a null reference, which fails the test.
    /// </summary>
    private static string TemplateText(LaunchBed bed, string child)
    {
        var template = Template.Load("templates/login_scene")!;
        var copy = template.Instantiate();
        try
        {
            return copy.Transform.Find("login_view/" + child)!.SceneObject.GetComponent<Engine.UI.Text>()!.Content;
        }
        finally
        {
            // Runs when the lookup fails too, so the copy does not linger in the scene of the bed
            // that is still open.
            EngineObject.DestroyImmediate(copy);
        }
    }
}
