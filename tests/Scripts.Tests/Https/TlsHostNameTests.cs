using Common;
using Engine.Net;
using TestSupport;

namespace Scripts.Tests.Https;

/// <summary>
/// The HTTPS getter of the launch (with its default certificate handler) and a bare request on the shared client, each
/// against the patch server at 127.0.0.1 whose certificate comes from an authority the app trusts: only one whose
/// alternative names hold that address is accepted, whatever its common name says.
/// </summary>
[Collection("Engine")]
public sealed class TlsHostNameTests
{
    public enum Getter
    {
        /// <summary><see cref="HttpsRequest.HttpGet"/>, as the launch fetches its texts.</summary>
        LaunchGetter,
        /// <summary>An <see cref="HttpGetRequest"/> with no handler of its own: the shared client's check alone.</summary>
        SharedClient,
    }

    public static IEnumerable<object[]> Cases()
        => from getter in Enum.GetValues<Getter>()
           from row in TestCertificates.NameCases
           select new object[] { getter, row[0], row[1] };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_server_at_127_0_0_1_is_accepted_only_when_an_alternative_name_is_that_address(Getter getter, NameCase nameCase, bool accepted)
    {
        using var h = HttpsHarness.Start(trusted => TestCertificates.Issue(trusted, nameCase));
        Assert.StartsWith("https://127.0.0.1:", h.Url());

        HttpGetRequest request;
        if (getter == Getter.LaunchGetter)
        {
            request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), 1, 5));
        }
        else
        {
            request = new HttpGetRequest(h.Url()) { TimeoutSeconds = 5 };
            h.RunUntilDone(request.SendAsync());
        }

        using (request)
        {
            if (accepted)
            {
                Assert.Equal(HttpRequestResult.Success, request.Result);
                Assert.Equal("1", request.Text);
                return;
            }
            Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
            Assert.Equal(0, request.ResponseCode);
            Assert.Contains("rejected", request.Error); // by the certificate check, not some other handshake failure
        }
    }
}
