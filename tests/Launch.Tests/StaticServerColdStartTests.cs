using System.Collections.Concurrent;
using System.Net;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;
using App;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Newtonsoft.Json.Linq;
using PatchServer;
using Platform.AssetPackages.Building;

namespace Launch.Tests;

/// <summary>The patch folder served by a plain static file server, as an operator would put it behind any HTTPS server
/// or CDN, and the client pointed at it through its settings file alone.</summary>
[Collection("Engine")]
public sealed class StaticServerColdStartTests
{
    private static readonly string[] AllProcesses = ["001", "003", "004", "005", "006", "009", "011", "013"];

    [Fact]
    public void A_cold_start_completes_against_a_static_file_server_named_only_by_the_settings()
    {
        // Synchronous on purpose: the bed's engine owns this thread's synchronisation context, and a continuation posted
        // there would wait for a frame that this thread is not stepping.
        using var bed = new LaunchBed(new LaunchOptions { StartServer = false, KeepShippedRemoteConfig = true });
        using var certificates = new CertificateStore(bed.Sub("certs")).LoadOrCreate();
        using var site = StaticSite.Start(bed.ServerRoot, certificates.Server);

        // The update information as the patch builder writes it from the sample game's template for this server.
        string updateInfo = Path.Combine(bed.ServerRoot, "game", "Android", "updateinfo.json");
        UpdateInfoFile.Write(SampleUpdateInfoTemplate(), updateInfo, new UpdateInfoAddresses
        {
            ResourceUrl = site.BaseUrl + "cdn/game/Android/packages",
            AppUrl = site.BaseUrl + "cdn/game/Android/app",
            CustomServiceUrl = site.BaseUrl + "cdn/game/help.html",
            PatchVersion = LaunchBed.PatchVersion,
        });

        // The settings file names a launch-settings file beside it; the shipped resource is not touched.
        string settingsFolder = bed.Sub("settings");
        string remoteConfig = $$"""{ "resource_ip": "{{site.BaseUrl}}cdn", "resource_path": "/game", "platform": "Android", "sdk": "" }""";
        File.WriteAllText(Path.Combine(settingsFolder, "static-remote.json"), remoteConfig);
        string settingsFile = Path.Combine(settingsFolder, "settings.json");
        File.WriteAllText(settingsFile, """{ "remoteConfigFile": "static-remote.json" }""");
        string shipped = File.ReadAllText(Path.Combine(bed.Resources, "remote_config.json"));

        Assert.True(AppSettings.TryParse(File.ReadAllText(settingsFile), settingsFile, out var settings, out string? error), error);
        Assert.True(LaunchAddress.TryApply(settings, settingsFile, out error), error);
        try
        {
            bed.Launch();
            bed.Run(() => bed.GameApp != null);
        }
        finally
        {
            RemoteConfig.ReplacementFile = null;
        }

        Assert.Equal(AllProcesses, bed.Processes);
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "RemoteConfig加载成功:" + remoteConfig);
        Assert.Contains(bed.Logs.Messages(LogLevel.Info), m => m == "GameApp started: patch 1.0.1, app 1.0.0");
        Assert.Empty(bed.Logs.Messages(LogLevel.Exception));
        Assert.Equal(shipped, File.ReadAllText(Path.Combine(bed.Resources, "remote_config.json")));

        // Everything came from the static server: the two launch files with their stamps, then each package's version,
        // manifest and bundle, all answered in full.
        var served = site.Requests.ToList();
        Assert.Matches(@"^GET /cdn/game/serverstate\.json\?\d+ 200$", served[0]);
        Assert.Matches(@"^GET /cdn/game/Android/updateinfo\.json\?\d+ 200$", served[1]);
        Assert.All(served.Skip(2), r => Assert.Matches(@"^GET /cdn/game/Android/packages/\S+ 200$", r));
        foreach (var package in new[] { "GameMeta", "GameCode", "GameRes" })
        {
            foreach (string bundle in bed.BundlePaths(package)) Assert.Contains(served, r => r.StartsWith("GET /cdn" + bundle, StringComparison.Ordinal));
            Assert.Contains(served, r => r.StartsWith($"GET /cdn/game/Android/packages/{bed.Built[package].ManifestFileName}", StringComparison.Ordinal));
        }
    }

    /// <summary>The template run.sh gives the patch builder (found from this source file: test output lives elsewhere).</summary>
    private static string SampleUpdateInfoTemplate([CallerFilePath] string sourceFile = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "..", "samples", "PatchScripts", "Server", "game", "Android", "updateinfo.json"));

    /// <summary>ASP.NET Core's static-file middleware over a folder on Kestrel with HTTPS: content types for the patch's
    /// own extensions and nothing else of ours, so it answers as nginx or a CDN would. The patch folder is served under
    /// "/cdn/", as a site that serves other things too would place it.</summary>
    private sealed class StaticSite : IDisposable
    {
        private readonly WebApplication _app;
        private readonly PhysicalFileProvider _files;

        private StaticSite(WebApplication app, PhysicalFileProvider files, int port, ConcurrentQueue<string> requests)
        {
            _app = app;
            _files = files;
            BaseUrl = $"https://127.0.0.1:{port}/";
            Requests = requests;
        }

        public string BaseUrl { get; }

        /// <summary>"GET /path?query 200", one per answered request, in order.</summary>
        public ConcurrentQueue<string> Requests { get; }

        public static StaticSite Start(string root, X509Certificate2 certificate)
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
            var app = builder.Build();
            var files = new PhysicalFileProvider(root);
            var types = new FileExtensionContentTypeProvider();
            types.Mappings[".bundle"] = "application/octet-stream";
            types.Mappings[".manifest"] = "text/plain";
            types.Mappings[".version"] = "text/plain";
            var requests = new ConcurrentQueue<string>();
            // Only watches: the request goes on to the middleware unchanged.
            app.Use(async (context, next) =>
            {
                await next(context).ConfigureAwait(false);
                requests.Enqueue($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode}");
            });
            app.UseStaticFiles(new StaticFileOptions { FileProvider = files, RequestPath = "/cdn", ContentTypeProvider = types });
            // Off the engine's thread: the host's own awaits must not be posted to the engine's context.
            Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            return new StaticSite(app, files, new Uri(address).Port, requests);
        }

        public void Dispose()
        {
            Task.Run(async () =>
            {
                await _app.StopAsync().ConfigureAwait(false);
                await _app.DisposeAsync().ConfigureAwait(false);
            }).GetAwaiter().GetResult();
            _files.Dispose();
        }
    }
}
