/*
 * Spawns turned copies of a template, sorts their renderers against the nearest canvas, and then
 * runs two independent timers, one for the fade and one for removal. InitEffectAsset fills
 * effectObjects, on which the sorting, the fade and the removal all work; it runs from Awake when
 * awakeInit is set and otherwise has to be called from outside. Update advances both timers and
 * switches the component off when neither is running.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

/// <summary>Places <see cref="count"/> copies of an effect template under its interface object, sorts their renderers
/// just above (or below) the canvas, fades them in by <see cref="showCurve"/> and removes them after a time.</summary>
/// <remarks>Copies turn about z by i / count of a full turn. Fading sets the alpha of "_TintColor" on the renderers' own
/// materials to the alpha first seen there times the curve's value.</remarks>
public class UIEffectCreator : Behaviour
{
    /// <summary>The duration of an effect when no removal time is given.</summary>
    public const float DefaultEffectDuration = 1f;

    private static readonly int TintColorId = Shader.PropertyToID("_TintColor");

    public int count = 1;
    public Template? effectAsset;
    public bool fadeIn;
    public AnimationCurve? showCurve;
    public bool isBelow;
    public bool awakeInit = true;
    public bool isAutoRemove;
    /// <summary>
    /// Seconds until the copies go when isAutoRemove is set; a negative value means
    /// DefaultEffectDuration, while 0 removes them at the first Update.
    /// </summary>
    public float removeTime = -1f;
    public int sortOrderDiff;
    public float _fadeEndTime = 2f;

    private readonly List<SceneObject> effectObjects = new();
    private float curTime;
    /// <summary>
    /// First seen tint alpha by the name of the renderer's object. It is kept because each fade
    /// writes over the material's alpha: from 0.8, a curve value of 0.5 gives 0.4, and a later 1
    /// must give 0.8 again, not 0.4.
    /// </summary>
    private readonly Dictionary<string, float> materialAlpha = new(StringComparer.Ordinal);
    private float _maxDuration;
    private float _nowDuration;
    private bool _isStartTimeRemove;

    /// <summary>The first copy, or null.</summary>
    public SceneObject? GetEffectSceneNode() => effectObjects.Count > 0 ? effectObjects[0] : null;

    /// <summary>The copies.</summary>
    public SceneObject[] GetEffectSceneNodes() => effectObjects.ToArray();

    /// <summary>Makes the copies, once.</summary>
    public void InitEffectAsset()
    {
        if (effectObjects.Count > 0) return;
        if (effectAsset is null || !IsAlive(effectAsset))
        {
            Log.Info("Effect is missing, target object is {0} - {1}", SceneObject.Name, Transform.Root.SceneObject.Name);
            Enabled = false;
            return;
        }
        int n = Math.Max(0, count);
        for (int i = 1; i <= n; i++)
        {
            var copy = effectAsset.Instantiate(Transform);
            // As i starts at 1, four copies stand at 90, 180, 270 and 360 degrees, and a single
            // copy makes a full turn, which leaves it looking unturned.
            copy.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i / (float)n * 2f * MathF.PI);
            effectObjects.Add(copy);
        }
        // Start may have run before a late call, when there were no copies to sort, so the sorting
        // is done here as well.
        if (!awakeInit) SetSortingOrders();
        if (isAutoRemove)
        {
            _maxDuration = removeTime >= 0f ? removeTime : DefaultEffectDuration;
            _nowDuration = 0f;
            _isStartTimeRemove = true;
        }
    }

    protected override void Awake()
    {
        if (awakeInit) InitEffectAsset();
    }

    protected override void Start() => SetSortingOrders();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (fadeIn)
        {
            // The curve is read before the time advances, so the first fade uses its value at 0;
            // without a curve the alpha stays at its first seen value.
            float v = showCurve is not null ? showCurve.Evaluate(curTime) : 1f;
            curTime += dt;
            foreach (var copy in effectObjects)
                if (IsAlive(copy)) ApplyFade(copy, v);
            if (curTime > _fadeEndTime) fadeIn = false;
        }
        if (_isStartTimeRemove)
        {
            _nowDuration += dt;
            if (_nowDuration >= _maxDuration)
            {
                _isStartTimeRemove = false;
                foreach (var copy in effectObjects)
                    if (IsAlive(copy)) Destroy(copy);
                effectObjects.Clear();
                Enabled = false;
            }
        }
        if (!fadeIn && !_isStartTimeRemove) Enabled = false;
    }

    private void SetSortingOrders()
    {
        if (effectObjects.Count == 0 || !IsAlive(effectObjects[0])) return;
        var canvas = effectObjects[0].GetComponentInParent<Canvas>();
        if (canvas is null) return;
        // With a canvas order of 10 and a difference of 2, the copies get 12, or 8 when isBelow is
        // set.
        int order = isBelow ? canvas.SortingOrder - sortOrderDiff : canvas.SortingOrder + sortOrderDiff;
        foreach (var copy in effectObjects)
        {
            if (!IsAlive(copy)) continue;
            foreach (var renderer in copy.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.SortingLayerID = canvas.SortingLayerID;
                renderer.SortingOrder = order;
            }
        }
    }

    private void ApplyFade(SceneObject copy, float v)
    {
        foreach (var renderer in copy.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            string name = renderer.SceneObject.Name;
            foreach (var material in renderer.Materials)
            {
                if (material is null || !material.HasProperty(TintColorId)) continue;
                var c = material.GetColor(TintColorId);
                if (!materialAlpha.TryGetValue(name, out float alpha))
                {
                    alpha = c.A;
                    materialAlpha[name] = alpha;
                }
                material.SetColor(TintColorId, c.WithAlpha(alpha * v));
            }
        }
    }
}
