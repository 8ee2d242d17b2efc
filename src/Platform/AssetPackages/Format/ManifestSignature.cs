using System.Security.Cryptography;
using System.Text;

namespace Platform.AssetPackages;

/// <summary>The signed manifest file: one header line with an ECDsa P-256 / SHA-256 signature, then the manifest JSON.</summary>
/// <remarks>
/// The header is "#signature ecdsa-p256-sha256 " + base64 of the 64-byte signature + "\n"; the signature covers every
/// byte after that line, so the JSON needs no canonical form.
/// </remarks>
public static class ManifestSignature
{
    /// <summary>Start of the header line.</summary>
    public const string HeaderPrefix = "#signature ecdsa-p256-sha256 ";

    /// <summary>Largest manifest file accepted.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The signed file for <paramref name="json"/>.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> json, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        byte[] signature = privateKey.SignData(json, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        byte[] header = Encoding.ASCII.GetBytes(HeaderPrefix + Convert.ToBase64String(signature) + "\n");
        var file = new byte[header.Length + json.Length];
        header.CopyTo(file, 0);
        json.CopyTo(file.AsSpan(header.Length));
        return file;
    }

    /// <summary>Checks the signature and returns the JSON it covers; false with the reason when the file is unsigned, malformed or signed by another key.</summary>
    public static bool TryVerify(ReadOnlySpan<byte> file, ECDsa publicKey, out byte[] json, out string error)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        json = [];
        if (file.Length > MaxFileBytes) { error = $"the manifest is larger than {MaxFileBytes} bytes"; return false; }
        byte[] prefix = Encoding.ASCII.GetBytes(HeaderPrefix);
        if (!file.StartsWith(prefix)) { error = "the manifest is not signed"; return false; }
        int end = file.IndexOf((byte)'\n');
        if (end < 0) { error = "the manifest's signature line has no end"; return false; }
        byte[] signature;
        try { signature = Convert.FromBase64String(Encoding.ASCII.GetString(file[prefix.Length..end])); }
        catch (FormatException) { error = "the manifest's signature is not base64"; return false; }
        if (signature.Length != 64) { error = "the manifest's signature is not a P-256 signature"; return false; }
        var body = file[(end + 1)..];
        if (!publicKey.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            error = "the manifest's signature does not match the app's key (altered, or signed by another key)";
            return false;
        }
        json = body.ToArray();
        error = "";
        return true;
    }

    /// <summary>A public key from PEM text ("-----BEGIN PUBLIC KEY-----"); it must be a P-256 key.</summary>
    /// <remarks>Only the public-key block is read: the client never parses, and so never holds, a private key, even when
    /// one is pasted into its settings by mistake.</remarks>
    /// <exception cref="ArgumentException">The text holds no usable P-256 public key, or holds a private key.</exception>
    public static ECDsa ImportPublicKey(string pem)
    {
        if (string.IsNullOrWhiteSpace(pem)) throw new ArgumentException("No manifest public key is set.", nameof(pem));
        if (!PemEncoding.TryFind(pem, out var fields))
            throw new ArgumentException("The manifest public key is not PEM text (\"-----BEGIN PUBLIC KEY-----\" ... \"-----END PUBLIC KEY-----\").", nameof(pem));
        string label = pem[fields.Label];
        if (label != "PUBLIC KEY")
            throw new ArgumentException($"The manifest key must be a public key (\"-----BEGIN PUBLIC KEY-----\"), not \"{label}\"; the app holds only the public half.", nameof(pem));
        var der = new byte[fields.DecodedDataLength];
        if (!Convert.TryFromBase64Chars(pem.AsSpan()[fields.Base64Data], der, out int length))
            throw new ArgumentException("The manifest public key's PEM block is not base64.", nameof(pem));
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der.AsSpan(0, length), out _);
            if (key.KeySize != 256) throw new ArgumentException($"The manifest key is a {key.KeySize}-bit key; a P-256 key is needed.", nameof(pem));
            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ArgumentException("The manifest public key is not a valid PEM EC key: " + e.Message, nameof(pem), e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
