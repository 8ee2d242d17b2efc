/*
 * Checks the rules a file name or version text must pass before it becomes part of a path.
 * TryValidate holds the rules and answers with a bool and a message; Resolve reports a refusal as
 * InvalidDataException, and the file-name helpers report it as ArgumentException. The tests are
 * plain calls that touch no disk or engine, so they need no setup.
 */
using Platform.AssetPackages;

namespace Platform.Tests.AssetPackages;

public sealed class NameValidationTests
{
    [Theory]
    [InlineData("Res", true)]
    [InlineData("1.0.3", true)]
    [InlineData("Res_1.0.3.manifest", true)]
    [InlineData("版本-2", true)]                      // any letters are fine
    [InlineData("", false)]                           // empty
    [InlineData("a/b", false)]                        // separator
    [InlineData("a\\b", false)]                       // the other separator
    [InlineData("..", false)]                         // parent
    [InlineData("1..2", false)]                       // ".." anywhere is refused, to keep the rule simple
    [InlineData("../etc", false)]
    [InlineData("/etc/passwd", false)]                // rooted
    [InlineData("C:evil", false)]                     // drive-relative on Windows
    [InlineData("a:stream", false)]                   // alternate data stream
    [InlineData(".", false)]                          // the folder itself
    [InlineData("name.", false)]                      // trailing dot (Windows drops it)
    [InlineData(" name", false)]                      // leading space
    [InlineData("name\n", false)]                     // control character (a version text's line feed is trimmed earlier)
    [InlineData("a\0b", false)]                       // NUL
    public void NamesThatWouldLeaveTheFolderAreRefused(string name, bool ok)
    {
        // The result and the message must agree: "Res" gives true with an empty error, "a/b" gives
        // false with some text.
        Assert.Equal(ok, PackageFileNames.TryValidate(name, out string error));
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public void OverlongNameIsRefused()
    {
        // One character over the constant; plain letters break no other rule, so only the length
        // can cause the refusal.
        Assert.False(PackageFileNames.TryValidate(new string('a', PackageFileNames.MaxNameLength + 1), out string error));
        Assert.Contains("longer", error);
    }

    [Fact]
    public void ResolveGivesAPathDirectlyInsideTheFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "names");
        Assert.Equal(Path.Combine(folder, "x.bundle"), PackageFileNames.Resolve(folder, "x.bundle", "bundle"));
        // The last argument only labels the message: "bundle name" comes back as "Refused bundle
        // name".
        var e = Assert.Throws<InvalidDataException>(() => PackageFileNames.Resolve(folder, "../x.bundle", "bundle name"));
        Assert.Contains("Refused bundle name", e.Message);
    }

    [Fact]
    public void FileNameHelpersRefuseBadParts()
    {
        Assert.Equal("Res_2.manifest", PackageFileNames.ManifestFile("Res", "2"));
        // A bad version is refused as well as a bad package name, since both end up in the file
        // name.
        Assert.Throws<ArgumentException>(() => PackageFileNames.ManifestFile("Res", "../2"));
        Assert.Throws<ArgumentException>(() => PackageFileNames.VersionFile("a/b"));
    }
}
