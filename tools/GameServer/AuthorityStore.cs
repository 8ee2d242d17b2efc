using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace GameServer;

/// <summary>Keeps the game server's local certificate authority in a folder of the user's data, making it on first use and reusing it afterwards.</summary>
/// <remarks>
/// Files: "ca.pem" (the authority's certificate, what clients trust; mode 644) and "ca.pfx" (the certificate with its
/// private key; mode 600). The server certificate is issued anew by the authority at each start and never written.
/// Nothing here follows a symbolic link: a link in place of the folder or of either file is refused, and files are
/// written to a fresh name (created, never opened) that is then renamed over the old one. An authority with less than
/// <see cref="RenewBefore"/> of validity left is made anew, and clients must then trust the new "ca.pem".
/// </remarks>
public sealed class AuthorityStore
{
    public const string AuthorityPemFileName = "ca.pem";
    public const string AuthorityPfxFileName = "ca.pfx";

    /// <summary>Common name of the authority this store makes.</summary>
    public const string AuthorityName = "GameClient Local Game Server CA";

    /// <summary>An authority with less validity left than this is made anew.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PublicFileMode = PrivateFileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>A store in <paramref name="folder"/> (made when missing).</summary>
    public AuthorityStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }
    public string AuthorityPemPath => Path.Combine(Folder, AuthorityPemFileName);
    public string AuthorityPfxPath => Path.Combine(Folder, AuthorityPfxFileName);

    /// <summary>The game server's folder in the user's data folder (the same data folder the client and the patch server use, "GameClient").</summary>
    public static string DefaultFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) throw new IOException("The user's data folder is unknown (set XDG_DATA_HOME or HOME), so the game server has nowhere to keep its certificate authority; give one with --cert-dir.");
        return Path.Combine(root, "GameClient", "gameserver");
    }

    /// <summary>Loads the authority, making it when it is missing or close to expiry; "ca.pem" is brought in line with it.</summary>
    /// <exception cref="InvalidDataException">"ca.pfx" cannot be read; the message names the file to delete. Nothing is overwritten then.</exception>
    /// <exception cref="IOException">The folder or a file is a symbolic link, or is not what it should be (a folder, a file).</exception>
    public LocalCertificateAuthority LoadOrCreate()
    {
        CreateFolder();
        LocalCertificateAuthority? authority = null;
        if (ExistingFile(AuthorityPfxPath))
        {
            authority = ReadPfx(AuthorityPfxPath);
            if (authority.Certificate.NotAfter.ToUniversalTime() - DateTime.UtcNow < RenewBefore)
            {
                authority.Dispose();
                authority = null;
            }
            else
            {
                // A key file left readable by others is taken back before it is used again.
                SetMode(AuthorityPfxPath, PrivateFileMode);
            }
        }
        if (authority is null)
        {
            authority = LocalCertificateAuthority.Create(AuthorityName);
            var replaced = ExistingFile(AuthorityPfxPath);
            if (!WriteFile(AuthorityPfxPath, authority.ExportPfx(), PrivateFileMode, replace: replaced))
            {
                // Another server made the authority at the same moment: use that one, so both serve under one trust.
                authority.Dispose();
                authority = ReadPfx(AuthorityPfxPath);
            }
        }

        byte[] pem = Encoding.ASCII.GetBytes(authority.ExportPem());
        if (!ExistingFile(AuthorityPemPath) || !File.ReadAllBytes(AuthorityPemPath).AsSpan().SequenceEqual(pem))
            WriteFile(AuthorityPemPath, pem, PublicFileMode, replace: true);
        else
            SetMode(AuthorityPemPath, PublicFileMode);
        return authority;
    }

    private static LocalCertificateAuthority ReadPfx(string path)
    {
        try
        {
            return LocalCertificateAuthority.FromPkcs12(File.ReadAllBytes(path));
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"The game server's certificate authority file '{path}' cannot be read ({e.Message}). Delete it to have a new one made (clients must then trust the new {AuthorityPemFileName}).", e);
        }
    }

    /// <summary>Whether <paramref name="path"/> is a regular file; false when nothing is there.</summary>
    /// <exception cref="IOException">It is a symbolic link or something other than a file.</exception>
    private static bool ExistingFile(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            throw new IOException($"'{path}' is a symbolic link; the game server does not follow links for its certificate authority. Remove the link.");
        if (info.Exists) return true;
        if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder where the game server keeps a certificate file. Remove it.");
        return false;
    }

    /// <summary>Writes a fresh file under a new name with its final mode from the start, then renames it to <paramref name="path"/>.</summary>
    /// <returns>False when <paramref name="replace"/> is off and a file appeared at <paramref name="path"/> meanwhile (it is kept).</returns>
    private static bool WriteFile(string path, byte[] content, UnixFileMode mode, bool replace)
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
            SetMode(temp, mode);
            if (!replace && File.Exists(path)) return false;
            // A rename replaces whatever name is in place, a link included, and never writes through it.
            File.Move(temp, path, overwrite: replace);
            return true;
        }
        catch (IOException) when (!replace && File.Exists(path))
        {
            return false;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private void CreateFolder()
    {
        var info = new DirectoryInfo(Folder);
        if (info.LinkTarget is not null)
            throw new IOException($"The game server's certificate folder '{Folder}' is a symbolic link; the game server keeps its authority only in a real folder. Remove the link.");
        if (File.Exists(Folder)) throw new IOException($"The game server's certificate folder '{Folder}' is a file. Remove it.");
        if (info.Exists) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
        else Directory.CreateDirectory(Folder, FolderMode);
    }
}
