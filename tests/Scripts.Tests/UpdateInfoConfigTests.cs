/*
 * Checks how UpdateInfoConfig turns the text of updateinfo.json into one static instance, and how
 * its getters and the GameUtils shortcuts read that instance. Each test makes a TestEngine first,
 * which gives the installed app version and captures the log, then loads a text and asserts on the
 * static getters. When the installed version is under review, the getters read the verify_ twin of
 * a member in place of the normal one. Some tests expect no instance at their start, so they count
 * on nothing being left over from the test before.
 */
using Engine;
using NativeScripts;

namespace Scripts.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// configuration and the log are static.
/// </summary>
[Collection("Engine")]
public class UpdateInfoConfigTests
{
    /// <summary>
    /// Each member with a twin has a different value there, so an assertion shows which of the two
    /// was read. The sdk object mixes real booleans, numbers written as text and a null for the
    /// conversion tests. Review_versions_switch_to_the_twins replaces the exact text 1.0.3|1.0.4,
    /// so a change to that value here must be made there too.
    /// </summary>
    private const string Full = """
        {
          "app_url": "https://store/app",
          "app_version": "1.0.5",
          "eletronic_tag_url": "https://tag",
          "white_list": "w1,w2",
          "game_server": ["gs1"],
          "min_app_version": "1.0.0",
          "patch_version": "2.0.0",
          "pay_server": ["ps1"],
          "resource_url": "https://res/normal",
          "sdk": { "ageTip": "age", "warningTip": "warn", "gradingTip": "grade", "customServiceUrl": "https://cs",
                   "ftueEvent": true, "btnCustomServer": "true", "level": "12", "nothing": null },
          "verify_app_version": "1.0.3|1.0.4",
          "verify_patch_version": "9.9.9",
          "verify_game_server": ["vgs1"],
          "verify_pay_server": ["vps1"],
          "verify_resource_url": "https://res/review",
          "verify_sdk": { "ageTip": "review age", "ftueEvent": false }
        }
        """;

    [Theory]
    [InlineData("1.0.3|1.0.4", "1.0.3", true)]    // listed
    [InlineData("1.0.3|1.0.4", "1.0.4", true)]
    [InlineData("1.0.3|1.0.4", "1.0.5", false)]
    [InlineData("1.0.3|1.0.4", "1.0.30", false)]  // the review list must contain the installed version, not the reverse
    [InlineData("1.0.30|1.0.4", "1.0.3", true)]   // a plain substring match: 1.0.3 lies inside 1.0.30
    public void Review_versions_switch_to_the_twins(string verify, string installed, bool underReview)
    {
        // The version under test comes from the engine and not from app_version in the JSON: the
        // first row is under review although app_version is 1.0.5, which its list does not hold.
        using var engine = new TestEngine(appVersion: installed);

        UpdateInfoConfig.LoadUpdateInfoConfig(Full.Replace("1.0.3|1.0.4", verify));

        Assert.Equal(underReview, UpdateInfoConfig.IsVerifyAppVersion());
        Assert.Equal(underReview ? "9.9.9" : "2.0.0", UpdateInfoConfig.GetPatchVersion());
        Assert.Equal(underReview ? "https://res/review" : "https://res/normal", UpdateInfoConfig.GetResourceUrl());
        Assert.Equal(underReview ? "vgs1" : "gs1", (string?)UpdateInfoConfig.GetGameServers()![0]);
        Assert.Equal(underReview ? "vps1" : "ps1", (string?)UpdateInfoConfig.GetPayServer()![0]);
        Assert.Equal(underReview ? "review age" : "age", GameUtils.CheckAgeTip());
        // ftueEvent is true in sdk and false in verify_sdk, so the expected state is the opposite
        // of underReview.
        Assert.Equal(!underReview, GameUtils.CheckFtueEventState());
        // Both getters must hand out the very same object, not two equal ones.
        Assert.Same(UpdateInfoConfig.GetSDK(), UpdateInfoConfig.GetSDKJsonData());
        // These have no twin.
        Assert.Equal("https://store/app", UpdateInfoConfig.GetAppUrl());
        Assert.Equal("https://tag", UpdateInfoConfig.GetElectronicTagUrl());
        Assert.Equal("w1,w2", UpdateInfoConfig.GetWhiteList());
        Assert.Equal("1.0.0", UpdateInfoConfig.GetMinAppVersion());
        Assert.Equal(verify, UpdateInfoConfig.GetVerifyAppVersion());
    }

