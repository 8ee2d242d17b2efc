/*
 * Looks for private key code by reading the metadata of compiled assemblies, without running any
 * of their code. The client assemblies must give no hit, while the patch builder's assembly must
 * give known ones, so that an empty result cannot come from a scan that finds nothing. A further
 * test gives ManifestSignature private, malformed and public key texts and checks that only the
 * public one is taken.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>The client and the downloaded game load Platform and Engine: neither may carry code that makes, imports or
/// exports a private key. The patch builder's assembly, which does, shows that the scan finds such code.</summary>
public sealed class ClientKeyCodeTests
{
    /// <summary>
    /// Compared as full names, without following inheritance. The base classes are listed too,
    /// because a compiled call may name the base class that declares the method and not the class
    /// it is called on.
    /// </summary>
    private static readonly string[] KeyTypes =
    [
        "System.Security.Cryptography.AsymmetricAlgorithm", "System.Security.Cryptography.ECAlgorithm",
        "System.Security.Cryptography.ECDsa", "System.Security.Cryptography.ECDiffieHellman",
        "System.Security.Cryptography.RSA", "System.Security.Cryptography.DSA",
    ];

    // Creating with an argument makes a key (a curve) or imports one (parameters); without one it only makes the object.
    private static readonly string[] PrivateKeyMembers =
    [
        "GenerateKey", "ImportParameters", "ImportFromPem", "ImportFromEncryptedPem",
        "ImportECPrivateKey", "ImportPkcs8PrivateKey", "ImportEncryptedPkcs8PrivateKey", "ImportRSAPrivateKey",
        "ExportECPrivateKey", "ExportECPrivateKeyPem", "ExportPkcs8PrivateKey", "ExportPkcs8PrivateKeyPem",
        "ExportEncryptedPkcs8PrivateKey", "ExportEncryptedPkcs8PrivateKeyPem", "ExportRSAPrivateKey", "ExportRSAPrivateKeyPem",
    ];

    /// <summary>
    /// Each name here needs an arm in Load, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> ClientAssemblies => new() { "Platform", "Engine" };

    [Theory]
    [MemberData(nameof(ClientAssemblies))]
    public void A_client_assembly_has_no_code_that_makes_or_reads_a_private_key(string name)
    {
        var assembly = Load(name);

        Assert.Empty(PrivateKeyUses(assembly));
        // Besides the calls, the builder's types themselves must be absent. The check by name
        // still finds these two if they are moved to another namespace.
        Assert.DoesNotContain(assembly.GetTypes(), t => t.Namespace == typeof(PatchBuilder).Namespace
                                                       || t.Name is nameof(PatchBuilder) or nameof(PatchSigningKey));
    }

    [Fact]
    public void The_scan_finds_the_key_code_of_the_patch_builder()
    {
        var uses = PrivateKeyUses(typeof(PatchSigningKey).Assembly);

        Assert.Contains("System.Security.Cryptography.ECDsa.Create(1 argument)", uses);
        // Only the end is compared, since the type in front may be a base class or a derived one.
        Assert.Contains(uses, u => u.EndsWith(".ExportPkcs8PrivateKeyPem(0 arguments)", StringComparison.Ordinal));
        Assert.Contains(uses, u => u.EndsWith(".ImportFromPem(1 argument)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manifest_key_setting_refuses_a_private_key_and_keeps_the_public_one()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        var e = Assert.Throws<ArgumentException>(() => ManifestSignature.ImportPublicKey(key.ExportPkcs8PrivateKeyPem()));
        Assert.Contains("must be a public key", e.Message);
        Assert.Contains("PRIVATE KEY", e.Message);
        Assert.Throws<ArgumentException>(() => ManifestSignature.ImportPublicKey(key.ExportECPrivateKeyPem()));
        Assert.Throws<ArgumentException>(() => ManifestSignature.ImportPublicKey("no pem here"));

        // Text around the block (a comment line, as a key file may have) does not matter.
        using var pub = ManifestSignature.ImportPublicKey("# manifest key\n" + key.ExportSubjectPublicKeyInfoPem() + "\n");
        // Signing with the full key and verifying with the imported one shows that the right
        // public half was read; the export below shows that no private half came with it.
        byte[] file = ManifestSignature.Sign("{}"u8, key);
        Assert.True(ManifestSignature.TryVerify(file, pub, out _, out string error), error);
        Assert.Throws<CryptographicException>(() => pub.ExportParameters(includePrivateParameters: true));
    }

    /// <summary>
    /// A typeof from each assembly leads to the very copy that the tests run against.
    /// </summary>
    private static Assembly Load(string name) => name switch
    {
        "Platform" => typeof(PackageManager).Assembly,
        "Engine" => typeof(Engine.EngineContext).Assembly,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a client assembly of this test"),
    };

    /// <summary>Every call the assembly's code makes to a private-key member of the key types, as "Type.Member(n arguments)".</summary>
    private static List<string> PrivateKeyUses(Assembly assembly)
    {
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var found = new List<string>();
        // The table lists the outside members that the code refers to, whether or not that code is
        // ever reached at run time.
        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            // Keeps members whose owner is a plain type of another assembly; members of generic
            // instances and of the assembly's own types have another kind of parent.
            if (member.Parent.Kind != HandleKind.TypeReference) continue;
            var parent = md.GetTypeReference((TypeReferenceHandle)member.Parent);
            string type = md.GetString(parent.Namespace) + "." + md.GetString(parent.Name);
            if (!KeyTypes.Contains(type)) continue;

            var signature = md.GetBlobReader(member.Signature);
            var header = signature.ReadSignatureHeader();
            // Fields share this table with methods but have no argument count to read.
            if (header.Kind != SignatureKind.Method) continue;
            // Each read moves the reader forward. A generic method stores its number of type
            // parameters first, and without skipping it that number would be taken for the
            // argument count.
            if (header.IsGeneric) signature.ReadCompressedInteger();
            int arguments = signature.ReadCompressedInteger();

            string name = md.GetString(member.Name);
            // ECDsa.Create(curve) has one parameter and is reported as
            // "System.Security.Cryptography.ECDsa.Create(1 argument)", while Create() has none and
            // is passed over.
            if (PrivateKeyMembers.Contains(name) || (name == "Create" && arguments > 0))
                found.Add($"{type}.{name}({arguments} argument{(arguments == 1 ? "" : "s")})");
        }
        return found;
    }
}
