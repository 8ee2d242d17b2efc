using Engine;

namespace NativeScripts;

// What the boot component shows: the login scene with its view, the confirm dialog, the progress bar and the grading
// tip. The operations on the login view do nothing while there is none.
public partial class NativeMain
{
    /// <summary>Makes the progress bar on first use (beneath the confirm dialog), shows it and sets percent and tip text.</summary>
    public void SetProgressBar(float percent, string tips)
    {
        if (_progressBarView == null)
        {
            if (progressBarAssets == null || _loginScene == null)
            {
                Log.Error("No progress bar can be made: {0}.", progressBarAssets == null ? "progressBarAssets is not set" : "there is no login scene");
                return;
            }
            var bar = progressBarAssets.Instantiate(_loginScene.Transform);
            if (CsComfirmPanel != null) bar.Transform.SiblingIndex = CsComfirmPanel.Transform.SiblingIndex;
            bar.Name = ProgressBarName;
            _progressBarView = bar.GetComponent<ProgressBarView>();
            if (_progressBarView == null)
            {
                Log.Error("The progress-bar template '{0}' has no ProgressBarView.", progressBarAssets.Name);
                EngineObject.Destroy(bar);
                return;
            }
        }
        _progressBarView.IsShow(true);
        _progressBarView.SetProgress(percent);
        _progressBarView.SetTips(tips);
    }

    /// <summary>Hides the progress bar; does nothing when none was made.</summary>
    public void HideProgressBar()
    {
        if (_progressBarView != null) _progressBarView.IsShow(false);
    }

    /// <summary>The bar's current percent value, 0 when no bar was made.</summary>
    public float GetProgressBarPercent() => _progressBarView != null ? _progressBarView.curProgress : 0f;

    /// <summary>Makes the grading-tip panel on first use (no parent, named "gradingTipView") and shows it.</summary>
    public void ShowGradingTipUI()
    {
        if (_gradingTipView == null)
        {
            if (gradingTipAssets == null)
            {
                Log.Error("No grading tip can be shown: gradingTipAssets is not set.");
                return;
            }
            _gradingTipView = gradingTipAssets.Instantiate();
            _gradingTipView.Name = GradingTipName;
        }
        _gradingTipView.SetActive(true);
    }

    /// <summary>Hides the grading-tip panel when it exists.</summary>
    public void HideGradingUI()
    {
        if (_gradingTipView != null) _gradingTipView.SetActive(false);
    }

    /// <summary>Destroys the grading-tip panel when it exists and forgets it.</summary>
    public void DestroyGradingTip()
    {
        if (_gradingTipView == null) return;
        EngineObject.Destroy(_gradingTipView);
        _gradingTipView = null;
    }

    /// <summary>Raised with each process code as it is shown, in order (diagnostics and tests).</summary>
    internal static event Action<string>? ProcessShown;

    /// <summary>Shows a process code on the login view, as "(S{code})".</summary>
    public void SetProcess(string process)
    {
        ProcessShown?.Invoke(process);
        if (_loginView != null) _loginView.SetLoginProcess(process);
    }

    /// <summary>Sets the login view's delay-tip text.</summary>
    public void ShowDelayTip(string content)
    {
        if (_loginView != null) _loginView.ShowDelayTip(content);
    }

    /// <summary>Shows the (patch) version with the installed application version on the login view.</summary>
    public void SetVersionTip(string version)
    {
        if (_loginView != null) _loginView.SetVersionTip(version);
    }

    /// <summary>Grading button, warning tip, age tip and customer-service button of the login view, in that order.</summary>
    public void SetEditionTip()
    {
        if (_loginView == null) return;
        _loginView.ShowGradingTip();
        _loginView.SetWarngingTip();
        _loginView.SetAgeTip();
        _loginView.ShowCustomerServiceBtn();
    }

    private void SetUpLoginScene()
    {
        var scenes = EngineContext.Current!.Scenes;
        _loginScene = scenes.FindObject(LoginSceneName, includeInactive: true);
        if (_loginScene == null)
        {
            if (loginAssets == null)
            {
                Log.Error("There is no '{0}' and loginAssets is not set: the launch runs without its views.", LoginSceneName);
                return;
            }
            _loginScene = loginAssets.Instantiate();
            _loginScene.Name = LoginSceneName;
        }
        scenes.KeepAlive(_loginScene);

        var viewObject = _loginScene.Transform.Find(LoginViewName);
        _loginView = viewObject == null ? null : viewObject.SceneObject.GetComponent<LoginView>();
        if (_loginView == null) Log.Error("'{0}' has no child '{1}' with a LoginView.", LoginSceneName, LoginViewName);

        if (csConfirmAssets == null)
        {
            Log.Error("csConfirmAssets is not set: failures cannot be shown.");
        }
        else
        {
            var panel = csConfirmAssets.Instantiate(_loginScene.Transform);
            panel.Name = ConfirmPanelName;
            CsComfirmPanel = panel.GetComponent<PnlConfirmCs>();
            if (CsComfirmPanel == null) Log.Error("The confirm-dialog template '{0}' has no PnlConfirmCs.", csConfirmAssets.Name);
        }
        SetProcess("001");
    }
}
