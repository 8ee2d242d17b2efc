/*
 * Runs HttpsRequest.HttpGet against a local HTTPS server held by HttpsHarness and checks its
 * retries, time-outs, cancellation when the owner is gone, and refusal of bad addresses. A test
 * starts a harness, queues any faults on the state path before the first request goes out, and
 * then drives the fetch to its end with h.Fetch or h.RunUntilDone. What happened is read
 * afterwards from h.Requests, h.Warnings and the faults still pending, so the number of faults
 * queued is chosen to show how many requests were really sent.
 */
using Common;
using Engine;
using Engine.Net;

namespace Scripts.Tests.Https;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap those
/// of other classes marked "Engine".
/// </summary>
[Collection("Engine")]
public sealed class HttpsRequestTests
{
    [Fact]
    public void Returns_the_answer_of_a_healthy_server_on_the_main_thread()
    {
        using var h = HttpsHarness.Start();
        int continuedOn = -1;
        // The line after the await records the thread the continuation runs on, which must be the
        // engine's main thread. The start value -1 matches no managed thread, so a continuation
        // that never ran would fail the check too.
        async Task<HttpGetRequest> FetchAndNote()
        {
            var request = await HttpsRequest.HttpGet(h.Owner, h.Url());
            continuedOn = Environment.CurrentManagedThreadId;
            return request;
        }

        var request = h.Fetch(FetchAndNote());

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("1", request.Text);
        Assert.Equal(1UL, request.DownloadedBytes);
        Assert.Null(request.Error);
        Assert.True(HttpsRequest.IsValidPatchResponse(request));
        Assert.Equal(h.Host.Context.MainThread.MainThreadId, continuedOn);
        Assert.Empty(h.Warnings);
        Assert.Single(h.Requests);
        Assert.False(request.IsDisposed);
    }

