using System.Reflection;
using App.Networking;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Net;
using NativeScripts;
using Platform.AndroidBridge;
using Platform.AssetPackages;
using Platform.CrashReporting;

namespace App;

/// <summary>The desktop executable: reads its settings, opens the window and runs the start scene.</summary>
public static class Program
{
    /// <summary>Name of the log file in the user's data folder.</summary>
    public const string LogFileName = "GameClient.log";

    /// <summary>The largest the log file grows; past it the older lines roll into "GameClient.prev.log" (one kept file).</summary>
    public const long MaxLogBytes = 16 * 1024 * 1024;

    public static int Main(string[] args)
    {
        WarmUpCryptography();
        if (!AppArguments.TryParse(args, out var arguments, out string? argumentError))
        {
            Console.Error.WriteLine($"GameClient: {argumentError}");
            Console.Error.WriteLine(AppArguments.Usage);
            return 2;
        }
        if (arguments.ShowHelp)
        {
            Console.WriteLine(AppArguments.Usage);
            return 0;
        }

        string exeFolder = AppContext.BaseDirectory;
        string resources = Path.Combine(exeFolder, "Resources");
        string[] settingsFiles = [Path.Combine(exeFolder, AppSettings.FileName), Path.Combine(resources, AppSettings.FileName)];
        if (!AppSettings.TryLoadFirst(settingsFiles, out var settings, out string? settingsSource, out string? settingsError)
            || !TryLoadOverride(arguments.SettingsPath, ref settings, ref settingsSource, out settingsError))
        {
            Console.Error.WriteLine($"GameClient: {settingsError}");
            return 1;
        }

        string userData = settings.UserDataFolder ?? EngineOptions.DefaultUserDataFolder();
        var fileLog = OpenLogFile(userData);
        if (fileLog is not null) Log.AddSink(fileLog);
        try
        {
            return Run(arguments, settings, settingsSource, resources, userData);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"GameClient stopped on an error: {e.Message}");
            return 1;
        }
        finally
        {
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static int Run(AppArguments arguments, AppSettings settings, string? settingsSource, string resources, string userData)
    {
        string version = AppVersion();
        Log.Info("GameClient {0} starting (settings: {1}; user data: {2})", version, settingsSource ?? "defaults", userData);
        foreach (var field in settings.UnknownFields)
            Log.Warning("{0}: unknown field '{1}' ignored", settingsSource, field);
        // The window takes longest to open of anything before the first frame, and needs only its size and title: the
        // files the settings name are read and checked on a pool thread meanwhile, and the warm-ups start from there.
        var preparation = Task.Run(() => Prepare(settings, settingsSource, resources));

        var engineOptions = new EngineOptions
        {
            ResourcesFolder = resources,
            DataPath = AppContext.BaseDirectory,
            PersistentDataPath = userData,
            AppVersion = version,
            ScreenWidth = settings.WindowWidth,
            ScreenHeight = settings.WindowHeight,
        };
        var window = new DesktopWindowOptions
        {
            Title = settings.WindowTitle,
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            TargetFps = settings.TargetFps,
            // The login view is the first thing on screen; the host's own title and frame counter would sit on top of it.
            ShowFrameCounter = false,
            // An unchanged lobby redrawn 60 times a second behind another window costs cores for nothing.
            BackgroundDrawFps = BackgroundDrawFps,
            Audio = settings.Audio,
        };

        DesktopHost host;
        try { host = new DesktopHost(engineOptions, window); }
        catch (Exception e)
        {
            // What the prepared files say comes first: it would have stopped the start before the window was asked for.
            if (!Report(preparation, out _)) return 1;
            if (e is not DisplayUnavailableException) throw;
            Log.Error("GameClient needs a display: {0}", e.Message);
            return 1;
        }
        bool ready;
        string? manifestKey;
        try { ready = Report(preparation, out manifestKey); }
        catch
        {
            host.Dispose();
            throw;
        }
        if (!ready)
        {
            host.Dispose();
            return 1;
        }
        if (settings.AnalyticsServerUrl is { } analytics) AnalyticsManager.ServerUrl = analytics;
        HandGameServersToTheGame(settings);

        using (host)
        using (var canvases = new UIRenderer())
        // The scene renderer draws the world's cameras (the game's characters) and then the canvases through the canvas renderer.
        using (var scene = new SceneRenderer(canvases))
        using (scene.Attach(host))
        using (DesktopAndroidRuntime.Install())
        using (NetworkWiring.Install(host.Context, TrustedRoots.Shared, settings.NetworkLogLevel))
        {
            StartCrashReporter(settings, userData);
            if (manifestKey is not null)
            {
                PackageManager.Initialize(new PackageManagerOptions
                {
                    CacheFolder = Path.Combine(userData, "Packages"),
                    BuiltinFolder = Path.Combine(AppContext.BaseDirectory, "BuiltinPackages"),
                    ManifestPublicKeyPem = manifestKey,
                });
            }
            BootScene.Load(host.Context.Scenes);
            // A run of a fixed number of frames (a screenshot, automation) keeps the capped rhythm, so frame N still shows
            // what it showed: uncapped, the waits for files and servers would take more frames.
            using var loading = arguments.FrameLimit is null ? LoadingFrames.Start(host, LaunchState) : null;
            return arguments.ScreenshotPath is { } shot
                ? RunForScreenshot(host, arguments.FrameLimit!.Value, shot)
                : RunUntilClosed(host, arguments.FrameLimit);
        }
    }

    /// <summary>Frames drawn per second while the window is unfocused or minimised.</summary>
    public const int BackgroundDrawFps = 5;

    /// <summary>Where the launch stands, for the frame rate: the entry component added, a dialog open, or still loading.</summary>
    private static LoadingFrames.LoadingState LaunchState()
    {
        var boot = NativeMain.Instance;
        if (boot == null) return LoadingFrames.LoadingState.Loading;
        foreach (var component in boot.SceneObject.Components)
            if (component.GetType().FullName == NativeMain.EntryTypeName) return LoadingFrames.LoadingState.HandedOver;
        var panel = boot.CsComfirmPanel;
        return panel != null && panel.SceneObject.ActiveInHierarchy ? LoadingFrames.LoadingState.WaitingForPlayer : LoadingFrames.LoadingState.Loading;
    }

    private static int RunUntilClosed(DesktopHost host, int? frames)
    {
        int ran = host.Run(frames ?? 0);
        Log.Info("GameClient stopped after {0} frames", ran);
        return 0;
    }

    private static int RunForScreenshot(DesktopHost host, int frames, string path)
    {
        int ran = host.Run(frames - 1);
        if (host.ShouldClose)
        {
            Log.Error("No screenshot: the window closed after {0} of {1} frames", ran, frames);
            return 1;
        }
        string full = Path.GetFullPath(path);
        // A stale file must not pass for this run's screenshot.
        if (File.Exists(full)) File.Delete(full);
        host.RequestScreenshot(full);
        host.RunFrame();
        Log.Info("GameClient stopped after {0} frames", ran + 1);
        return File.Exists(full) ? 0 : 1;
    }

    /// <summary>What was read and checked beside the opening window: whether the start may go on, the manifest key, and the
    /// log lines, which are written on the main thread in the order they were found.</summary>
    private sealed class Preparation
    {
        public List<Action> Lines { get; } = new();
        public bool Ready { get; set; }
        public string? ManifestKey { get; set; }
    }

    /// <summary>Trusts the settings' certificate authority, reads their manifest key and checks their launch-settings file, then
    /// starts the warm-ups; any thread. Nothing is logged here: see <see cref="Report"/>.</summary>
    private static Preparation Prepare(AppSettings settings, string? settingsSource, string resources)
    {
        var preparation = new Preparation();
        if (!TryApplyTrust(settings, settingsSource, preparation.Lines, out string? manifestKey)) return preparation;
        if (!LaunchAddress.TryApply(settings, settingsSource?.Split(" over ")[0], out string? launchError))
        {
            preparation.Lines.Add(() => Log.Error("{0}", launchError));
            return preparation;
        }
        WarmUpWhileTheWindowOpens(resources, PatchServerOrigin(RemoteConfig.ReplacementFile ?? Path.Combine(resources, "remote_config.json")));
        preparation.ManifestKey = manifestKey;
        preparation.Ready = true;
        return preparation;
    }

    /// <summary>Waits for <see cref="Prepare"/> and writes its log lines; false when the start cannot go on (the reason is logged).</summary>
    private static bool Report(Task<Preparation> preparation, out string? manifestKey)
    {
        var done = preparation.GetAwaiter().GetResult();
        foreach (var line in done.Lines) line();
        manifestKey = done.ManifestKey;
        return done.Ready;
    }

    /// <summary>Loads the system's certificate store, parses the built-in fonts, decodes the login view's pictures and
    /// readies the JSON reader on pool threads while the window opens: the first patch-server fetch, the login view's first text and the first launch
    /// file would otherwise pay for them on the main thread. The connection to the patch server (TCP, TLS handshake,
    /// the HTTP stack's first use) is opened meanwhile too, and waits in the shared pool for the first fetch.</summary>
    private static void WarmUpWhileTheWindowOpens(string resources, Uri? patchServer)
    {
        var authorities = TrustedRoots.Shared.Certificates;
        // The launch templates are parsed and checked meanwhile, and the login view's pictures (the background is the
        // largest) decoded.
        _ = Task.Run(() =>
        {
            try { BootScene.PrefetchTemplates(resources); }
            catch (Exception e) { Log.Warning("Warm-up: {0}", e.Message); }
        });
        _ = Task.Run(() =>
        {
            try { Resources.PrefetchImages(resources, BootScene.TemplateAssetNames(resources)); }
            catch (Exception e) { Log.Warning("Warm-up: {0}", e.Message); }
        });
        // The two launch files' own types: their members and field writers are made here rather than in the frames
        // that read them.
        _ = Task.Run(() =>
        {
            try
            {
                GameUtils.PrepareToRead(typeof(RemoteConfig));
                GameUtils.PrepareToRead(typeof(UpdateInfoConfig));
            }
            catch (Exception e) { Log.Warning("Warm-up: {0}", e.Message); }
        });
        if (patchServer is not null) _ = Task.Run(() => HttpConnectionWarmUp.PreconnectAsync(patchServer));
        _ = Task.Run(() =>
        {
            try
            {
                if (authorities.Count > 0)
                {
                    using var chain = new System.Security.Cryptography.X509Certificates.X509Chain();
                    chain.ChainPolicy.RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck;
                    chain.ChainPolicy.DisableCertificateDownloads = true;
                    chain.Build(authorities[0]);
                }
                _ = Newtonsoft.Json.Linq.JObject.Parse("""{ "warm": [1, "up", true] }""");
                // The launch files are bound to objects with the same serializer settings; its machinery is made once.
                _ = GameUtils.DeserializeObject<WarmUpShape>("""{ "text": "up", "number": 1, "flag": true }""");
                _ = Engine.Rendering.BuiltinFonts.Latin;
                _ = Engine.Rendering.BuiltinFonts.Cjk;
            }
            catch (Exception e)
            {
                // Only a head start: whatever fails here fails again, and is reported, where it is really used.
                Log.Warning("Warm-up: {0}", e.Message);
            }
        });
    }

    /// <summary>Starts the cryptography library on a pool thread while the settings are read: the authority file, the
    /// TLS handshake and the manifest signatures would otherwise load it on the main thread.</summary>
    private static void WarmUpCryptography()
    {
        _ = Task.Run(() =>
        {
            try
            {
                using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
                byte[] data = [1, 2, 3];
                byte[] signature = key.SignData(data, System.Security.Cryptography.HashAlgorithmName.SHA256);
                _ = key.VerifyData(data, signature, System.Security.Cryptography.HashAlgorithmName.SHA256);
            }
            catch (System.Security.Cryptography.CryptographicException e)
            {
                Log.Warning("Warm-up: {0}", e.Message);
            }
        });
    }

    /// <summary>A shape for readying the JSON binder.</summary>
    private sealed class WarmUpShape
    {
        public string? text = null;
        public int number = 0;
        public bool flag = false;
    }

    /// <summary>The patch server's address from the built-in launch settings ("resource_ip" of "remote_config"), or
    /// null when it cannot be read; the launch reads the file again and reports what is wrong with it.</summary>
    private static Uri? PatchServerOrigin(string remoteConfigPath)
    {
        try
        {
            string path = remoteConfigPath;
            if (!File.Exists(path)) return null;
            var root = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path));
            return root["resource_ip"] is { Type: Newtonsoft.Json.Linq.JTokenType.String } ip
                && Uri.TryCreate((string?)ip, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? uri : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Reports crashes into "crash-reports" of the user's data folder, and posts them when the settings name a collector.</summary>
    private static void StartCrashReporter(AppSettings settings, string userData)
    {
        try
        {
            CrashReporter.Init(
                new CrashReporterOptions { Endpoint = settings.CrashServerUrl, ReportFolder = Path.Combine(userData, "crash-reports") },
                Engine.SettingsAsset.Create<WardenOptionConfiguration>());
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // The game runs on without crash reports rather than not at all.
            Log.Error("Crash reporter not started: {0}", e.Message);
        }
    }

    /// <summary>The downloaded game finds its servers in the global settings: the whole list as JSON, the plain TCP one also alone.</summary>
    private static void HandGameServersToTheGame(AppSettings settings)
    {
        if (settings.GameServers.Count == 0) return;
        var list = new Newtonsoft.Json.Linq.JObject();
        foreach (var (kind, address) in settings.GameServers.OrderBy(p => p.Key, StringComparer.Ordinal)) list[kind] = address;
        GlobalSettings.ServerList = list.ToString(Newtonsoft.Json.Formatting.None);
        if (settings.GameServers.TryGetValue("tcp", out string? tcp)) GlobalSettings.ServerUrl = tcp;
        Log.Info("Game servers handed to the game: {0}", GlobalSettings.ServerList);
    }

    /// <summary>Reads the --settings file over the settings found so far; it then names the source.</summary>
    private static bool TryLoadOverride(string? path, ref AppSettings settings, ref string? source, out string? error)
    {
        error = null;
        if (path is null) return true;
        string full = Path.GetFullPath(path);
        string json;
        try { json = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{full}: the --settings file cannot be read ({e.Message})";
            return false;
        }
        if (!AppSettings.TryParse(json, full, settings, out var merged, out error)) return false;
        settings = merged;
        source = source is null ? full : full + " over " + source;
        return true;
    }

    /// <summary>Trusts the settings' certificate authority and reads their manifest key; false when a file is unusable; the lines to log go to <paramref name="lines"/>.</summary>
    private static bool TryApplyTrust(AppSettings settings, string? settingsSource, List<Action> lines, out string? manifestKey)
    {
        manifestKey = null;
        // Relative paths are read from the folder of the file that was read last (the --settings file when given).
        string? last = settingsSource?.Split(" over ")[0];
        string folder = last is null ? AppContext.BaseDirectory : Path.GetDirectoryName(Path.GetFullPath(last))!;
        if (settings.TrustedAuthorityPemFile is { } authority)
        {
            string path = Path.GetFullPath(authority, folder);
            try
            {
                int count = TrustedRoots.Shared.LoadPemFile(path);
                lines.Add(() => Log.Info("Trusting {0} certificate authorit{1} from {2}", count, count == 1 ? "y" : "ies", path));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                lines.Add(() => Log.Error("{0}: field 'trustedAuthorityPemFile': {1}", settingsSource, e.Message));
                return false;
            }
        }
        if (settings.ManifestPublicKeyPemFile is { } keyFile)
        {
            string path = Path.GetFullPath(keyFile, folder);
            try
            {
                manifestKey = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines.Add(() => Log.Error("{0}: field 'manifestPublicKeyPemFile': the file '{1}' cannot be read ({2})", settingsSource, path, e.Message));
                return false;
            }
            if (!manifestKey.Contains("-----BEGIN PUBLIC KEY-----", StringComparison.Ordinal))
            {
                lines.Add(() => Log.Error("{0}: field 'manifestPublicKeyPemFile': '{1}' holds no PEM public key", settingsSource, path));
                return false;
            }
        }
        return true;
    }

    private static FileLogSink? OpenLogFile(string userData)
    {
        string path = Path.Combine(userData, LogFileName);
        try
        {
            return new FileLogSink(path, MaxLogBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not open the log file {0}: {1}; logging to standard output only", path, e.Message);
            return null;
        }
    }

    private static string AppVersion()
    {
        string? informational = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return "1.0.0";
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
