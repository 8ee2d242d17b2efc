using System.Globalization;

namespace PatchServer;

/// <summary>One injected fault; made through the factory methods, which check their arguments.</summary>
public sealed record Fault
{
    /// <summary>The body of <see cref="FaultKind.HtmlPage"/>.</summary>
    public const string HtmlPageBody =
        "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Network login</title></head>" +
        "<body><p>Sign in to use this network.</p></body></html>\n";

    private Fault(FaultKind kind, int statusCode, TimeSpan stall, long truncateBytes, int trickleBytes = 0)
    {
        Kind = kind;
        StatusCode = statusCode;
        StallDuration = stall;
        TruncateBytes = truncateBytes;
        TrickleBytes = trickleBytes;
    }

    public FaultKind Kind { get; }

    /// <summary>The status of a <see cref="FaultKind.Status"/> fault.</summary>
    public int StatusCode { get; }

    /// <summary>The wait of a <see cref="FaultKind.Stall"/> fault.</summary>
    public TimeSpan StallDuration { get; }

    /// <summary>Bytes of the body sent by a <see cref="FaultKind.Truncate"/> fault (always fewer than the file holds).</summary>
    public long TruncateBytes { get; }

    /// <summary>Bytes a <see cref="FaultKind.Trickle"/> fault sends at each step.</summary>
    public int TrickleBytes { get; }

    /// <summary>The wait between two steps of a <see cref="FaultKind.Trickle"/> fault.</summary>
    public TimeSpan TrickleInterval => Kind == FaultKind.Trickle ? StallDuration : TimeSpan.Zero;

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

    /// <summary>Serves the whole file with status 200, <paramref name="bytes"/> bytes at a time with
    /// <paramref name="interval"/> between them (1 byte a second is a server that never quite stops).</summary>
    public static Fault Trickle(int bytes, TimeSpan interval)
    {
        if (bytes is < 1 or > 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(bytes), bytes, "A trickle sends 1 byte to 1 MiB at each step.");
        if (interval <= TimeSpan.Zero || interval > TimeSpan.FromMinutes(1))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "A trickle waits more than zero and at most a minute between steps.");
        return new Fault(FaultKind.Trickle, 0, interval, 0, bytes);
    }

    /// <summary>Answers status 200 with <see cref="HtmlPageBody"/>.</summary>
    public static Fault HtmlPage() => new(FaultKind.HtmlPage, 0, TimeSpan.Zero, 0);

    public override string ToString() => Kind switch
    {
        FaultKind.Status => "status " + StatusCode.ToString(CultureInfo.InvariantCulture),
        FaultKind.Stall => "stall " + StallDuration.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s",
        FaultKind.Truncate => "truncate at " + TruncateBytes.ToString(CultureInfo.InvariantCulture) + " bytes",
        FaultKind.Trickle => "trickle " + TrickleBytes.ToString(CultureInfo.InvariantCulture) + " bytes every "
                             + StallDuration.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s",
        _ => "html page",
    };
}
