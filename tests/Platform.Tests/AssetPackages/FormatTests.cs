using System.Security.Cryptography;
using System.Text;
using Platform.AssetPackages;

namespace Platform.Tests.AssetPackages;

public sealed class FormatTests
{
    private static PackageManifest SampleManifest() => new("Res", "1.0.0",
        [new BundleRecord(new string('a', 64) + ".bundle", 10, "0badf00d", new string('a', 64))],
        [new AssetRecord("Resources/ui/a.txt", new string('a', 64) + ".bundle", ["ui"], AssetKind.Text)]);

    [Fact]
    public void Crc32MatchesTheStandardCheckValue()
    {
        Assert.Equal("cbf43926", Crc32.Format(Crc32.Compute("123456789"u8)));
        var split = Crc32.Create();
        split.Append("1234"u8);
        split.Append("56789"u8);
        Assert.Equal(0xCBF43926u, split.Value);
    }

    [Fact]
    public void BundleRoundTripsEntriesInOrder()
    {
        var entries = new List<BundleEntry>
        {
            new("HotUpdateDlls/Game.dll.bytes", AssetKind.Code, [1, 2, 3]),
            new("HotUpdateDlls/Game.pdb.bytes", AssetKind.Symbols, []),
            new("Resources/数据.bin", AssetKind.Data, [255]),
        };
        byte[] bytes = BundleFile.Write(entries);
        Assert.True(BundleFile.TryRead(bytes, out var read, out string error), error);
        Assert.Equal(entries.Select(e => (e.Address, e.Kind)), read.Select(e => (e.Address, e.Kind)));
        Assert.Equal(entries.Select(e => e.Bytes), read.Select(e => e.Bytes));
    }

