/*
 * Checks that GameUtils.WriteAllText creates or replaces a UTF-8 file in a folder the test does
 * not make, and that ProjectPath is found from the data folder.
 */
using System.Text;
using NativeScripts;

namespace Scripts.Tests;

[Collection("Engine")]
public class PathsTests
{
    [Fact]
    public void WriteAllText_creates_or_replaces_the_file_in_utf8()
    {
        using var engine = new TestEngine();
        string path = Path.Combine(engine.Root, "out", "note.txt");

        Assert.False(GameUtils.IsFileExist(path));
        GameUtils.WriteAllText(path, "first");
        GameUtils.WriteAllText(path, "第二");

        Assert.True(GameUtils.IsFileExist(path));
        // Each character takes three bytes, so exactly 6 bytes are expected; a mark would make it
        // 9.
        Assert.Equal(Encoding.UTF8.GetBytes("第二"), File.ReadAllBytes(path));   // no byte-order mark
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));          // no temp file left behind
    }

    [Fact]
    public void ProjectPath_is_the_parent_of_the_data_folder()
    {
        using var engine = new TestEngine();
        Assert.Equal(Path.Combine(engine.Root, "App"), GameUtils.ProjectPath);
    }
}
