using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>Persistent player preferences: int, float and string values by key.</summary>
/// <remarks>
/// Kept in one JSON file in the user's data folder. The file is written atomically (temp file, then rename)
/// at the end of every frame that changed a value, on <see cref="Save"/> and when the engine shuts down.
/// A key holds one kind of value; reading it as another kind gives the default.
/// </remarks>
public static class Preferences
{
    private static PreferenceStore Store => EngineContext.Require().Preferences;

    /// <summary>Stores an int under <paramref name="key"/>.</summary>
    public static void SetInt(string key, int value) => Store.Set(key, PreferenceKind.Int, value);

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    public static void SetFloat(string key, float value) => Store.Set(key, PreferenceKind.Float, value);

    /// <summary>Stores a text under <paramref name="key"/> (null as empty).</summary>
    public static void SetString(string key, string value) => Store.Set(key, PreferenceKind.String, value ?? string.Empty);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.TryGet(key, PreferenceKind.Int, out var v) ? (int)v! : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGet(key, PreferenceKind.Float, out var v) ? (float)v! : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.TryGet(key, PreferenceKind.String, out var v) ? (string)v! : defaultValue;

    /// <summary>Whether a value of any kind is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.Has(key);

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public static void DeleteKey(string key) => Store.Delete(key);

    /// <summary>Removes every value.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the file now when anything changed.</summary>
    public static void Save() => Store.SaveIfDirty();

    /// <summary>Where the preferences live.</summary>
    public static string FilePath => Store.FilePath;
}

internal enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>The preference values of one context and their file.</summary>
internal sealed class PreferenceStore
{
    private readonly Dictionary<string, (PreferenceKind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _mustNotOverwrite;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public void Set(string key, PreferenceKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == kind && Equals(old.Value, value)) return;
        _values[key] = (kind, value);
        _dirty = true;
    }

    public bool TryGet(string key, PreferenceKind kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var entry) && entry.Kind == kind) { value = entry.Value; return true; }
        value = null;
        return false;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public void Delete(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public void SaveIfDirty()
    {
        if (!_dirty || _mustNotOverwrite) return;
        var root = new JObject();
        foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = kind switch
            {
                PreferenceKind.Int => new JObject { ["int"] = (int)value },
                PreferenceKind.Float => new JObject { ["float"] = (float)value },
                _ => new JObject { ["string"] = (string)value },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.Indented));
        _dirty = false;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(FilePath))) { Culture = CultureInfo.InvariantCulture, FloatParseHandling = FloatParseHandling.Double };
            root = JObject.Load(reader);
            if (reader.Read()) throw new JsonReaderException($"unexpected content after the object at line {reader.LineNumber}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            SetAside(LogLevel.Error, $"are unreadable ({e.Message}); started with empty preferences");
            return;
        }
        var unfit = new List<string>();
        foreach (var (key, token) in root)
        {
            if (TryRead(token, out var entry)) _values[key] = entry;
            else unfit.Add(key);
        }
        if (unfit.Count > 0)
            SetAside(LogLevel.Warning, $"have entries of no known kind ({string.Join(", ", unfit)}); loaded the others");
    }

    private static bool TryRead(JToken? token, out (PreferenceKind, object) entry)
    {
        entry = default;
        if (token is not JObject e || e.Count != 1) return false;
        if (e["int"] is JValue { Type: JTokenType.Integer } i && i.Value is long l && l is >= int.MinValue and <= int.MaxValue)
            entry = (PreferenceKind.Int, (int)l);
        else if (e["float"] is JValue { Type: JTokenType.Float or JTokenType.Integer } f)
            entry = (PreferenceKind.Float, f.ToObject<float>());
        // The writer spells NaN and the infinities as strings.
        else if (e["float"] is JValue { Type: JTokenType.String } fs && float.TryParse((string)fs!, NumberStyles.Float, CultureInfo.InvariantCulture, out float special))
            entry = (PreferenceKind.Float, special);
        else if (e["string"] is JValue { Type: JTokenType.String } s)
            entry = (PreferenceKind.String, (string)s!);
        else return false;
        return true;
    }

    /// <summary>Keeps a copy of the file as it was before the next save replaces it; if that fails, the file is never replaced.</summary>
    private void SetAside(LogLevel level, string problem)
    {
        string aside = FilePath + ".corrupt";
        for (int n = 2; File.Exists(aside); n++) aside = FilePath + ".corrupt" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Copy(FilePath, aside);
            Log.Write(level, $"Player preferences '{FilePath}' {problem}; the file as it was is kept at '{aside}'.", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _mustNotOverwrite = true;
            Log.Error("Player preferences '{0}' {1}; no copy could be kept ({2}), so changes are not saved this session.", FilePath, problem, e.Message);
        }
    }
}
