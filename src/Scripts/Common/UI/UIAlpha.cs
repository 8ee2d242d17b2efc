using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Applies one alpha to every graphic, shadow or outline effect and <see cref="OutlineEx"/> of its object and all its
/// descendants, keeping each element's own colour; a changed <see cref="alpha"/> is applied once, late in the frame.</summary>
public class UIAlpha : Behaviour
{
    public float alpha = 1f;
    private bool _locked;
    private float _lastAlpha = 1f;
    private readonly List<Graphic> _targets = new();
    private readonly List<Shadow> _shadowTargets = new();
    private readonly List<OutlineEx> _outlineXTTargets = new();

    protected override void Awake() => InitAlpha();

    public void InitAlpha()
    {
        _targets.Clear();
        _shadowTargets.Clear();
        _outlineXTTargets.Clear();
        _targets.AddRange(SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true));
        _shadowTargets.AddRange(SceneObject.GetComponentsInChildren<Shadow>(includeInactive: true));
        _outlineXTTargets.AddRange(SceneObject.GetComponentsInChildren<OutlineEx>(includeInactive: true));
    }

    public void LockAlpha(bool isLock) => _locked = isLock;

    public void UpdateAlpha(float alpha)
    {
        foreach (var g in _targets)
        {
            if (!IsAlive(g)) continue;
            var c = g.Color;
            g.Color = new Color(c.R, c.G, c.B, alpha);
        }
        foreach (var o in _outlineXTTargets)
        {
            if (!IsAlive(o)) continue;
            o.color = new Color(o.color.R, o.color.G, o.color.B, alpha);
        }
        foreach (var s in _shadowTargets)
        {
            if (!IsAlive(s)) continue;
            var c = s.EffectColor;
            s.EffectColor = new Color(c.R, c.G, c.B, alpha);
        }
        this.alpha = alpha;
        _lastAlpha = alpha;
    }

    protected override void LateUpdate()
    {
        if (alpha != _lastAlpha && !_locked) UpdateAlpha(alpha);
    }
}
