/*
 * Settings live in one dictionary that boxes each value with its type, so a setter replaces
 * whatever the key held. EndFrame, Flush and the problem reports are the interface's defaults, so
 * nothing reaches a disk.
 */
namespace Kucheh.Platform.Storage;

/// <summary>The stored settings kept in memory: the same contract as the file store, for tests.</summary>
public sealed class MemoryStore : IStoredSettings
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>
    /// The type test does not convert: after SetLong("a", 5), GetInt("a", 1) gives 1.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[Check(key)] = value;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _values[Check(key)] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>
    /// A null value throws before the dictionary is touched, so the old entry stays.
    /// </summary>
    public void SetString(string key, string value) => _values[Check(key)] = value ?? throw new ArgumentNullException(nameof(value));
    public long GetLong(string key, long defaultValue = 0) => _values.TryGetValue(key, out var v) && v is long l ? l : defaultValue;
    public void SetLong(string key, long value) => _values[Check(key)] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
