using System.Globalization;

namespace Platform.AssetPackages;

/// <summary>Fetches a package's latest version text from the patch server (main address, then fallback).</summary>
public sealed class PackageVersionOperation : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly bool _appendTimeStamp;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();
    private Task<string>? _work;

    internal PackageVersionOperation(AssetPackage package, bool appendTimeStamp, TimeSpan timeout)
    {
        _package = package;
        _appendTimeStamp = appendTimeStamp;
        _timeout = timeout;
    }

    /// <summary>The version the server named; empty until it succeeded.</summary>
    public string PackageVersion { get; private set; } = "";

    protected override void OnStart()
    {
        if (_package.IsDestroyed) { MarkFailed($"package '{_package.Name}' was destroyed"); return; }
        if (!_package.IsInitialized || _package.Remote is not { } remote) { MarkFailed($"package '{_package.Name}' is not initialised in host or web mode"); return; }
        string file = PackageFileNames.VersionFile(_package.Name);
        string stamp = _appendTimeStamp ? DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) : "";
        var addresses = Addresses(remote, file).Select(a => stamp.Length == 0 ? a : a + (a.Contains('?') ? "&t=" : "?t=") + stamp).ToArray();
        var manager = _package.Manager;
        int maxBytes = manager.Options.MaxVersionFileBytes;
        string name = _package.Name;
        _work = Task.Run(async () =>
        {
            string lastError = "";
            foreach (string address in addresses)
            {
                try
                {
                    var uri = FileFetcher.ParseAddress(address);
                    byte[] bytes = await FileFetcher.For(uri, manager.Http).GetBytesAsync(uri, maxBytes, _timeout, false, _cancel.Token).ConfigureAwait(false);
                    if (ManifestFiles.TryParseVersion(bytes, address, out string version, out string error)) return version;
                    lastError = error;
                }
                catch (FetchException e) { lastError = e.Message; }
            }
            throw new FetchException($"Could not get the version of package '{name}': {lastError}");
        });
    }

    protected override void OnUpdate()
    {
        if (_work is not { IsCompleted: true } work) return;
        if (work.IsCompletedSuccessfully)
        {
            PackageVersion = work.Result;
            MarkSucceeded();
        }
        else MarkFailed(work.Exception?.GetBaseException().Message ?? "the version request was cancelled");
    }

    protected override void OnAbort() => _cancel.Cancel();

    internal static string[] Addresses(IRemoteAddressService remote, string file)
    {
        string main = remote.GetMainAddress(file);
        string fallback = remote.GetFallbackAddress(file);
        return string.IsNullOrEmpty(fallback) || fallback == main ? [main] : [main, fallback];
    }
}
