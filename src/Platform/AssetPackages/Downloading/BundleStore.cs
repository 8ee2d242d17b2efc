using System.Security.Cryptography;

namespace Platform.AssetPackages;

/// <summary>A package's files on disk: the built-in copy, the cache, and the verified move from a download into the cache.</summary>
/// <remarks>
/// A download goes to "{name}.part", is checked against the manifest (size, CRC-32, SHA-256) and only then renamed to
/// its final name, so a killed process leaves at most a part file, which the next run resumes or replaces.
/// </remarks>
internal sealed class BundleStore
{
    private readonly Dictionary<string, SemaphoreSlim> _fileLocks = new(StringComparer.Ordinal);

    public BundleStore(string packageName, string cacheRoot, string builtinRoot)
    {
        PackageName = packageName;
        CacheFolder = PackageFileNames.Resolve(cacheRoot, packageName, "package name");
        BuiltinFolder = PackageFileNames.Resolve(builtinRoot, packageName, "package name");
    }

    public string PackageName { get; }
    public string CacheFolder { get; }
    public string BuiltinFolder { get; }

    public string CachePath(string fileName) => PackageFileNames.Resolve(CacheFolder, fileName, "cache file name");
    public string BuiltinPath(string fileName) => PackageFileNames.Resolve(BuiltinFolder, fileName, "built-in file name");

    /// <summary>Whether the cache holds the bundle at its final name with the listed size.</summary>
    public bool IsCached(BundleRecord bundle)
    {
        var info = new FileInfo(CachePath(bundle.FileName));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>Whether the application's built-in copy holds the bundle with the listed size.</summary>
    public bool HasBuiltin(BundleRecord bundle)
    {
        var info = new FileInfo(BuiltinPath(bundle.FileName));
        return info.Exists && info.Length == bundle.Size;
    }

    /// <summary>The size, CRC-32 and SHA-256 check of a file; null when it matches, else what differs.</summary>
    public static string? Verify(string path, BundleRecord bundle)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return $"{bundle.FileName} is missing";
        if (info.Length != bundle.Size) return $"{bundle.FileName} has {info.Length} bytes; the manifest lists {bundle.Size}";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        return Verify(stream, bundle);
    }

    /// <summary>The same check over bytes in memory.</summary>
    public static string? Verify(ReadOnlySpan<byte> bytes, BundleRecord bundle)
    {
        if (bytes.Length != bundle.Size) return $"{bundle.FileName} has {bytes.Length} bytes; the manifest lists {bundle.Size}";
        string crc = Crc32.Format(Crc32.Compute(bytes));
        if (crc != bundle.Crc32) return $"{bundle.FileName} fails its CRC-32 check ({crc}, listed {bundle.Crc32})";
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (sha != bundle.Sha256) return $"{bundle.FileName} fails its SHA-256 check";
        return null;
    }

    private static string? Verify(Stream stream, BundleRecord bundle)
    {
        var crc = Crc32.Create();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            crc.Append(buffer.AsSpan(0, read));
            sha.AppendData(buffer, 0, read);
        }
        string crcText = Crc32.Format(crc.Value);
        if (crcText != bundle.Crc32) return $"{bundle.FileName} fails its CRC-32 check ({crcText}, listed {bundle.Crc32})";
        if (Convert.ToHexStringLower(sha.GetHashAndReset()) != bundle.Sha256) return $"{bundle.FileName} fails its SHA-256 check";
        return null;
    }

    /// <summary>Downloads one bundle into the cache: part file, verify, rename. Safe to call from several places at once.</summary>
    /// <exception cref="FetchException">The fetch failed or the file did not verify (the part is then dropped).</exception>
    public async Task FetchAsync(FileFetcher fetcher, Uri address, BundleRecord bundle, TimeSpan idleTimeout, bool requireHttps,
        Action<long> progress, CancellationToken cancel)
    {
        string final = CachePath(bundle.FileName);
        string part = final + PackageFileNames.PartialExtension;
        var gate = LockFor(bundle.FileName);
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (IsCached(bundle)) { progress(bundle.Size); return; }
            Directory.CreateDirectory(CacheFolder);
            await fetcher.DownloadAsync(address, part, bundle.Size, idleTimeout, requireHttps, progress, cancel).ConfigureAwait(false);
            string? wrong = Verify(part, bundle);
            if (wrong is not null)
            {
                TryDelete(part);
                throw new FetchException($"Refused download of {bundle.FileName} from '{address}': {wrong}.");
            }
            File.Move(part, final, overwrite: true);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Drops a cached file that failed its check, so it is fetched again.</summary>
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private SemaphoreSlim LockFor(string fileName)
    {
        lock (_fileLocks)
        {
            if (!_fileLocks.TryGetValue(fileName, out var gate)) _fileLocks[fileName] = gate = new SemaphoreSlim(1, 1);
            return gate;
        }
    }
}
