/*
 * Tests loading assemblies from bytes, finding their types and registering metadata images through
 * the static CodeRuntime. LoadFixture supplies one of two builds of the same library, and the
 * Build constant in its component tells which one was loaded. Since launches, loaded assemblies
 * and registered metadata are static state, tests that depend on the current launch call
 * BeginLaunch before they load anything.
 */
using System.Reflection;
using Engine;
using Platform.Code;

namespace Platform.Tests.CodeRuntime;

/// <summary>The runtime for downloaded code, with two builds of one fixture library (same assembly name).</summary>
[Collection("Engine")]
public sealed class CodeRuntimeTests
{
    /// <summary>
    /// The build number picks the folder: 1 gives fixtures/v1 beside the test binaries.
    /// </summary>
    private static string Fixture(int build, string file) => Path.Combine(AppContext.BaseDirectory, "fixtures", "v" + build, file);

    private static Assembly LoadFixture(int build)
        => Platform.Code.CodeRuntime.LoadAssembly(File.ReadAllBytes(Fixture(build, "PatchFixture.dll")), File.ReadAllBytes(Fixture(build, "PatchFixture.pdb")));

    /// <summary>
    /// Covers both ways to a new launch: loading an assembly whose name is already loaded, and
    /// calling BeginLaunch.
    /// </summary>
    [Fact]
    public void EachLaunchLoadsTheNewerBuildIntoItsOwnContext()
    {
        var firstLaunch = Platform.Code.CodeRuntime.BeginLaunch();
        var v1 = LoadFixture(1);
        // Holds only because BeginLaunch was called just before, so nothing from an earlier test
        // is listed.
        Assert.Equal([v1], Platform.Code.CodeRuntime.LoadedAssemblies);
        // Build is a const, so its value is read from the assembly's metadata without running any
        // of its code.
        Assert.Equal(1, (int)v1.GetType("PatchFixture.FixtureComponent")!.GetField("Build")!.GetRawConstantValue()!);
        Assert.True(firstLaunch.Context.IsCollectible);

        // Same name again (a retry or a newer patch): a fresh context, so the newer build is what runs.
        var v2 = LoadFixture(2);
        // No BeginLaunch was called here: loading the same name a second time replaced the current
        // launch by itself.
        var secondLaunch = Platform.Code.CodeRuntime.CurrentLaunch!;
        Assert.NotSame(firstLaunch, secondLaunch);
        Assert.True(firstLaunch.IsUnloading);
        Assert.Equal(2, (int)v2.GetType("PatchFixture.FixtureComponent")!.GetField("Build")!.GetRawConstantValue()!);
        // The lookup by name must follow the current launch, or callers would get the type from
        // the build being unloaded.
        Assert.Same(v2.GetType("PatchFixture.FixtureComponent"), Platform.Code.CodeRuntime.FindType("PatchFixture.FixtureComponent"));

        // An explicit new launch also gets the build it is given.
        Platform.Code.CodeRuntime.BeginLaunch();
        var again = LoadFixture(1);
        Assert.Equal(1, (int)again.GetType("PatchFixture.FixtureComponent")!.GetField("Build")!.GetRawConstantValue()!);
    }

