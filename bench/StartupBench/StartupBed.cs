/*
 * Builds a disposable world for timing the client: a copied client, freshly built and signed
 * packages, a running patch server and the settings that tie them together. CreateAsync prepares
 * all of it under one temp root; the timing methods then start a new process each time and leave
 * the measuring to ProcessTimer. User data lives under that root as well, so packages downloaded
 * by one run are there for the next until ClearPackageCache removes them.
 */
using System.Diagnostics;
using Newtonsoft.Json.Linq;
using PatchServer;
using Platform.AssetPackages.Building;

namespace StartupBench;

/// <summary>A copy of the client in a temp folder, pointed at an in-process patch server (port 0, its own authority)
/// that serves the sample game's patch, with its own user's data folder. Removed again on dispose.</summary>
internal sealed class StartupBed : IAsyncDisposable
{
    /// <summary>The line the downloaded game logs when its entry component is added.</summary>
    public const string GameLine = "GameApp started";

    private const string PatchVersion = "1.0.1";
    /// <summary>
    /// The limit for each single run, not for the whole bench.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The random suffix gives each bed its own root, so two benches can run side by side.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until set-up has got as far as the server, which DisposeAsync has to allow for.
    /// </summary>
    private PatchFileServer? _server;

    private StartupBed()
    {
    }

    private string ClientFolder => Path.Combine(_root, "client");
    private string UserData => Path.Combine(_root, "user");
    private string SettingsPath => Path.Combine(_root, "settings.json");

    public static async Task<StartupBed> CreateAsync()
    {
        // The constructor does no work, so a bed exists before anything can fail. If set-up throws
        // half-way, the same DisposeAsync stops whatever was started, removes the folder, and the
        // exception goes on to the caller.
        var bed = new StartupBed();
        try
        {
            await bed.SetUpAsync();
            return bed;
        }
        catch
        {
            await bed.DisposeAsync();
            throw;
        }
    }

    /// <summary>Milliseconds from starting the client to the downloaded game's first log line.</summary>
    public Task<double> TimeClientAsync(TextWriter? trace = null)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = ClientFolder };
        start.ArgumentList.Add(Path.Combine(ClientFolder, "GameClient.dll"));
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(SettingsPath);
        return ProcessTimer.TimeToLineAsync(start, GameLine, Patience, trace);
    }

    /// <summary>Milliseconds from starting a process to its first presented frame of an empty window.</summary>
    public Task<double> TimeEmptyWindowAsync()
    {
        // Runs the bench's own assembly again in its empty-window mode. Being started through
        // dotnet like the client, it pays for the runtime's start too, so the ratio shows what the
        // client adds to that.
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StartupBench.dll"));
        start.ArgumentList.Add("--empty-window");
        return ProcessTimer.TimeToLineAsync(start, EmptyWindow.ReadyLine, Patience);
    }

    /// <summary>Forgets the downloaded packages, so that the next client run starts cold.</summary>
    public void ClearPackageCache()
    {
        // Only the packages go; the rest of the user data stays, so a cold run here is one without
        // packages rather than a first launch. A missing folder counts as already cleared.
        string cache = Path.Combine(UserData, "Packages");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because its root, certificates and inbox lie inside the folder
        // deleted next. A folder that cannot be deleted is left behind, so clean-up does not hide
        // the bench's result.
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private async Task SetUpAsync()
    {
        // Must come first: the steps below take Engine.dll from this copy and rewrite its remote
        // config, which leaves the build output untouched.
        Copy(Path.Combine(AppContext.BaseDirectory, "client"), ClientFolder);
        string serverRoot = Folder("server");
        string packages = Folder("server/game/Android/packages");
        string meta = Folder("content/meta");
        // The metadata package holds the client's own Engine.dll, so it matches the engine that
        // the copied client runs.
        File.Copy(Path.Combine(ClientFolder, "Engine.dll"), Path.Combine(meta, "Engine.dll"));
        // One key signs all three packages, and its public half is written out for the settings
        // below, where the client finds it. A package signed with another key would not match that
        // file.
        using (var key = PatchSigningKey.LoadOrCreate(Path.Combine(Folder("keys"), "signing.pem")))
        {
            var builder = new PatchBuilder(key);
            string game = Path.Combine(AppContext.BaseDirectory, "game");
            builder.BuildPackage(PackageSource.FromMetadataFolder("GameMeta", PatchVersion, meta), packages);
            builder.BuildPackage(PackageSource.FromCodeFolder("GameCode", PatchVersion, Path.Combine(game, "code")), packages);
            builder.BuildPackage(PackageSource.FromResourceFolder("GameRes", PatchVersion, Path.Combine(game, "content")), packages);
            File.WriteAllText(Path.Combine(_root, "keys", "public.pem"), key.PublicKeyPem);
        }

        _server = new PatchFileServer(new PatchServerOptions
        {
            RootFolder = serverRoot,
            Port = 0,
            CertificateFolder = Folder("certs"),
            InboxFolder = Folder("inbox"),
        });
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        // Every file below that contains baseUrl therefore has to be written after this call.
        await _server.StartAsync();
        string baseUrl = _server.BaseAddress.AbsoluteUri;
        File.WriteAllText(Path.Combine(serverRoot, "game", "serverstate.json"), "1");
        // The patch version here is the same constant the packages were built with, and
        // resource_url names the folder they were built into. Change either side alone and the
        // client is sent to packages that do not exist.
        File.WriteAllText(Path.Combine(serverRoot, "game", "Android", "updateinfo.json"), new JObject
        {
            ["app_url"] = "", ["app_version"] = "1.0.0", ["eletronic_tag_url"] = "", ["white_list"] = "",
            ["game_server"] = new JArray(), ["min_app_version"] = "1.0.0", ["patch_version"] = PatchVersion,
            ["pay_server"] = new JArray(), ["resource_url"] = baseUrl + "game/Android/packages",
            ["sdk"] = new JObject { ["ftueEvent"] = true, ["gradingTip"] = "本游戏适合12岁以上的用户使用。" },
            ["verify_app_version"] = "", ["verify_patch_version"] = "", ["verify_game_server"] = new JArray(),
            ["verify_pay_server"] = new JArray(), ["verify_resource_url"] = "", ["verify_sdk"] = new JObject(),
        }.ToString());

        string remoteConfig = Path.Combine(ClientFolder, "Resources", "remote_config.json");
        // Edits the parsed file instead of writing a new one, so its other settings are kept.
        var remote = JObject.Parse(File.ReadAllText(remoteConfig));
        remote["resource_ip"] = baseUrl;
        File.WriteAllText(remoteConfig, remote.ToString());
        File.WriteAllText(SettingsPath, new JObject
        {
            ["userDataFolder"] = UserData,
            ["trustedAuthorityPemFile"] = _server.AuthorityPemPath,
            ["manifestPublicKeyPemFile"] = Path.Combine(_root, "keys", "public.pem"),
            ["analyticsServerUrl"] = baseUrl + "analytics/trk",
        }.ToString());
    }

    /// <summary>
    /// Creates missing parents and accepts an existing folder, so a nested name such as
    /// "content/meta" needs one call.
    /// </summary>
    private string Folder(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    private static void Copy(string from, string to)
    {
        if (!Directory.Exists(from)) throw new DirectoryNotFoundException($"The client is not beside the bench ('{from}'); build the bench project.");
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // GetFiles returns files only, so subfolders are made here: "from/Resources/a.json"
            // first creates "to/Resources". File.Copy does not overwrite, which suits a target
            // that starts out empty.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
