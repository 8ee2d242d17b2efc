using System.Globalization;
using System.Text.Json;

namespace PatchServer;

/// <summary>Reads a fault posted to the control endpoint: {"path": "/game/serverstate.json", "kind": "status", "status": 404, "count": 2}.</summary>
/// <remarks>Kinds: "status" (with "status"), "stall" (with "seconds"), "truncate" (with "bytes"), "trickle" (with "bytes" per
/// step and "seconds" between steps), "html". "count" defaults to 1.</remarks>
internal static class FaultRequest
{
    public static bool TryParse(byte[] body, out string path, out Fault? fault, out int count, out string error)
    {
        path = "";
        fault = null;
        count = 1;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            error = "the fault is not JSON: " + e.Message;
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the fault is not a JSON object"; return false; }
            if (!TryString(root, "path", out path) || !path.StartsWith('/') || path.Contains('?')) { error = "\"path\" must be a text starting with '/' and without a query"; return false; }
            if (!TryString(root, "kind", out string kind)) { error = "\"kind\" must be status, stall, truncate, trickle or html"; return false; }
            if (root.TryGetProperty("count", out var countElement) && (!countElement.TryGetInt32(out count) || count < 1 || count > 10_000))
            {
                error = "\"count\" must be a whole number from 1 to 10000";
                return false;
            }
            try
            {
                switch (kind)
                {
                    case "status":
                        if (!TryInt(root, "status", out int status)) { error = "a status fault needs \"status\""; return false; }
                        fault = Fault.FailWith(status);
                        break;
                    case "stall":
                        if (!root.TryGetProperty("seconds", out var seconds) || !seconds.TryGetDouble(out double s)) { error = "a stall fault needs \"seconds\""; return false; }
                        fault = Fault.StallFor(TimeSpan.FromSeconds(s));
                        break;
                    case "truncate":
                        if (!root.TryGetProperty("bytes", out var bytes) || !bytes.TryGetInt64(out long b)) { error = "a truncate fault needs \"bytes\""; return false; }
                        fault = Fault.TruncateAt(b);
                        break;
                    case "trickle":
                        if (!TryInt(root, "bytes", out int step)) { error = "a trickle fault needs \"bytes\" per step"; return false; }
                        if (!root.TryGetProperty("seconds", out var every) || !every.TryGetDouble(out double wait)) { error = "a trickle fault needs \"seconds\" between steps"; return false; }
                        fault = Fault.Trickle(step, TimeSpan.FromSeconds(wait));
                        break;
                    case "html":
                        fault = Fault.HtmlPage();
                        break;
                    default:
                        error = "\"kind\" must be status, stall, truncate, trickle or html, not '" + kind + "'";
                        return false;
                }
            }
            catch (ArgumentOutOfRangeException e)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"bad {e.ParamName}: {e.Message}");
                return false;
            }
        }
        error = "";
        return true;
    }

    private static bool TryString(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String) return false;
        value = element.GetString() ?? "";
        return value.Length > 0;
    }

    private static bool TryInt(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var element) && element.TryGetInt32(out value);
    }
}
