namespace Engine.Net;

/// <summary>Raised by <see cref="HttpGetRequest.EnsureSuccess"/> for a request that did not succeed; the message is the request's error text.</summary>
public sealed class HttpRequestFailedException : Exception
{
    public HttpRequestFailedException(HttpGetRequest request)
        : base(Describe(request))
    {
        Result = request.Result;
        ResponseCode = request.ResponseCode;
        Url = request.Url;
    }

    public HttpRequestResult Result { get; }
    public long ResponseCode { get; }
    public string Url { get; }

    private static string Describe(HttpGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return string.IsNullOrEmpty(request.Error) ? request.Result.ToString() : request.Error;
    }
}
