using Engine;

namespace Common;

/// <summary>Thin wrappers over the persistent player preferences.</summary>
public static class CommonPlayerPrefs
{
    /// <summary>Stores an int under the key.</summary>
    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    /// <summary>Stores a text under the key.</summary>
    public static void SetString(string key, string value) => Preferences.SetString(key, value);

    /// <summary>The stored int, or 0.</summary>
    public static int GetInt(string key) => GetInt(key, 0);

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is missing.</summary>
    public static int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    /// <summary>The stored float, or 0.</summary>
    public static float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is missing.</summary>
    public static float GetFloat(string key, float defaultValue) => Preferences.GetFloat(key, defaultValue);

    /// <summary>The stored text, or the empty text.</summary>
    public static string GetString(string key) => GetString(key, "");

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is missing.</summary>
    public static string GetString(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    /// <summary>Whether the key is stored.</summary>
    public static bool HasKey(string key) => Preferences.HasKey(key);

    /// <summary>Removes one key.</summary>
    public static void DeleteKey(string key) => Preferences.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Preferences.DeleteAll();

    /// <summary>Does nothing: the engine writes the preferences at the end of every frame that changed them.</summary>
    public static void Save()
    {
    }
}
