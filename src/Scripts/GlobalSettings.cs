using Engine;

/// <summary>In-memory values shared between the launch and the downloaded game for one run of the process.</summary>
/// <remarks>Main thread only; nothing here is written to disk.</remarks>
public static class GlobalSettings
{
    private static double _serverTm;
    private static float _lastRealtimeSinceStartup;

    /// <summary>Account name of the logged-in player (set by the downloaded game).</summary>
    public static string? UserName { get; set; }

    /// <summary>Player id (set by the downloaded game).</summary>
    public static int Uid { get; set; }

    /// <summary>Whatever the downloaded game keeps here; this layer never logs or writes it.</summary>
    public static string? Password { get; set; }

    /// <summary>Distribution channel (set by the downloaded game).</summary>
    public static string? Channel { get; set; }

    /// <summary>Kind of login (set by the downloaded game).</summary>
    public static string? AuthType { get; set; }

    /// <summary>Extra login data (set by the downloaded game).</summary>
    public static string? ExtData { get; set; }

    /// <summary>Player's sex (set by the downloaded game).</summary>
    public static int Sex { get; set; }

    /// <summary>Index of the chosen game server (set by the downloaded game).</summary>
    public static int ServerIndex { get; set; }

    /// <summary>Address of the chosen game server (set by the downloaded game).</summary>
    public static string? ServerUrl { get; set; }

    /// <summary>Whether the account is new (set by the downloaded game).</summary>
    public static int IsNewUser { get; set; }

    /// <summary>Whether this is a second login in the same run (set by the downloaded game).</summary>
    public static bool IsReLogin { get; set; }

    /// <summary>Session guid (set by the downloaded game).</summary>
    public static string? Guid { get; set; }

    /// <summary>Offline-login marker (set by the downloaded game).</summary>
    public static int LoginNoNet { get; set; }

    /// <summary>Raw login answer (set by the downloaded game).</summary>
    public static string? LoginData { get; set; }

    /// <summary>The raw body of "updateinfo.json", stored by the launch.</summary>
    public static string? UpdateInfo { get; set; }

    /// <summary>Whether the public key was set (set by the downloaded game).</summary>
    public static bool HasSetPK { get; set; }

    /// <summary>Push-notification token (set by the downloaded game).</summary>
    public static string? PushToken { get; set; }

    /// <summary>Raw server list (set by the downloaded game).</summary>
    public static string? ServerList { get; set; }

    /// <summary>True once the server state said the servers are under maintenance; never cleared here.</summary>
    public static bool ServerMaintain { get; set; }

    /// <summary>Stores a server time and the real time since start-up at which it was given.</summary>
    public static void SetServerTm(double tm)
    {
        _serverTm = tm;
        _lastRealtimeSinceStartup = Time.RealtimeSinceStartup;
    }

    /// <summary>The stored server time plus the real seconds elapsed since it was stored.</summary>
    public static double GetServerTm()
    {
        float elapsed = Time.RealtimeSinceStartup - _lastRealtimeSinceStartup;
        return _serverTm + elapsed;
    }
}
