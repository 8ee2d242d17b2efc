/*
 * Covers the integrity checks of bundles at three levels: the CRC-32 alone, the digest that takes
 * bytes piece by piece, and whole downloads. The lower tests compare the streaming code with a
 * separate computation. The upper ones build a package, plant a part file or an oversized source,
 * run the downloader and inspect the files and requests. A bundle may appear under its final name
 * only after it passes the check; until then its bytes stay in a file with .part added.
 */
using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>Bundles are checked from the bytes as they stream into the part file; these pin down that nothing escapes that
/// check: kept bytes of a resumed part, whole parts left by an earlier run, bodies longer than the manifest lists.</summary>
[Collection("Engine")]
public sealed class DownloadVerificationTests
{
    /// <summary>CRC-32 straight from its definition, one bit at a time.</summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        // The register starts with all bits set and is inverted at the end, so empty input gives
        // 0.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            // Bits are taken from the lowest upwards, so the polynomial stands in its reversed
            // form and the register shifts right.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 3)]             // shorter than one eight-byte step
    [InlineData(8, 8)]             // exactly one step
    [InlineData(9, 1)]             // a step and a tail byte, split before the step
    [InlineData(1000, 333)]
    [InlineData(131_077, 65_539)]  // both pieces end off the eight-byte grid
    public void Crc32InEightByteStepsMatchesTheBitwiseDefinitionForAnySplit(int length, int split)
    {
        byte[] data = new byte[length];
        // Seeding with the length gives the same bytes in each run, so a failure can be repeated.
        new Random(length).NextBytes(data);
        var crc = Crc32.Create();
        // The pieces go in one after the other and must give the same value as a single pass. In
        // the rows 0, 0 and 8, 8 the second piece is empty, which must change nothing.
        crc.Append(data.AsSpan(0, split));
        crc.Append(data.AsSpan(split));
        Assert.Equal(BitwiseCrc32(data), crc.Value);
        Assert.Equal(BitwiseCrc32(data), Crc32.Compute(data));
    }

    public enum Damage { None, OneByteFlipped, Short, ShaOnly }

    [Theory]
    [InlineData(Damage.None, null)]
    [InlineData(Damage.OneByteFlipped, "CRC-32")]
    [InlineData(Damage.Short, "has 4095 bytes")]
    [InlineData(Damage.ShaOnly, "SHA-256")]   // the CRC is right, the SHA-256 listed is another file's
    public void DigestNamesWhatDiffersFromTheManifest(Damage damage, string? expected)
    {
        byte[] good = new byte[4096];
        new Random(7).NextBytes(good);
        string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(good));
        // The record describes the good bytes. For ShaOnly the record is altered and not the data,
        // because bytes with the right CRC but another SHA-256 are hard to make.
        var record = new BundleRecord(sha + ".bundle", good.Length, Crc32.Format(Crc32.Compute(good)), damage == Damage.ShaOnly ? new string('0', 64) : sha);
        // Flipping the lowest bit of byte 100 keeps the length at 4096, so only the hashes can
        // tell. Short has 4095 bytes and a wrong CRC as well, yet the size is the difference that
        // must be named.
        byte[] seen = damage switch
        {
            Damage.OneByteFlipped => [.. good[..100], (byte)(good[100] ^ 1), .. good[101..]],
            Damage.Short => good[..^1],
            _ => good,
        };
        using var digest = new BundleDigest();
        digest.Append("bytes of another file"u8);
        digest.Reset();   // what came before a restart from byte 0 counts for nothing
        digest.Append(seen.AsSpan(0, 1000));
        digest.Append(seen.AsSpan(1000));

