using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>A material modifier for an interface graphic that would swap in a tinted substitute material; no shader of
/// this system asks for one, so it hands the graphic's material back unchanged and only marks it for a new look when
/// turned on or off.</summary>
public class SpineColor : Behaviour, IMaterialModifier
{
    public Color Color = Color.Black;
    public bool state;

    private Graphic? _graphic;

    private Graphic? Graphic => _graphic ??= GetComponent<Graphic>();

    public Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    protected override void OnEnable()
    {
        if (Graphic is { } g && IsAlive(g)) g.SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        if (Graphic is { } g && IsAlive(g)) g.SetMaterialDirty();
    }
}
