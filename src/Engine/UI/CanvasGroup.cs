namespace Engine.UI;

/// <summary>Alpha, interactivity and ray blocking for an object and everything below it.</summary>
public sealed class CanvasGroup : Behaviour, ISerializationCallbacks
{
    [Serialized] private float _alpha = 1f;
    [Serialized] private bool _interactable = true;
    [Serialized] private bool _blocksRaycasts = true;
    [Serialized] private bool _ignoreParentGroups;

    /// <summary>Multiplies the alpha of every graphic below (0 to 1).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            Changed();
        }
    }

    /// <summary>Whether the selectables below can be used.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Changed(); } }
    }

    /// <summary>Whether the graphics below catch pointer rays.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Changed(); } }
    }

    /// <summary>When set, groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Changed(); } }
    }

    /// <summary>Loading set the fields past the setters: the alpha is clamped and the graphics below are told.</summary>
    public void OnAfterDeserialize()
    {
        _alpha = float.IsNaN(_alpha) ? 1f : Math.Clamp(_alpha, 0f, 1f);
        if (IsActiveAndEnabled) Changed();
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private void Changed() => UISystem.NotifyCanvasGroupChanged(SceneObject);
}
