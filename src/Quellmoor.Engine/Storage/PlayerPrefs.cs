namespace Quellmoor.Engine.Storage;

/// <summary>
/// Persistent key-value settings: strings, ints and floats by key. Every write is durable when the call returns.
/// Reading a key stored under another kind gives the default.
/// </summary>
public interface ISettingsStore : IDisposable
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Whatever the key holds, as text, whichever kind it was stored as: a number in invariant form, a blob in
    /// base64, NULL as none. False when the key is absent. For salvage, where a value of the wrong kind must not be
    /// thrown away unseen.
    /// </summary>
    bool TryGetRaw(string key, out string? text)
    {
        if (!HasKey(key)) { text = null; return false; }
        text = GetString(key);
        return true;
    }

    /// <summary>
    /// Groups the writes made until the returned scope is disposed into one durable change: after a crash either
    /// all of them are there or none is. Scopes nest; the outermost one commits. A store that cannot group writes
    /// keeps each durable on its own.
    /// </summary>
    IDisposable BeginBatch() => NoBatch.Instance;
}

/// <summary>The scope of a store whose writes are each durable on their own.</summary>
internal sealed class NoBatch : IDisposable
{
    public static readonly NoBatch Instance = new();
    public void Dispose() { }
}

/// <summary>A store that lives in memory only (tests, and a run whose data folder failed).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new();
    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();

    public bool TryGetRaw(string key, out string? text)
    {
        text = values.TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
        return values.ContainsKey(key);
    }

    public void Dispose() { }
}

/// <summary>Static access to the application's settings store, for game code. The host installs the store at start.</summary>
public static class PlayerPrefs
{
    public static ISettingsStore Store { get; set; } = new MemorySettingsStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool TryGetRaw(string key, out string? text) => Store.TryGetRaw(key, out text);
    /// <summary>Writes are durable already; kept for callers that flush by habit.</summary>
    public static void Save() { }
}
