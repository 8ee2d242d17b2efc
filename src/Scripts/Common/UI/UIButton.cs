using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The system's push button: clicked only by the left pointer button, no submit action, shows a press by scaling itself.</summary>
public class UIButton : Selectable, IPointerClickHandler
{
    /// <summary>Scale shown while pressed.</summary>
    public static Vector3 btnScale = new(0.92f, 0.92f, 0.92f);

    [Serialized, FormerName("onClick")]
    private ButtonClickedEvent m_OnClick = new();

    /// <summary>The click event; assigning a new one drops the listeners of the old one, persistent ones included.</summary>
    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? throw new ArgumentNullException(nameof(value), "The click event of a button cannot be null.");
    }

    protected override void Awake()
    {
        base.Awake();
        // The press is shown by the scale alone, whatever transition the scene chose.
        Transition = TransitionMode.None;
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        Transform.LocalScale = state == SelectionState.Pressed ? btnScale : Vector3.One;
    }

    /// <summary>Called by the event dispatch when a pointer was pressed and released over the button.</summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        m_OnClick.Invoke();
    }

    /// <summary>The click event of a button: persistent listeners from the scene, then run-time ones.</summary>
    public class ButtonClickedEvent : ActionEvent;
}
