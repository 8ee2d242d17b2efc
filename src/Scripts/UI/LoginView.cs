using System.Numerics;
using Engine;
using Engine.UI;
using NativeScripts;
using NativeScripts.SDK;

/// <summary>The login view: process code, version text, edition tips, grading and customer-service buttons, delay tip.</summary>
/// <remarks>Its references are set in the login-scene template; the code only fills texts, toggles objects and binds
/// clicks. Both buttons share one debounce of a second of real time. Main thread only.</remarks>
public class LoginView : Behaviour
{
    /// <summary>Shortest real time between two accepted clicks of the view's buttons, in seconds.</summary>
    public const float ClickIntervalSeconds = 1.0f;

    // The references are set from the template when the view is instantiated, never by code.
#pragma warning disable CS0649
    [Serialized] private Text? m_LoginProcessTxt;
    [Serialized] private Text? m_VersionTxt;
    [Serialized] private Image? m_LogoImg;
    [Serialized] private Image? m_BgImg;
    [Serialized] private UIButton? m_GradingBtn;
    [Serialized] private Text? m_WarningTxt;
    [Serialized] private Text? m_AgeTxt;
    [Serialized] private Text? m_DelayTipTxt;
    [Serialized] private UIButton? m_CustomerServiceBtn;
#pragma warning restore CS0649

    /// <summary>The registration-query site appended to the age tip after a registration number.</summary>
    [Serialized] private string m_RegistrationQueryUrl = "";

    private float _lastClickTime;

    /// <summary>The process-code label.</summary>
    internal Text? ProcessText => m_LoginProcessTxt;

    /// <summary>The version label.</summary>
    internal Text? VersionText => m_VersionTxt;

    /// <summary>The warning-tip label.</summary>
    internal Text? WarningText => m_WarningTxt;

    /// <summary>The age-tip label.</summary>
    internal Text? AgeText => m_AgeTxt;

    /// <summary>The delay-tip label.</summary>
    internal Text? DelayTipText => m_DelayTipTxt;

    /// <summary>The background image.</summary>
    internal Image? Background => m_BgImg;

    /// <summary>The logo image.</summary>
    internal Image? Logo => m_LogoImg;

    /// <summary>The grading button.</summary>
    internal UIButton? GradingButton => m_GradingBtn;

    /// <summary>The customer-service button.</summary>
    internal UIButton? CustomerServiceButton => m_CustomerServiceBtn;

    /// <summary>Shows the process code as "(S{0})", e.g. (S001).</summary>
    public void SetLoginProcess(string process)
    {
        if (m_LoginProcessTxt != null) m_LoginProcessTxt.Content = string.Format("(S{0})", process);
    }

    /// <summary>Shows "V{version} ({installed application version})".</summary>
    public void SetVersionTip(string version)
    {
        if (m_VersionTxt != null) m_VersionTxt.Content = string.Format("V{0} ({1})", version, Application.Version);
    }

    /// <summary>Shows the update information's warning tip; an empty one leaves the label's text.</summary>
    public void SetWarngingTip()
    {
        string? warning = GameUtils.CheckWarningTip();
        if (!string.IsNullOrEmpty(warning)) m_WarningTxt!.Content = warning;
    }

    /// <summary>Shows the age tip with the registration line, or with the update information's extra tip when the SDK gives no registration.</summary>
    public void SetAgeTip()
    {
        string? age = GameUtils.CheckAgeTip();
        if (string.IsNullOrEmpty(age)) return;
        var sdk = WSDKManager.Instance;
        string? registration = sdk == null ? null : sdk.GetSDkFuncData("gameRegistrationInformation", null);
        if (string.IsNullOrEmpty(registration))
        {
            string? extra = GameUtils.SdkTextOrNone("ageExtTip");
            if (!string.IsNullOrEmpty(extra)) age += extra;
        }
        else
        {
            age += "\n备案号：" + registration + "  备案查询网址：" + m_RegistrationQueryUrl;
        }
        m_AgeTxt!.Content = age;
    }

    /// <summary>Sets the delay-tip text.</summary>
    public void ShowDelayTip(string content) => m_DelayTipTxt!.Content = content;

    /// <summary>Shows the grading button, bound to the grading panel, when the update information has a grading tip.</summary>
    public void ShowGradingTip()
    {
        if (m_GradingBtn == null || string.IsNullOrEmpty(GameUtils.CheckGradingTip())) return;
        m_GradingBtn.SceneObject.SetActive(true);
        Bind(m_GradingBtn, OnGradingClicked);
    }

    /// <summary>Binds the customer-service button, then shows it only when the update information and the SDK allow it.</summary>
    public void ShowCustomerServiceBtn()
    {
        var button = m_CustomerServiceBtn!;
        button.SceneObject.SetActive(true);
        Bind(button, OnCustomerServiceClicked);
        button.SceneObject.SetActive(GameUtils.CheckCustomServerBtnState());
    }

    protected override void Start()
    {
        // A screen narrower than 9:16 shrinks the background so that it still covers the height it was made for.
        float s = 0.5625f * Screen.Height / Screen.Width;
        if (s < 1f && m_BgImg != null) m_BgImg.Transform.LocalScale = new Vector3(s, s, s);
        if (m_LogoImg != null) m_LogoImg.SetNativeSize();
        if (m_GradingBtn != null) m_GradingBtn.SceneObject.SetActive(false);
        if (m_CustomerServiceBtn != null) m_CustomerServiceBtn.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var main = NativeMain.Instance;
        if (main != null) main.DestroyGradingTip();
    }

    /// <summary>Replaces the listeners code added to the button's click (template listeners stay) with <paramref name="action"/>.</summary>
    private static void Bind(UIButton button, Action action)
    {
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    private void OnGradingClicked()
    {
        if (!AcceptClick()) return;
        var main = NativeMain.Instance;
        if (main != null) main.ShowGradingTipUI();
    }

    private void OnCustomerServiceClicked()
    {
        if (!AcceptClick()) return;
        var sdk = WSDKManager.Instance;
        if (sdk != null) sdk.ShowCustomServer();
    }

    private bool AcceptClick()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastClickTime < ClickIntervalSeconds) return false;
        _lastClickTime = now;
        return true;
    }
}
