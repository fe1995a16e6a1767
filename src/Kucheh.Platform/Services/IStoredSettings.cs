namespace Kucheh.Platform.Services;

/// <summary>
/// The persistent key/value store: 32-bit ints, 32-bit floats, strings and 64-bit values. A key holds one
/// value of one type; setting it with another type replaces it. Reading a key of another type, or a
/// missing key, gives the default. Every write is durable when the call returns.
/// </summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    long GetLong(string key, long defaultValue = 0);
    void SetLong(string key, long value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// True when the saved file could not be read at start-up and a fresh store was begun in its place
    /// (the old file is kept beside it). The game tells the player once.
    /// </summary>
    bool RecoveredFromDamage => false;
}
