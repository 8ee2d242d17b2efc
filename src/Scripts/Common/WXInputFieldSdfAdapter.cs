using Engine;
using Engine.UI;

namespace Common;

/// <summary>Sits on an SDF input field and takes its pointer clicks and exits with handlers that do nothing, so they go no further.</summary>
public class WXInputFieldSdfAdapter : Behaviour, IPointerClickHandler, IPointerExitHandler
{
    protected override void Awake()
    {
        if (GetComponent<SdfInputField>() is null) SceneObject.AddComponent<SdfInputField>();
    }

    public void OnPointerClick(PointerEvent eventData) { }

    public void OnPointerExit(PointerEvent eventData) { }
}