        string? wrong = digest.Check(record);
        if (expected is null) Assert.Null(wrong);
        else Assert.Contains(expected, wrong);
        Assert.Equal(wrong, BundleStore.Verify(seen, record));   // the in-memory check agrees
    }

    public enum LeftPart { GoodHalf, DamagedHalf, WholeGood, WholeDamaged }

    [Theory]
    [InlineData(LeftPart.GoodHalf, new[] { 206 })]            // resumed with a range request
    [InlineData(LeftPart.DamagedHalf, new[] { 206, 200 })]    // resumed, but the kept bytes fail the whole-file check: fetched again from 0
    [InlineData(LeftPart.WholeGood, new int[0])]              // complete already: checked and moved in, nothing asked for
    [InlineData(LeftPart.WholeDamaged, new[] { 200 })]        // complete but wrong: refused without a request, then fetched again
    public void PartLeftByAnEarlierRunIsCheckedAsAWholeOverHttps(LeftPart left, int[] statuses)
    {
        var (bed, server) = HttpsPatchServer.StartWithBed();
        // The server is the inner using, so it stops before the bed and its folders are disposed.
        using (bed)
        using (server)
        {
            var random = new Random(11);
            // The upper bound of Next is exclusive, hence 'z' + 1. The fixed seed makes the
            // bundle's content repeatable.
            string text = new(Enumerable.Range(0, 300_000).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
            var built = bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", "1", bed.ResourceFolder("content", ("big/data.txt", text))), bed.PatchFolder);
            var bundle = Assert.Single(built.Manifest.Bundles);
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);

            byte[] good = File.ReadAllBytes(Path.Combine(bed.PatchFolder, bundle.FileName));
            // XOR with 0xFF is certain to change a byte. DamagedHalf spoils byte 1000 inside the
            // kept half, and WholeDamaged spoils the last byte of a part whose length is right, so
            // neither shows by its size.
            byte[] part = left switch
            {
                LeftPart.GoodHalf => good[..(good.Length / 2)],
                LeftPart.DamagedHalf => [.. good[..1000], (byte)(good[1000] ^ 0xFF), .. good[1001..(good.Length / 2)]],
                LeftPart.WholeGood => good,
                _ => [.. good[..^1], (byte)(good[^1] ^ 0xFF)],
            };
            // The part must lie in the cache before the downloader starts. Creating the folder
            // does nothing if it is already there.
            Directory.CreateDirectory(package.CacheFolder);
            string final = Path.Combine(package.CacheFolder, bundle.FileName);
            File.WriteAllBytes(final + ".part", part);

            // One retry lets a case whose kept bytes are refused fetch the file again.
            var downloader = package.CreateDownloader(1, retryCount: 1);
            downloader.BeginDownload();
            bed.Run(() =>
            {
                // Looked at on every poll and not just at the end, so a bad file that held the
                // final name for only a few frames is caught too.
                if (File.Exists(final)) Assert.Null(BundleStore.Verify(final, bundle));
                return downloader.IsDone;
            }, frameSeconds: 0.25f);

            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            Assert.Equal(good, File.ReadAllBytes(final));
            Assert.False(File.Exists(final + ".part"));
            // Both the statuses and their order must match: a damaged half gives 206 and then 200,
            // and a complete good part gives an empty list. The space after the file name in the
            // filter stops it from matching longer names.
            Assert.Equal(statuses.Select(s => $"GET /{bundle.FileName} -> {s}"), server.Requests.Where(r => r.StartsWith($"GET /{bundle.FileName} ", StringComparison.Ordinal)));
            bool refusedOnce = left is LeftPart.DamagedHalf or LeftPart.WholeDamaged;
            Assert.Equal(refusedOnce, bed.Logs.Messages(LogLevel.Warning).Any(m => m.Contains("fails its", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void SourceLongerThanTheManifestListsIsCutOffAndNeverCached()
    {
        using var bed = new PackageTestBed();
        string content = bed.ResourceFolder("content", ("a/data.txt", new string('x', 300_000)));
        var built = bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", "1", content), bed.PatchFolder);
        var bundle = Assert.Single(built.Manifest.Bundles);
        string mirror = bed.Folder("mirror");
        // The mirror gets all files, so the manifest still loads from it; only the bundle is
        // replaced afterwards.
        foreach (string file in Directory.GetFiles(bed.PatchFolder)) File.Copy(file, Path.Combine(mirror, Path.GetFileName(file)));
        byte[] good = File.ReadAllBytes(Path.Combine(bed.PatchFolder, bundle.FileName));
        // The listed bytes come first and are correct, so the surplus behind them is the only
        // thing wrong.
        File.WriteAllBytes(Path.Combine(mirror, bundle.FileName), [.. good, .. new byte[200_000]]);
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(mirror));
        Assert.Equal(OperationStatus.Succeeded, bed.Complete(package.UpdatePackageManifestAsync("1")).Status);

        var errors = new List<string>();
        // Without retries the failure ends the download at once, which leaves exactly one error to
        // inspect.
        var downloader = package.CreateDownloader(1, retryCount: 0);
        downloader.OnDownloadError = (_, error) => errors.Add(error);
        downloader.BeginDownload();
        bed.Complete(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains($"more than the {bundle.Size} bytes", Assert.Single(errors));
        string final = Path.Combine(package.CacheFolder, bundle.FileName);
        Assert.False(File.Exists(final));
        Assert.True(new FileInfo(final + ".part").Length <= bundle.Size, "the part holds no byte past the listed size");
    }
}
