using System.Globalization;
using System.Security.Cryptography.X509Certificates;

namespace PatchServer;

/// <summary>How a <see cref="PatchFileServer"/> is set up; the command line fills it through <see cref="TryParse"/>.</summary>
public sealed record PatchServerOptions
{
    /// <summary>The port the server listens on unless told otherwise.</summary>
    public const int DefaultPort = 47443;

    /// <summary>The usage text printed for --help and after a bad argument.</summary>
    public const string Usage =
        "usage: PatchServer --root <dir> [--port <n>] [--inbox <dir>] [--cert-dir <dir>] [--control-port <n>] [--quiet]\n" +
        "  --root <dir>          patch folder served as plain files (required)\n" +
        "  --port <n>            HTTPS port on 127.0.0.1 (default 47443; 0 picks a free one)\n" +
        "  --inbox <dir>         folder receiving analytics and crash posts (default: <cert-dir>/inbox)\n" +
        "  --cert-dir <dir>      folder of the local authority and server certificate (default: the user's data folder)\n" +
        "  --control-port <n>    also listen on 127.0.0.1:<n> (plain HTTP) for fault-injection requests (off by default)\n" +
        "  --quiet               do not print a line per request";

    /// <summary>The patch folder served as plain files.</summary>
    public required string RootFolder { get; init; }

    /// <summary>HTTPS port on 127.0.0.1; 0 picks a free one (read it from <see cref="PatchFileServer.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Folder receiving analytics and crash posts; null puts it in <see cref="CertificateFolder"/>/inbox.</summary>
    public string? InboxFolder { get; init; }

    /// <summary>Folder of the authority and server certificate; null uses <see cref="CertificateStore.DefaultFolder"/>.</summary>
    public string? CertificateFolder { get; init; }

    /// <summary>A certificate (with key) to serve instead of the store's; tests use it for untrusted, expired or misnamed certificates.</summary>
    public X509Certificate2? ServerCertificate { get; init; }

    /// <summary>Port of the loopback fault-injection endpoint (plain HTTP); null leaves it off. 0 picks a free one.</summary>
    public int? ControlPort { get; init; }

    /// <summary>Largest analytics post accepted, in bytes.</summary>
    public int MaxAnalyticsBytes { get; init; } = 64 * 1024;

    /// <summary>Largest crash-report post accepted, in bytes.</summary>
    public int MaxCrashReportBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Receives one line per request and the start-up lines; null stays quiet.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Reads the command line; false with a message naming the argument when it is wrong (or "help" for --help).</summary>
    public static bool TryParse(IReadOnlyList<string> args, out PatchServerOptions? options, out string error)
    {
        options = null;
        string? root = null, inbox = null, certs = null;
        int port = DefaultPort;
        int? control = null;
        bool quiet = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    error = "help";
                    return false;
                case "--quiet":
                    quiet = true;
                    continue;
                case "--root" or "--inbox" or "--cert-dir" or "--port" or "--control-port":
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{arg} needs a value";
                return false;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--root": root = value; break;
                case "--inbox": inbox = value; break;
                case "--cert-dir": certs = value; break;
                case "--port":
                    if (!TryPort(value, out port)) { error = $"--port '{value}' is not a port number (0 to 65535)"; return false; }
                    break;
                case "--control-port":
                    if (!TryPort(value, out int c)) { error = $"--control-port '{value}' is not a port number (0 to 65535)"; return false; }
                    control = c;
                    break;
            }
        }
        if (root is null)
        {
            error = "--root <dir> is required";
            return false;
        }
        options = new PatchServerOptions
        {
            RootFolder = root,
            Port = port,
            InboxFolder = inbox,
            CertificateFolder = certs,
            ControlPort = control,
            Log = quiet ? null : Console.WriteLine,
        };
        error = "";
        return true;
    }

    private static bool TryPort(string text, out int port)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
}
