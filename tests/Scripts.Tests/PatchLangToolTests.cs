/*
 * Checks how PatchLangTool.TEXT looks up a Chinese source text in the patch_lang_json resource and
 * what it returns when an entry or the whole table is unusable. Each test builds its own
 * TestEngine, mostly with the table written through writeResources, then calls TEXT and inspects
 * the result, the captured log or the static PatchLangDic. The first TEXT call triggers the load,
 * so the resource has to be in place before it.
 */
using Engine;

namespace Scripts.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the lookup table
/// is static.
/// </summary>
[Collection("Engine")]
public class PatchLangToolTests
{
    private const string Table = """
        {
          "重试": { "ChineseSimplified": "再试一次", "English": "Retry" },
          "提示": { "ChineseSimplified": "", "English": "Notice" },
          "退出游戏": { "English": "Quit" },
          "连接错误": { "ChineseSimplified": null }
        }
        """;

    [Theory]
    [InlineData("重试", "再试一次")]      // present member
    [InlineData("提示", "提示")]          // empty member
    [InlineData("退出游戏", "退出游戏")]  // no member for the language
    [InlineData("连接错误", "连接错误")]  // null member
    [InlineData("马上更新", "马上更新")]  // no entry
    public void Translates_or_falls_back_to_the_source_text(string content, string expected)
    {
        // The English members make a lookup by device language fail: the second row would give
        // "Notice" instead of "提示".
        using var engine = new TestEngine(language: SystemLanguage.English, writeResources: f => File.WriteAllText(Path.Combine(f, "patch_lang_json.json"), Table));

        Assert.Equal(expected, PatchLangTool.TEXT(content));
        // Whatever the device language, the launch shows simplified Chinese.
        Assert.True(engine.LogSink.Contains(LogLevel.Info, "  SetLang  English"));
    }

    [Fact]
    public void A_missing_table_returns_the_text_and_is_tried_again()
    {
        using var engine = new TestEngine();

        Assert.Equal("重试", PatchLangTool.TEXT("重试"));
        // The dictionary stays null after a failed load, and the next call then finds the file
        // written below.
        Assert.Null(PatchLangTool.PatchLangDic);

        engine.WriteResource("patch_lang_json.json", Table);
        Assert.Equal("再试一次", PatchLangTool.TEXT("重试"));
    }

    [Theory]
    [InlineData("{\"重试\": 5")]                       // cut short
    [InlineData("{\"重试\": { \"$type\": null } }")]   // a type name that is no text
    public void An_unreadable_table_is_logged_and_leaves_texts_untranslated(string table)
    {
        using var engine = new TestEngine(writeResources: f => File.WriteAllText(Path.Combine(f, "patch_lang_json.json"), table));

        Assert.Equal("重试", PatchLangTool.TEXT("重试"));
        Assert.True(engine.LogSink.Contains(LogLevel.Error, "patch_lang_json"));
    }

    [Fact]
    public void A_first_use_from_another_thread_makes_no_engine_object()
    {
        using var engine = new TestEngine(writeResources: f => File.WriteAllText(Path.Combine(f, "patch_lang_json.json"), Table));
        // Counted after the engine is up, so a difference at the end comes from the lookup.
        int live = engine.Host.Context.LiveObjectCount;
        string? text = null;

        // Engine objects are registered in tables that only the main thread may change.
        var thread = new Thread(() => text = PatchLangTool.TEXT("重试"));
        thread.Start();
        thread.Join();

        Assert.Equal("再试一次", text);
        Assert.Equal(live, engine.Host.Context.LiveObjectCount);
    }

    [Fact]
    public void The_table_loads_once_under_concurrent_first_use()
    {
        using var engine = new TestEngine(writeResources: f => File.WriteAllText(Path.Combine(f, "patch_lang_json.json"), Table));

        var results = new string[16];
        // Each iteration writes its own slot, so the array needs no lock.
        Parallel.For(0, results.Length, i => results[i] = PatchLangTool.TEXT("重试"));

        Assert.All(results, r => Assert.Equal("再试一次", r));
        Assert.Single(engine.LogSink.Messages(LogLevel.Info), m => m.StartsWith("  SetLang  ", StringComparison.Ordinal));
    }
}
