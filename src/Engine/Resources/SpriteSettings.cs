using System.Numerics;
using Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>How a PNG in the resources folder is cut into a sprite: the optional "&lt;name&gt;.sprite.json" beside it.</summary>
/// <remarks>
/// <code>{ "border": [24, 24, 24, 24], "padding": [0, 0, 0, 0], "pivot": [0.5, 0.5], "pixelsPerUnit": 100,
///   "filter": "Bilinear", "wrap": "Clamp" }</code>
/// Every member is optional; edge quadruples are (left, bottom, right, top) in pixels of the picture. A picture
/// without the file is a plain sprite over the whole picture. An unknown member is an error, so a misspelt
/// "boarder" cannot silently draw a stretched frame.
/// </remarks>
public sealed class SpriteSettings
{
    /// <summary>The ending of the settings file that sits beside the picture.</summary>
    public const string Ending = ".sprite.json";

    public Vector4 Border { get; private init; }
    public Vector4 Padding { get; private init; }
    public Vector2 Pivot { get; private init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; private init; } = 100f;
    public TextureFilterMode Filter { get; private init; } = TextureFilterMode.Bilinear;
    public TextureWrapMode Wrap { get; private init; } = TextureWrapMode.Clamp;

    /// <summary>The settings in <paramref name="path"/>, or the defaults when there is no such file.</summary>
    /// <exception cref="FormatException">The file is no settings object; the message names the file and the member.</exception>
    public static SpriteSettings Read(string path)
    {
        if (!File.Exists(path)) return new SpriteSettings();
        JObject root;
        try
        {
            root = JToken.Parse(TextAsset.DecodeUtf8(File.ReadAllBytes(path))) as JObject
                   ?? throw new FormatException($"{path}: expects a JSON object of sprite settings");
        }
        catch (JsonReaderException e)
        {
            throw new FormatException($"{path}: not readable JSON ({e.Message})", e);
        }
        Vector4 border = default, padding = default;
        Vector2 pivot = new(0.5f, 0.5f);
        float ppu = 100f;
        var filter = TextureFilterMode.Bilinear;
        var wrap = TextureWrapMode.Clamp;
        foreach (var member in root.Properties())
        {
            if (member.Name.StartsWith('$')) continue;
            switch (member.Name)
            {
                case "border": border = Quad(path, member); break;
                case "padding": padding = Quad(path, member); break;
                case "pivot":
                    var p = Numbers(path, member, 2);
                    pivot = new Vector2(p[0], p[1]);
                    break;
                case "pixelsPerUnit":
                    ppu = Numbers(path, member, 1)[0];
                    if (!(ppu > 0f)) throw new FormatException($"{path}: field 'pixelsPerUnit' must be positive, found {ppu}");
                    break;
                case "filter": filter = Named<TextureFilterMode>(path, member); break;
                case "wrap": wrap = Named<TextureWrapMode>(path, member); break;
                default: throw new FormatException($"{path}: sprite settings have no member '{member.Name}'");
            }
        }
        return new SpriteSettings { Border = border, Padding = padding, Pivot = pivot, PixelsPerUnit = ppu, Filter = filter, Wrap = wrap };
    }

    private static Vector4 Quad(string path, JProperty member)
    {
        var q = Numbers(path, member, 4);
        if (q.Any(v => v < 0f)) throw new FormatException($"{path}: field '{member.Name}' must not be negative");
        return new Vector4(q[0], q[1], q[2], q[3]);
    }

    private static float[] Numbers(string path, JProperty member, int count)
    {
        var token = member.Value;
        if (count == 1 && token.Type is JTokenType.Integer or JTokenType.Float) return [token.Value<float>()];
        if (token is JArray array && array.Count == count && array.All(t => t.Type is JTokenType.Integer or JTokenType.Float))
            return array.Select(t => t.Value<float>()).ToArray();
        string wanted = count == 1 ? "a number" : $"an array of {count} numbers";
        throw new FormatException($"{path}: field '{member.Name}' expects {wanted}, found {token.ToString(Formatting.None)}");
    }

    private static T Named<T>(string path, JProperty member) where T : struct, Enum
    {
        if (member.Value.Type == JTokenType.String && Enum.TryParse<T>((string)member.Value!, ignoreCase: false, out var value) && Enum.IsDefined(value))
            return value;
        throw new FormatException($"{path}: field '{member.Name}' expects one of {string.Join(", ", Enum.GetNames<T>())}, found {member.Value.ToString(Formatting.None)}");
    }
}