    [Fact]
    public void Five_404s_with_retry_5_log_five_warnings_and_return_the_fifth_request()
    {
        using var h = HttpsHarness.Start();
        // One fault more than the five attempts allowed: 6 - 5 leaves 1 pending, whereas a sixth
        // request would use it up and leave 0.
        h.Faults.FailNext(HttpsHarness.StatePath, 6, 404);
        string url = h.Url();

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, url, 5, 3));

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal(1, h.Faults.Pending(HttpsHarness.StatePath)); // exactly five requests reached the server
        Assert.Equal(5, h.Requests.Count);
        // The last request passes to the caller undisposed, even though it failed; the fetch
        // disposes the four it replaced. The caller therefore has to look at Result and cannot
        // take a returned request for a success.
        Assert.Same(h.Requests[4], request);
        Assert.False(request.IsDisposed);
        Assert.All(h.Requests.Take(4), r => Assert.True(r.IsDisposed));
        Assert.Equal(5, h.Warnings.Count);
        Assert.All(h.Warnings, w =>
        {
            Assert.StartsWith("HttpGet exception. url=" + url + ", msg=HTTP/1.1 404 Not Found\n", w);
            Assert.Contains("HttpsRequest", w); // the stack trace follows the line feed
        });
        Assert.False(HttpsRequest.IsValidPatchResponse(request));
    }

    [Fact]
    public void Success_on_the_third_attempt_returns_at_once_and_the_first_two_are_disposed()
    {
        using var h = HttpsHarness.Start();
        // Faults for attempts one and two only, so the third gets the normal answer. With five
        // attempts allowed, a count of three shows that a success ends the retries.
        h.Faults.FailNext(HttpsHarness.StatePath, 2, 500);

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), 5, 3));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal("1", request.Text);
        Assert.Equal(3, h.Requests.Count);
        Assert.True(h.Requests[0].IsDisposed);
        Assert.True(h.Requests[1].IsDisposed);
        Assert.Same(h.Requests[2], request);
        Assert.False(request.IsDisposed);
        Assert.Equal(2, h.Warnings.Count);
        Assert.All(h.Warnings, w => Assert.Contains("msg=HTTP/1.1 500 Internal Server Error\n", w));
    }

    [Fact]
    public void A_stall_longer_than_the_time_out_fails_that_attempt_and_the_next_one_succeeds()
    {
        using var h = HttpsHarness.Start();
        // The stall of 20 seconds outlasts the time-out of 1 second passed below. Only one stall
        // is queued, so the second and last attempt is answered normally.
        h.Faults.StallNext(HttpsHarness.StatePath, TimeSpan.FromSeconds(20));

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), 2, 1));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(2, h.Requests.Count);
        Assert.Equal(HttpRequestResult.ConnectionError, h.Requests[0].Result);
        Assert.Equal("Request timeout", h.Requests[0].Error);
        // Assert.Single returns the only element, so this checks both that one warning was logged
        // and what it says.
        Assert.Contains(", msg=Request timeout\n", Assert.Single(h.Warnings));
    }

    [Fact]
    public void An_html_page_arrives_as_a_success_which_the_patch_check_rejects()
    {
        using var h = HttpsHarness.Start();
        h.Faults.HtmlPageNext(HttpsHarness.StatePath);

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url()));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.StartsWith("<!DOCTYPE html>", request.Text);
        Assert.Single(h.Requests); // a success ends the fetch; judging the body is the caller's part
        Assert.Empty(h.Warnings);
        Assert.False(HttpsRequest.IsValidPatchResponse(request));
    }

    [Fact]
    public void A_cut_off_body_is_a_failed_attempt_even_with_bytes_received()
    {
        using var h = HttpsHarness.Start();
        // The usual body is the single byte "1", which a cut after 4 bytes would leave whole. Ten
        // bytes make the cut real: 4 of 10 arrive, and the attempt must fail although
        // DownloadedBytes is not zero.
        File.WriteAllText(Path.Combine(h.Server.RootFolder, "game", "serverstate.json"), "0123456789");
        h.Faults.TruncateNext(HttpsHarness.StatePath, 4);

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), 2, 3));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal("0123456789", request.Text);
        var cut = h.Requests[0];
        Assert.Equal(HttpRequestResult.ConnectionError, cut.Result);
        Assert.Equal(4UL, cut.DownloadedBytes);
        Assert.Single(h.Warnings);
    }

    [Fact]
    public void The_owner_destroyed_mid_flight_cancels_the_fetch_even_though_the_attempt_succeeds()
    {
        using var h = HttpsHarness.Start();
        // The stall holds the answer back while the owner is destroyed between two frames. The
        // steps below have to finish within these 300 milliseconds, or the request could end
        // before the owner is gone.
        h.Faults.StallNext(HttpsHarness.StatePath, TimeSpan.FromMilliseconds(300));
        string url = h.Url();

        var fetch = HttpsRequest.HttpGet(h.Owner, url);
        h.Host.Step();
        EngineObject.Destroy(h.Owner);
        h.Host.Step();
        // Destroying the owner does not end the task by itself: the running attempt is let finish,
        // and the fetch cancels only then.
        Assert.False(fetch.IsCompleted);
        h.RunUntilDone(fetch);

        Assert.Equal("call owner expired. url=" + url, HttpsHarness.CancellationMessage(fetch));
        var request = Assert.Single(h.Requests);
        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.True(request.IsDisposed); // dropped with the task, so it is released here
        Assert.Empty(h.Warnings);
        Assert.Equal(0, h.Faults.Pending(HttpsHarness.StatePath));
    }

    [Fact]
    public void A_null_owner_makes_one_attempt_then_cancels()
    {
        using var h = HttpsHarness.Start();
        // One of the two faults is used and one stays pending, which shows that the missing owner
        // stops the fetch after the first attempt and not before it.
        h.Faults.FailNext(HttpsHarness.StatePath, 2, 404);
        string url = h.Url();

        var fetch = HttpsRequest.HttpGet(null, url);
        h.RunUntilDone(fetch);

        Assert.Equal("call owner expired. url=" + url, HttpsHarness.CancellationMessage(fetch));
        Assert.Single(h.Requests);
        Assert.Empty(h.Warnings); // the owner is tested before the failure is logged
        Assert.Equal(1, h.Faults.Pending(HttpsHarness.StatePath));
    }

    /// <summary>
    /// Zero and negative counts still send one request, just as 1 does: of three faults queued, one
    /// is used and two remain.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(1)]
    public void Retry_below_two_makes_exactly_one_attempt(int retry)
    {
        using var h = HttpsHarness.Start();
        h.Faults.FailNext(HttpsHarness.StatePath, 3, 404);

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), retry));

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.Single(h.Requests);
        Assert.Single(h.Warnings);
        Assert.Equal(2, h.Faults.Pending(HttpsHarness.StatePath));
    }

    [Theory]
    [InlineData(45, 30)] // capped
    [InlineData(30, 30)]
    [InlineData(3, 3)]
    [InlineData(0, 0)] // no time-out at all
    [InlineData(-5, 0)]
    public void The_time_out_is_capped_at_30_seconds(int timeout, int expected)
    {
        using var h = HttpsHarness.Start();

        h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), 1, timeout));

        // The limit is read from the request that was made, so no case has to wait for a time-out.
        // -5 is raised to 0 just as 45 is lowered to 30.
        Assert.Equal(expected, Assert.Single(h.Requests).TimeoutSeconds);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("/game/serverstate.json")]
    [InlineData("ftp://127.0.0.1/game/serverstate.json")]
    [InlineData("http://127.0.0.1:47443/game/serverstate.json")] // plain http is refused
    public void A_malformed_address_fails_the_task_with_nothing_logged(string url)
    {
        using var h = HttpsHarness.Start();

        var fetch = HttpsRequest.HttpGet(h.Owner, url);
        h.RunUntilDone(fetch);

        // HttpGet has already returned a task by now, so the ArgumentException reaches only a
        // caller that awaits or inspects that task. No request was made, so there is nothing to
        // retry or to warn about.
        Assert.True(fetch.IsFaulted);
        Assert.IsType<ArgumentException>(fetch.Exception!.InnerException);
        Assert.Empty(h.Warnings);
        Assert.Empty(h.Requests);
    }

    [Fact]
    public void A_server_that_is_not_there_fails_every_attempt_as_a_connection_error()
    {
        using var h = HttpsHarness.Start();
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there
        // and connecting fails; the port is read before Stop, while the listener is still bound to
        // it.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, $"https://127.0.0.1:{port}/game/serverstate.json?1", 2, 3));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        // No HTTP answer ever arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(2, h.Warnings.Count);
        Assert.False(HttpsRequest.IsValidPatchResponse(request));
    }
}
