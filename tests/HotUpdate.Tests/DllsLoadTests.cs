/*
 * Exercises the loaders that bring downloaded assemblies and AOT metadata into the process, and
 * the manager that drives several loaders as one. The usual path builds a package with UpdateBed,
 * initialises it offline, starts the asset load, steps the bed until the handle is done, and then
 * calls LoadDlls, which answers with an ok flag and an error text. The order counts: LoadDlls
 * reports an error while the assets are still loading, and assemblies land in the CodeRuntime
 * launch that is current at that moment. Packages, launches and registered metadata are static, so
 * they outlast a single loader and can be seen from the next test.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine;
using HotUpdate.Tests.Support;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;
using Platform.Code;
using Vael.Runtime;

namespace HotUpdate.Tests;

/// <summary>
/// Joins the collection that has parallel runs disabled, because a test running beside one of these
/// would see its packages and could replace its current launch.
/// </summary>
[Collection("Engine")]
public sealed class DllsLoadTests
{
    /// <summary>
    /// Resolved against the test binaries rather than the working directory, so the fixture has to
    /// be present under fixtures/patchgame in the output folder.
    /// </summary>
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "fixtures", "patchgame");
    /// <summary>
    /// Taken from the loader so that assets built here carry the very tag it searches for.
    /// </summary>
    private static readonly string Tag = HotUpdateDllsLoader.sDllFileSuffix;

    /// <summary>
    /// The folder is joined without a separator, so it must bring its own slash: "old/" and
    /// "Dup.dll" give HotUpdateDlls/old/Dup.dll.bytes.
    /// </summary>
    private static AssetSource Code(string folder, string file, byte[] bytes) => new($"HotUpdateDlls/{folder}{file}.bytes", AssetKind.Code, [Tag], bytes);

    /// <summary>
    /// Carries no tag, so symbols alone do not make a package loadable; they come in beside a
    /// tagged code asset of the same package.
    /// </summary>
    private static AssetSource Symbols(string file, byte[] bytes) => new($"HotUpdateDlls/{file}.bytes", AssetKind.Symbols, [], bytes);

    /// <summary>Ships one package with the given assets inside the app and initialises it offline.</summary>
    private static AssetPackage Offline(UpdateBed bed, string name, params AssetSource[] assets)
    {
        // Shipping has to come before InitializeAsync, because offline mode cannot fetch anything
        // the app does not already hold.
        bed.ShipBuiltin(bed.BuildAssets(name, "1", assets));
        var package = PackageManager.CreatePackage(name);
        var init = package.InitializeAsync(new OfflineModeParameters());
        // Initialisation advances as the bed steps. Its status is asserted with the error as the
        // message, so a broken setup shows its cause here and not in a later assertion.
        bed.Run(() => init.IsDone);
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return package;
    }

    /// <summary>
    /// Takes a loader from unstarted to loaded. The handle must not be null, so the test that
    /// expects none calls StartLoadAssets itself.
    /// </summary>
    private static (bool ok, string? error) LoadCode(UpdateBed bed, HotUpdateDllsLoader loader)
    {
        var handle = loader.StartLoadAssets();
        Assert.NotNull(handle);
        bed.Run(() => handle.IsDone);
        // Begun once the assets are in and just before the load, so the assemblies go into a
        // launch of this test's own, which it can then read from CodeRuntime.CurrentLaunch.
        CodeRuntime.BeginLaunch();
        return loader.LoadDlls();
    }

    [Fact]
    public void The_suffixes_match_how_the_patch_builder_names_code()
    {
        // Builder and loader each hold their own copy of these names. If one side drifted,
        // packages would still build but the loader would not find their code.
        var conventions = ContentConventions.Default;
        Assert.Equal((conventions.CodeSuffix, conventions.SymbolSuffix, conventions.RawBytesSuffix, conventions.CodeTag),
            (HotUpdateDllsLoader.DLL_EXTENSION, HotUpdateDllsLoader.PDB_EXTENSION, HotUpdateDllsLoader.FILE_EXTENSION, HotUpdateDllsLoader.sDllFileSuffix));
        Assert.Equal(AOTMetaDllsLoader.METADATA_LOCATION, conventions.MetadataAddress("Engine.dll"));
    }

    [Fact]
    public void The_game_assembly_loads_with_symbols_into_its_own_collectible_context()
    {
        using var bed = new UpdateBed();
        // Packs a real folder through the builder instead of the Code helper, so the builder's own
        // tags and addresses are put to the test as well.
        bed.ShipBuiltin(bed.Builder.BuildPackage(PackageSource.FromCodeFolder("Code", "1", FixtureFolder), bed.PatchFolder));
        var package = PackageManager.CreatePackage("Code");
        var init = package.InitializeAsync(new OfflineModeParameters());
        bed.Run(() => init.IsDone);
        var loader = new HotUpdateDllsLoader("Code");

        var (ok, error) = LoadCode(bed, loader);

        Assert.True(ok, error);
        Assert.Null(error);
        Assert.True(bed.Logs.Contains(LogLevel.Info, "HotUpdateDllsLoader LoadDlls"));
        Assert.True(bed.Logs.Contains(LogLevel.Info, "Load HotUpdate dll and pdb succeeded: PatchGameFixture.dll PatchGameFixture.pdb"));
        var assembly = Assert.Single(loader.loadedAssemblies);
        var context = AssemblyLoadContext.GetLoadContext(assembly)!;
        // Being collectible is what allows a launch, with the assemblies in it, to be unloaded and
        // replaced by a later one.
        Assert.True(context.IsCollectible);
        Assert.Same(CodeRuntime.CurrentLaunch!.Context, context);
        Assert.Contains("Patch", assembly.FullName, StringComparison.Ordinal);

        var gameApp = assembly.GetType("PatchScripts.GameApp", throwOnError: true)!;
        Assert.Same(typeof(Behaviour), gameApp.BaseType);   // the engine type of the application, not a second copy
        var component = new SceneObject("boot").AddComponent(gameApp);
        // Update runs once per step, the first step included, so two steps leave Updates at 2.
        bed.Host.Step();
        bed.Host.Step();
        Assert.Equal(2, (int)gameApp.GetProperty("Updates")!.GetValue(component)!);
        // Reflection wraps the exception, so the inner one is examined. A stack trace has file and
        // line just when symbols were found, which makes the text proof that the pdb was loaded
        // with the dll.
        var failure = Assert.Throws<TargetInvocationException>(() => gameApp.GetMethod("Fail")!.Invoke(null, null)).InnerException!;
        Assert.Contains("GameApp.cs:line", failure.StackTrace, StringComparison.Ordinal);

        loader.Dispose();
        // The loader owns its package: disposing destroys it by name, while the handle stays
        // readable but empty.
        Assert.Null(PackageManager.TryGetPackage("Code"));
        Assert.Empty(loader.handle!.AllAssetObjects);
        loader.Dispose();       // a second time does nothing
    }

    [Fact]
    public void Groups_load_in_the_order_their_names_first_occur_and_a_later_copy_wins()
    {
        using var bed = new UpdateBed();
        // Zeta stands before Alpha so that an alphabetical order would fail. Dup occurs twice
        // under different folders with builds 1 and 2, and the blob is no text asset.
        Offline(bed, "Code",
            Code("", "Zeta.dll", EmittedAssembly.Build("Zeta")),
            Code("", "Alpha.dll", EmittedAssembly.Build("Alpha")),
            Code("old/", "Dup.dll", EmittedAssembly.Build("Dup", build: 1)),
            Code("new/", "Dup.dll", EmittedAssembly.Build("Dup", build: 2)),
            new AssetSource("HotUpdateDlls/blob.dat", AssetKind.Data, [], [1, 2, 3]));
        var loader = new HotUpdateDllsLoader("Code");

        var (ok, error) = LoadCode(bed, loader);

        Assert.True(ok, error);
        // The folder is not part of a group's name, so four code assets form three groups and both
        // Dup images share the last place.
        Assert.Equal(["Zeta", "Alpha", "Dup"], loader.loadedAssemblies.Select(a => a.GetName().Name));
        var dup = loader.loadedAssemblies[2].GetType("Dup.Marker")!;
        // Reads the constant from metadata without running code of the assembly. The value 2 shows
        // that the image from new/ replaced the one from old/.
        Assert.Equal(2, (int)dup.GetField("Build")!.GetRawConstantValue()!);
        Assert.True(bed.Logs.Contains(LogLevel.Warning, "HotUpdateDllsLoader: blob is a DataAsset, not a text asset; skipped"));
        // Counted, not just found, so a warning about one of the code assets would fail the test
        // too.
        Assert.Equal(1, bed.Logs.Messages(LogLevel.Warning).Count(m => m.Contains("not a text asset", StringComparison.Ordinal)));
        loader.Dispose();
    }

    [Theory]
    [InlineData("symbols without code", "'Lonely' has no code asset 'Lonely.dll'")]
    [InlineData("another extension only", "'notes' has no code asset 'notes.dll'")]
    public void A_group_without_code_fails_before_anything_loads(string fault, string expected)
    {
        using var bed = new UpdateBed();
        // Groups are keyed by the name without extension: Lonely.pdb forms the group Lonely, which
        // needs Lonely.dll, and notes.txt forms notes, which needs notes.dll.
        var extra = fault == "symbols without code"
            ? Symbols("Lonely.pdb", [1, 2, 3])
            : new AssetSource("HotUpdateDlls/notes.txt", AssetKind.Text, [], "hello"u8.ToArray());
        // First is valid and stands ahead of the faulty asset, so a loader that checked groups
        // while loading them would already have loaded it when it met the fault.
        Offline(bed, "Code", Code("", "First.dll", EmittedAssembly.Build("First")), extra);
        var loader = new HotUpdateDllsLoader("Code");

        var (ok, error) = LoadCode(bed, loader);

        Assert.False(ok);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Empty(loader.loadedAssemblies);
        // The launch is checked besides the loader's own list, since an assembly could be in the
        // context without having been recorded.
        Assert.False(CodeRuntime.CurrentLaunch!.Contains("First"));
        loader.Dispose();
    }

    [Fact]
    public void A_rejected_image_is_raised_to_the_caller()
    {
        using var bed = new UpdateBed();
        Offline(bed, "Code", Code("", "Broken.dll", "not an assembly"u8.ToArray()));
        var loader = new HotUpdateDllsLoader("Code");
        var handle = loader.StartLoadAssets()!;
        bed.Run(() => handle.IsDone);
        // The runtime's exception passes through LoadDlls instead of becoming a false result, so
        // callers must expect both. The metadata loader differs: it returns a refused image as an
        // error text.
        Assert.Throws<BadImageFormatException>(() => loader.LoadDlls());
        loader.Dispose();
    }

    [Fact]
    public void A_code_package_without_a_tagged_asset_gives_no_handle()
    {
        using var bed = new UpdateBed();
        // The address ends in .dll.bytes but the tag list is empty, which shows that the search
        // goes by tag and not by file name.
        Offline(bed, "Code", new AssetSource("HotUpdateDlls/Untagged.dll.bytes", AssetKind.Code, [], EmittedAssembly.Build("Untagged")));
        var loader = new HotUpdateDllsLoader("Code");
        Assert.Null(loader.StartLoadAssets());
        Assert.Null(loader.handle);
        Assert.True(bed.Logs.Contains(LogLevel.Error, "HotUpdateDllsLoader: package 'Code' has no asset tagged '.dll.bytes'"));
        loader.Dispose();
    }

    [Fact]
    public void Loading_before_the_assets_are_in_says_so()
    {
        using var bed = new UpdateBed();
        Offline(bed, "Code", Code("", "Early.dll", EmittedAssembly.Build("Early")));
        // Built but neither shipped nor initialised. The metadata loader can be constructed all
        // the same, because its constructor asks just for a package of that name.
        bed.BuildAssets("Meta", "1", new AssetSource(AOTMetaDllsLoader.METADATA_LOCATION, AssetKind.Metadata, [], [0]));
        var meta = PackageManager.CreatePackage("Meta");
        var code = new HotUpdateDllsLoader("Code");
        var metadata = new AOTMetaDllsLoader("Meta");
        Assert.Equal((false, "HotUpdateDlls 资源未加载完毕"), code.LoadDlls());
        Assert.Equal((false, "AOTMetaDlls 资源未加载完毕"), metadata.LoadDlls());
        // The bed is not stepped afterwards, so the handle exists but is unfinished; the answer is
        // the same text as for no handle at all.
        code.StartLoadAssets();
        Assert.Equal((false, "HotUpdateDlls 资源未加载完毕"), code.LoadDlls());     // started, not finished
        code.Dispose();
        metadata.Dispose();
        // Disposal destroys a package even when it was never initialised and its loader never
        // started.
        Assert.Null(PackageManager.TryGetPackage("Meta"));
        Assert.False(meta.IsInitialized);
    }

    [Fact]
    public void A_failed_bundle_load_gives_the_handles_error()
    {
        using var bed = new UpdateBed();
        var package = Offline(bed, "Code", Code("", "Gone.dll", EmittedAssembly.Build("Gone")));
        // Deleted after initialisation, so the manifest still lists the bundle and a handle is
        // given; the failure comes later, when the bundle itself is read.
        foreach (string bundle in Directory.GetFiles(package.BuiltinFolder, "*.bundle")) File.Delete(bundle);
        var loader = new HotUpdateDllsLoader("Code");
        var handle = loader.StartLoadAssets()!;
        bed.Run(() => handle.IsDone);

        var (ok, error) = loader.LoadDlls();

        Assert.False(ok);
        Assert.Equal(handle.LastError, error);
        Assert.Contains("offline mode cannot fetch it", error, StringComparison.Ordinal);
        loader.Dispose();
    }

    [Fact]
    public void Missing_packages_are_refused_by_the_constructors()
    {
        using var bed = new UpdateBed();
        // The package is looked up in the constructor, so it must have been created before the
        // loader is.
        Assert.Equal("未找到 'Nope' Bundlex 包", Assert.Throws<InvalidOperationException>(() => new HotUpdateDllsLoader("Nope")).Message);
        Assert.Equal("未找到 'Nope' Bundlex 包", Assert.Throws<InvalidOperationException>(() => new AOTMetaDllsLoader("Nope")).Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Metadata_registers_text_assets_in_order_and_stops_at_a_refusal(bool withBadImage)
    {
        using var bed = new UpdateBed();
        // A real image is needed, because the runtime examines what it registers and refuses other
        // bytes as BadImage.
        byte[] engine = File.ReadAllBytes(typeof(Behaviour).Assembly.Location);
        var assets = new List<AssetSource>
        {
            new(AOTMetaDllsLoader.METADATA_LOCATION, AssetKind.Metadata, [], engine),
            new("AOTMetaDlls/picture.dat", AssetKind.Data, [], [9, 9]),
        };
        // Placed between the engine and Platform images, so the order shows: Engine is registered,
        // Bad is refused, and Platform is not reached.
        if (withBadImage) assets.Add(new AssetSource("AOTMetaDlls/Bad.dll.bytes", AssetKind.Metadata, [], [1, 2, 3, 4]));
        assets.Add(new AssetSource("AOTMetaDlls/Platform.dll.bytes", AssetKind.Metadata, [], File.ReadAllBytes(typeof(PackageManager).Assembly.Location)));
        Offline(bed, "Meta", [.. assets]);
        // Registrations outlast a test, so an earlier case may already have put Platform there;
        // the count before the load is 0 or 1.
        int before = CodeRuntime.RegisteredMetadata.Count(m => m.AssemblyName == "Platform");
        var loader = new AOTMetaDllsLoader("Meta");
        var handle = loader.StartLoadAssets()!;
        bed.Run(() => handle.IsDone);

        var (ok, error) = loader.LoadDlls();

        Assert.True(bed.Logs.Contains(LogLevel.Info, "AOTMetaDllsLoader LoadDlls"));
        Assert.True(bed.Logs.Contains(LogLevel.Warning, "AOTMetaDllsLoader: picture is a DataAsset, not a text asset; skipped"));
        Assert.True(bed.Logs.Contains(LogLevel.Info, $"Loaded AOT metadata Engine.dll: {engine.Length} bytes"));
        Assert.Contains(CodeRuntime.RegisteredMetadata, m => m.AssemblyName == "Engine" && m.Mode == MetadataMode.Superset);
        if (withBadImage)
        {
            Assert.Equal((false, "AOTMetaDlls Bad.dll was refused by the code runtime: BadImage"), (ok, error));
            // Looks at the log and not at the registry, where a Platform entry could stem from an
            // earlier case.
            Assert.False(bed.Logs.Contains(LogLevel.Info, "Loaded AOT metadata Platform.dll"));
        }
        else
        {
            Assert.Equal((true, null), (ok, error));
            // One entry is expected whether the count before was 0 or 1, so registering an
            // assembly again must not add a second.
            Assert.Equal(1, CodeRuntime.RegisteredMetadata.Count(m => m.AssemblyName == "Platform"));
            Assert.True(before <= 1);
        }
        loader.Dispose();
    }

    /// <summary>
    /// Stands in for a real loader and writes its calls to a list shared between instances, so the
    /// order across loaders can be compared in one assertion. Unlike the real ones, its Dispose
    /// leaves the package alone.
    /// </summary>
    private sealed class FakeLoader(string name, bool ok, List<string> calls, DllsLoadManager? manager = null) : IDllsLoader
    {
        public AssetPackage package { get; } = PackageManager.TryGetPackage(name) ?? PackageManager.CreatePackage(name);
        public AllAssetsHandle? handle => null;
        public AllAssetsHandle? StartLoadAssets() { calls.Add("start " + name); return null; }
        public (bool ok, string? error) LoadDlls() { calls.Add("load " + name); return ok ? (true, null) : (false, name + " failed"); }
        /// <summary>
        /// Reads the flag at the moment of the call, which reveals whether the manager marks itself
        /// disposed before or after it disposes its loaders.
        /// </summary>
        public void Dispose() => calls.Add($"dispose {name} disposed={manager?.isDisposed}");
    }

    [Fact]
    public void The_manager_stops_at_the_first_failure_and_disposes_every_loader()
    {
        using var bed = new UpdateBed();
        var calls = new List<string>();
        var manager = new DllsLoadManager();
        manager.AddDllLoader(new FakeLoader("One", true, calls, manager));
        manager.AddDllLoader(new FakeLoader("Two", false, calls, manager));
        manager.AddDllLoader(new FakeLoader("Three", true, calls, manager));

        // A loader without a handle keeps its place as null, so results line up with the loaders
        // by index.
        Assert.Equal([null, null, null], manager.StartLoadAllDllAssets());
        Assert.Equal((false, "Two failed"), manager.LoadAllDlls());
        manager.Dispose();

        // "load Three" is missing because Two failed, yet Three is disposed like the others. The
        // True in each entry means the flag was set first, so a loader that calls back finds the
        // manager already disposed.
        Assert.Equal(["start One", "start Two", "start Three", "load One", "load Two",
            "dispose One disposed=True", "dispose Two disposed=True", "dispose Three disposed=True"], calls);
        // With no loaders there is nothing to fail, so the result is success.
        Assert.Equal((true, null), new DllsLoadManager().LoadAllDlls());
    }

    [Fact]
    public void Disposing_destroys_the_packages_of_loaders_that_never_started()
    {
        using var bed = new UpdateBed();
        PackageManager.CreatePackage("Meta");
        PackageManager.CreatePackage("Code");
        var manager = new DllsLoadManager();
        manager.AddDllLoader(new AOTMetaDllsLoader("Meta"));
        manager.AddDllLoader(new HotUpdateDllsLoader("Code"));
        // Neither loader was started, so the packages can go just because a loader takes ownership
        // of its package on construction.
        manager.Dispose();
        Assert.True(manager.isDisposed);
        Assert.Empty(PackageManager.Packages);
    }

    [Fact]
    public void Loading_through_the_manager_starts_a_fresh_code_context_before_the_code_loads()
    {
        using var bed = new UpdateBed();
        Offline(bed, "Code", Code("", "Fresh.dll", EmittedAssembly.Build("Fresh")));
        var manager = new DllsLoadManager();
        manager.AddDllLoader(new HotUpdateDllsLoader("Code"));
        var handle = Assert.Single(manager.StartLoadAllDllAssets())!;
        bed.Run(() => handle.IsDone);
        // An empty launch left by an earlier run: nothing in it would make a load start another.
        var earlier = CodeRuntime.BeginLaunch();

        // The test begins no launch of its own for this load, so the one checked below must come
        // from the manager.
        Assert.Equal((true, (string?)null), manager.LoadAllDlls());

        var launch = manager.codeLaunch!;
        Assert.NotSame(earlier, launch);
        Assert.Same(CodeRuntime.CurrentLaunch, launch);
        Assert.True(earlier.IsUnloading);
        // The empty earlier launch shows that the new one was begun before the code loaded, not
        // after it.
        Assert.Empty(earlier.Assemblies);
        var assembly = Assert.Single(manager.loadedAssemblies);
        Assert.Same(launch.Context, AssemblyLoadContext.GetLoadContext(assembly));
        manager.Dispose();
    }

    [Fact]
    public void Disposing_either_loader_releases_its_handle_and_destroys_the_loaded_objects()
    {
        using var bed = new UpdateBed();
        byte[] engine = File.ReadAllBytes(typeof(Behaviour).Assembly.Location);
        Offline(bed, "Meta", new AssetSource(AOTMetaDllsLoader.METADATA_LOCATION, AssetKind.Metadata, [], engine));
        Offline(bed, "Code", Code("", "Held.dll", EmittedAssembly.Build("Held")));
        IDllsLoader[] loaders = [new AOTMetaDllsLoader("Meta"), new HotUpdateDllsLoader("Code")];
        var handles = loaders.Select(l => l.StartLoadAssets()!).ToArray();
        bed.Run(() => handles.All(h => h.IsDone));
        // The loaders are called directly here and not through the manager, so the launch has to
        // be begun by hand.
        CodeRuntime.BeginLaunch();
        foreach (var loader in loaders) Assert.Equal((true, (string?)null), loader.LoadDlls());
        // Copied before disposal, because the handles give back empty lists afterwards and the
        // objects could no longer be checked.
        var objects = handles.SelectMany(h => h.AllAssetObjects).ToArray();
        Assert.Equal(2, objects.Length);
        Assert.All(objects, o => Assert.True(EngineObject.IsAlive(o)));

        foreach (var loader in loaders) loader.Dispose();
        bed.Host.Step();    // destruction lands at the end of a frame

        Assert.All(handles, h => Assert.Empty(h.AllAssetObjects));
        Assert.All(objects, o => Assert.False(EngineObject.IsAlive(o)));
        Assert.Empty(PackageManager.Packages);
    }
}
