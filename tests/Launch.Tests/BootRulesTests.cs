using System.Reflection;
using System.Reflection.Emit;
using Engine;
using NativeScripts;

namespace Launch.Tests;

/// <summary>The boot component's rules that need no launch: the version check, the entry-type lookup, the bar's share.</summary>
public sealed class BootRulesTests
{
    [Theory]
    [InlineData("2.0", "1.5", false)]
    [InlineData("1.4.9", "1.5.0", true)]
    [InlineData("1.10", "1.9", false)]      // numbers, not text
    [InlineData("1.2", "1.2.1", false)]     // parts of the minimum beyond the installed version's are not looked at
    [InlineData("1.2", "1.3.1", true)]
    [InlineData("1.2.1", "1.2", false)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.0.0", "1.0.0", false)]   // equal versions pass
    [InlineData("1.0.0", "", false)]        // no minimum in the update information
    [InlineData("1.0.0", null, false)]
    [InlineData("1.0.0", "  ", false)]
    [InlineData("1.2-beta", "1.3", true)]   // "2-beta" reads as 2
    [InlineData("1.2-beta", "1.2", false)]
    [InlineData("1.0.0", "1.0.0-rc1", false)]
    [InlineData("1.0.0", "v2", false)]      // no leading digits: 0
    [InlineData("1.0.0", "99999999999999999999999", true)]
    [InlineData("", "1.0.0", true)]         // no installed version reads as 0
    [InlineData("1.2.0.5", "1.2", false)]   // a missing part of the minimum counts as 0
    [InlineData("1.2.0.0", "1.2.0.1", true)]
    [InlineData("1.2.0.0", "1.2.1.0", true)]
    [InlineData("1.12rc", "1.9", false)]    // "12rc" reads as 12: numbers, not text
    [InlineData("1.9", "1.12rc", true)]
    [InlineData("1.12rc", "1.12", false)]
    public void The_installed_version_is_too_old_only_when_a_part_is_smaller(string installed, string? minimum, bool tooOld)
    {
        Assert.Equal(tooOld, NativeMain.IsAppTooOld(installed, minimum));
    }

    [Fact]
    public void A_part_that_is_no_number_is_read_leniently_with_a_warning()
    {
        var logs = new CapturingLogSink();
        Log.AddSink(logs);
        try
        {
            Assert.False(NativeMain.IsAppTooOld("1.3", "1.x3"));
            Assert.False(NativeMain.IsAppTooOld("1.12rc", "1.9"));
            Assert.False(NativeMain.IsAppTooOld("1.3", "1.\0x" + new string('y', 400)));
        }
        finally
        {
            Log.RemoveSink(logs);
        }
        Assert.Contains(logs.Messages(LogLevel.Warning), m => m == "Version '1.x3': part 'x3' is not a number; it counts as 0.");
        Assert.Contains(logs.Messages(LogLevel.Warning), m => m == "Version '1.12rc': part '12rc' is not a number; it counts as 12.");
        // A version text from the server is quoted escaped and cut.
        Assert.Contains(logs.Messages(LogLevel.Warning), m => m == "Version '1.\\u0000x" + new string('y', 296) + "…(404 characters)': part '\\u0000x" + new string('y', 298) + "…(402 characters)' is not a number; it counts as 0.");
    }

    [Theory]
    [InlineData(0, 0, 0L, 0L, 0.45f)]    // nothing to download at all: the download share is done
    [InlineData(0, 3, 0L, 0L, 0f)]       // files without a known size still to come: empty
    [InlineData(3, 3, 0L, 0L, 0.45f)]
    [InlineData(1, 2, 50L, 100L, 0.225f)]
    [InlineData(2, 2, 100L, 100L, 0.45f)] // the bytes of the hot update fill the first 45 percent
    public void The_download_fills_the_first_45_percent_and_never_gives_NaN(int count, int total, long bytes, long totalBytes, float percent)
    {
        float value = NativeMain.DownloadPercent(count, total, bytes, totalBytes);
        Assert.False(float.IsNaN(value));
        Assert.Equal(percent, value, 5);
    }

    [Fact]
    public void The_entry_type_comes_from_the_hot_update_first_then_from_assemblies_with_Patch_then_by_ordinal_name()
    {
        var zed = Assembly("Zed");
        var patchB = Assembly("PatchB");
        var patchA = Assembly("PatchA");
        var without = Assembly("Other", withEntry: false);

        Assert.Equal("PatchB", Find([], [zed, patchB]));                  // "Patch" in the name wins
        Assert.Equal("PatchA", Find([], [zed, patchB, patchA]));          // then the ordinally smaller name
        Assert.Equal("Zed", Find([without, zed], [patchA, patchB]));      // the hot update's own assemblies first
        Assert.Null(NativeMain.FindTypeIn([without], [without], "Game.Entry"));

        static string? Find(Assembly[] preferred, Assembly[] all) => NativeMain.FindTypeIn(preferred, all, "Game.Entry")!.Assembly.GetName().Name;
    }

    private static Assembly Assembly(string name, bool withEntry = true)
    {
        var builder = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.RunAndCollect);
        var module = builder.DefineDynamicModule(name);
        module.DefineType(withEntry ? "Game.Entry" : "Game.Other", TypeAttributes.Public).CreateType();
        return builder;
    }
}