    [Theory]
    [InlineData("1.0.3", false)]   // an empty review list matches nothing ...
    [InlineData("", true)]         // ... except an empty installed version
    public void An_empty_review_list(string installed, bool underReview)
    {
        // The check asks whether the list contains the installed version. An empty text does not
        // contain 1.0.3, but every text contains the empty one, so an empty installed version
        // counts as under review.
        using var engine = new TestEngine(appVersion: installed);

        UpdateInfoConfig.LoadUpdateInfoConfig("{\"patch_version\":\"2.0.0\",\"verify_patch_version\":\"9.9.9\",\"verify_app_version\":\"\"}");

        Assert.Equal(underReview, UpdateInfoConfig.IsVerifyAppVersion());
        Assert.Equal(underReview ? "9.9.9" : "2.0.0", UpdateInfoConfig.GetPatchVersion());
    }

    [Fact]
    public void Without_an_instance_the_getters_give_their_defaults()
    {
        using var engine = new TestEngine();

        // With nothing loaded before, a null text makes no instance and throws nothing; it only
        // logs the warning checked at the end.
        UpdateInfoConfig.LoadUpdateInfoConfig(null);

        Assert.Null(UpdateInfoConfig.GetInstance());
        Assert.False(UpdateInfoConfig.IsVerifyAppVersion());
        Assert.Equal("0.0.0", UpdateInfoConfig.GetPatchVersion());
        Assert.Equal("0.0.0", UpdateInfoConfig.GetMinAppVersion());
        Assert.Equal("0.0.0", UpdateInfoConfig.GetVerifyAppVersion());
        Assert.Equal("", UpdateInfoConfig.GetResourceUrl());
        Assert.Equal("", UpdateInfoConfig.GetElectronicTagUrl());
        Assert.Equal("", UpdateInfoConfig.GetWhiteList());
        // The app URL falls back to a fixed text, while the resource and tag URLs fall back to an
        // empty one.
        Assert.Equal("app_url_const", UpdateInfoConfig.GetAppUrl());
        Assert.Null(UpdateInfoConfig.GetGameServers());
        Assert.Null(UpdateInfoConfig.GetPayServer());
        Assert.Null(UpdateInfoConfig.GetSDK());
        // The sdk readers also cope with a missing sdk object: they give null, 0 and false instead
        // of throwing.
        Assert.Null(UpdateInfoConfig.GetSdkStringValue("ageTip"));
        Assert.Equal(0, UpdateInfoConfig.GetSdkIntValue("level"));
        Assert.False(UpdateInfoConfig.GetSdkBoolValue("ftueEvent"));
        Assert.True(engine.LogSink.Contains(LogLevel.Warning, "加载不到UpdateInfoConfig"));
    }

    [Fact]
    public void Missing_members_keep_the_code_defaults()
    {
        using var engine = new TestEngine();

        UpdateInfoConfig.LoadUpdateInfoConfig("{\"patch_version\":\"2.0.0\"}");

        // The "0.0.0" default applies only when there is no instance. Once one is loaded, a member
        // absent from the JSON keeps the empty text its field starts with.
        Assert.Equal("", UpdateInfoConfig.GetMinAppVersion());   // empty, not "0.0.0"
        Assert.Equal("", UpdateInfoConfig.GetVerifyAppVersion());
        Assert.Equal("", UpdateInfoConfig.GetResourceUrl());
        Assert.Null(UpdateInfoConfig.GetGameServers());
        Assert.Null(UpdateInfoConfig.GetSDK());
        Assert.True(engine.LogSink.Contains(LogLevel.Info, "UpdateInfoConfig加载成功:{\"patch_version\""));
    }

