using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace PatchServer;

/// <summary>Keeps the local authority and the server certificate in a folder, making them on first use and reusing them afterwards.</summary>
/// <remarks>
/// Files: "ca.pem" (the authority's certificate, public), "ca.pfx" and "server.pfx" (certificates with private keys,
/// mode 600), "server.pem" (the server's certificate, public). The folder is the user's data folder, never the repository.
/// A certificate is renewed when less than <see cref="RenewBefore"/> of its validity is left; a new authority brings a new
/// server certificate, and clients must then trust the new "ca.pem".
/// </remarks>
public sealed class CertificateStore
{
    public const string AuthorityPemFileName = "ca.pem";
    public const string AuthorityPfxFileName = "ca.pfx";
    public const string ServerPfxFileName = "server.pfx";
    public const string ServerPemFileName = "server.pem";

    /// <summary>Common name of the authority this store makes.</summary>
    public const string AuthorityName = "GameClient Local Patch CA";

    /// <summary>A certificate with less validity left than this is made anew.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PublicFileMode = PrivateFileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>A store in <paramref name="folder"/> (made when missing).</summary>
    public CertificateStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }
    public string AuthorityPemPath => Path.Combine(Folder, AuthorityPemFileName);
    public string AuthorityPfxPath => Path.Combine(Folder, AuthorityPfxFileName);
    public string ServerPfxPath => Path.Combine(Folder, ServerPfxFileName);
    public string ServerPemPath => Path.Combine(Folder, ServerPemFileName);

    /// <summary>The patch server's folder in the user's data folder (the same data folder the client uses, "GameClient").</summary>
    public static string DefaultFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(root, "GameClient", "patchserver");
    }

    /// <summary>Loads the authority and server certificate, making whichever is missing, expiring or not signed by the authority.</summary>
    /// <exception cref="InvalidDataException">A stored file cannot be read; the message names it. Nothing is overwritten then.</exception>
    public CertificateSet LoadOrCreate()
    {
        CreateFolder(Folder);
        var now = DateTime.UtcNow;

        bool authorityCreated = false;
        X509Certificate2? authority = File.Exists(AuthorityPfxPath) ? ReadPfx(AuthorityPfxPath) : null;
        if (authority is not null && (!authority.HasPrivateKey || LeftValid(authority, now) < RenewBefore))
        {
            authority.Dispose();
            authority = null;
        }
        if (authority is null)
        {
            authority = CertificateFactory.CreateAuthority(AuthorityName);
            WritePrivate(AuthorityPfxPath, authority.Export(X509ContentType.Pkcs12));
            authorityCreated = true;
        }
        string authorityPem = authority.ExportCertificatePem() + "\n";
        if (!File.Exists(AuthorityPemPath) || File.ReadAllText(AuthorityPemPath) != authorityPem)
            WriteFile(AuthorityPemPath, System.Text.Encoding.ASCII.GetBytes(authorityPem), PublicFileMode);

        bool serverCreated = false;
        X509Certificate2? server = null;
        if (!authorityCreated && File.Exists(ServerPfxPath))
        {
            server = ReadPfx(ServerPfxPath);
            if (!server.HasPrivateKey || LeftValid(server, now) < RenewBefore || !IsSignedBy(server, authority))
            {
                server.Dispose();
                server = null;
            }
        }
        if (server is null)
        {
            server = CertificateFactory.CreateServerCertificate(authority);
            WritePrivate(ServerPfxPath, server.Export(X509ContentType.Pkcs12));
            WriteFile(ServerPemPath, System.Text.Encoding.ASCII.GetBytes(server.ExportCertificatePem() + "\n"), PublicFileMode);
            serverCreated = true;
        }
        return new CertificateSet(authority, server, AuthorityPemPath, authorityCreated, serverCreated);
    }

    private static TimeSpan LeftValid(X509Certificate2 certificate, DateTime nowUtc)
        => certificate.NotAfter.ToUniversalTime() - nowUtc;

    private static bool IsSignedBy(X509Certificate2 server, X509Certificate2 authority)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.DisableCertificateDownloads = true;
        return chain.Build(server);
    }

    private static X509Certificate2 ReadPfx(string path)
    {
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
        }
        catch (CryptographicException e)
        {
            // A deleted authority is made anew, and clients must be told to trust the new one; a server certificate
            // is simply issued again.
            bool authority = Path.GetFileName(path) == AuthorityPfxFileName;
            throw new InvalidDataException(
                $"The patch server's {(authority ? "certificate authority file" : "certificate file")} '{path}' cannot be read " +
                $"({e.Message.TrimEnd('.')}). Delete it to have a new one made" +
                (authority ? $" (clients must then trust the new {AuthorityPemFileName})." : "."), e);
        }
    }

    private static void WritePrivate(string path, byte[] content) => WriteFile(path, content, PrivateFileMode);

    /// <summary>Writes through a temp file that has its final mode from the start, then renames it into place.</summary>
    private static void WriteFile(string path, byte[] content, UnixFileMode mode)
    {
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, mode);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    private static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, FolderMode);
    }
}
