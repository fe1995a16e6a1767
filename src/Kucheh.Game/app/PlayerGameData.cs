/*
 * Holds one player's event names and bools in static memory above UserData, while the episode,
 * checkpoint and event count go straight to the store. LoadPlayer comes first: it selects the user
 * whose keys every later call reads and creates the bool list. Load then fills Events, and Save
 * writes them back.
 */
using Kucheh.Game.App;
using Kucheh.Platform.Core;

namespace DataTools;

/// <summary>A per-player layer over <see cref="UserData"/>: the saved event list and a cache of bools.</summary>
public static class PlayerGameData
{
    public static string PlayerName = "";
    /// <summary>
    /// Null until Load or ResetCacthes creates it, so Save needs one of them first.
    /// </summary>
    public static List<string> Events = null!;
    public static List<BoolCatch> catchBools = null!;

    public sealed class BoolCatch
    {
        public string Name = "";
        public bool Bool;
    }

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        PlayerName = "";
        Events = null!;
        catchBools = null!;
    }

    public static void LoadPlayer(string playerName)
    {
        catchBools = new List<BoolCatch>();
        PlayerName = playerName;
        UserData.LoadUser(playerName);
    }

    public static int EventsCount
    {
        get => UserData.GetInt("EventsCount", 0);
        set => UserData.SetInt("EventsCount", value);
    }

    public static int CurrentEpisode
    {
        get => UserData.GetInt("CurrentEpisode", 0);
        set => UserData.SetInt("CurrentEpisode", value);
    }

    public static int CurrentCheckPoint
    {
        get => UserData.GetInt("CurrentCheckPoint", 0);
        set => UserData.SetInt("CurrentCheckPoint", value);
    }

    public static void Load()
    {
        // The stored count decides how many names are read: with 2, the keys are
        // EventSystem_E0_Name and EventSystem_E1_Name. An absent name becomes an empty entry,
        // which keeps the positions.
        Events = new List<string>();
        var count = EventsCount;
        for (var i = 0; i < count; i++) Events.Add(UserData.GetString("EventSystem_E" + i + "_Name", ""));
    }

    public static void Save()
    {
        GameHost.Current.Log.Info("EventsCount: " + EventsCount + " Events: " + string.Join(", ", Events) + " Count: " + Events.Count);
        EventsCount = Events.Count;
        // Shrinking from 3 events to 1 leaves the E1 and E2 names stored, but Load stops at the
        // new count and ignores them.
        for (var i = 0; i < Events.Count; i++) UserData.SetString("EventSystem_E" + i + "_Name", Events[i]);
    }

    public static bool GetBool(string name)
    {
        // An entry in catchBools wins over the stored value, and a name found in neither gives
        // false.
        foreach (var c in catchBools)
            if (c.Name == name) return c.Bool;
        return UserData.GetBool(name, false);
    }

    public static void SetBool(string name, bool value)
    {
        foreach (var c in catchBools)
        {
            if (c.Name != name) continue;
            c.Bool = value;
            return;
        }
        catchBools.Add(new BoolCatch { Name = name, Bool = value });
    }

    public static void ResetCacthes()
    {
        EventsCount = 0;
        catchBools = new List<BoolCatch>();
        Events = new List<string>();
    }
}
