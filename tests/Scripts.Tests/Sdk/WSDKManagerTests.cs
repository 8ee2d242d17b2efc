/*
 * Checks that WSDKManager passes the game's SDK calls on to the Java host activity and brings the
 * Java side's answers back to the game's callback. SdkTestHost supplies the engine, a desktop Java
 * side and a record of the Java calls; CreateManager adds the component and registers it by name
 * as the receiver of answers. Calls go out at once, while answers arrive on a later Host.Step. The
 * wrapper's own callback is also set on the first step, so tests that need it step once before
 * they act. Further tests cover masked logging, the default role data, exit, destruction and a
 * missing Java side.
 */
using Engine;
using JxSDK;
using NativeScripts.SDK;
using Newtonsoft.Json.Linq;
using Platform.AndroidBridge;
using VemoSDK;

namespace Scripts.Tests.Sdk;

[Collection("Engine")]
public sealed class WSDKManagerTests
{
    /// <summary>
    /// Each row holds a label, the operation, the host activity calls it must cause in order, and
    /// its result. Operations without a result return null. An empty call list means that nothing
    /// may reach the activity, as for an unknown function name. Call texts put quotes around string
    /// arguments without escaping the quotes inside them, so a JSON argument looks like
    /// share("{"title":"t"}").
    /// </summary>
    public static TheoryData<string, Func<WSDKManager, object?>, string[], object?> Routes => new()
    {
        { "DoLogin", m => { m.DoLogin(); return null; }, ["doLogin()"], null },
        { "GetChannelId", m => m.GetChannelId(), ["getChannelId()"], 9 },
        { "Logout", m => { m.Logout(); return null; }, ["logout()"], null },
        { "IsSupportLogout", m => m.IsSupportLogout(), ["isSupportLogout()"], true },
        { "IsSupportShare", m => m.IsSupportShare(), ["isSupportShare()"], false },
        { "Share", m => { m.Share(new JObject { ["title"] = "t" }); return null; }, ["share(\"{\"title\":\"t\"}\")"], null },
        { "IsSupportAd", m => m.IsSupportAd(), ["isSupportAd()"], false },
        // The ad type and place stay on this side.
        { "ShowAd", m => { m.ShowAd(3, "place-9"); return null; }, ["showAd()"], null },
        { "PayCreateOrder", m => { m.PayCreateOrder("gem_60", new JObject { ["role"] = 7 }); return null; }, ["payCreateOrder(\"gem_60\", \"{\"role\":7}\")"], null },
        { "Purchase", m => { m.Purchase("gem_60", null); return null; }, ["purchase(\"gem_60\", null)"], null },
        { "ShowCustomServer", m => { m.ShowCustomServer(); return null; }, ["showCustomServer(false, \"https://help.example/cs\")"], null },
        { "IsSupportSDkFunc accountCenter", m => m.IsSupportSDkFunc("accountCenter"), ["isSupportAccountCenter()"], false },
        // The forum is asked for as "form".
        { "IsSupportSDkFunc form", m => m.IsSupportSDkFunc("form"), ["isSupportForum()"], false },
        { "IsSupportSDkFunc customServer", m => m.IsSupportSDkFunc("customServer"), ["isSupportCustomServer()"], true },
        // "exit" can be run but is not asked about.
        { "IsSupportSDkFunc exit", m => m.IsSupportSDkFunc("exit"), [], false },
        { "ShowSDkFunc accountCenter", m => { m.ShowSDkFunc("accountCenter"); return null; }, ["showAccountCenter()"], null },
        { "ShowSDkFunc form", m => { m.ShowSDkFunc("form"); return null; }, ["showForum()"], null },
        // The only function that passes its extra text.
        { "ShowSDkFunc agreement", m => { m.ShowSDkFunc("agreement", "https://help.example/terms"); return null; }, ["showAgreement(\"https://help.example/terms\")"], null },
        { "ShowSDkFunc deliverySuccess", m => { m.ShowSDkFunc("deliverySuccess", "ignored"); return null; }, ["deliverySuccess()"], null },
        { "ShowSDkFunc exit", m => { m.ShowSDkFunc("exit"); return null; }, ["exit()"], null },
        { "ShowSDkFunc unknown", m => { m.ShowSDkFunc("nothing", "x"); return null; }, [], null },
        { "GetSDkFuncData registration", m => m.GetSDkFuncData("gameRegistrationInformation"), ["getGameRegistrationInformation()"], "DESKTOP-0000000" },
        { "GetSDkFuncData unknown", m => m.GetSDkFuncData("other"), [], null },
        // The publisher's wrapper keeps the defaults for these: no Java call.
        { "SwitchUser", m => m.SwitchUser(true), [], false },
        { "IsBindUser", m => m.IsBindUser(), [], false },
        { "IsSupportBindUser", m => m.IsSupportBindUser(), [], false },
        { "DeleteAccount", m => { m.DeleteAccount(); return null; }, [], null },
        { "BindUser", m => { m.BindUser(); return null; }, [], null },
        { "ExitGame", m => { m.ExitGame(); return null; }, [], null },
        { "GetGameClubData", m => { m.GetGameClubData("{}"); return null; }, [], null },
        { "IsInitFinish", m => m.IsInitFinish(), [], true },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_operation_reaches_the_host_activity_method_of_its_name(string label, Func<WSDKManager, object?> operation, string[] expectedCalls, object? expectedResult)
    {
        // The channel id is set to 9 so that the GetChannelId row can tell a value read from the
        // host from the 0 that is returned without a wrapper.
        using var host = new SdkTestHost(o => o with { ChannelId = 9 });
        // The ShowCustomServer row expects this address as its second argument although the caller
        // passes none, so it must be loaded before the operation runs.
        SdkTestHost.LoadUpdateInfo(new JObject { ["customServiceUrl"] = "https://help.example/cs" });
        var manager = host.CreateManager();
        host.Host.Step();
        // Drops the calls made during creation and the first frame, leaving only those of the
        // operation under test.
        host.Calls.Clear();

        object? result = operation(manager);

        // The label and the actual calls go into the failure message, because a delegate in the
        // test data does not say which row failed.
        Assert.True(expectedCalls.SequenceEqual(host.ActivityCalls), $"{label}: {string.Join(" ", host.ActivityCalls)}");
        Assert.Equal(expectedResult, result);
    }

    [Fact]
    public void Creation_picks_the_publisher_wrapper_and_registers_the_answer_receiver_with_the_java_side()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();

        Assert.Same(manager, WSDKManager.Instance);
        Assert.Same(JxManager.Instance, manager.VemoSdk);
        Assert.Equal(1008, manager.PartnerCorp);
        // Exactly one registration is expected. It carries the scene object's name and the name of
        // the receiving method, so renaming either one changes what the Java side is told.
        var register = Assert.Single(host.Calls.On(JxManager.SdkCallbackClassName, JavaCallKind.StaticMethod));
        Assert.Equal("setObjectName", register.Member);
        Assert.Equal(new object?[] { "WSDKManager", "OnWSDKCallbackFromPlatform" }, register.Arguments);
        Assert.Equal("WSDKManager", host.Runtime.SdkCallback.ObjectName);

        // The wrapper starts on the first frame and points its callback at the facade.
        Assert.Null(JxManager.Instance._WSdkCallback);
        host.Host.Step();
        Assert.NotNull(JxManager.Instance._WSdkCallback);
    }

