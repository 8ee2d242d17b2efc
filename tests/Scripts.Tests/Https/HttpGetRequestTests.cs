/*
 * Covers the life of a single HttpGetRequest: set up, sent once, finished on the main thread, then
 * disposed. Each test starts a harness and lets RunUntilDone step frames, because a response
 * arriving from the network becomes visible only when a frame drains the main-thread queue.
 * Injected faults on the server provide the stalled and failing responses.
 */
using Engine.Net;

namespace Scripts.Tests.Https;

[Collection("Engine")]
public sealed class HttpGetRequestTests
{
    [Fact]
    public void Dispose_aborts_a_request_in_flight_and_can_be_called_again()
    {
        using var h = HttpsHarness.Start();
        // The stall holds the response back, so the request is still in flight when it is
        // disposed.
        h.Faults.StallNext(HttpsHarness.StatePath, TimeSpan.FromSeconds(20));
        var request = new HttpGetRequest(h.Url());
        var send = request.SendAsync();
        h.Host.Step();

        request.Dispose();
        request.Dispose();
        h.RunUntilDone(send);

        // Aborting completes the task normally; the failure is reported through Result and Error,
        // not by an exception from the await.
        Assert.True(send.IsCompletedSuccessfully);
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.IsDisposed);
    }

    [Fact]
    public void A_request_is_sent_once_and_set_up_before_that()
    {
        using var h = HttpsHarness.Start();
        using var request = new HttpGetRequest(h.Url());
        var send = request.SendAsync();

        Assert.Throws<InvalidOperationException>(() => { _ = request.SendAsync(); });
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 5);
        h.RunUntilDone(send);
        Assert.Equal(HttpRequestResult.Success, request.Result);
        request.Dispose();
        // Assert.Throws wants the exact type, so disposal must be checked before the already-sent
        // state, which would give a plain InvalidOperationException.
        Assert.Throws<ObjectDisposedException>(() => { _ = request.SendAsync(); });
    }

    [Fact]
    public void Results_change_on_the_main_thread_only()
    {
        using var h = HttpsHarness.Start();
        using var request = new HttpGetRequest(h.Url());
        var send = request.SendAsync();

        // Without frames the main-thread queue is never drained, so the request cannot look finished.
        Assert.False(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromMilliseconds(300)));
        h.RunUntilDone(send);
        Assert.True(request.IsDone);
        Assert.Equal("application/json", request.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void A_protocol_error_keeps_the_body_and_raises_on_request()
    {
        using var h = HttpsHarness.Start();
        h.Faults.FailNext(HttpsHarness.StatePath, 1, 500);
        using var request = new HttpGetRequest(h.Url());

        h.RunUntilDone(request.SendAsync());

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.Equal(500, request.ResponseCode);
        Assert.StartsWith("injected fault", request.Text);
        Assert.True(request.DownloadedBytes > 0);
        // A 500 does not throw while sending; only EnsureSuccess turns the stored result into an
        // exception.
        var error = Assert.Throws<HttpRequestFailedException>(request.EnsureSuccess);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", error.Message);
        Assert.Equal(500, error.ResponseCode);
    }
}