    [Theory]
    [InlineData(0)]    // nothing
    [InlineData(3)]    // inside the magic
    [InlineData(9)]    // inside the first entry's address length
    [InlineData(20)]   // inside the first entry's bytes
    [InlineData(-1)]   // one byte short of the end
    public void CutBundleIsRefused(int cut)
    {
        byte[] bytes = BundleFile.Write([new BundleEntry("a/b.txt", AssetKind.Text, new byte[32])]);
        int length = cut >= 0 ? cut : bytes.Length + cut;
        Assert.False(BundleFile.TryRead(bytes.AsSpan(0, length), out _, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void BundleWithTrailingBytesIsRefused()
    {
        byte[] bytes = [.. BundleFile.Write([new BundleEntry("a.txt", AssetKind.Text, [1])]), 0];
        Assert.False(BundleFile.TryRead(bytes, out _, out string error));
        Assert.Contains("follow", error);
    }

    [Fact]
    public void ManifestRoundTripsThroughJson()
    {
        var manifest = SampleManifest();
        Assert.True(PackageManifest.TryParse(manifest.ToJsonBytes(), "test", out var read, out string error), error);
        Assert.Equal("Res", read!.PackageName);
        Assert.Equal("1.0.0", read.PackageVersion);
        Assert.Equal(manifest.Bundles, read.Bundles);
        var asset = Assert.Single(read.Assets);
        Assert.Equal(("Resources/ui/a.txt", AssetKind.Text), (asset.Address, asset.Kind));
        Assert.Equal(["ui"], asset.Tags);
    }

    [Theory]
    [InlineData("\"format\": 1", "\"format\": 2", "format")]                         // a format this client does not read
    [InlineData("\"size\": 10", "\"size\": -1", "negative")]                          // impossible size
    [InlineData("\"crc32\": \"0badf00d\"", "\"crc32\": \"0BADF00D\"", "crc32")]      // CRC text must be lower-case hex
    [InlineData("\"kind\": \"text\"", "\"kind\": \"script\"", "kind")]               // unknown kind
    [InlineData("\"package\": \"Res\"", "\"package\": \"../Res\"", "package")]       // name that leaves the folder
    [InlineData("\"version\": \"1.0.0\"", "\"version\": \"1.0.0/..\"", "version")]   // version with a separator
    [InlineData("\"name\": \"aaaa", "\"name\": \"../aaaa", "separator")]             // bundle name with a path
    [InlineData("\"bundle\": \"aaaa", "\"bundle\": \"bbbb", "not listed")]           // asset pointing at no bundle
    public void BadManifestFieldIsRefusedNamingTheField(string from, string to, string expected)
    {
        string json = Encoding.UTF8.GetString(SampleManifest().ToJsonBytes());
        Assert.Contains(from, json);
        string bad = json.Replace(from, to);
        Assert.False(PackageManifest.TryParse(Encoding.UTF8.GetBytes(bad), "remote.manifest", out _, out string error));
        Assert.Contains("remote.manifest", error);
        Assert.Contains(expected, error);
    }

    // The manifest's JSON as the builder writes it, with one change: each row names what a reader must refuse and the
    // words its error must hold.
    [Theory]
    [InlineData("\"format\": 1,", "", "field 'format' is missing")]
    [InlineData("\"format\": 1", "\"format\": \"1\"", "field 'format' is String, not Integer")]
    [InlineData("\"size\": 10", "\"size\": 10.5", "field 'size' is Float, not Integer")]
    [InlineData("\"size\": 10", "\"size\": 99999999999999999999", "out of range")]
    [InlineData("\"package\": \"Res\"", "\"package\": null", "field 'package' is Null, not String")]
    [InlineData("\"tags\": [", "\"tags\": [ 1,", "field 'tags' holds a non-text entry")]
    [InlineData("\"tags\": [", "\"tags\": { \"a\": [] }, \"x\": [", "field 'tags' is Object, not Array")]
    [InlineData("\"bundles\": [", "\"bundles\": [ 7,", "field 'name' is missing")]
    [InlineData("\"assets\": [", "\"assets\": \"none\", \"other\": [", "field 'assets' is String, not Array")]
    public void ManifestOfTheWrongShapeIsRefusedNamingTheField(string from, string to, string expected)
    {
        string json = Encoding.UTF8.GetString(SampleManifest().ToJsonBytes());
        Assert.Contains(from, json);
        string bad = json.Replace(from, to);
        Assert.False(PackageManifest.TryParse(Encoding.UTF8.GetBytes(bad), "remote.manifest", out _, out string error));
        Assert.StartsWith("remote.manifest: ", error);
        Assert.Contains(expected, error);
    }

    public enum Wrapping { ListAround, ObjectAfter, TrailingComma, NestedTooDeep }

    [Theory]
    [InlineData(Wrapping.ListAround, "not a JSON object")]
    [InlineData(Wrapping.ObjectAfter, "after a single JSON value")]
    [InlineData(Wrapping.TrailingComma, "")]
    [InlineData(Wrapping.NestedTooDeep, "depth")]
    public void ManifestTextThatIsNoSingleObjectIsRefused(Wrapping wrapping, string expected)
    {
        string json = Encoding.UTF8.GetString(SampleManifest().ToJsonBytes()).TrimEnd();
        Assert.True(PackageManifest.TryParse(Encoding.UTF8.GetBytes(json), "x.manifest", out _, out string valid), valid);
        string bad = wrapping switch
        {
            Wrapping.ListAround => "[" + json + "]",
            Wrapping.ObjectAfter => json + " {}",
            Wrapping.TrailingComma => json[..^1] + ", }",
            _ => json[..^1] + ", \"extra\": " + new string('[', 20) + new string(']', 20) + " }",
        };
        Assert.False(PackageManifest.TryParse(Encoding.UTF8.GetBytes(bad), "x.manifest", out _, out string error));
        Assert.StartsWith("x.manifest: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ManifestReaderSkipsUnknownMembersAndTakesTheLastOfTwo()
    {
        string json = Encoding.UTF8.GetString(SampleManifest().ToJsonBytes())
            .Replace("\"package\": \"Res\"", "\"extra\": { \"deep\": [1, { \"package\": \"No\" }] }, \"package\": \"Old\", \"package\": \"Res\"")
            .Replace("\"size\": 10", "\"note\": [\"x\"], \"size\": 10");
        Assert.True(PackageManifest.TryParse(Encoding.UTF8.GetBytes("\uFEFF" + json), "m", out var read, out string error), error);
        Assert.Equal("Res", read!.PackageName);
        Assert.Equal(SampleManifest().Bundles, read.Bundles);
        Assert.Equal(["ui"], Assert.Single(read.Assets).Tags);
    }

    [Fact]
    public void ManifestThatIsNotJsonIsRefused()
    {
        Assert.False(PackageManifest.TryParse("{ not json"u8, "x.manifest", out _, out string error));
        Assert.StartsWith("x.manifest:", error);
    }

    [Fact]
    public void SignedManifestVerifiesWithTheRightKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] json = SampleManifest().ToJsonBytes();
        byte[] file = ManifestSignature.Sign(json, key);
        using var pub = ManifestSignature.ImportPublicKey(key.ExportSubjectPublicKeyInfoPem());
        Assert.True(ManifestSignature.TryVerify(file, pub, out byte[] body, out string error), error);
        Assert.Equal(json, body);
    }

    public enum Damage { FlipJsonByte, Unsigned, WrongKey, SignatureNotBase64, ShortSignature, NoLineEnd }

    [Theory]
    [InlineData(Damage.FlipJsonByte, "does not match")]
    [InlineData(Damage.Unsigned, "not signed")]
    [InlineData(Damage.WrongKey, "does not match")]
    [InlineData(Damage.SignatureNotBase64, "base64")]
    [InlineData(Damage.ShortSignature, "P-256")]
    [InlineData(Damage.NoLineEnd, "no end")]
    public void DamagedOrForeignManifestIsRefused(Damage damage, string expected)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] json = SampleManifest().ToJsonBytes();
        byte[] file = ManifestSignature.Sign(json, damage == Damage.WrongKey ? other : key);
        string header = ManifestSignature.HeaderPrefix;
        file = damage switch
        {
            Damage.FlipJsonByte => Flip(file, file.Length - 5),
            Damage.Unsigned => json,
            Damage.SignatureNotBase64 => [.. Encoding.ASCII.GetBytes(header + "@@@\n"), .. json],
            Damage.ShortSignature => [.. Encoding.ASCII.GetBytes(header + Convert.ToBase64String(new byte[10]) + "\n"), .. json],
            Damage.NoLineEnd => Encoding.ASCII.GetBytes(header + "AAAA"),
            _ => file,
        };
        using var pub = ManifestSignature.ImportPublicKey(key.ExportSubjectPublicKeyInfoPem());
        Assert.False(ManifestSignature.TryVerify(file, pub, out _, out string error));
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("")]                                                     // nothing set
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")] // not a key
    public void UnusablePublicKeyIsAClearError(string pem)
    {
        var e = Assert.Throws<ArgumentException>(() => ManifestSignature.ImportPublicKey(pem));
        Assert.Contains("key", e.Message);
    }

    [Fact]
    public void KeyOfAnotherCurveIsRefused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var e = Assert.Throws<ArgumentException>(() => ManifestSignature.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
        Assert.Contains("P-256", e.Message);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x01;
        return copy;
    }
}
