using NativeScripts.SDK;

namespace Scripts.Tests.Sdk;

public sealed class SdkLogTextTests
{
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"uid\":\"u1\",\"token\":\"abcdef\"}}", "{\"code\":0,\"data\":{\"uid\":\"u1\",\"token\":\"***(6)\"}}")]
    // Names are matched in any case and as parts of longer names.
    [InlineData("{\"AccessToken\":\"a\",\"payload_sign\":\"bb\",\"SessionKey\":\"ccc\",\"pwd\":\"d\"}", "{\"AccessToken\":\"***(1)\",\"payload_sign\":\"***(2)\",\"SessionKey\":\"***(3)\",\"pwd\":\"***(1)\"}")]
    // A number as a secret is masked as well.
    [InlineData("{\"ticket\":123456}", "{\"ticket\":\"***(6)\"}")]
    // Inside arrays, and inside JSON carried as a text member.
    [InlineData("[{\"receipt\":\"r\"}]", "[{\"receipt\":\"***(1)\"}]")]
    [InlineData("{\"data\":\"{\\\"token\\\":\\\"xyz\\\"}\"}", "{\"data\":\"{\\\"token\\\":\\\"***(3)\\\"}\"}")]
    // A secret-named object is searched, not dropped.
    [InlineData("{\"auth\":{\"user\":\"u\",\"password\":\"p\"}}", "{\"auth\":{\"user\":\"u\",\"password\":\"***(1)\"}}")]
    [InlineData("{\"token\":null}", "{\"token\":null}")]
    // Anything that is not JSON is shown by its length only.
    [InlineData("token=abc", "(text of 9 characters, not shown)")]
    [InlineData("", "")]
    [InlineData(null, "(none)")]
    public void Secrets_never_reach_a_log_line(string? text, string expected)
        => Assert.Equal(expected, SdkLogText.Redact(text));
}
