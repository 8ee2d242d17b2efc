using System.Security.Cryptography;

namespace Platform.AssetPackages.Building;

/// <summary>The ECDsa P-256 private key that signs manifests; kept as PEM in the user's data folder, mode 600.</summary>
public sealed class PatchSigningKey : IDisposable
{
    private PatchSigningKey(ECDsa key, string path)
    {
        Key = key;
        FilePath = path;
    }

    /// <summary>Where the key is when no path is given: the local application-data folder, "GameClientPatchBuilder".</summary>
    public static string DefaultPath
    {
        get
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "GameClientPatchBuilder", "manifest-signing-key.pem");
        }
    }

    /// <summary>The key file.</summary>
    public string FilePath { get; }

    internal ECDsa Key { get; }

    /// <summary>The public half as PEM, for the app's "manifestPublicKeyPem" setting.</summary>
    public string PublicKeyPem => Key.ExportSubjectPublicKeyInfoPem();

    /// <summary>Loads the key at <see cref="DefaultPath"/>, making it on first use.</summary>
    public static PatchSigningKey LoadOrCreate() => LoadOrCreate(DefaultPath);

    /// <summary>Loads the key at <paramref name="path"/>, making it on first use (owner read/write only).</summary>
    /// <exception cref="InvalidOperationException">The path is inside a git work tree (a private key never goes into a repository),
    /// or an existing key file can be read by others.</exception>
    /// <exception cref="InvalidDataException">The file holds no P-256 private key; the message names it and says to delete it.</exception>
    public static PatchSigningKey LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (File.Exists(full)) return Load(full);

        string folder = Path.GetDirectoryName(full)!;
        if (FindRepository(folder) is { } repo)
            throw new InvalidOperationException($"Refused to create a signing key at '{full}': it is inside the git work tree '{repo}'. Keep private keys out of repositories.");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(full, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(key.ExportPkcs8PrivateKeyPem());
            return new PatchSigningKey(key, full);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public void Dispose() => Key.Dispose();

    private static PatchSigningKey Load(string full)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(full);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0)
                throw new InvalidOperationException($"Refused signing key '{full}': others may read it (mode {Convert.ToString((int)mode, 8)}); run chmod 600 on it.");
        }
        var key = ECDsa.Create();
        try
        {
            string text = File.ReadAllText(full);
            if (!text.Contains("-----BEGIN", StringComparison.Ordinal)) throw Damaged(full, "it holds no PEM block", null);
            key.ImportFromPem(text);
            if (key.KeySize != 256) throw Damaged(full, $"it is a {key.KeySize}-bit key, not a P-256 one", null);
            _ = key.ExportParameters(includePrivateParameters: true);
            return new PatchSigningKey(key, full);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw Damaged(full, e is ArgumentException ? "no private key block in it can be read" : e.Message.TrimEnd('.'), e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    // The key is ours alone: deleting it loses nothing but the trust of clients given the old public key.
    private static InvalidDataException Damaged(string full, string reason, Exception? inner)
        => new($"Signing key '{full}' holds no usable P-256 private key ({reason}). Delete it to have a new one made; " +
               "clients must then be given the new public key.", inner);

    private static string? FindRepository(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git"))) return dir.FullName;
        return null;
    }
}
