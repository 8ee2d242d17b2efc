/*
 * Checks which responses HttpsRequest.IsValidPatchResponse accepts. Each body is written to the
 * served file and fetched through HttpsHarness, and the fetch must succeed first, so the body
 * alone decides the verdict. Null and a request never sent are checked without a server.
 */
using Common;
using Engine.Net;

namespace Scripts.Tests.Https;

[Collection("Engine")]
public sealed class PatchResponseCheckTests
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("{\"patch_version\":\"1.0.1\"}", true)]
    [InlineData("<!DOCTYPE html>\n<html></html>", false)]
    [InlineData("<!DOCTYPE html>", false)]
    [InlineData("\uFEFF<!DOCTYPE html><html></html>", false)] // a byte-order mark is not part of the text
    [InlineData(" <!DOCTYPE html>", true)] // only a body that begins with it
    [InlineData("<!doctype html>", true)] // the check is exact
    [InlineData("", true)]
    public void Accepts_a_200_success_unless_the_body_begins_with_the_html_doctype(string body, bool valid)
    {
        using var h = HttpsHarness.Start();
        // WriteAllText adds no byte-order mark of its own, so the only mark sent is the one in the
        // fifth row's text.
        File.WriteAllText(Path.Combine(h.Server.RootFolder, "game", "serverstate.json"), body);

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url()));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(valid, HttpsRequest.IsValidPatchResponse(request));
    }

    [Fact]
    public void A_missing_or_unfinished_request_is_not_valid()
    {
        Assert.False(HttpsRequest.IsValidPatchResponse(null));
        using var unsent = new HttpGetRequest("https://127.0.0.1/x");
        Assert.False(HttpsRequest.IsValidPatchResponse(unsent));
    }
}
