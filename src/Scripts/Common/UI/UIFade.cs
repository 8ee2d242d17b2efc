using Engine;
using Engine.UI;

/// <summary>A timed fade of a whole subtree through the <see cref="UIAlpha"/> on its object: from <see cref="from"/> to <see cref="to"/> over
/// <see cref="duration"/> seconds after <see cref="delay"/>; a negative <see cref="from"/> only sets <see cref="to"/> at the end.</summary>
public class UIFade : Behaviour
{
    public float to = 1f;
    public float from = -1f;
    public float duration;
    public float delay;
    public Action? finished;
    public Action? started;
    public bool isAwakeStart;
    protected float timeDe;
    protected float delayTime;
    protected bool isStart;
    protected bool isGrad;

    /// <summary>Whether the fade runs now.</summary>
    public bool IsRunning => isStart;

    protected override void Awake()
    {
        if (isAwakeStart) StartFade(true);
    }

    public void StartFade(bool isGrad)
    {
        started?.Invoke();
        timeDe = 0f;
        delayTime = 0f;
        isStart = true;
        this.isGrad = isGrad;
        if (isGrad) Gradient();
        Enabled = true;
    }

    protected override void Update()
    {
        if (!isStart)
        {
            Enabled = false;
            return;
        }
        delayTime += Time.DeltaTime;
        if (delay > delayTime) return;
        timeDe += Time.DeltaTime;
        Gradient();
        if (timeDe >= duration) FinishFade();
    }

    private void Gradient()
    {
        if (!isGrad || from < 0f) return;
        float t = duration == 0f ? 1f : MathF.Min(timeDe / duration, 1f);
        SetAlpha(from + t * (to - from));
    }

    public void FinishFade()
    {
        FinishTarget();
        finished?.Invoke();
        StopFade();
    }

    public void StopFade()
    {
        isStart = false;
        timeDe = 0f;
        delayTime = 0f;
        Enabled = false;
    }

    public virtual void SetAlpha(float alpha)
    {
        var target = GetComponent<UIAlpha>() ?? SceneObject.AddComponent<UIAlpha>();
        target.UpdateAlpha(alpha);
    }

    protected virtual void FinishTarget()
    {
        var target = GetComponent<UIAlpha>();
        if (target is null) return;
        target.alpha = to;
        SetAlpha(to);
    }

    protected override void OnDestroy()
    {
        finished = null;
        started = null;
    }
}

/// <summary>The twin of <see cref="UIFade"/> over the canvas group on its object.</summary>
public class UICanvasFade : UIFade
{
    public override void SetAlpha(float alpha)
    {
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
    }

    protected override void FinishTarget()
    {
        var group = GetComponent<CanvasGroup>();
        if (group is null) return;
        group.Alpha = to;
        SetAlpha(to);
    }
}
