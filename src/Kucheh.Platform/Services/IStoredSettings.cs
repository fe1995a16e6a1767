namespace Kucheh.Platform.Services;

/// <summary>
/// The persistent key/value store: 32-bit ints, 32-bit floats, strings and 64-bit values. A key holds one
/// value of one type; setting it with another type replaces it. Reading a key of another type, or a
/// missing key, gives the default. Reads and writes are served from memory at once; the writes of one
/// frame reach the disk together when the host ends the frame (<see cref="EndFrame"/>), so a crash loses
/// at most the last frames and never half of one.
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

    /// <summary>What keeps progress from reaching the disk right now; <see cref="SaveProblem.None"/> while saving works.</summary>
    SaveProblem SaveProblem => SaveProblem.None;

    /// <summary>The writes since the last call form one unit: they are committed together, off the main thread.</summary>
    void EndFrame() { }

    /// <summary>Ends the frame and waits (bounded) until everything written is on disk: on quit and before any exit.</summary>
    void Flush() { }
}

/// <summary>Why progress cannot be saved. None of these is damage: the file is left as it is.</summary>
public enum SaveProblem
{
    None,
    /// <summary>Another program holds the file locked.</summary>
    Locked,
    /// <summary>The file or its folder cannot be written.</summary>
    ReadOnly,
    /// <summary>The disk is full.</summary>
    DiskFull,
    /// <summary>The disk reported an error.</summary>
    IoError,
}
