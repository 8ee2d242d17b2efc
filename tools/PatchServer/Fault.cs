using System.Globalization;

namespace PatchServer;

/// <summary>One injected fault; made through the factory methods, which check their arguments.</summary>
public sealed record Fault
{
    /// <summary>The body of <see cref="FaultKind.HtmlPage"/>.</summary>
    public const string HtmlPageBody =
        "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Network login</title></head>" +
        "<body><p>Sign in to use this network.</p></body></html>\n";

    private Fault(FaultKind kind, int statusCode, TimeSpan stall, long truncateBytes)
    {
        Kind = kind;
        StatusCode = statusCode;
        StallDuration = stall;
        TruncateBytes = truncateBytes;
    }

    public FaultKind Kind { get; }

    /// <summary>The status of a <see cref="FaultKind.Status"/> fault.</summary>
    public int StatusCode { get; }

    /// <summary>The wait of a <see cref="FaultKind.Stall"/> fault.</summary>
    public TimeSpan StallDuration { get; }

    /// <summary>Bytes of the body sent by a <see cref="FaultKind.Truncate"/> fault (always fewer than the file holds).</summary>
    public long TruncateBytes { get; }

    /// <summary>Answers with <paramref name="statusCode"/> (400 to 599).</summary>
    public static Fault FailWith(int statusCode)
    {
        if (statusCode is < 400 or > 599) throw new ArgumentOutOfRangeException(nameof(statusCode), statusCode, "A failing status is between 400 and 599.");
        return new Fault(FaultKind.Status, statusCode, TimeSpan.Zero, 0);
    }

    /// <summary>Waits <paramref name="duration"/> before answering normally.</summary>
    public static Fault StallFor(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero || duration > TimeSpan.FromHours(1))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A stall lasts more than zero and at most an hour.");
        return new Fault(FaultKind.Stall, 0, duration, 0);
    }

    /// <summary>Sends only the first <paramref name="bytes"/> bytes of the body after declaring its full length.</summary>
    public static Fault TruncateAt(long bytes)
    {
        if (bytes < 0) throw new ArgumentOutOfRangeException(nameof(bytes), bytes, "A truncation keeps zero or more bytes.");
        return new Fault(FaultKind.Truncate, 0, TimeSpan.Zero, bytes);
    }

    /// <summary>Answers status 200 with <see cref="HtmlPageBody"/>.</summary>
    public static Fault HtmlPage() => new(FaultKind.HtmlPage, 0, TimeSpan.Zero, 0);

    public override string ToString() => Kind switch
    {
        FaultKind.Status => "status " + StatusCode.ToString(CultureInfo.InvariantCulture),
        FaultKind.Stall => "stall " + StallDuration.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s",
        FaultKind.Truncate => "truncate at " + TruncateBytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        _ => "html page",
    };
}
