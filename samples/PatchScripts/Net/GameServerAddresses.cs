using System.Text.Json;
using Engine;
using Tavrel.Network;

namespace PatchScripts.Net;

/// <summary>Where the game servers are, by transport and by whether the stable connection runs.</summary>
/// <remarks>
/// The app hands them over in <see cref="GlobalSettings.ServerList"/>: a JSON object whose members "tcp", "tcpStable",
/// "web", "webStable" and "udp" hold addresses ("host:port", "tls://host:port" for TLS, "ws://..." or "wss://..."
/// for WebSocket). <see cref="GlobalSettings.ServerUrl"/> alone stands for "tcp".
/// </remarks>
public sealed class GameServerAddresses
{
    private readonly Dictionary<string, string> _byKey;

    private GameServerAddresses(Dictionary<string, string> byKey) => _byKey = byKey;

    /// <summary>The addresses the app handed over.</summary>
    public static GameServerAddresses FromGlobalSettings() => Parse(GlobalSettings.ServerList, GlobalSettings.ServerUrl);

    /// <summary>Reads a server list (a JSON object; anything else is logged and ignored) and a plain TCP address.</summary>
    public static GameServerAddresses Parse(string? serverList, string? serverUrl)
    {
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrWhiteSpace(serverList))
        {
            try
            {
                using var document = JsonDocument.Parse(serverList);
                if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the server list is not a JSON object");
                foreach (var member in document.RootElement.EnumerateObject())
                    if (member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() is { Length: > 0 } address)
                        byKey[member.Name] = address.Trim();
            }
            catch (JsonException e)
            {
                Log.Warning("GameServerAddresses: the server list is unusable ({0}); only the plain server address is used", e.Message);
            }
        }
        if (!string.IsNullOrWhiteSpace(serverUrl)) byKey.TryAdd("tcp", serverUrl.Trim());
        return new GameServerAddresses(byKey);
    }

    /// <summary>The address for <paramref name="transport"/> with or without the stable connection; null when none is known.</summary>
    public string? Find(TavrelProtocolType transport, bool stable)
        => _byKey.TryGetValue(Key(transport, stable), out var address) ? address : null;

    /// <summary>The member name of that address in the server list.</summary>
    public static string Key(TavrelProtocolType transport, bool stable)
    {
        string name = transport switch
        {
            TavrelProtocolType.Tcp => "tcp",
            TavrelProtocolType.Web => "web",
            TavrelProtocolType.Udp => "udp",
            _ => throw new ArgumentOutOfRangeException(nameof(transport), transport, "Not a transport."),
        };
        return stable ? name + "Stable" : name;
    }
}
