using System.Buffers;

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
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        using var digest = new BundleDigest();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = stream.Read(buffer)) > 0) digest.Append(buffer.AsSpan(0, read));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return digest.Check(bundle);
    }

    /// <summary>The same check over bytes in memory.</summary>
    public static string? Verify(ReadOnlySpan<byte> bytes, BundleRecord bundle)
    {
        if (bytes.Length != bundle.Size) return $"{bundle.FileName} has {bytes.Length} bytes; the manifest lists {bundle.Size}";
        using var digest = new BundleDigest();
        digest.Append(bytes);
        return digest.Check(bundle);
    }

    /// <summary>Downloads one bundle into the cache: part file, verify, rename. Safe to call from several places at once.</summary>
    /// <exception cref="FetchException">The fetch failed or the file did not verify (the part is then dropped).</exception>
    public async Task FetchAsync(FileFetcher fetcher, Uri address, BundleRecord bundle, DownloadLimits limits, bool requireHttps,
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
            using var digest = new BundleDigest();
            await fetcher.DownloadAsync(address, part, bundle.Size, limits, requireHttps, digest, progress, cancel).ConfigureAwait(false);
            // The hashes were taken as the bytes went to the part file; the file's own length must agree with them.
            long onDisk = new FileInfo(part).Length;
            string? wrong = onDisk != digest.Length ? $"{bundle.FileName} has {onDisk} bytes on disk but {digest.Length} were written" : digest.Check(bundle);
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
