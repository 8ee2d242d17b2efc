using Engine;

namespace PatchFixture;

/// <summary>A component from downloaded code: counts its updates and says which build it is.</summary>
public sealed class FixtureComponent : Behaviour
{
#if FIXTURE_V2
    public const int Build = 2;
#else
    public const int Build = 1;
#endif

    public int Updates { get; private set; }

    public int BuildNumber => Build;

    protected override void Update() => Updates++;

    /// <summary>Throws from a known line, so a test can see file and line in the stack trace.</summary>
    public static void Fail() => throw new InvalidOperationException("fixture failure build " + Build);
}