    [Fact]
    public void DownloadedComponentRunsOnASceneObjectWithTheAppsEngineTypes()
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "platform-code-" + Guid.NewGuid().ToString("N")) });
        Platform.Code.CodeRuntime.BeginLaunch();
        var assembly = LoadFixture(2);
        var type = Platform.Code.CodeRuntime.FindType("PatchFixture.FixtureComponent")!;
        Assert.Same(assembly, type.Assembly);
        Assert.True(typeof(Behaviour).IsAssignableFrom(type));
        // A type's identity includes its assembly. Had the fixture's context loaded its own copy
        // of the engine, its Behaviour would be a different type from the app's and the component
        // could not be used on a scene object.
        Assert.Same(typeof(Behaviour).Assembly, type.BaseType!.Assembly);

        var obj = new SceneObject("downloaded");
        var component = obj.AddComponent(type);
        host.StepFrames(3);
        Assert.Equal(2, (int)type.GetProperty("BuildNumber")!.GetValue(component)!);
        // Three frames must give at least two updates, which leaves open whether the very first
        // frame already updates the component.
        Assert.True((int)type.GetProperty("Updates")!.GetValue(component)! >= 2);
        Assert.Same(component, obj.GetComponent(type));
    }

    [Fact]
    public void SymbolsGiveFileAndLineInStackTraces()
    {
        Platform.Code.CodeRuntime.BeginLaunch();
        var type = LoadFixture(1).GetType("PatchFixture.FixtureComponent")!;
        // Invoke wraps what the method throws, so the fixture's own exception, with its stack
        // trace, is the inner one. The file and line come from the pdb bytes that LoadFixture
        // passes along.
        var e = Assert.Throws<TargetInvocationException>(() => type.GetMethod("Fail")!.Invoke(null, null));
        Assert.Contains("FixtureComponent.cs:line", e.InnerException!.StackTrace);
    }

    [Fact]
    public void BadCodeImageIsRaisedToTheCaller()
    {
        // Four bytes are too few for any assembly image; the loader's exception must reach the
        // caller unchanged.
        Assert.Throws<BadImageFormatException>(() => Platform.Code.CodeRuntime.LoadAssembly([1, 2, 3, 4]));
    }

    /// <summary>
    /// The first value names the bytes to build in the test below. The last row pairs a valid image
    /// with an undefined mode, so only the mode can be the reason for its refusal.
    /// </summary>
    public static TheoryData<string, MetadataMode, MetadataError> MetadataCases => new()
    {
        { "engine", MetadataMode.Superset, MetadataError.Ok },               // an assembly built into the app
        { "engine", MetadataMode.Consistent, MetadataError.Ok },             // the very build the app carries
        { "fixture", MetadataMode.Superset, MetadataError.Ok },              // any valid assembly image in superset mode
        { "fixture", MetadataMode.Consistent, MetadataError.NotConsistent }, // the app carries no such assembly
        { "garbage", MetadataMode.Superset, MetadataError.BadImage },
        { "empty", MetadataMode.Superset, MetadataError.BadImage },
        { "engine", (MetadataMode)7, MetadataError.UnsupportedMode },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void SupplementaryMetadataIsCheckedAsAMetadataImage(string image, MetadataMode mode, MetadataError expected)
    {
        // The garbage case starts with the MZ signature of a Windows executable but has only 200
        // zero bytes after it, so checking the first two bytes alone would not be enough to refuse
        // it. Any other label gives an empty array.
        byte[] bytes = image switch
        {
            "engine" => File.ReadAllBytes(typeof(EngineObject).Assembly.Location),
            "fixture" => File.ReadAllBytes(Fixture(1, "PatchFixture.dll")),
            "garbage" => [.. "MZ"u8, .. new byte[200]],
            _ => [],
        };
        var result = Platform.Code.CodeRuntime.RegisterSupplementaryMetadata(bytes, mode);
        Assert.Equal(expected, result);
        // An accepted image must also be listed, recognised here by its length and mode.
        if (expected == MetadataError.Ok)
            Assert.Contains(Platform.Code.CodeRuntime.RegisteredMetadata, m => m.ByteCount == bytes.Length && m.Mode == mode);
    }

    [Fact]
    public void RegisteringTheSameMetadataTwiceSucceedsAndKeepsOneEntry()
    {
        byte[] bytes = File.ReadAllBytes(typeof(EngineObject).Assembly.Location);
        Assert.Equal(MetadataError.Ok, Platform.Code.CodeRuntime.RegisterSupplementaryMetadata(bytes, MetadataMode.Superset));
        Assert.Equal(MetadataError.Ok, Platform.Code.CodeRuntime.RegisterSupplementaryMetadata(bytes, MetadataMode.Superset));
        // Counted by assembly name, so a second entry for the same image would fail here even
        // though both calls return Ok.
        Assert.Single(Platform.Code.CodeRuntime.RegisteredMetadata, m => m.AssemblyName == "Engine");
    }
}
