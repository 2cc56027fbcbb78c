namespace Ember;

// TEMPORARY in-memory stand-in for the durable preference store, which lands from another branch.
// Same static calls; drop this file in favour of the real one when merging.

/// <summary>The key-value preference store (in memory only in this stand-in).</summary>
public static class Prefs
{
    static readonly Dictionary<string, object> values = new();

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void DeleteKey(string key) => values.Remove(key);

    public static void DeleteAll() => values.Clear();

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => values[key] = value;

    public static void SetFloat(string key, float value) => values[key] = value;

    public static void SetString(string key, string value) => values[key] = value;

    /// <summary>Nothing to write in memory.</summary>
    public static bool Save() => true;
}
