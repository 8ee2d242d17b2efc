using Engine.Rendering;

namespace Engine.UI;

/// <summary>Shows another sprite on an image while the left pointer button holds its object down.</summary>
/// <remarks>
/// Buttons that show their press some other way (a scale, say) and never run a selectable's sprite swap still get
/// a pressed look from art: put this beside them with the pressed sprite. It sets the image's override sprite, so
/// the image keeps its own sprite, type and slicing, and lets go of it when released or disabled.
/// </remarks>
public sealed class PressedSprite : UIComponent, IPointerDownHandler, IPointerUpHandler
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private Image? _image;
    private bool _shown;

    /// <summary>The sprite shown while pressed.</summary>
    public Sprite? Sprite
    {
        get => IsAlive(_sprite) ? _sprite : null;
        set
        {
            _sprite = value;
            if (_shown && Target is { } image) image.OverrideSprite = Sprite;
        }
    }

    /// <summary>The image that shows it: the one set, else the image on this object.</summary>
    public Image? Target
    {
        get
        {
            if (!IsAlive(_image)) _image = GetComponent<Image>();
            return IsAlive(_image) ? _image : null;
        }
        set => _image = value;
    }

    /// <summary>Whether the pressed sprite is shown now.</summary>
    public bool IsShown => _shown;

    public void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || Sprite is null || Target is not { } image) return;
        image.OverrideSprite = Sprite;
        _shown = true;
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left) Release();
    }

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!_shown) return;
        _shown = false;
        if (Target is { } image && ReferenceEquals(image.OverrideSprite, Sprite)) image.OverrideSprite = null;
    }
}
