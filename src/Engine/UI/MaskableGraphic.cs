namespace Engine.UI;

/// <summary>A graphic that rectangle masks above it can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    [Serialized] private bool _maskable = true;

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            UISystem.MarkCanvasOf(SceneObject);
        }
    }
}
