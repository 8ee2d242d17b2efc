using System.Text.Json;

namespace Platform.AssetPackages;

/// <summary>Reads manifest JSON in one forward pass: the members it knows are taken, any other member is skipped, and a
/// member given twice counts with its last value.</summary>
/// <remarks>The checks run in a fixed order once the whole text is read (format, the two lists, package, version, then
/// the entries in order), so the first problem reported does not depend on the order of the members in the file.</remarks>
internal static class ManifestReader
{
    private const int MaxDepth = 16;

    /// <summary>The manifest in <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON (or nests deeper than 16).</exception>
    /// <exception cref="InvalidDataException">A member is missing, of the wrong type or not acceptable; the message names it.</exception>
    public static PackageManifest Read(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new InvalidDataException("the manifest is not a JSON object");
        Value format = default, package = default, version = default, bundles = default, assets = default;
        List<Value[]>? bundleEntries = null;
        List<AssetEntry>? assetEntries = null;
        while (Member(ref reader) is { } name)
        {
            switch (name)
            {
                case "format": format = Scalar(ref reader); break;
                case "package": package = Scalar(ref reader); break;
                case "version": version = Scalar(ref reader); break;
                case "bundles":
                    bundles = ListOrScalar(ref reader, out bool bundleList);
                    bundleEntries = bundleList ? ReadBundles(ref reader) : null;
                    break;
                case "assets":
                    assets = ListOrScalar(ref reader, out bool assetList);
                    assetEntries = assetList ? ReadAssets(ref reader) : null;
                    break;
                default: reader.Skip(); break;
            }
        }
        // Anything after the object is an error of the reader's own.
        reader.Read();

        long formatNumber = Require(format, "format", Kind.Integer).Integer;
        if (formatNumber != PackageManifest.FormatVersion)
            throw new InvalidDataException($"field 'format' is {formatNumber}; this client reads {PackageManifest.FormatVersion}");
        Require(bundles, "bundles", Kind.Array);
        Require(assets, "assets", Kind.Array);
        string packageName = Require(package, "package", Kind.String).Text!;
        string packageVersion = Require(version, "version", Kind.String).Text!;
        var bundleRecords = new List<BundleRecord>(bundleEntries!.Count);
        foreach (var entry in bundleEntries)
        {
            bundleRecords.Add(new BundleRecord(
                Require(entry[0], "name", Kind.String).Text!,
                Require(entry[1], "size", Kind.Integer).Integer,
                Require(entry[2], "crc32", Kind.String).Text!,
                Require(entry[3], "sha256", Kind.String).Text!));
        }
        var assetRecords = new List<AssetRecord>(assetEntries!.Count);
        foreach (var entry in assetEntries)
        {
            string address = Require(entry.Address, "address", Kind.String).Text!;
            string bundle = Require(entry.Bundle, "bundle", Kind.String).Text!;
            Require(entry.TagsValue, "tags", Kind.Array);
            if (entry.NonTextTag) throw new InvalidDataException("field 'tags' holds a non-text entry");
            string kind = Require(entry.Kind, "kind", Kind.String).Text!;
            assetRecords.Add(new AssetRecord(address, bundle, entry.Tags!.ToArray(), PackageManifest.ParseKind(kind)));
        }
        return new PackageManifest(packageName, packageVersion, bundleRecords, assetRecords);
    }

    private static List<Value[]> ReadBundles(ref Utf8JsonReader reader)
    {
        var entries = new List<Value[]>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var entry = new Value[4];
            entries.Add(entry);
            // An entry that is no object has none of its members.
            if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); continue; }
            while (Member(ref reader) is { } name)
            {
                int slot = name switch { "name" => 0, "size" => 1, "crc32" => 2, "sha256" => 3, _ => -1 };
                if (slot < 0) reader.Skip();
                else entry[slot] = Scalar(ref reader);
            }
        }
        return entries;
    }

    private static List<AssetEntry> ReadAssets(ref Utf8JsonReader reader)
    {
        var entries = new List<AssetEntry>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var entry = new AssetEntry();
            entries.Add(entry);
            if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); continue; }
            while (Member(ref reader) is { } name)
            {
                switch (name)
                {
                    case "address": entry.Address = Scalar(ref reader); break;
                    case "bundle": entry.Bundle = Scalar(ref reader); break;
                    case "kind": entry.Kind = Scalar(ref reader); break;
                    case "tags":
                        entry.TagsValue = ListOrScalar(ref reader, out bool list);
                        entry.Tags = null;
                        entry.NonTextTag = false;
                        if (list) ReadTags(ref reader, entry);
                        break;
                    default: reader.Skip(); break;
                }
            }
        }
        return entries;
    }

    private static void ReadTags(ref Utf8JsonReader reader, AssetEntry entry)
    {
        entry.Tags = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.String) entry.Tags.Add(reader.GetString()!);
            else
            {
                entry.NonTextTag = true;
                reader.Skip();
            }
        }
    }

    /// <summary>Moves to the next member of the object the reader is in and onto its value; null at the object's end.</summary>
    private static string? Member(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType == JsonTokenType.EndObject) return null;
        string name = reader.GetString()!;
        reader.Read();
        return name;
    }

    /// <summary>A list's start is left for the caller to read (<paramref name="list"/> true); anything else is read as a value.</summary>
    private static Value ListOrScalar(ref Utf8JsonReader reader, out bool list)
    {
        list = reader.TokenType == JsonTokenType.StartArray;
        return list ? new Value(Kind.Array, null, 0) : Scalar(ref reader);
    }

    /// <summary>The value the reader is on; an object or a list is skipped and only its kind kept.</summary>
    private static Value Scalar(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return new Value(Kind.String, reader.GetString(), 0);
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long number)) return new Value(Kind.Integer, null, number);
                string text = System.Text.Encoding.ASCII.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray());
                // A whole number too large for 64 bits is still a whole number, only out of range.
                return text.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 ? new Value(Kind.Float, text, 0) : new Value(Kind.TooLarge, text, 0);
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new Value(Kind.Boolean, null, 0);
            case JsonTokenType.Null:
                return new Value(Kind.Null, null, 0);
            case JsonTokenType.StartObject:
                reader.Skip();
                return new Value(Kind.Object, null, 0);
            default:
                reader.Skip();
                return new Value(Kind.Array, null, 0);
        }
    }

    private static Value Require(Value value, string field, Kind kind)
    {
        if (value.Kind == Kind.Missing) throw new InvalidDataException($"field '{field}' is missing");
        if (value.Kind == Kind.TooLarge && kind == Kind.Integer) throw new InvalidDataException($"field '{field}' is {value.Text}, which is out of range");
        if (value.Kind != kind) throw new InvalidDataException($"field '{field}' is {Name(value.Kind)}, not {Name(kind)}");
        return value;
    }

    private static string Name(Kind kind) => kind == Kind.TooLarge ? "Integer" : kind.ToString();

    private enum Kind : byte { Missing, Object, Array, Integer, Float, String, Boolean, Null, TooLarge }

    private readonly record struct Value(Kind Kind, string? Text, long Integer);

    private sealed class AssetEntry
    {
        public Value Address;
        public Value Bundle;
        public Value Kind;
        public Value TagsValue;
        public List<string>? Tags;
        public bool NonTextTag;
    }
}
