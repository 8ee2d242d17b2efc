using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Scripts.Tests;

[Collection("Engine")]
public class ShippedResourcesTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "AppResources");

    private static TestEngine WithShippedResources() => new(writeResources: folder =>
    {
        foreach (var file in Directory.GetFiles(Shipped)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
    });

    [Fact]
    public void The_launch_settings_point_at_the_local_patch_server()
    {
        using var engine = WithShippedResources();

        RemoteConfig.LoadRemoteConfig();

        Assert.Matches(@"^https://127\.0\.0\.1:47443/game/serverstate\.json\?\d+$", RemoteConfig.GetServerStateUrl());
        Assert.Matches(@"^https://127\.0\.0\.1:47443/game/Android/updateinfo\.json\?\d+$", RemoteConfig.GetUpdateInfoUrl());
        Assert.Equal("https://127.0.0.1:47443/game/Android", RemoteConfig.GetVersionBaseUrl());
        Assert.Equal("debug", RemoteConfig.GetSdkName());
    }

    [Theory]
    [InlineData("正在初始化游戏...")]
    [InlineData("连接错误")]
    [InlineData("无法连接服务器，请检查您的网络连接后再次尝试")]
    [InlineData("重试")]
    [InlineData("退出游戏")]
    [InlineData("提示")]
    [InlineData("获取文件失败，请检查您的网络后再次尝试。")]
    [InlineData("发现新版本")]
    [InlineData("好消息，有新版本上架啦，马上去更新吧。")]
    [InlineData("马上更新")]
    [InlineData("发现新内容")]
    [InlineData("前方发现{0}新内容，马上更新吗？\n您当前不在WiFi网络环境。")]
    public void Every_launch_text_has_a_chinese_and_an_english_member(string text)
    {
        using var engine = WithShippedResources();

        var table = PatchLangTool.PatchLangDic;

        Assert.NotNull(table);
        var entry = table![text];
        Assert.NotNull(entry);
        foreach (var language in new[] { "ChineseSimplified", "English" })
        {
            Assert.False(string.IsNullOrEmpty(entry![language]), language);
            // Placeholders survive translation, so the caller's formatting still fits.
            Assert.Equal(Regex.Matches(text, @"\{\d\}").Count, Regex.Matches(entry[language]!, @"\{\d\}").Count);
        }
        Assert.Equal(entry!["ChineseSimplified"], PatchLangTool.TEXT(text));
    }

    [Fact]
    public void The_language_table_is_plain_json_of_texts()
    {
        var root = JObject.Parse(File.ReadAllText(Path.Combine(Shipped, "patch_lang_json.json")));
        Assert.All(root.Properties(), p => Assert.All(((JObject)p.Value).Properties(), m => Assert.Equal(JTokenType.String, m.Value.Type)));
    }
}
