/*
 * Makes a patch server misbehave on request and checks what a client sees. A test queues faults
 * for a path, through the Faults object or the HTTP control endpoint, and then requests that path;
 * each matching request takes the oldest fault, and once none are left the file is served
 * normally. That is why many tests end with a plain request that expects the whole body. Every
 * test gets its own server holding one 20-byte file, so queued faults never leak between tests.
 */
using System.Net;
using System.Text;

namespace PatchServer.Tests;

public sealed class FaultTests : IAsyncLifetime
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "/game/serverstate.json";
    private const string Body = "0123456789abcdefghij"; // 20 bytes
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // Control port 0 asks for any free port, and the real number is read from the server
        // later. The file name has no leading slash because it is relative to the root folder,
        // unlike the URL path.
        _server = await TestServer.StartAsync(o => o with { ControlPort = 0 }, root => TestServer.WriteFile(root, "game/serverstate.json", Body));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task Fails_the_next_requests_then_serves_again(int status)
    {
        // With a count of 2, requests ?1 and ?2 fail and ?3 gets the file. The differing queries
        // also show that a fault matches on the path alone.
        _server.Faults.FailNext(Path, 2, status);

        Assert.Equal((HttpStatusCode)status, (await _server.Client.GetAsync(Path + "?1")).StatusCode);
        Assert.Equal((HttpStatusCode)status, (await _server.Client.GetAsync(Path + "?2")).StatusCode);
        Assert.Equal(Body, await _server.Client.GetStringAsync(Path + "?3"));
        Assert.Equal(0, _server.Faults.Pending(Path));
    }

    [Fact]
    public async Task Faults_are_taken_in_the_order_they_were_added()
    {
        _server.Faults.FailNext(Path, 1, 500);
        _server.Faults.HtmlPageNext(Path);
        _server.Faults.FailNext(Path, 1, 404);

        Assert.Equal(HttpStatusCode.InternalServerError, (await _server.Client.GetAsync(Path)).StatusCode);
        // GetStringAsync throws on a failure status, so it suits the page, which comes with 200,
        // while the two status faults are read through GetAsync.
        Assert.StartsWith("<!DOCTYPE html>", await _server.Client.GetStringAsync(Path));
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Client.GetAsync(Path)).StatusCode);
        Assert.Equal(Body, await _server.Client.GetStringAsync(Path));
    }

    [Fact]
    public async Task Faults_apply_to_their_path_only()
    {
        _server.WriteFile("game/other.json", "other");
        _server.Faults.FailNext(Path, 1, 500);

        Assert.Equal("other", await _server.Client.GetStringAsync("/game/other.json"));
        // The request for the other file must leave this fault waiting.
        Assert.Equal(1, _server.Faults.Pending(Path));
    }

    [Fact]
    public async Task A_stall_runs_past_the_client_time_out_and_the_next_request_is_served()
    {
        _server.Faults.StallNext(Path, TimeSpan.FromSeconds(30));
        // A client of its own with a 300 ms limit gives up long before the 30 s stall ends;
        // HttpClient reports its time-out as a TaskCanceledException.
        using var impatient = TestServer.TrustingClient(_server.Server.Authority!, TimeSpan.FromMilliseconds(300));

        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetStringAsync(new Uri(_server.Server.BaseAddress, Path)));
        // The abandoned request has already used up the fault, so this one is answered without
        // waiting for the stall.
        Assert.Equal(Body, await _server.Client.GetStringAsync(Path));
    }

    [Fact]
    public async Task A_short_stall_then_answers_normally()
    {
        _server.Faults.StallNext(Path, TimeSpan.FromMilliseconds(50));
        Assert.Equal(Body, await _server.Client.GetStringAsync(Path));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(500, 19)] // never the whole body: the client must see it cut off
    public async Task A_truncation_declares_the_full_length_and_cuts_the_body(long keep, int expectedBytes)
    {
        _server.Faults.TruncateNext(Path, keep);

        // Returning at the headers is needed here: by default GetAsync reads the whole body first
        // and would throw before the status and length could be checked.
        using var response = await _server.Client.GetAsync(Path, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Body.Length, response.Content.Headers.ContentLength);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The copy writes what arrives before the connection breaks, so the received bytes can be
        // compared after the error.
        var error = await Record.ExceptionAsync(() => stream.CopyToAsync(received));

        // Accepts subclasses too, as newer runtimes throw a more specific IOException.
        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(Encoding.ASCII.GetBytes(Body)[..expectedBytes], received.ToArray());
        Assert.Equal(Body, await _server.Client.GetStringAsync(Path));
    }

    [Fact]
    public async Task An_html_page_comes_with_status_200()
    {
        _server.Faults.HtmlPageNext(Path);

        using var response = await _server.Client.GetAsync(Path + "?5");

        // The status looks like success, so a client can tell this page from the file only by its
        // type or content.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("<!DOCTYPE html>", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_fault_on_a_missing_file_still_fails_as_asked()
    {
        // The path has no file and would give 404 by itself; getting 500 shows that the fault is
        // applied before the missing file is reported.
        _server.Faults.FailNext("/nothing/here", 1, 500);
        Assert.Equal(HttpStatusCode.InternalServerError, (await _server.Client.GetAsync("/nothing/here")).StatusCode);
    }

    [Theory]
    [InlineData("game/serverstate.json")] // no leading slash
    [InlineData("/game/serverstate.json?1")] // the query is never part of the match
    public void Refuses_a_path_it_could_never_match(string path)
    {
        // Refused when added, since such a fault would otherwise wait in the queue for a request
        // that cannot match it.
        Assert.Throws<ArgumentException>(() => _server.Faults.FailNext(path, 1, 500));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(302)]
    [InlineData(600)]
    public void Refuses_a_status_that_is_not_a_failure(int status)
    {
        // Thrown while the fault is built, before anything reaches a queue.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.FailWith(status));
    }

    [Fact]
    public async Task The_control_endpoint_adds_lists_and_clears_faults()
    {
        // The control endpoint speaks plain HTTP on the loopback address, so an ordinary client
        // will do. The relative "faults" resolves to /faults.
        using var control = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_server.Server.ControlPort}/") };

        using (var added = await control.PostAsync("faults", Json("{\"path\":\"" + Path + "\",\"kind\":\"status\",\"status\":404,\"count\":2}")))
            Assert.Equal(HttpStatusCode.NoContent, added.StatusCode);
        Assert.Equal(2, _server.Faults.Pending(Path));
        // Listing takes nothing: the next request still gets its 404, which leaves one of the two
        // faults for the delete to clear.
        Assert.Contains("status 404", await control.GetStringAsync("faults"));
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Client.GetAsync(Path)).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await control.DeleteAsync("faults")).StatusCode);
        Assert.Equal(0, _server.Faults.Pending(Path));
        Assert.Equal(Body, await _server.Client.GetStringAsync(Path));
    }

    [Theory]
    [InlineData("{\"path\":\"/a\",\"kind\":\"stall\",\"seconds\":0.5}", "stall 0.5 s")]
    [InlineData("{\"path\":\"/a\",\"kind\":\"truncate\",\"bytes\":3}", "truncate at 3 bytes")]
    [InlineData("{\"path\":\"/a\",\"kind\":\"trickle\",\"bytes\":2,\"seconds\":0.01}", "trickle 2 bytes every 0.01 s")]
    [InlineData("{\"path\":\"/a\",\"kind\":\"html\"}", "html page")]
    public async Task The_control_endpoint_reads_every_kind(string json, string described)
    {
        using var control = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_server.Server.ControlPort}/") };
        using var response = await control.PostAsync("faults", Json(json));

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        // Takes the fault straight from the queue, so no request has to act it out; its text then
        // shows that kind, size and time were read correctly.
        Assert.True(_server.Faults.TryTake("/a", out var fault));
        Assert.Equal(described, fault.ToString());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"kind\":\"status\",\"status\":404}")] // no path
    [InlineData("{\"path\":\"/a\",\"kind\":\"status\",\"status\":200}")] // not a failure
    [InlineData("{\"path\":\"/a\",\"kind\":\"stall\"}")] // no duration
    [InlineData("{\"path\":\"/a\",\"kind\":\"trickle\",\"bytes\":2}")] // no wait between steps
    [InlineData("{\"path\":\"/a\",\"kind\":\"trickle\",\"bytes\":0,\"seconds\":1}")] // nothing to send
    [InlineData("{\"path\":\"/a\",\"kind\":\"explode\"}")]
    [InlineData("{\"path\":\"/a\",\"kind\":\"html\",\"count\":0}")]
    public async Task The_control_endpoint_refuses_bad_faults_and_adds_nothing(string json)
    {
        using var control = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_server.Server.ControlPort}/") };
        using var response = await control.PostAsync("faults", Json(json));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // A 400 alone is not enough: the whole fault must be checked before it is queued.
        Assert.Empty(_server.Faults.Snapshot());
    }

    [Fact]
    public async Task A_trickle_declares_the_whole_file_and_sends_it_a_few_bytes_at_a_time()
    {
        // 20 bytes in steps of 5 make four steps, 200 ms apart.
        _server.Faults.TrickleNext(Path, 5, TimeSpan.FromMilliseconds(200));
        using var response = await _server.Client.GetAsync(Path, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Body.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        // Larger than the whole body, so short reads come from the trickle and not from the
        // buffer.
        var buffer = new byte[64];
        var reads = new List<int>();
        using var received = new MemoryStream();
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            reads.Add(read);
            received.Write(buffer, 0, read);
        }

        Assert.Equal(Body, Encoding.ASCII.GetString(received.ToArray()));
        // A read may return less than a step, and later steps may arrive together, so only the
        // first read is bounded and the count merely has to reach 2.
        Assert.InRange(reads[0], 1, 5);
        Assert.True(reads.Count >= 2, $"the body came in {reads.Count} read(s)");
        Assert.Equal(Body, await _server.Client.GetStringAsync(Path));   // taken once, then served normally
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(2 * 1024 * 1024, 100)]
    [InlineData(1, 0)]
    [InlineData(1, 120_000)]
    public void Refuses_a_trickle_that_sends_nothing_or_never_moves(int bytes, int milliseconds)
    {
        // Each row pairs one bad value with a good one: no bytes, 2 MiB a step, no wait, and a
        // wait of two minutes.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fault.Trickle(bytes, TimeSpan.FromMilliseconds(milliseconds)));
    }

    [Fact]
    public async Task The_control_endpoint_is_off_unless_asked_for()
    {
        await using var plain = await TestServer.StartAsync();
        // Null means that no endpoint was opened, unlike 0, which asks for any free port.
        Assert.Null(plain.Server.ControlPort);
    }

    [Fact]
    public async Task The_patch_port_has_no_control_paths()
    {
        using var response = await _server.Client.PostAsync("/faults", Json("{\"path\":\"/a\",\"kind\":\"html\"}"));
        // The body is a valid fault, so the refusal comes from the port it was sent to, and the
        // empty queue confirms that nothing was added.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Empty(_server.Faults.Snapshot());
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");
}