    [Fact]
    public void A_null_text_keeps_the_previous_instance()
    {
        using var engine = new TestEngine();
        UpdateInfoConfig.LoadUpdateInfoConfig("{\"patch_version\":\"2.0.0\"}");
        var loaded = UpdateInfoConfig.GetInstance();

        // Null is treated as "nothing to load" and leaves the state alone, unlike an empty text,
        // which throws a FormatException.
        UpdateInfoConfig.LoadUpdateInfoConfig(null);

        Assert.Same(loaded, UpdateInfoConfig.GetInstance());
    }

    [Fact]
    public void Each_load_makes_a_new_instance()
    {
        using var engine = new TestEngine();
        UpdateInfoConfig.LoadUpdateInfoConfig("{\"patch_version\":\"2.0.0\"}");
        var first = UpdateInfoConfig.GetInstance();

        // A load replaces the instance instead of refilling it, so code that holds on to an
        // earlier GetInstance result does not see the new values.
        UpdateInfoConfig.LoadUpdateInfoConfig("{\"patch_version\":\"2.0.1\"}");

        Assert.NotSame(first, UpdateInfoConfig.GetInstance());
        Assert.Equal("2.0.1", UpdateInfoConfig.GetPatchVersion());
    }

    [Fact]
    public void Sdk_values_are_converted_by_the_json_library()
    {
        using var engine = new TestEngine();
        UpdateInfoConfig.LoadUpdateInfoConfig(Full);

        Assert.Equal(12, UpdateInfoConfig.GetSdkIntValue("level"));            // text "12" converts
        Assert.True(UpdateInfoConfig.GetSdkBoolValue("btnCustomServer"));      // text "true" converts
        // A JSON true read as text comes out in the .NET spelling, with a capital T.
        Assert.Equal("True", UpdateInfoConfig.GetSdkStringValue("ftueEvent"));
        Assert.Null(UpdateInfoConfig.GetSdkStringValue("absent"));
        Assert.Null(UpdateInfoConfig.GetSdkStringValue("nothing"));            // a JSON null counts as absent
        Assert.Equal(0, UpdateInfoConfig.GetSdkIntValue("nothing"));
        Assert.Equal("warn", GameUtils.CheckWarningTip());
        Assert.Equal("grade", GameUtils.CheckGradingTip());
        Assert.Equal("https://cs", GameUtils.CheckCustomServiceUrl());
        // Any exception will do here; the exact type and message are pinned by the conversion
        // tests further down.
        Assert.ThrowsAny<Exception>(() => UpdateInfoConfig.GetSdkIntValue("ageTip"));   // "age" is no integer
    }

    [Theory]
    [InlineData("{\"patch_version\":{\"a\":1}}", "patch_version")]
    [InlineData("{\"game_server\":\"gs1\"}", "game_server")]
    [InlineData("{\"sdk\":[1]}", "sdk")]
    [InlineData("{\"verify_sdk\":\"x\"}", "verify_sdk")]
    [InlineData("{\"min_app_version\":1.5}", "min_app_version")]   // a number where a text belongs
    [InlineData("{\"patch_version\":\"2.0.0\",\"sdk\":", "sdk")]      // cut short inside a member
    public void Wrong_typed_members_throw_a_format_error_naming_file_and_field(string json, string field)
    {
        using var engine = new TestEngine();
        // A good load comes first, so that the test can show a failed one leaves it in place.
        UpdateInfoConfig.LoadUpdateInfoConfig("{\"patch_version\":\"1.0.0\"}");
        var previous = UpdateInfoConfig.GetInstance();

        var error = Assert.Throws<FormatException>(() => UpdateInfoConfig.LoadUpdateInfoConfig(json));

        Assert.Contains("updateinfo.json", error.Message);
        // The quotes matter: without them, a message about verify_sdk would also pass for the
        // field sdk.
        Assert.Contains("'" + field + "'", error.Message);
        Assert.Same(previous, UpdateInfoConfig.GetInstance());
        // In the last row patch_version 2.0.0 is read before the text breaks off inside sdk. Still
        // seeing 1.0.0 shows that a half-read configuration never becomes the instance.
        Assert.Equal("1.0.0", UpdateInfoConfig.GetPatchVersion());
    }

