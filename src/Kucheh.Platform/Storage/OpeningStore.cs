using Kucheh.Platform.Services;

namespace Kucheh.Platform.Storage;

/// <summary>
/// The settings store while it is being opened on a worker, so a window can open meanwhile. <see cref="Join"/> waits
/// for the open and throws the <see cref="StoreOpenException"/> it ended with; every read or write joins first, so
/// nothing is ever read from a store that is not there yet.
/// </summary>
public sealed class OpeningStore : IStoredSettings, IDisposable
{
    private readonly Task<SqliteStore> _opening;

    /// <summary>Starts <paramref name="open"/> on a worker.</summary>
    public OpeningStore(Func<SqliteStore> open) => _opening = Task.Run(open);

    /// <summary>The opened store, once it is open (waiting for it). Throws what the open threw.</summary>
    public SqliteStore Join() => _opening.GetAwaiter().GetResult();

    public int GetInt(string key, int defaultValue = 0) => Join().GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Join().SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => Join().GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => Join().SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => Join().GetString(key, defaultValue);
    public void SetString(string key, string value) => Join().SetString(key, value);
    public long GetLong(string key, long defaultValue = 0) => Join().GetLong(key, defaultValue);
    public void SetLong(string key, long value) => Join().SetLong(key, value);
    public bool HasKey(string key) => Join().HasKey(key);
    public void DeleteKey(string key) => Join().DeleteKey(key);
    public void DeleteAll() => Join().DeleteAll();
    public bool RecoveredFromDamage => Join().RecoveredFromDamage;
    public SaveProblem SaveProblem => Join().SaveProblem;
    public void EndFrame() => Join().EndFrame();

    /// <summary>Flushes the store if it opened; a store that never opened holds nothing to flush.</summary>
    public void Flush()
    {
        if (Opened() is { } store) store.Flush();
    }

    public void Dispose() => Opened()?.Dispose();

    private SqliteStore? Opened()
    {
        try
        {
            return Join();
        }
        catch (StoreOpenException)
        {
            return null;
        }
    }
}
