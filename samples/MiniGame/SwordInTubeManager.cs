using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>One tube's travel effect: a pool of lines (every line renderer on the object and below), each showing one
/// sword or monster passing through the tube by scrolling its texture.</summary>
public sealed class SwordInTubeManager : Behaviour
{
    public float maxTime = 1f;
    public float lerp_min = 1f;
    public float lerp_max = -5f;
    private readonly List<TubeSword> tubeSwords = new();
    private int firstNotActivate;
    private bool isEnable;

    /// <summary>Lines of the pool that are running now.</summary>
    public int RunningCount => firstNotActivate;

    /// <summary>The pool, running lines first.</summary>
    public IReadOnlyList<TubeSword> Pool => tubeSwords;

    /// <summary>Rebuilds the pool with every line hidden and idle.</summary>
    public void Init()
    {
        tubeSwords.Clear();
        foreach (var line in SceneObject.GetComponentsInChildren<LineRenderer>(includeInactive: true))
            tubeSwords.Add(new TubeSword(line, maxTime, lerp_min, lerp_max));
        firstNotActivate = 0;
        isEnable = true;
    }

    /// <summary>Starts the next idle line; false (and nothing shown) when every line is running.</summary>
    public bool ActivateOne()
    {
        if (firstNotActivate >= tubeSwords.Count) return false;
        tubeSwords[firstNotActivate].Enable();
        firstNotActivate += 1;
        return true;
    }

    protected override void Update()
    {
        if (!isEnable) return;
        float dt = Time.DeltaTime;
        for (int i = firstNotActivate - 1; i >= 0; i--)
        {
            if (!tubeSwords[i].Update(dt)) continue;
            tubeSwords[i].Disable();
            int last = firstNotActivate - 1;
            if (i != last) (tubeSwords[i], tubeSwords[last]) = (tubeSwords[last], tubeSwords[i]);
            firstNotActivate -= 1;
        }
    }
}

/// <summary>One line of a tube's pool: while running, its texture's horizontal offset runs from the first to the
/// second value of <see cref="range"/> over <see cref="maxTime"/> seconds.</summary>
public sealed class TubeSword
{
    private static readonly int MainTexSt = Shader.PropertyToID("_MainTex_ST");

    public readonly LineRenderer lineRenderer;
    public Vector2 range;
    public float maxTime;
    public float process;
    public bool enable;
    public readonly MaterialPropertyBlock materialPropertyBlock = new();
    public Vector4 srcMatValue;

    public TubeSword(LineRenderer lineRenderer, float maxTime, float lerp_min, float lerp_max)
    {
        this.lineRenderer = lineRenderer;
        this.maxTime = maxTime;
        range = new Vector2(lerp_min, lerp_max);
        var material = lineRenderer.SharedMaterial;
        srcMatValue = material is null ? new Vector4(1, 1, 0, 0) : material.GetVector(MainTexSt);
        process = 0f;
        enable = false;
        lineRenderer.SceneObject.SetActive(false);
    }

    /// <summary>Moves the scroll on; true once the line's time is over (nothing written then).</summary>
    public bool Update(float dTime)
    {
        process += dTime;
        if (process > maxTime) return true;
        float t = Math.Clamp(process / maxTime, 0f, 1f);
        float v = range.X + t * (range.Y - range.X);
        lineRenderer.GetPropertyBlock(materialPropertyBlock);
        materialPropertyBlock.SetVector(MainTexSt, new Vector4(srcMatValue.X, srcMatValue.Y, v, srcMatValue.W));
        lineRenderer.SetPropertyBlock(materialPropertyBlock);
        return false;
    }

    public void Enable()
    {
        enable = true;
        process = 0f;
        lineRenderer.SceneObject.SetActive(true);
    }

    public void Disable()
    {
        enable = false;
        lineRenderer.SceneObject.SetActive(false);
    }
}
