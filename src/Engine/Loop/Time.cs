namespace Engine;

/// <summary>The frame's clocks, read once at the start of each frame so every read within a frame agrees.</summary>
public static class Time
{
    private static TimeState State => EngineContext.Current?.TimeState ?? TimeState.Idle;

    /// <summary>Scaled game time in seconds since the context started.</summary>
    public static float GameTime => (float)GameTimeAsDouble;

    /// <summary>The same in double precision: what waits and delayed destroys count in.</summary>
    public static double GameTimeAsDouble => State.InFixedStep ? State.FixedTime : State.GameTime;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;

    /// <summary>Unscaled game time in seconds.</summary>
    public static float UnscaledTime => (float)State.UnscaledTime;

    /// <summary>Unscaled seconds of this frame.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Real seconds since the context started, as read at the start of this frame.</summary>
    public static float RealtimeSinceStartup => (float)State.Realtime;

    /// <summary>The same in double precision.</summary>
    public static double RealtimeSinceStartupAsDouble => State.Realtime;

    /// <summary>Multiplier from real to game time; 0 pauses game time. Never negative.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            EngineContext.Require().TimeState.TimeScale = value;
        }
    }

    /// <summary>Frames begun since the context started; the first frame is 1.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>Game seconds per fixed step (default 0.02).</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            EngineContext.Require().TimeState.FixedDeltaTime = value;
        }
    }

    /// <summary>Game time of the current or last fixed step.</summary>
    public static float FixedTime => (float)State.FixedTime;

    /// <summary>True when the last frame was clamped to the host's longest frame.</summary>
    public static bool IsRunningSlowly => State.RunningSlowly;
}

/// <summary>The mutable clock values behind <see cref="Time"/>; only the frame loop advances them.</summary>
/// <remarks>Running totals are doubles: a float total stops taking a frame's delta cleanly after a few hours.</remarks>
internal sealed class TimeState
{
    public static readonly TimeState Idle = new();

    public double GameTime;
    public float DeltaTime;
    public double UnscaledTime;
    public float UnscaledDeltaTime;
    public double Realtime;
    public float TimeScale = 1f;
    public int FrameCount;
    public float FixedDeltaTime = 0.02f;
    public double FixedTime;
    public double FixedAccumulator;
    public bool InFixedStep;
    public bool RunningSlowly;
}
