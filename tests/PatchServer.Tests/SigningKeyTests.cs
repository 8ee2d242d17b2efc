using System.Security.Cryptography;

namespace PatchServer.Tests;

/// <summary>A damaged signing key stops the build verb with the key's name and the way to start again, and is kept as it was.</summary>
public sealed class SigningKeyTests : IDisposable
{
    private readonly string _folder = TestServer.NewTempFolder();

    public void Dispose() => TestServer.DeleteFolder(_folder);

    private string KeyPath => Path.Combine(_folder, "patch-signing", "manifest-signing-key.pem");
    private string OutFolder => Path.Combine(_folder, "out");

    public static TheoryData<string, string> DamagedKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string whole = p256.ExportPkcs8PrivateKeyPem();
        return new()
        {
            { "", "it holds no PEM block" },
            { "garbage\n", "it holds no PEM block" },
            // A write cut short: the first half of a real key.
            { whole[..(whole.Length / 2)], "no private key block in it can be read" },
            { "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n", "" },
            { p256.ExportSubjectPublicKeyInfoPem(), "" },
            { p384.ExportPkcs8PrivateKeyPem(), "it is a 384-bit key, not a P-256 one" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void A_damaged_key_names_the_file_to_delete_and_a_new_one_is_made_once_it_is_gone(string content, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        File.WriteAllText(KeyPath, content);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        byte[] before = File.ReadAllBytes(KeyPath);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, Build(output, error));

        string message = error.ToString();
        Assert.StartsWith($"PatchServer build: Signing key '{KeyPath}' holds no usable P-256 private key (", message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);
        Assert.Contains("). Delete it to have a new one made; clients must then be given the new public key.", message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(KeyPath));
        Assert.False(Directory.Exists(OutFolder) && Directory.EnumerateFileSystemEntries(OutFolder).Any(), "nothing is built with a damaged key");
        Assert.Equal("", output.ToString());

        // Doing as the message says starts again.
        File.Delete(KeyPath);
        output = new StringWriter();
        error = new StringWriter();
        Assert.True(Build(output, error) == 0, error.ToString());
        Assert.Contains("Signing key: " + KeyPath, output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(OutFolder, "Res_1.manifest")));
    }

    private int Build(TextWriter output, TextWriter error)
    {
        string content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "a.txt"), "a");
        return BuildCommand.Run(["--out", OutFolder, "--key", KeyPath, "--package", "Res:1:resources:" + content], output, error);
    }
}
