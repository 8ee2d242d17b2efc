namespace Platform.CrashReporting;

/// <summary>Tags attached to every report; thread-safe.</summary>
public sealed class CrashScope
{
    /// <summary>Longest tag name and value kept.</summary>
    public const int MaxTagLength = 200;

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    internal CrashScope() { }

    /// <summary>Sets a tag; a null value stores an empty text, a longer value is cut to <see cref="MaxTagLength"/>.</summary>
    /// <exception cref="ArgumentException">The key is empty or longer than <see cref="MaxTagLength"/>.</exception>
    public void SetTag(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (key.Length > MaxTagLength) throw new ArgumentException($"A tag name is at most {MaxTagLength} characters.", nameof(key));
        string text = value ?? "";
        if (text.Length > MaxTagLength) text = text[..MaxTagLength];
        lock (_gate) _tags[key] = text;
    }

    /// <summary>Removes a tag; false when it was not set.</summary>
    public bool RemoveTag(string key)
    {
        lock (_gate) return _tags.Remove(key);
    }

    /// <summary>The tag's value, or null.</summary>
    public string? GetTag(string key)
    {
        lock (_gate) return _tags.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>The tags sorted by name.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Tags
    {
        get { lock (_gate) return _tags.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Removes every tag.</summary>
    public void Clear()
    {
        lock (_gate) _tags.Clear();
    }
}
