namespace Engine.UI;

/// <summary>Base of controls the pointer can press: the interactable flag (with canvas groups), the visual states and their transition.</summary>
/// <remarks>
/// The state is Disabled when not interactable, else Pressed while the left button holds it down, else Selected
/// while it is the selected object, else Highlighted while the pointer is over it, else Normal. Each change runs
/// <see cref="DoStateTransition"/>; enabling re-applies the current state instantly.
/// </remarks>
public abstract class Selectable : UIComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private static readonly List<Selectable> All = new();
    private bool _interactable = true;
    private bool _groupsAllowInteraction = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    private Graphic? _targetGraphic;

    /// <summary>Enabled selectables.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => All;

    /// <summary>How the state is shown.</summary>
    public TransitionMode Transition { get; set; } = TransitionMode.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>The graphic tinted or swapped by the transition (the object's own graphic by default).</summary>
    public Graphic? TargetGraphic
    {
        get => EngineObject.IsAlive(_targetGraphic) ? _targetGraphic : null;
        set => _targetGraphic = value;
    }

    /// <summary>The own flag; see <see cref="IsInteractable"/> for the effective value.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && es.CurrentSelected == SceneObject) es.SetSelected(null);
            OnSetProperty();
        }
    }

    /// <summary>The own flag and every enclosing canvas group (up to one that ignores its parents) allow use.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && _interactable;

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsPressed() => IsActive() && _pointerDown;

    protected bool IsHighlighted() => IsActive() && _pointerInside && !_pointerDown && IsInteractable();

    protected internal override void Awake()
    {
        if (TargetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        _hasSelection = EventSystem.Current is { } es && es.CurrentSelected == SceneObject;
        _pointerDown = false;
        EvaluateGroups();
        DoStateTransition(CurrentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        All.Remove(this);
        _pointerInside = false;
        _pointerDown = false;
        _hasSelection = false;
        if (Transition == TransitionMode.ColorTint && TargetGraphic is { } g) g.CrossFadeColor(Rendering.Color.White, 0f, true, true);
        if (Transition == TransitionMode.SpriteSwap && TargetGraphic is Image image) image.OverrideSprite = null;
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool before = _groupsAllowInteraction;
        EvaluateGroups();
        if (before != _groupsAllowInteraction) OnSetProperty();
    }

    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private void EvaluateGroups()
    {
        bool allow = true;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) { allow = false; break; }
            if (g.IgnoreParentGroups) break;
        }
        _groupsAllowInteraction = allow;
    }

    private void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    private void Evaluate()
    {
        if (!IsActive()) return;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows <paramref name="state"/>: a colour tint on the target graphic, a sprite swap on its image, or nothing.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActive()) return;
        switch (Transition)
        {
            case TransitionMode.ColorTint:
                if (TargetGraphic is { } g) g.CrossFadeColor(Colors.For(state) * Colors.ColorMultiplier, instant ? 0f : Colors.FadeDuration, true, true);
                break;
            case TransitionMode.SpriteSwap:
                if (TargetGraphic is Image image)
                {
                    var s = SpriteState;
                    image.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => s.HighlightedSprite,
                        SelectionState.Pressed => s.PressedSprite,
                        SelectionState.Selected => s.SelectedSprite,
                        SelectionState.Disabled => s.DisabledSprite,
                        _ => null,
                    };
                }
                break;
        }
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigation != NavigationMode.None && eventData.EventSystem is { } es)
            es.SetSelected(SceneObject, eventData);
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        _pointerInside = true;
        Evaluate();
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        _pointerInside = false;
        Evaluate();
    }

    public virtual void OnSelect(EventData eventData)
    {
        _hasSelection = true;
        Evaluate();
    }

    public virtual void OnDeselect(EventData eventData)
    {
        _hasSelection = false;
        Evaluate();
    }
}