    /// <summary>
    /// The rows cover text that is no JSON at all, an empty text, and valid JSON whose root is a
    /// number or an array.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html><html></html>")]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("[]")]
    [InlineData("{\"$type\": null}")]   // an object, but one whose type name is no text
    public void Text_that_is_not_one_json_object_throws_a_format_error_naming_the_file(string text)
    {
        using var engine = new TestEngine();

        var error = Assert.Throws<FormatException>(() => UpdateInfoConfig.LoadUpdateInfoConfig(text));

        Assert.StartsWith("updateinfo.json:", error.Message);
        Assert.Null(UpdateInfoConfig.GetInstance());
    }

    /// <summary>
    /// By default Newtonsoft.Json turns strings in full ISO or /Date(...)/ form into date tokens,
    /// and reading these back as text changes them: 2024-01-02T03:04:05Z would come out as
    /// 01/02/2024 03:04:05. A version or tip must come through untouched.
    /// </summary>
    [Theory]
    [InlineData("2024-01-02T03:04:05Z")]
    [InlineData("2024-01-02T03:04:05.1234567+08:00")]
    [InlineData("2024-01-02")]
    [InlineData("01/02/2024 03:04:05")]
    [InlineData("/Date(1704164645000)/")]
    public void Date_like_texts_are_kept_exactly_as_the_server_wrote_them(string text)
    {
        using var engine = new TestEngine();
        // Gives the text as a JSON string literal, with its quotes and any escapes it needs.
        string quoted = Newtonsoft.Json.JsonConvert.ToString(text);

        // The same text goes into a plain member, an array element and a nested sdk value, since
        // typed members and raw JSON tokens can be read in different ways. Doubled braces stand
        // for single ones in the interpolated string.
        UpdateInfoConfig.LoadUpdateInfoConfig($"{{\"patch_version\":{quoted},\"min_app_version\":{quoted},\"game_server\":[{quoted}],\"sdk\":{{\"ageTip\":{quoted}}}}}");

        Assert.Equal(text, UpdateInfoConfig.GetPatchVersion());
        Assert.Equal(text, UpdateInfoConfig.GetMinAppVersion());
        Assert.Equal(text, UpdateInfoConfig.GetSdkStringValue("ageTip"));
        Assert.Equal(text, GameUtils.CheckAgeTip());
        var element = UpdateInfoConfig.GetGameServers()![0];
        // Equal text alone does not prove that the token stayed a string, so its type is checked
        // as well.
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.String, element.Type);
        Assert.Equal(text, (string?)element);
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.String, UpdateInfoConfig.GetSDK()!["ageTip"]!.Type);
    }

    /// <summary>
    /// An expected value of null means that the read must throw; otherwise it is the result written
    /// as invariant text. The integer rows sit on both 32-bit limits and one step beyond each.
    /// </summary>
    [Theory]
    [InlineData("12", "int", "12")]
    [InlineData("\"12\"", "int", "12")]
    [InlineData("2147483647", "int", "2147483647")]
    [InlineData("-2147483648", "int", "-2147483648")]
    [InlineData("2147483648", "int", null)]              // one past the largest 32-bit integer
    [InlineData("-2147483649", "int", null)]
    [InlineData("1e30", "int", null)]
    [InlineData("\"maybe\"", "int", null)]
    [InlineData("\"99999999999\"", "int", null)]
    [InlineData("{\"a\":1}", "int", null)]
    [InlineData("[1]", "int", null)]
    [InlineData("true", "bool", "True")]
    [InlineData("\"false\"", "bool", "False")]
    [InlineData("\"maybe\"", "bool", null)]
    [InlineData("\"\"", "bool", null)]
    [InlineData("{\"a\":true}", "bool", null)]
    [InlineData("[true]", "bool", null)]
    [InlineData("12", "string", "12")]
    [InlineData("true", "string", "True")]
    [InlineData("{\"a\":1}", "string", null)]
    [InlineData("[\"x\"]", "string", null)]
    public void Sdk_values_that_cannot_be_converted_throw_an_argument_error_naming_the_member(string json, string kind, string? expected)
    {
        using var engine = new TestEngine();
        UpdateInfoConfig.LoadUpdateInfoConfig($"{{\"sdk\":{{\"value\":{json}}}}}");

        // A local function, so that the read happens inside Assert.Throws and not before it. The
        // results are boxed to object because the three getters return different types.
        object? Read() => kind switch
        {
            "int" => UpdateInfoConfig.GetSdkIntValue("value"),
            "bool" => UpdateInfoConfig.GetSdkBoolValue("value"),
            _ => UpdateInfoConfig.GetSdkStringValue("value"),
        };

        if (expected is not null)
        {
            Assert.Equal(expected, System.Convert.ToString(Read(), System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var error = Assert.Throws<ArgumentException>(() => Read());
        Assert.StartsWith("updateinfo.json: sdk member 'value' cannot be read as ", error.Message);
        Assert.NotNull(error.InnerException);
        // ParamName is the name of the getter's own parameter; the JSON member is named in the
        // message instead.
        Assert.Equal("key", error.ParamName);
    }

    [Fact]
    public void The_conversion_error_names_the_review_twin_while_under_review_and_quotes_the_value_escaped()
    {
        // Version 1.0.3 is on the review list below, so the lookup goes to verify_sdk, and the
        // message must name the object that was really read.
        using var engine = new TestEngine(appVersion: "1.0.3");
        UpdateInfoConfig.LoadUpdateInfoConfig("{\"verify_app_version\":\"1.0.3\",\"verify_sdk\":{\"level\":\"\\u0000x\"}}");

        var error = Assert.Throws<ArgumentException>(() => UpdateInfoConfig.GetSdkIntValue("level"));

        Assert.StartsWith("updateinfo.json: verify_sdk member 'level' cannot be read as a 32-bit integer: \"\\u0000x\"", error.Message);
        Assert.IsType<FormatException>(error.InnerException);
    }

    /// <summary>
    /// The Sdk getters throw for such values, but the GameUtils shortcuts catch this and go on with
    /// false or null and a logged warning.
    /// </summary>
    [Theory]
    [InlineData("\"maybe\"")]
    [InlineData("{\"on\":true}")]
    [InlineData("[true]")]
    public void The_shortcuts_give_their_defaults_with_a_warning_for_values_they_cannot_read(string json)
    {
        using var engine = new TestEngine();
        UpdateInfoConfig.LoadUpdateInfoConfig($"{{\"sdk\":{{\"btnCustomServer\":{json},\"ftueEvent\":{json},\"ageTip\":{json},\"warningTip\":{json},\"gradingTip\":{json},\"customServiceUrl\":{json}}}}}");
        // Only the first row is a JSON string. "maybe" is no boolean but a perfectly good text, so
        // there the boolean shortcuts fall back while the text shortcuts return it. An object or
        // an array fails for both kinds.
        bool textReads = json.StartsWith('"');

        Assert.False(GameUtils.CheckCustomServerBtnState());
        Assert.False(GameUtils.CheckFtueEventState());
        Assert.Equal(textReads ? "maybe" : null, GameUtils.CheckAgeTip());
        Assert.Equal(textReads ? "maybe" : null, GameUtils.CheckWarningTip());
        Assert.Equal(textReads ? "maybe" : null, GameUtils.CheckGradingTip());
        Assert.Equal(textReads ? "maybe" : null, GameUtils.CheckCustomServiceUrl());
        // Only the start and the end of the message are compared. The end tells the reader which
        // fallback was used: false for a boolean, left out for a text.
        Assert.Contains(engine.LogSink.Messages(LogLevel.Warning), m => m.StartsWith("updateinfo.json: sdk member 'btnCustomServer' cannot be read as a boolean", StringComparison.Ordinal) && m.EndsWith("; it counts as false.", StringComparison.Ordinal));
        Assert.Contains(engine.LogSink.Messages(LogLevel.Warning), m => m.StartsWith("updateinfo.json: sdk member 'ftueEvent' cannot be read as a boolean", StringComparison.Ordinal));
        // In the "maybe" row the text reads succeed, so a warning about ageTip is expected only
        // for the object and the array.
        if (!textReads)
            Assert.Contains(engine.LogSink.Messages(LogLevel.Warning), m => m.StartsWith("updateinfo.json: sdk member 'ageTip' cannot be read as a text", StringComparison.Ordinal) && m.EndsWith("; it is left out.", StringComparison.Ordinal));
    }
}
