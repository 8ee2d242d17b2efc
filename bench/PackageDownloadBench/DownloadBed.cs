/*
 * Builds a signed patch folder of random bundles in a temporary directory, serves it from this
 * process and times three ways of downloading it. StartAsync is the way in: the constructor builds
 * the package and the server, and only after the server has started are its address and
 * certificate authority used. The three Run methods share the server, the trusted roots and the
 * bundle list, but each run downloads into new folders, checks how much arrived and deletes them.
 * DisposeAsync stops the server and removes the whole directory.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Engine.Net;
using PatchServer;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;
using Vael.Runtime;

namespace PackageDownloadBench;

/// <summary>A patch folder of N random bundles served by the in-process patch server over HTTPS on loopback, and the ways
/// of fetching them: through the package manager (the hot-update operation), with a plain HttpClient making the same
/// requests (version file, manifest, bundles), and with a plain HttpClient that also hashes and renames each bundle.</summary>
internal sealed class DownloadBed : IAsyncDisposable
{
    public const string PackageName = "Bench";

    /// <summary>
    /// Parent of everything the bed writes; the new GUID keeps beds that exist at the same time
    /// apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "h9-download-bench-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Starts empty and receives the server's authority in StartAsync. The package manager and both
    /// plain clients validate the server's certificate through it.
    /// </summary>
    private readonly TrustedRoots _roots = new();
    private readonly PatchSigningKey _key;
    private readonly PatchFileServer _server;
    /// <summary>
    /// Taken from the built manifest, so the names, sizes and hashes here are those the server's
    /// files are published with.
    /// </summary>
    private readonly List<BundleRecord> _bundles;

    /// <summary>
    /// Creates files and the server object but does not start it; the steps that need a running
    /// server are left to StartAsync.
    /// </summary>
    private DownloadBed(int bundleCount, int bundleBytes)
    {
        Directory.CreateDirectory(_root);
        string patch = Folder("server/patch");
        _key = PatchSigningKey.LoadOrCreate(Path.Combine(Folder("keys"), "signing.pem"));
        // The fixed seed yields the same bundle contents for the same count and size, so runs can
        // be compared.
        var random = new Random(1234);
        // ToList at the end runs the generator exactly once per bundle and in order. Left lazy, a
        // second enumeration would draw new random bytes for the same bundle names.
        var sources = Enumerable.Range(0, bundleCount).Select(i =>
        {
            byte[] bytes = new byte[bundleBytes];
            random.NextBytes(bytes);
            return new BundleSource("b" + i, [new AssetSource($"Resources/b{i}.dat", AssetKind.Data, [], bytes)]);
        }).ToList();
        var built = new PatchBuilder(_key).BuildPackage(new PackageSource(PackageName, "1", sources), patch);
        _bundles = built.Manifest.Bundles.ToList();
        // The root is the parent of the folder the package was built into, which is why Root
        // appends "patch" to the server's address.
        _server = new PatchFileServer(new PatchServerOptions { RootFolder = Folder("server"), Port = 0, CertificateFolder = Folder("certs"), InboxFolder = Folder("inbox") });
    }

    public int BundleCount => _bundles.Count;

    /// <summary>
    /// Summed from the manifest, and compared by the plain downloads with what they wrote to disk.
    /// </summary>
    public long TotalBytes => _bundles.Sum(b => b.Size);

    public string Root => _server.BaseAddress.AbsoluteUri + "patch";

    /// <summary>Of the last <see cref="RunManager"/>, the time from the downloader's start to the end (the version and
    /// manifest steps before it left out).</summary>
    public TimeSpan LastDownloadPhase { get; private set; }

    public static async Task<DownloadBed> StartAsync(int bundleCount, int bundleBytes)
    {
        var bed = new DownloadBed(bundleCount, bundleBytes);
        await bed._server.StartAsync();
        // Must follow the start, and must come before any download, since the clients accept the
        // server through these roots.
        bed._roots.Add(bed._server.Authority!);
        return bed;
    }

    /// <summary>Downloads every bundle through the hot-update operation in host mode; returns the wall time.</summary>
    public TimeSpan RunManager(int parallel)
    {
        // A new cache for each run means no bundle is already present, so every run has to fetch
        // the full set.
        string cache = Folder("cache-" + Guid.NewGuid().ToString("N"));
        string data = Folder("data-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new EngineOptions { ResourcesFolder = Folder("resources"), DataPath = data, PersistentDataPath = data });
        PackageManager.Initialize(new PackageManagerOptions
        {
            CacheFolder = cache,
            BuiltinFolder = Path.Combine(data, "builtin"),
            ManifestPublicKeyPem = _key.PublicKeyPem,
            TrustedRoots = _roots,
        });
        try
        {
            var updater = new SceneObject("updater").AddComponent<VaelHotUpdater>();
            updater.setting = SettingsAsset.Create<VaelHotUpdateSetting>();
            updater.setting.playMode = PlayMode.Host;
            updater.setting.downloadingMax = parallel;
            // With no retries, a failed download shows up as an error instead of as a slower time.
            updater.setting.retryDownloadTimes = 0;
            var info = new BenchPackageInfo(PackageName, Root);
            // The info object is its own address service; both its main and fallback addresses
            // point at this server.
            info.remoteServices = info;

            var watch = Stopwatch.StartNew();
            var operation = updater.StartHotUpdateOperation([info]);
            TimeSpan? downloadStart = null;
            // The operation is advanced by stepping the engine host, so this thread has to keep
            // calling Step until it is done. The limit of five minutes turns a stuck download into
            // an exception.
            while (!operation.IsDone)
            {
                if (watch.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("The managed download did not finish.");
                host.Step(1f / 60f);
                // Records the first step after which the download state is seen, so the mark is
                // accurate to about one pass of the loop.
                if (downloadStart is null && operation.currentState == EHotUpdateState.DownloadPackagesFiles) downloadStart = watch.Elapsed;
                Thread.Yield();
            }
            watch.Stop();
            // With a total of 3.0 s and the download state first seen at 0.4 s this is 2.6 s. If
            // that state was never seen, the whole time is taken.
            LastDownloadPhase = watch.Elapsed - (downloadStart ?? TimeSpan.Zero);
            if (operation.Status != OperationStatus.Succeeded) throw new InvalidOperationException("The managed download failed: " + operation.Error);
            // Catches a run that succeeded without fetching everything, which would make the speed
            // look too high.
            if (operation.currentDownloadCount != BundleCount) throw new InvalidOperationException($"Downloaded {operation.currentDownloadCount} of {BundleCount} bundles.");
            return watch.Elapsed;
        }
        finally
        {
            // The manager is shut down before its cache and data folders are deleted. The host is
            // disposed after this block, when the method is left.
            PackageManager.Shutdown();
            Directory.Delete(cache, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The protocol's first two requests as a plain client makes them: the version file (with a time stamp, as
    /// the manager asks for it) and the manifest it names, each written to <paramref name="target"/>; nothing is checked.</summary>
    private async Task FetchVersionAndManifestAsync(HttpClient client, string target)
    {
        // Changes from one request to the next, so a cache keyed on the full address does not
        // answer with an old version file.
        string stamp = DateTime.UtcNow.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string versionFile = PackageFileNames.VersionFile(PackageName);
        byte[] version = await client.GetByteArrayAsync(Root + "/" + versionFile + "?t=" + stamp);
        await File.WriteAllBytesAsync(Path.Combine(target, versionFile), version);
        // The version file's text is part of the manifest's name, so these two requests cannot run
        // in parallel; Trim drops white space around it, such as a final line break.
        string manifestFile = PackageFileNames.ManifestFile(PackageName, System.Text.Encoding.UTF8.GetString(version).Trim());
        await File.WriteAllBytesAsync(Path.Combine(target, manifestFile), await client.GetByteArrayAsync(Root + "/" + manifestFile));
    }

    /// <summary>What the manager's update does on the wire, with one HttpClient and nothing checked: the version file,
    /// the manifest, then every bundle, <paramref name="parallel"/> at a time, each streamed to a file.</summary>
    public async Task<TimeSpan> RunBaselineAsync(int parallel)
    {
        string target = Folder("plain-" + Guid.NewGuid().ToString("N"));
        // A new handler for each run starts with an empty connection pool, so connecting and the
        // TLS handshake are part of the measured time.
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = _roots.ValidationCallback;
        using var client = new HttpClient(handler);
        using var gate = new SemaphoreSlim(parallel);
        var watch = Stopwatch.StartNew();
        await FetchVersionAndManifestAsync(client, target);
        // Starts a task for each bundle at once; the semaphore is what limits the active downloads
        // to the parallel count.
        await Task.WhenAll(_bundles.Select(async bundle =>
        {
            await gate.WaitAsync();
            try
            {
                // Returns once the headers are in, so the body is streamed to the file and not
                // first held in memory whole.
                using var response = await client.GetAsync(Root + "/" + bundle.FileName, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                await using var file = new FileStream(Path.Combine(target, bundle.FileName), FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
                await body.CopyToAsync(file);
            }
            finally
            {
                // Runs after the response, body and file have been disposed, so a slot is free
                // only when its file is closed; being in finally, it is also returned on failure.
                gate.Release();
            }
        }));
        watch.Stop();
        // Counts bundle files only, leaving out the version file and manifest in the same folder.
        // The watch has stopped, so this check and the cleanup cost no measured time.
        long written = Directory.GetFiles(target, "*.bundle").Sum(f => new FileInfo(f).Length);
        Directory.Delete(target, recursive: true);
        if (written != TotalBytes) throw new InvalidOperationException($"The plain download wrote {written} of {TotalBytes} bytes.");
        return watch.Elapsed;
    }

    /// <summary>Like <see cref="RunBaselineAsync"/>, but each bundle also goes the way the manager's does: into a part file
    /// with its CRC-32 and SHA-256 taken as it streams, a check against the manifest, then the rename.</summary>
    public async Task<TimeSpan> RunVerifiedBaselineAsync(int parallel)
    {
        string target = Folder("verified-" + Guid.NewGuid().ToString("N"));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = _roots.ValidationCallback;
        using var client = new HttpClient(handler);
        using var gate = new SemaphoreSlim(parallel);
        var watch = Stopwatch.StartNew();
        await FetchVersionAndManifestAsync(client, target);
        await Task.WhenAll(_bundles.Select(async bundle =>
        {
            await gate.WaitAsync();
            try
            {
                string final = Path.Combine(target, bundle.FileName);
                using var response = await client.GetAsync(Root + "/" + bundle.FileName, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                var crc = Crc32.Create();
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                byte[] buffer = new byte[64 * 1024];
                // The block closes the file before the rename below, which matters because it is
                // opened without sharing. Buffer size 0 turns off FileStream's own buffer, as the
                // chunks are already up to 64 KB.
                await using (var file = new FileStream(final + ".part", FileMode.Create, FileAccess.Write, FileShare.None, 0, useAsync: true))
                {
                    int read;
                    while ((read = await body.ReadAsync(buffer)) > 0)
                    {
                        // Both checksums take only the bytes just read, since a read may fill less
                        // than the buffer.
                        crc.Append(buffer.AsSpan(0, read));
                        sha.AppendData(buffer, 0, read);
                        await file.WriteAsync(buffer.AsMemory(0, read));
                    }
                }
                // Text comparison, so the case of the hex digits matters: the SHA-256 is formatted
                // in lower case to match the manifest's form.
                if (Crc32.Format(crc.Value) != bundle.Crc32 || Convert.ToHexStringLower(sha.GetHashAndReset()) != bundle.Sha256)
                    throw new InvalidOperationException($"The verified plain download of {bundle.FileName} does not match the manifest.");
                // Only a bundle that passed the check gets its final name. A ".part" file does not
                // match the "*.bundle" pattern used for the total below.
                File.Move(final + ".part", final);
            }
            finally
            {
                gate.Release();
            }
        }));
        watch.Stop();
        long written = Directory.GetFiles(target, "*.bundle").Sum(f => new FileInfo(f).Length);
        Directory.Delete(target, recursive: true);
        if (written != TotalBytes) throw new InvalidOperationException($"The verified plain download wrote {written} of {TotalBytes} bytes.");
        return watch.Elapsed;
    }

    /// <summary>
    /// Returns a path under the bed's root and creates the directory, including parents as in
    /// "server/patch"; an existing one is left as it is.
    /// </summary>
    private string Folder(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// The server goes first, so it no longer serves from the directory when that is deleted. An
    /// IOException during the delete is ignored, which can leave files in the temporary folder but
    /// does not fail the bench.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _key.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
