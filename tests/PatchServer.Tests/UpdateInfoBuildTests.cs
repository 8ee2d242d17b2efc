using System.Runtime.CompilerServices;
using Newtonsoft.Json.Linq;

namespace PatchServer.Tests;

/// <summary>The build verb writes the update information's addresses from its arguments, over the sample game's template.</summary>
public sealed class UpdateInfoBuildTests : IDisposable
{
    private readonly string _folder = TestServer.NewTempFolder();
    private readonly string _info;

    public UpdateInfoBuildTests()
    {
        _info = Path.Combine(_folder, "game", "Android", "updateinfo.json");
        Directory.CreateDirectory(Path.GetDirectoryName(_info)!);
        File.Copy(Template(), _info);
    }

    public void Dispose() => TestServer.DeleteFolder(_folder);

    [Fact]
    public void The_template_carries_no_address_and_the_build_writes_the_given_ones()
    {
        string template = File.ReadAllText(Template());
        Assert.DoesNotContain("https://", template, StringComparison.Ordinal);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = BuildCommand.Run(["--out", Path.Combine(_folder, "game", "Android", "packages"), "--update-info", _info,
            "--resource-url", "https://cdn.example.com/game/Android/packages", "--app-url", "https://cdn.example.com/app",
            "--service-url", "https://cdn.example.com/help.html", "--patch-version", "2.0.7"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Contains("resource_url https://cdn.example.com/game/Android/packages", output.ToString(), StringComparison.Ordinal);
        var written = JObject.Parse(File.ReadAllText(_info));
        var before = JObject.Parse(template);
        Assert.Equal(("https://cdn.example.com/game/Android/packages", "https://cdn.example.com/game/Android/packages"),
            ((string?)written["resource_url"], (string?)written["verify_resource_url"]));
        Assert.Equal("https://cdn.example.com/app", (string?)written["app_url"]);
        Assert.Equal("https://cdn.example.com/help.html", (string?)written["sdk"]!["customServiceUrl"]);
        Assert.Equal(("2.0.7", "2.0.7"), ((string?)written["patch_version"], (string?)written["verify_patch_version"]));

        // Everything else stays as the template has it, in its order.
        Assert.Equal(before.Properties().Select(p => p.Name), written.Properties().Select(p => p.Name));
        foreach (var name in new[] { "resource_url", "verify_resource_url", "app_url", "patch_version", "verify_patch_version", "sdk" })
        {
            before.Remove(name);
            written.Remove(name);
        }
        Assert.True(JToken.DeepEquals(before, written), written.ToString());
        Assert.Equal((string?)JObject.Parse(template)["sdk"]!["gradingTip"], (string?)JObject.Parse(File.ReadAllText(_info))["sdk"]!["gradingTip"]);
    }

    [Theory]
    [InlineData(new[] { "--update-info", "{info}" }, "--update-info and --resource-url go together")]
    [InlineData(new[] { "--resource-url", "https://h/p" }, "--update-info and --resource-url go together")]
    [InlineData(new[] { "--update-info", "{info}", "--resource-url", "http://h/p" }, "--resource-url 'http://h/p' is not an absolute https address")]
    [InlineData(new[] { "--update-info", "{info}", "--resource-url", "packages" }, "--resource-url 'packages' is not an absolute https address")]
    [InlineData(new[] { "--update-info", "{info}", "--resource-url", "https://h/p", "--app-url", "ftp://h/a" }, "--app-url 'ftp://h/a' is not an absolute https address")]
    [InlineData(new[] { "--patch-version", "2" }, "--app-url, --service-url and --patch-version are written into --update-info, which is missing")]
    public void Bad_address_arguments_are_named_and_the_file_is_left_alone(string[] args, string expected)
    {
        byte[] before = File.ReadAllBytes(_info);
        var error = new StringWriter();
        string[] full = ["--out", Path.Combine(_folder, "packages"), .. args.Select(a => a.Replace("{info}", _info))];
        if (!args.Contains("--update-info")) full = [.. full, "--package", "Res:1:resources:" + _folder];

        Assert.Equal(2, BuildCommand.Run(full, new StringWriter(), error));

        Assert.StartsWith("PatchServer build: " + expected, error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(_info));
    }

    [Theory]
    [InlineData("[1]", "expected a JSON object")]
    [InlineData("{ \"sdk\": 1 }", "field 'sdk' must be an object")]
    [InlineData("{ \"resource_url\": ", "not valid JSON")]
    public void A_broken_template_fails_with_its_name_and_stays_as_it_was(string template, string expected)
    {
        File.WriteAllText(_info, template);
        var error = new StringWriter();

        int code = BuildCommand.Run(["--out", Path.Combine(_folder, "packages"), "--update-info", _info,
            "--resource-url", "https://h/p", "--service-url", "https://h/help"], new StringWriter(), error);

        Assert.Equal(1, code);
        Assert.StartsWith($"PatchServer build: {_info}: {expected}", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(template, File.ReadAllText(_info));
    }

    private static string Template([CallerFilePath] string sourceFile = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(sourceFile)!, "..", "..", "samples", "PatchScripts", "Server", "game", "Android", "updateinfo.json"));
}