    [Fact]
    public void An_answer_from_the_java_side_reaches_the_games_callback_unparsed_and_its_token_stays_out_of_the_log()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();
        // The wrapper gets its callback on this frame, so the step comes before the login.
        host.Host.Step();
        var received = new List<string>();
        manager._WSdkCallback = received.Add;

        manager.DoLogin();
        // DoLogin returns before its answer is delivered; the callback runs during the next step.
        // Code that calls DoLogin must not expect the result right after it.
        Assert.Empty(received);
        host.Host.Step();

        string answer = Assert.Single(received);
        var json = JObject.Parse(answer);
        Assert.Equal((int)WSdkEventType.Login, (int)json["eventType"]!);
        Assert.Equal((int)WSdkCode.Success, (int)json["code"]!);
        string token = (string)json["data"]!["token"]!;
        // The token is taken from the answer itself and must not occur in any log entry. The
        // masked form checked below shows only its length, 32.
        Assert.DoesNotContain(token, host.AllLog);
        Assert.True(host.LogSink.Contains(LogLevel.Info, "WSDKManager OnWSDKCallbackFromPlatform jsonstr: {\"eventType\":1,\"code\":0,"));
        Assert.True(host.LogSink.Contains(LogLevel.Info, "\"token\":\"***(32)\""));
        Assert.True(host.LogSink.Contains(LogLevel.Info, "WSDKManager OnWSDKCallbackFromPlatform jsonstr: _WSdkCallback != null"));
    }

    [Fact]
    public void A_raw_answer_text_is_handed_on_exactly_as_sent_even_when_it_is_not_json()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();
        host.Host.Step();
        string? received = null;
        manager._WSdkCallback = text => received = text;

        host.Runtime.SdkCallback.SendText("  {\"eventType\": 12, \"receipt\" : \"r-1\"}\n");
        // Both texts are queued before a single step and the variable keeps the last one, so this
        // also shows that they are delivered in the order they were sent. The second is 19
        // characters long, which is all the log may show of it.
        host.Runtime.SdkCallback.SendText("plain sessionid=abc");
        host.Host.Step();

        Assert.Equal("plain sessionid=abc", received);
        Assert.DoesNotContain("r-1", host.AllLog);
        Assert.DoesNotContain("sessionid=abc", host.AllLog);
        Assert.True(host.LogSink.Contains(LogLevel.Info, "(text of 19 characters, not shown)"));
    }

    [Fact]
    public void An_answer_before_the_game_set_its_callback_is_logged_and_dropped()
    {
        using var host = new SdkTestHost();
        host.CreateManager();
        host.Host.Step();

        host.Runtime.SdkCallback.Send(2, 0, "");
        host.Host.Step();

        Assert.True(host.LogSink.Contains(LogLevel.Info, "WSDKManager OnWSDKCallbackFromPlatform jsonstr: "));
        // This log text is written when a callback exists, as the login test shows, so its absence
        // means the answer was not handed on.
        Assert.False(host.LogSink.Contains(LogLevel.Info, "_WSdkCallback != null"));
    }

    [Fact]
    public void A_custom_event_without_an_object_sends_the_seventeen_member_default_role()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();

        manager.LogCustomEvent("enter_game");

        var (name, json) = Assert.Single(host.Runtime.Activity.CustomEvents);
        Assert.Equal("enter_game", name);
        // The comparison is on the exact text, so member order counts as well as the defaults: 0
        // for numbers and empty text for names.
        Assert.Equal(
            "{\"cpZoneId\":0,\"cpZoneName\":\"\",\"cpServerId\":0,\"cpServerName\":\"\",\"cpRoleId\":0,\"cpRoleName\":\"\"," +
            "\"cpRoleCreateTime\":0,\"cpRoleVip\":0,\"cpRoleLevel\":0,\"cpRolePower\":0,\"cpRoleGuildId\":0,\"cpRoleGuildName\":\"\"," +
            "\"cpRoleProfessionId\":0,\"cpRoleProfessionName\":\"\",\"cpRoleGender\":0,\"cpRoleFriendNum\":0,\"cpRoleBalance\":0}", json);
        Assert.Equal(17, JObject.Parse(json!).Count);

        // A supplied object is sent as it is and not merged with the default role, so a caller has
        // to fill in every member it wants to send.
        manager.LogCustomEvent("level_up", new JObject { ["cpRoleLevel"] = 12 });
        Assert.Equal("{\"cpRoleLevel\":12}", host.Runtime.Activity.CustomEvents[1].Json);
    }

    [Fact]
    public void Payment_logs_show_the_payload_with_its_secrets_masked()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();

        // The secrets sit at two depths and have different lengths, 6 and 3, so the masks expected
        // below show which value each replaces. The role and the order id have ordinary names and
        // stay readable.
        manager.PayCreateOrder("gem_60", new JObject { ["role"] = 7, ["sign"] = "s3cr3t", ["extra"] = new JObject { ["accessToken"] = "t0k" } });
        manager.Purchase("gem_60", new JObject { ["orderId"] = "o-1" });

        Assert.True(host.LogSink.Contains(LogLevel.Info, "Media pay PayCreateOrder : {\"role\":7,\"sign\":\"***(6)\",\"extra\":{\"accessToken\":\"***(3)\"}}"));
        Assert.True(host.LogSink.Contains(LogLevel.Info, "Media pay Purchase : {\"orderId\":\"o-1\"}"));
        Assert.DoesNotContain("s3cr3t", host.AllLog);
        Assert.DoesNotContain("t0k", host.AllLog);
    }

    [Fact]
    public void Exit_through_the_sdk_closes_the_app()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();
        // The support query answers false for "exit" although running it works, so it cannot be
        // used to decide whether exit is available.
        Assert.False(manager.IsSupportSDkFunc("exit"));
        manager.ShowSDkFunc("exit");
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Destruction_clears_both_callbacks_and_the_instance_and_leaves_the_wrapperless_defaults()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();
        // Without this step the wrapper's callback would still be null, and the check after
        // destruction would prove nothing.
        host.Host.Step();
        manager._WSdkCallback = _ => { };

        EngineObject.DestroyImmediate(manager.SceneObject);

        Assert.True(WSDKManager.Instance == null);
        Assert.Null(JxManager.Instance._WSdkCallback);
        Assert.Null(manager._WSdkCallback);
        Assert.Null(manager.VemoSdk);
        // Clears the record so that the empty check below covers only calls made after
        // destruction.
        host.Calls.Clear();
        Assert.True(manager.IsInitFinish());
        // Without a wrapper the share and ad queries answer true, while the routes above expect
        // false from the host. A true here therefore does not mean that the operation will do
        // anything.
        Assert.True(manager.IsSupportShare());
        Assert.True(manager.IsSupportLogout());
        Assert.True(manager.IsSupportAd());
        Assert.Equal(0, manager.GetChannelId());
        Assert.False(manager.SwitchUser(true));
        Assert.False(manager.IsBindUser());
        Assert.False(manager.IsSupportBindUser());
        Assert.False(manager.IsSupportSDkFunc("customServer"));
        Assert.Null(manager.GetSDkFuncData("gameRegistrationInformation"));
        manager.DoLogin();
        // With the wrapper gone this does nothing, whereas the same call in the exit test makes
        // the application quit.
        manager.ShowSDkFunc("exit");
        Assert.Empty(host.Calls.Calls);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void A_missing_java_side_fails_inside_the_bridge()
    {
        using var host = new SdkTestHost();
        var manager = host.CreateManager();
        // Removes the Java side while the manager and its wrapper still exist. SdkTestHost.Dispose
        // disposes the runtime again at the end of the test, so its Dispose has to accept a second
        // call.
        host.Runtime.Dispose();
        // The exception reaches the caller, unlike the missing wrapper above, which is passed over
        // silently.
        Assert.Throws<JavaException>(() => manager.DoLogin());
    }
}
