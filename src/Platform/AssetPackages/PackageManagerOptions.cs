using Engine;

namespace Platform.AssetPackages;

/// <summary>How the package manager is set up: folders, the manifest key and the HTTP client.</summary>
public sealed record PackageManagerOptions
{
    /// <summary>Where downloaded files are kept, one folder per package.</summary>
    public required string CacheFolder { get; init; }

    /// <summary>Where the application's built-in package copies are, one folder per package.</summary>
    public required string BuiltinFolder { get; init; }

    /// <summary>PEM of the P-256 public key manifests are checked against; without one every manifest is refused.</summary>
    public string ManifestPublicKeyPem { get; init; } = "";

    /// <summary>The certificate authorities HTTPS servers are checked against besides the system store; null uses
    /// <see cref="Engine.Net.TrustedRoots.Shared"/>, which the launch settings fill.</summary>
    public Engine.Net.TrustedRoots? TrustedRoots { get; init; }

    /// <summary>Makes the handler of the HTTP client; null uses a <see cref="System.Net.Http.SocketsHttpHandler"/> that
    /// validates certificates through <see cref="TrustedRoots"/>. A replacement must validate certificates too.</summary>
    public Func<HttpMessageHandler>? HttpHandlerFactory { get; init; }

    /// <summary>Largest version file accepted, in bytes.</summary>
    public int MaxVersionFileBytes { get; init; } = 1024;

    /// <summary>The span over which a download's rate is measured, from the first byte of its body; 30 s by default,
    /// more than zero and at most an hour. An attempt that receives fewer than <see cref="SlowDownloadMinimumBytes"/> in
    /// one window fails and goes the way of any failed download (retry, then the error), so a server that trickles a
    /// byte a second cannot hold the download forever.</summary>
    public TimeSpan SlowDownloadWindow
    {
        get => _slowDownloadWindow;
        init => _slowDownloadWindow = InRange(value, TimeSpan.Zero, TimeSpan.FromHours(1), nameof(SlowDownloadWindow));
    }

    /// <summary>Bytes a download must receive within each <see cref="SlowDownloadWindow"/>; 1024 (1 KiB) by default,
    /// 0 to 1 GiB; 0 measures nothing.</summary>
    public int SlowDownloadMinimumBytes
    {
        get => _slowDownloadMinimumBytes;
        init
        {
            if (value is < 0 or > 1 << 30) throw new ArgumentOutOfRangeException(nameof(SlowDownloadMinimumBytes), value, "SlowDownloadMinimumBytes is 0 to 1 GiB.");
            _slowDownloadMinimumBytes = value;
        }
    }

    /// <summary>Longest time received bytes wait in memory before they are written to the part file, when they do not
    /// fill the download buffer sooner; 1 s by default, more than zero and at most a minute. On a slow line this is
    /// what a resume after a kill or power cut keeps.</summary>
    public TimeSpan PartWriteInterval
    {
        get => _partWriteInterval;
        init => _partWriteInterval = InRange(value, TimeSpan.Zero, TimeSpan.FromMinutes(1), nameof(PartWriteInterval));
    }

    /// <summary>The clock of the download time limits (<see cref="SlowDownloadWindow"/>, <see cref="PartWriteInterval"/>,
    /// the time-out without data); the system's by default. Downloads run off the main thread, so this is real time,
    /// not the engine's frame time.</summary>
    public TimeProvider DownloadClock
    {
        get => _downloadClock;
        init => _downloadClock = value ?? throw new ArgumentNullException(nameof(DownloadClock));
    }

    private readonly TimeSpan _slowDownloadWindow = TimeSpan.FromSeconds(30);
    private readonly int _slowDownloadMinimumBytes = 1024;
    private readonly TimeSpan _partWriteInterval = TimeSpan.FromSeconds(1);
    private readonly TimeProvider _downloadClock = TimeProvider.System;

    /// <summary>The limits of one download attempt whose time-out without data is <paramref name="idleTimeout"/>.</summary>
    internal DownloadLimits Limits(TimeSpan idleTimeout)
        => new(idleTimeout, SlowDownloadWindow, SlowDownloadMinimumBytes, PartWriteInterval, DownloadClock);

    private static TimeSpan InRange(TimeSpan value, TimeSpan above, TimeSpan atMost, string name)
    {
        if (value <= above || value > atMost) throw new ArgumentOutOfRangeException(name, value,
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} is more than {above.TotalSeconds:0.###} s and at most {atMost.TotalSeconds:0.###} s."));
        return value;
    }

    /// <summary>Options from the resource "PackageManagerSettings", or the defaults when it is missing.</summary>
    public static PackageManagerOptions FromResources()
    {
        var settings = Resources.Exists(PackageManagerSettings.ResourceName)
            ? Resources.Load<PackageManagerSettings>(PackageManagerSettings.ResourceName)
            : null;
        string cache = settings is null || string.IsNullOrWhiteSpace(settings.cacheFolder) ? "Packages" : settings.cacheFolder;
        string builtin = settings is null || string.IsNullOrWhiteSpace(settings.builtinFolder) ? "BuiltinPackages" : settings.builtinFolder;
        var options = new PackageManagerOptions
        {
            CacheFolder = Path.Combine(Application.PersistentDataPath, cache),
            BuiltinFolder = Path.Combine(Application.DataPath, builtin),
            ManifestPublicKeyPem = settings is null ? "" : settings.manifestPublicKeyPem,
        };
        if (settings is null) return options;
        try
        {
            return options with
            {
                SlowDownloadWindow = TimeSpan.FromSeconds(Finite(settings.slowDownloadWindowSeconds, nameof(settings.slowDownloadWindowSeconds))),
                SlowDownloadMinimumBytes = settings.slowDownloadMinimumBytes,
                PartWriteInterval = TimeSpan.FromSeconds(Finite(settings.partWriteIntervalSeconds, nameof(settings.partWriteIntervalSeconds))),
            };
        }
        catch (ArgumentOutOfRangeException e)
        {
            string field = e.ParamName switch
            {
                nameof(SlowDownloadWindow) => nameof(settings.slowDownloadWindowSeconds),
                nameof(SlowDownloadMinimumBytes) => nameof(settings.slowDownloadMinimumBytes),
                nameof(PartWriteInterval) => nameof(settings.partWriteIntervalSeconds),
                _ => e.ParamName ?? "a field",
            };
            throw new InvalidDataException($"{PackageManagerSettings.ResourceName}: {field} is refused: {e.Message}", e);
        }
    }

    private static double Finite(double seconds, string field)
    {
        if (!double.IsFinite(seconds) || Math.Abs(seconds) > 1e6) throw new ArgumentOutOfRangeException(field, seconds, $"{field} is not a usable number of seconds.");
        return seconds;
    }
}
