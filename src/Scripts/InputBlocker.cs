using Engine;
using Engine.UI;

namespace Common;

/// <summary>Swallows axis and button input while <see cref="isBlock"/> is on, and complains when that lasts too long.</summary>
/// <remarks>
/// The step runs every frame just before the interface system dispatches the pointers, so the reset also keeps
/// mouse presses from reaching the interface. Touches are not reset.
/// </remarks>
[Obsolete("这个类目前无法在PC以外的平台实现输入屏蔽功能!")]
public class InputBlocker : Behaviour
{
    /// <summary>Told when the input has been blocked too long.</summary>
    public delegate void BlockAlarmHandler(string nodePath, float blockedTime);

    public bool isBlock;
    public bool autoBlockAlarm = true;
    public float blockAlarmTime = 20f;
    public float blockAlarmFactor = 2.5f;
    public BlockAlarmHandler? blockAlarmHandler;

    /// <summary>Real time at which the current alarm period began; 0 when none.</summary>
    private float _lastBlockTime;

    /// <summary>The names of the object and its ancestors from the root down, joined with "/".</summary>
    public string GetPath()
    {
        var names = new List<string>();
        for (var t = Transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    protected override void Awake()
    {
        if (GetComponents<InputBlocker>().Length > 1)
        {
            Log.Error("'{0}' already has an InputBlocker; the extra one is removed.", Name);
            Destroy(this);
        }
    }

    protected override void OnEnable() => EventSystem.BeforeDispatch += Step;

    protected override void OnDisable() => EventSystem.BeforeDispatch -= Step;

    private void Step()
    {
        if (!isBlock)
        {
            _lastBlockTime = 0f;
            return;
        }
        if (autoBlockAlarm)
        {
            float now = Time.RealtimeSinceStartup;
            if (_lastBlockTime == 0f) _lastBlockTime = now;
            float elapsed = now - _lastBlockTime;
            if (elapsed > blockAlarmTime)
            {
                if (blockAlarmHandler is not null) blockAlarmHandler(GetPath(), elapsed);
                else Log.Error("The Input has been blocked for {0} seconds! {1}", elapsed, GetPath());
                _lastBlockTime = now;
                blockAlarmTime *= blockAlarmFactor;
            }
        }
        Input.ResetInputAxes();
    }
}
