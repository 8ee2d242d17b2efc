using Engine;

namespace PatchScripts;

/// <summary>The downloaded game's entry component: counts how often it was started and updated.</summary>
public sealed class GameApp : Behaviour
{
    /// <summary>Instances that ran Start, over the whole process.</summary>
    public static int StartedCount;

    public int Updates { get; private set; }

    protected override void Start() => StartedCount++;

    protected override void Update() => Updates++;

    /// <summary>Throws from a known line, so a test can see file and line in the stack trace.</summary>
    public static void Fail() => throw new InvalidOperationException("the downloaded game failed on purpose");
}
