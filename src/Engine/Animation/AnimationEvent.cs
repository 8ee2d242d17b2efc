namespace Engine.Animation;

/// <summary>A call placed at a time in a clip: the method <see cref="FunctionName"/> on the player's object's components.</summary>
/// <remarks>
/// The method takes no argument, or one int, float or string; it gets the event's value of that kind
/// (0, 0 or "" when the event gave none).
/// </remarks>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "An event's time is a finite number of seconds from 0.");
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public int IntParameter { get; init; }

    public float FloatParameter { get; init; }

    public string StringParameter { get; init; } = "";

    public override string ToString() => FormattableString.Invariant($"{FunctionName} at {Time} s");
}
