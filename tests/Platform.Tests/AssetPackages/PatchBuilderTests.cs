/*
 * Builds patches in temporary folders and compares the files written with the manifest returned. A
 * PackageSource gathers the content, PatchBuilder signs and writes it as a package, and
 * WriteBuiltinCopy lays finished packages out for shipping with the app. The later tests cover
 * PatchSigningKey.LoadOrCreate: when it makes a key, when it loads one and when it refuses. No
 * engine is started, and each test has its own folder and keys, so nothing is shared between them.
 */
using Newtonsoft.Json.Linq;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

public sealed class PatchBuilderTests
{
    [Fact]
    public void BuildsTheFlatPatchLayoutWithBundlesNamedByHash()
    {
        using var temp = new TempFolder("build");
        using var key = PatchSigningKey.LoadOrCreate(Path.Combine(temp.Sub("keys"), "k.pem"));
        string content = temp.Sub("content");
        Directory.CreateDirectory(Path.Combine(content, "ui"));
        File.WriteAllText(Path.Combine(content, "ui", "a.txt"), "A");
        File.WriteAllText(Path.Combine(content, "top.txt"), "T");
        string patch = temp.Sub("patch");

        var built = new PatchBuilder(key).BuildPackage(PackageSource.FromResourceFolder("Res", "1.0", content), patch);

        // The version text is written without a line end, so the whole file equals the version.
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(patch, "Res.version")));
        Assert.True(File.Exists(Path.Combine(patch, "Res_1.0.manifest")));
        // One bundle for the ui subfolder and one for the files at the top.
        Assert.Equal(2, built.Manifest.Bundles.Count);
        foreach (var bundle in built.Manifest.Bundles)
        {
            Assert.Equal(bundle.Sha256 + ".bundle", bundle.FileName);
            // Verify returns null when the file matches its manifest entry, otherwise it returns a
            // reason.
            Assert.Null(BundleStore.Verify(Path.Combine(patch, bundle.FileName), bundle));
        }
        Assert.Equal(["Resources/top.txt", "Resources/ui/a.txt"], built.Manifest.Assets.Select(a => a.Address).Order());
        // The subfolder's name becomes the asset's tag, which lets assets be looked up by folder.
        Assert.Equal(["ui"], built.Manifest.FindAsset("Resources/ui/a.txt")!.Tags);

        using var pub = ManifestSignature.ImportPublicKey(key.PublicKeyPem);
        // Checks the signature with the public half only, as a client would; the error text
        // doubles as the assert message, so a failure says why.
        Assert.True(ManifestSignature.TryVerify(File.ReadAllBytes(Path.Combine(patch, "Res_1.0.manifest")), pub, out _, out string error), error);
    }

    [Fact]
    public void CodePackageHoldsEachAssemblyWithItsSymbolsAndTagsTheCode()
    {
        using var temp = new TempFolder("build");
        using var key = PatchSigningKey.LoadOrCreate(Path.Combine(temp.Sub("keys"), "k.pem"));
        string code = temp.Sub("code");
        // One-byte files are enough, since the code source goes by file extension and does not
        // need real assemblies.
        File.WriteAllBytes(Path.Combine(code, "Game.dll"), [1]);
        File.WriteAllBytes(Path.Combine(code, "Game.pdb"), [2]);
        File.WriteAllBytes(Path.Combine(code, "Lib.dll"), [3]);

        var built = new PatchBuilder(key).BuildPackage(PackageSource.FromCodeFolder("Code", "5", code), temp.Sub("patch"));

        // Unlike resource folders, a code folder goes into a single bundle, whatever the number of
        // files.
        var bundle = Assert.Single(built.Manifest.Bundles);
        Assert.True(built.Manifest.HoldsCode);
        // The tag picks out the assemblies alone; the symbols share their bundle but are found by
        // address and told apart by Kind.
        Assert.Equal(["HotUpdateDlls/Game.dll.bytes", "HotUpdateDlls/Lib.dll.bytes"], built.Manifest.AssetsWithTag(".dll.bytes").Select(a => a.Address));
        var symbols = built.Manifest.FindAsset("HotUpdateDlls/Game.pdb.bytes")!;
        Assert.Equal((AssetKind.Symbols, bundle.FileName), (symbols.Kind, symbols.BundleName));
        // AssetName drops the folder and the final ".bytes" and keeps the inner extension.
        Assert.Equal("Game.dll", Platform.AssetPackages.AllAssetsHandle.AssetName("HotUpdateDlls/Game.dll.bytes"));
    }

    [Fact]
    public void WritesTheBuiltinCopyAndTheBuiltinFileManifest()
    {
        using var temp = new TempFolder("build");
        using var key = PatchSigningKey.LoadOrCreate(Path.Combine(temp.Sub("keys"), "k.pem"));
        string meta = temp.Sub("meta");
        // A real assembly is used here, in contrast to the one-byte files of the code package.
        File.Copy(typeof(Engine.EngineObject).Assembly.Location, Path.Combine(meta, "Engine.dll"));
        string res = temp.Sub("res");
        File.WriteAllText(Path.Combine(res, "a.txt"), "a");
        var builder = new PatchBuilder(key);
        string patch = temp.Sub("patch");
        // The order of this array matters, because the file and version lists in the JSON are
        // compared in the same order below.
        var packages = new[]
        {
            builder.BuildPackage(PackageSource.FromMetadataFolder("AOTMeta", "1", meta), patch),
            builder.BuildPackage(PackageSource.FromResourceFolder("Res", "1", res), patch),
        };
        string builtin = temp.Sub("app/BuiltinPackages");
        string manifestPath = Path.Combine(temp.Sub("app/Resources"), "BuildinFileManifest.json");

        PatchBuilder.WriteBuiltinCopy(packages, builtin, manifestPath);

        foreach (var p in packages)
        {
            // The built-in copy has one subfolder per package, where the patch folder keeps all
            // packages side by side.
            Assert.Equal("1", File.ReadAllText(Path.Combine(builtin, p.PackageName, p.VersionFileName)));
            Assert.True(File.Exists(Path.Combine(builtin, p.PackageName, p.ManifestFileName)));
            Assert.All(p.Manifest.Bundles, b => Assert.True(File.Exists(Path.Combine(builtin, p.PackageName, b.FileName))));
        }
        var json = JObject.Parse(File.ReadAllText(manifestPath));
        var files = json["BuildinFiles"]!.Select(e => ((string)e["PackageName"]!, (string)e["FileName"]!, (string)e["FileCRC32"]!)).ToArray();
        // Both sides are left unsorted: entries must follow the packages, then the bundles of each
        // manifest. The keys read above must match the written spelling exactly.
        Assert.Equal(packages.SelectMany(p => p.Manifest.Bundles.Select(b => (p.PackageName, b.FileName, b.Crc32))), files);
        Assert.Equal([("AOTMeta", "1"), ("Res", "1")], json["BuildinVersions"]!.Select(e => ((string)e["PackageName"]!, (string)e["Version"]!)));
        Assert.Equal("AOTMetaDlls/Engine.dll.bytes", packages[0].Manifest.Assets.Single().Address);
    }

    [Fact]
    public void SigningKeyIsMadeOnFirstUseForTheOwnerOnlyAndLoadedAfterwards()
    {
        using var temp = new TempFolder("key");
        // The "nested" folder does not exist yet, so LoadOrCreate has to make it.
        string path = Path.Combine(temp.Path, "nested", "key.pem");
        string pem;
        // The first key is disposed before the file is opened again; only its public text is kept
        // for the comparison.
        using (var made = PatchSigningKey.LoadOrCreate(path)) pem = made.PublicKeyPem;
        // Unix file modes are not supported on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        using var loaded = PatchSigningKey.LoadOrCreate(path);
        // An equal public key proves the file was loaded, since a newly made key would differ.
        Assert.Equal(pem, loaded.PublicKeyPem);
    }

    [Fact]
    public void SigningKeyReadableByOthersIsRefused()
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder("key");
        string path = Path.Combine(temp.Path, "key.pem");
        PatchSigningKey.LoadOrCreate(path).Dispose();
        // Adds just one bit, read access for others, turning mode 600 into 604; that alone must
        // cause the refusal.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var e = Assert.Throws<InvalidOperationException>(() => PatchSigningKey.LoadOrCreate(path));
        Assert.Contains("chmod 600", e.Message);
    }

    [Fact]
    public void SigningKeyIsNeverMadeInsideAGitWorkTree()
    {
        using var temp = new TempFolder("key");
        // An empty folder named .git is enough to mark a work tree, so git need not be installed.
        Directory.CreateDirectory(Path.Combine(temp.Path, "repo", ".git"));
        // The key would lie in a subfolder that does not exist yet, so the check has to look at
        // parent folders and not only beside the file.
        string path = Path.Combine(temp.Path, "repo", "tools", "key.pem");
        var e = Assert.Throws<InvalidOperationException>(() => PatchSigningKey.LoadOrCreate(path));
        Assert.Contains("git work tree", e.Message);
        // The refusal must come before the key is written, as a key left behind could be
        // committed.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void KeyFileThatIsNotAKeyIsAClearError()
    {
        using var temp = new TempFolder("key");
        string path = Path.Combine(temp.Path, "key.pem");
        File.WriteAllText(path, "not a key");
        // The mode is tightened so that the check for access by others passes and the bad content
        // is what fails. Otherwise InvalidOperationException could come first.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var e = Assert.Throws<InvalidDataException>(() => PatchSigningKey.LoadOrCreate(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void EmptyContentFolderIsAClearError()
    {
        using var temp = new TempFolder("build");
        // The failure comes while the source is gathered, so no key or builder is needed to reach
        // it.
        var e = Assert.Throws<ArgumentException>(() => PackageSource.FromCodeFolder("Code", "1", temp.Sub("empty")));
        Assert.Contains("No '*.dll' files", e.Message);
    }
}
