using System.Globalization;
using System.Security.Cryptography.X509Certificates;

namespace GameServer;

/// <summary>The console program's command line.</summary>
public sealed class ConsoleOptions
{
    public const string Usage =
        "usage: GameServer [--port N] [--tls [--cert-dir DIR]] [--stable] [--compress] [--schema FILE] [--udp [--udp-loss RATE] [--udp-seed N]] [--ws PORT] [--record]";

    public int Port { get; private set; } = 47600;
    public bool Tls { get; private set; }
    public bool Stable { get; private set; }
    public bool Compress { get; private set; }
    public bool Udp { get; private set; }
    public double UdpLoss { get; private set; }
    public int UdpSeed { get; private set; } = 1;
    public string? SchemaPath { get; private set; }
    public int? WebSocketPort { get; private set; }

    /// <summary>Folder of the TLS authority; none uses <see cref="AuthorityStore.DefaultFolder"/>.</summary>
    public string? CertificateFolder { get; private set; }

    /// <summary>Keep every received message (<see cref="GameServerOptions.RecordMessages"/>): off unless asked for.</summary>
    public bool Record { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Reads the command line.</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing or bad value, or options that do not go together; the message says which.</exception>
    public static ConsoleOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new ConsoleOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when next is not null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
                    o.Port = p;
                    i++;
                    break;
                case "--tls":
                    o.Tls = true;
                    break;
                case "--cert-dir" when !string.IsNullOrWhiteSpace(next):
                    o.CertificateFolder = next;
                    i++;
                    break;
                case "--stable":
                    o.Stable = true;
                    break;
                case "--compress":
                    o.Compress = true;
                    break;
                case "--schema" when next is not null:
                    o.SchemaPath = next;
                    i++;
                    break;
                case "--ws" when next is not null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w <= 65535:
                    o.WebSocketPort = w;
                    i++;
                    break;
                case "--udp":
                    o.Udp = true;
                    break;
                case "--udp-loss" when next is not null && double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out double loss) && loss >= 0 && loss < 1:
                    o.UdpLoss = loss;
                    i++;
                    break;
                case "--udp-seed" when next is not null && int.TryParse(next, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed):
                    o.UdpSeed = seed;
                    i++;
                    break;
                case "--record":
                    o.Record = true;
                    break;
                case "--help":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown or incomplete option '{args[i]}' (try --help)");
            }
        }
        if (o.Udp && o.Stable) throw new ArgumentException("--udp cannot be combined with --stable (UDP sessions have no stable connection)");
        if (o.CertificateFolder is not null && !o.Tls) throw new ArgumentException("--cert-dir needs --tls (only TLS uses a certificate authority)");
        return o;
    }

    /// <summary>The server's options for this command line.</summary>
    public GameServerOptions ServerOptions(X509Certificate2? certificate = null, string? schemaText = null, Action<string>? log = null) => new()
    {
        Port = Port,
        Certificate = certificate,
        StableConnection = Stable,
        Compress = Compress,
        SchemaText = schemaText,
        RecordMessages = Record,
        Log = log,
    };
}
