/*
 * Checks that a request stops at its body limit under both ways of framing a body. RawHttpsServer
 * serves generated bytes, either with a declared length or chunked, while the harness supplies the
 * engine whose frames RunUntilDone steps until the send completes. One test sends a request
 * directly, another goes through HttpsRequest.HttpGet to see the limit carried across retries, and
 * the last covers when the limit may be set.
 */
using Common;
using Engine.Net;

namespace Scripts.Tests.Https;

/// <summary>A body over the request's limit fails without being read whole, whether its length is declared or it comes chunked.</summary>
[Collection("Engine")]
public sealed class BodyLimitTests
{
    private const int MiB = 1024 * 1024;

    [Theory]
    [InlineData(2 * MiB, false, MiB, false)]   // declared over the limit: refused before the body is read
    [InlineData(2 * MiB, true, MiB, false)]    // chunked: read no further than the limit
    [InlineData(MiB + 1, true, MiB, false)]
    [InlineData(MiB + 1, false, MiB, false)]
    [InlineData(MiB, false, MiB, true)]        // exactly the limit is taken
    [InlineData(MiB, true, MiB, true)]
    [InlineData(2 * MiB, true, 0, true)]       // 0: the default limit
    public void A_body_over_the_limit_fails_as_a_data_processing_error_without_being_read_whole(int size, bool chunked, long limit, bool taken)
    {
        byte[] body = Body(size);
        using var h = HttpsHarness.Start();
        using var server = new RawHttpsServer(body, chunked);
        using var request = new HttpGetRequest(server.BaseUrl + "game/serverstate.json");
        // The setter throws on 0, so the row with limit 0 leaves the property alone; its 2 MiB
        // body must then fit the default.
        if (limit > 0) request.MaxBodyBytes = limit;
        long max = request.MaxBodyBytes;

        h.RunUntilDone(request.SendAsync());

        // The status comes from the headers, which arrive before the body is judged, so it stays
        // 200 even when the result is a failure.
        Assert.Equal(200, request.ResponseCode);
        if (taken)
        {
            Assert.Equal(HttpRequestResult.Success, request.Result);
            Assert.Equal(body, request.Data);
            return;
        }
        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Empty(request.Data);
        Assert.Contains($"larger than the limit of {max} bytes", request.Error);
        Assert.True(request.DownloadedBytes <= (ulong)max, $"read {request.DownloadedBytes} bytes of a limit of {max}");
        // Only a declared length is known up front: 2 MiB gives "Response body of 2097152 bytes"
        // with nothing read. A chunked body reveals its size only as it is read.
        if (!chunked)
        {
            Assert.Equal(0UL, request.DownloadedBytes);
            Assert.StartsWith($"Response body of {size} bytes is larger", request.Error);
        }
        Assert.Throws<HttpRequestFailedException>(request.EnsureSuccess);
    }

    [Fact]
    public void The_getter_passes_its_limit_to_every_attempt_and_returns_the_failed_last_one()
    {
        using var h = HttpsHarness.Start();
        using var server = new RawHttpsServer(Body(2 * MiB), chunked: true);

        // The first 3 is the number of attempts, matched below by three recorded requests and
        // three warnings.
        using var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, server.BaseUrl + "game/updateinfo.json", 3, 3, MiB));

        Assert.Equal(3, h.Requests.Count);
        Assert.All(h.Requests, r => Assert.Equal(MiB, r.MaxBodyBytes));
        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.True(request.DownloadedBytes <= MiB);
        Assert.Equal(3, h.Warnings.Count(w => w.Contains("larger than the limit of 1048576 bytes", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_limit_is_positive_and_set_before_sending()
    {
        using var h = HttpsHarness.Start();
        using var request = new HttpGetRequest(h.Url());
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = -1);
        Assert.Equal(HttpGetRequest.DefaultMaxBodyBytes, request.MaxBodyBytes);
        h.RunUntilDone(request.SendAsync());
        Assert.Throws<InvalidOperationException>(() => request.MaxBodyBytes = 10);
    }

    private static byte[] Body(int size)
    {
        var body = new byte[size];
        // Letters repeat from a to z, so index 25 is 'z' and index 26 is 'a' again; comparing with
        // the received data also checks content, not just length.
        for (int i = 0; i < size; i++) body[i] = (byte)('a' + i % 26);
        return body;
    }
}
