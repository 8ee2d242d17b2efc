/*
 * Checks how a text given to SceneMessenger.Send reaches scene objects: Send only posts it, and a
 * later host step looks up the object by name and calls the matching public method on its
 * components. Each test starts a BridgeHost, builds a "Receiver" object, sends, steps the host and
 * then reads what the components recorded or what was logged.
 */
using Engine;
using Platform.AndroidBridge;

namespace Platform.Tests.AndroidBridge;

/// <summary>
/// xUnit does not run tests of one collection in parallel. Send is static and takes no host, so two
/// tests with a live engine must not overlap.
/// </summary>
[Collection("Engine")]
public sealed class SceneMessengerTests
{
    [Fact]
    public void A_message_from_another_thread_reaches_every_component_method_on_the_main_thread_in_a_later_frame()
    {
        using var host = new BridgeHost(install: false);
        var target = new SceneObject("Receiver");
        var first = target.AddComponent<MessageReceiver>();
        var second = target.AddComponent<SecondReceiver>();
        int mainThread = Environment.CurrentManagedThreadId;

        var sender = new Thread(() => SceneMessenger.Send("Receiver", "OnMessage", "{\"token\":\"abc\"}"));
        sender.Start();
        // After Join the call to Send has returned, so the empty list below shows that delivery
        // waits for a step and is not merely late.
        sender.Join();
        Assert.Empty(first.Received);

        host.Host.Step();

        Assert.Equal(("{\"token\":\"abc\"}", mainThread), Assert.Single(first.Received));
        Assert.Equal("{\"token\":\"abc\"}", Assert.Single(second.Received));
        Assert.DoesNotContain("abc", host.AllLog);
    }

    [Theory]
    // No object of that name: dropped with a warning.
    [InlineData("Nobody", "OnMessage", "no active scene object 'Nobody'")]
    // A method that is not public takes no messages.
    [InlineData("Receiver", "Hidden", "no component with a public method 'Hidden(string)'")]
    // Two parameters is not the message signature.
    [InlineData("Receiver", "TwoParameters", "no component with a public method 'TwoParameters(string)'")]
    public void Undeliverable_messages_are_logged_and_dropped(string objectName, string method, string warning)
    {
        using var host = new BridgeHost(install: false);
        var receiver = new SceneObject("Receiver").AddComponent<MessageReceiver>();

        // True means that the message was posted, not that it was delivered; the lookup that fails
        // happens during the step.
        Assert.True(SceneMessenger.Send(objectName, method, "secret-text"));
        host.Host.Step();

        Assert.Empty(receiver.Received);
        Assert.True(host.LogSink.Contains(LogLevel.Warning, warning), host.AllLog);
        Assert.DoesNotContain("secret-text", host.AllLog);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_other_components_still_get_the_message()
    {
        using var host = new BridgeHost(install: false);
        var target = new SceneObject("Receiver");
        target.AddComponent<MessageReceiver>();
        var second = target.AddComponent<SecondReceiver>();

        // Both components have a public Throws(string), but only the first one throws, so the
        // second shows that delivery went on.
        SceneMessenger.Send("Receiver", "Throws", "x");
        host.Host.Step();

        Assert.Equal("x", Assert.Single(second.Received));
        Assert.Contains(host.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException);
    }

    [Fact]
    public void Inactive_objects_do_not_receive_and_no_engine_means_no_post()
    {
        // The block ends the host's life before the last Send, which must then return false.
        using (var host = new BridgeHost(install: false))
        {
            var target = new SceneObject("Receiver");
            var receiver = target.AddComponent<MessageReceiver>();
            target.SetActive(false);
            SceneMessenger.Send("Receiver", "OnMessage", "x");
            host.Host.Step();
            Assert.Empty(receiver.Received);
        }
        Assert.False(SceneMessenger.Send("Receiver", "OnMessage", "x"));
    }
}
