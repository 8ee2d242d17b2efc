using System.Globalization;
using System.Net.Security;

namespace Tavrel.Network;

/// <summary>What the network library takes from its host: the frame clock, the log, the lowest level logged and the TLS certificate check.</summary>
/// <remarks>
/// Sessions, transports and parsers take a runtime when they are made; the forms without one use <see cref="Default"/>,
/// which the host sets once at start-up (the engine wires its frame clock and logger into it).
/// </remarks>
public sealed class NetworkRuntime
{
    private static NetworkRuntime _default = new(new StopwatchNetworkClock(), ConsoleNetworkLogger.Instance);
    private volatile NetworkLogLevel _minimumLevel = DefaultMinimumLevel;

    /// <summary>A runtime over the given clock and logger.</summary>
    public NetworkRuntime(INetworkClock clock, INetworkLogger logger)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>The lowest level a new runtime logs: message dumps in debug builds, information in release builds.</summary>
    public const NetworkLogLevel DefaultMinimumLevel =
#if DEBUG
        NetworkLogLevel.Dump;
#else
        NetworkLogLevel.Info;
#endif

    /// <summary>The runtime of objects made without one.</summary>
    public static NetworkRuntime Default
    {
        get => Volatile.Read(ref _default);
        set => Volatile.Write(ref _default, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The frame clock.</summary>
    public INetworkClock clock { get; }

    /// <summary>The log.</summary>
    public INetworkLogger logger { get; }

    /// <summary>Lines below this level are dropped.</summary>
    public NetworkLogLevel minimumLevel
    {
        get => _minimumLevel;
        set => _minimumLevel = value;
    }

    /// <summary>The TLS server-certificate chain check for transports that set none of their own; none means the platform's standard check.</summary>
    /// <remarks>Whatever it is, the transports first require the certificate to name the host they connect to in its
    /// subject alternative names and to be within its dates; it is then given the errors without the platform's name verdict.</remarks>
    public RemoteCertificateValidationCallback? certificateValidation { get; set; }

    /// <summary>Where the schema parser gets its field-name settings; by default the "RpcParseConfig" asset.</summary>
    public Func<RpcParseConfig?> parseConfigSource { get; set; } = RpcParseConfig.GetInstance;

    /// <summary>True when lines of <paramref name="level"/> are written.</summary>
    public bool IsEnabled(NetworkLogLevel level) => level >= _minimumLevel;

    /// <summary>Writes one line when its level is enabled; a failing logger never breaks the caller.</summary>
    public void Log(NetworkLogLevel level, string message)
    {
        if (level < _minimumLevel) return;
        try { logger.Log(level, message); }
        catch (Exception) { /* the log must not take a network thread down */ }
    }

    /// <summary>Formats with the invariant culture and writes one line.</summary>
    public void Log(NetworkLogLevel level, string format, params object?[] args)
    {
        if (level < _minimumLevel) return;
        Log(level, args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>An information line.</summary>
    public void Info(string format, params object?[] args) => Log(NetworkLogLevel.Info, format, args);

    /// <summary>A warning line.</summary>
    public void Warning(string format, params object?[] args) => Log(NetworkLogLevel.Warning, format, args);

    /// <summary>An error line.</summary>
    public void Error(string format, params object?[] args) => Log(NetworkLogLevel.Error, format, args);
}
