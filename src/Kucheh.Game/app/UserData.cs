/*
 * Gives each player a separate set of saved values by prefixing every name with the current user
 * name. That name is itself a stored entry, read again on each access, so LoadUser redirects all
 * later reads and writes at once.
 */
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>
/// The saved-data store: every key is the player name + "-" + key, booleans are stored as 1/0.
/// Nothing is cached: each read and write goes to the stored settings.
/// </summary>
public static class UserData
{
    /// <summary>
    /// Used without Key, which reads this very entry; prefixing it would make UserName call itself
    /// endlessly.
    /// </summary>
    private const string UserNameKey = "UD-UserName";

    private static Kucheh.Platform.Services.IStoredSettings Store => GameHost.Current.Store;

    public static string UserName
    {
        get => Store.GetString(UserNameKey, "");
        set => Store.SetString(UserNameKey, value);
    }

    public static void LoadUser(string username) => UserName = username;

    /// <summary>
    /// For user "ali", "CurrentEpisode" becomes "ali-CurrentEpisode".
    /// </summary>
    private static string Key(string name) => UserName + "-" + name;

    public static void SetInt(string name, int data) => Store.SetInt(Key(name), data);

    public static int GetInt(string name, int defaultValue) => Store.GetInt(Key(name), defaultValue);

    public static void SetFloat(string name, float data) => Store.SetFloat(Key(name), data);

    public static float GetFloat(string name, float defaultValue) => Store.GetFloat(Key(name), defaultValue);

    public static void SetString(string name, string data) => Store.SetString(Key(name), data);

    public static string GetString(string name, string defaultValue) => Store.GetString(Key(name), defaultValue);

    public static void SetBool(string name, bool data) => Store.SetInt(Key(name), data ? 1 : 0);

    /// <summary>
    /// The default is turned into 1 or 0 to pass through the integer store; only exactly 1 reads as
    /// true, so a stored 2 gives false.
    /// </summary>
    public static bool GetBool(string name, bool defaultValue) => Store.GetInt(Key(name), defaultValue ? 1 : 0) == 1;

    public static bool HasKey(string name) => Store.HasKey(Key(name));
}
