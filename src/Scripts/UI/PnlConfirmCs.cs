using Engine;
using Engine.UI;

/// <summary>The shared confirm dialog: a one-button or two-button form whose actions each run once, then the dialog hides.</summary>
/// <remarks>
/// The template is active when instantiated. The dialog hides itself as soon as it is made, so that no empty dialog
/// is drawn in the frame it appears, and binds its buttons on its first frame, which comes once it is first shown; a
/// <see cref="Show"/> in the very frame the dialog was made stays visible. Callers choose the form with
/// <see cref="SetButtonLabel"/> before <see cref="Show"/>. Main thread only.
/// </remarks>
public class PnlConfirmCs : Behaviour
{
    /// <summary>Title label.</summary>
    public Text? title;

    /// <summary>Body label.</summary>
    public Text? content;

    /// <summary>Group of the one-button form.</summary>
    public SceneObject? singleGo;

    /// <summary>The only button of the one-button form.</summary>
    public UIButton? singleConfirmButton;

    /// <summary>Its caption.</summary>
    public Text? singleConfirmText;

    /// <summary>Group of the two-button form.</summary>
    public SceneObject? doubleGo;

    /// <summary>Cancel button of the two-button form.</summary>
    public UIButton? doubleCancelButton;

    /// <summary>Its caption.</summary>
    public Text? doubleCancelText;

    /// <summary>Confirm button of the two-button form.</summary>
    public UIButton? doubleConfirmButton;

    /// <summary>Its caption.</summary>
    public Text? doubleConfirmText;

    private Action? _confirmAction;
    private Action? _cancelAction;

    /// <summary>An empty cancel caption selects the one-button form; otherwise the two-button form. The actions stay as they are.</summary>
    public void SetButtonLabel(string confrimText, string? cancelText)
    {
        bool single = string.IsNullOrEmpty(cancelText);
        if (singleGo != null) singleGo.SetActive(single);
        if (doubleGo != null) doubleGo.SetActive(!single);
        if (single)
        {
            if (singleConfirmText != null) singleConfirmText.Content = confrimText;
        }
        else
        {
            if (doubleConfirmText != null) doubleConfirmText.Content = confrimText;
            if (doubleCancelText != null) doubleCancelText.Content = cancelText!;
        }
    }

    /// <summary>Sets title and body, keeps both actions (replacing pending ones; either may be none) and shows the dialog.</summary>
    public void Show(string titleStr, string contentStr, Action? confirm, Action? cancel)
    {
        if (title != null) title.Content = titleStr;
        if (content != null) content.Content = contentStr;
        _confirmAction = confirm;
        _cancelAction = cancel;
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the dialog.</summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Whether the dialog is shown.</summary>
    public bool IsShown => SceneObject.ActiveInHierarchy;

    /// <summary>The pending confirm action, or none.</summary>
    internal Action? PendingConfirm => _confirmAction;

    /// <summary>The pending cancel action, or none.</summary>
    internal Action? PendingCancel => _cancelAction;

    protected override void Awake() => Hide();

    protected override void Start()
    {
        // The first frame comes only once the dialog is shown: hiding here would take back that Show.
        Bind(singleConfirmButton, OnConfirm);
        Bind(doubleConfirmButton, OnConfirm);
        Bind(doubleCancelButton, OnCancel);
    }

    private static void Bind(UIButton? button, Action action)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    private void OnConfirm()
    {
        var action = _confirmAction;
        _confirmAction = null;
        Hide();
        action?.Invoke();
    }

    private void OnCancel()
    {
        var action = _cancelAction;
        _cancelAction = null;
        Hide();
        action?.Invoke();
    }
}
