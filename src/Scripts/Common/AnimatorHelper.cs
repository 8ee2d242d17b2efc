using Engine;
using Engine.Animation;

/// <summary>Wraps the animation-state player on the same object: play, stop, parameters, and callbacks raised by events
/// placed in the clips ("OnActionInt", "OnActionString", "OnCompleteActionInt", "OnCompleteActionString").</summary>
/// <remarks>A completion event disables the player first when <see cref="IsAutoDisableAnim"/> is set.
/// <see cref="TryPlayWithCompleteAction(string, Action{string}, float)"/> plays a state only when its clip can report
/// its completion, and calls the callback once.</remarks>
public class AnimatorHelper : Behaviour
{
    public const string CompleteStringEvent = "OnCompleteActionString";
    public const string CompleteIntEvent = "OnCompleteActionInt";

    /// <summary>Completion events disable the player.</summary>
    public bool IsAutoDisableAnim = true;

    private Animator? _animator;

    public Action<int>? OnActionIntCallback;
    public Action<string>? OnActionStringCallback;
    public Action<int>? OnCompleteActionIntCallback;
    public Action<string>? OnCompleteActionStringCallback;

    private Animator Player => _animator ??= GetComponent<Animator>()
        ?? throw new InvalidOperationException($"'{SceneObject.Name}': an animator helper needs an animation-state player on its object.");

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void Play(string stateName, float normalizedTime = 0f)
    {
        Player.Enabled = true;
        Player.Play(stateName, 0, normalizedTime);
    }

    public void Stop() => Player.Enabled = false;

    public void EnableAnimator(bool enable) => Player.Enabled = enable;

    public void UpdateAnimator(float deltaTime) => Player.Update(deltaTime);

    public void SetAnimationSpeed(float speed) => Player.Speed = speed;

    public void SetApplyRootMotion(bool apply) => Player.ApplyRootMotion = apply;

    public bool GetApplyRootMotion() => Player.ApplyRootMotion;

    public void SetCullMode(AnimatorCullingMode mode) => Player.CullingMode = mode;

    public void SetUpdateMode(AnimatorUpdateMode mode) => Player.UpdateMode = mode;

    public int GetAnimateInteger(string key) => Player.GetInteger(key);

    public bool GetAnimateBool(string key) => Player.GetBool(key);

    public float GetAnimateFloat(string key) => Player.GetFloat(key);

    public void SetAnimateInteger(string key, int value)
    {
        Player.Enabled = true;
        Player.SetInteger(key, value);
    }

    public void SetAnimateFloat(string key, float value)
    {
        Player.Enabled = true;
        Player.SetFloat(key, value);
    }

    public void SetAnimateBool(string key, bool value)
    {
        Player.Enabled = true;
        Player.SetBool(key, value);
    }

    public bool HasState(string stateName) => Player.HasState(0, Animator.StringToHash(stateName));

    /// <summary>Whether a clip playing on layer 0 has an event calling <paramref name="callbackName"/>.</summary>
    public bool HasEventCallbackInCurrentState(string callbackName)
    {
        foreach (var info in Player.GetCurrentAnimatorClipInfo(0))
        {
            if (info.Clip is null) continue;
            foreach (var e in info.Clip.Events)
                if (string.Equals(e.FunctionName, callbackName, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Plays <paramref name="stateName"/> and calls <paramref name="callback"/> once when its clip reports completion;
    /// false (the player stopped, the callback never called) when the clip has no "OnCompleteActionString" event.</summary>
    public bool TryPlayWithCompleteAction(string stateName, Action<string> callback, float normalizedTime = 0f)
    {
        if (!PlayWhenItHas(stateName, CompleteStringEvent, normalizedTime)) return false;
        Action<string>? once = null;
        once = s =>
        {
            OnCompleteActionStringCallback = null;
            callback?.Invoke(s);
        };
        OnCompleteActionStringCallback = once;
        return true;
    }

    /// <summary>As the string form, for clips whose completion event passes an int ("OnCompleteActionInt").</summary>
    public bool TryPlayWithCompleteAction(string stateName, Action<int> callback, float normalizedTime = 0f)
    {
        if (!PlayWhenItHas(stateName, CompleteIntEvent, normalizedTime)) return false;
        OnCompleteActionIntCallback = i =>
        {
            OnCompleteActionIntCallback = null;
            callback?.Invoke(i);
        };
        return true;
    }

    public void CleanCallbacks()
    {
        OnActionIntCallback = null;
        OnActionStringCallback = null;
        OnCompleteActionIntCallback = null;
        OnCompleteActionStringCallback = null;
    }

    private bool PlayWhenItHas(string stateName, string eventName, float normalizedTime)
    {
        Play(stateName, normalizedTime);
        Player.Update(0f);
        bool has = HasEventCallbackInCurrentState(eventName);
        if (!has) Stop();
        return has;
    }

    // Called by clip events.
    private void OnActionInt(int value) => OnActionIntCallback?.Invoke(value);

    private void OnActionString(string value) => OnActionStringCallback?.Invoke(value);

    private void OnCompleteActionInt(int value)
    {
        if (IsAutoDisableAnim && _animator is not null) _animator.Enabled = false;
        OnCompleteActionIntCallback?.Invoke(value);
    }

    private void OnCompleteActionString(string value)
    {
        if (IsAutoDisableAnim && _animator is not null) _animator.Enabled = false;
        OnCompleteActionStringCallback?.Invoke(value);
    }
}
