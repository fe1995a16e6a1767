/*
 * Holds the values the market is built from, read from JSON into plain nested classes. Load reads
 * the main file and checks it before handing it out, so callers get lists whose cross-references
 * resolve. LoadTutorial does the same for the tip conversations, which live in files of their own.
 * Both throw a ContentException at the first fault and return nothing partial.
 */
using Conversation;
using Kucheh.Platform.Content;

namespace Kucheh.Game.MarketGame;

/// <summary>The authored market: scene values, goods, bags, upgrades and customer looks.</summary>
public sealed class MarketContent
{
    public sealed class CameraData
    {
        public float FollowSpeed = 4f, ZoomSpeed = 3f, SkyY = 9f;
        public ProfileData[] Profiles = [];
    }

    public sealed class ProfileData
    {
        public float[] Offset = [0f, 0f];
        public float Zoom = 3.2f;
    }

    public sealed class LookData
    {
        public string Name = "";
        public float Speed = 3f;
        public string Skin = "#e0b090", Shirt = "#4080c0", Pants = "#303040", Hair = "#202020";
        public bool Scarf, Cap, Hat, Bag, Small;
    }

    public sealed class CustomersData
    {
        public float MinBaseWaitTime = 14f, MaxBaseWaitTime = 18f, ItemWaitTime = 4f, WrongPenaltyTime = 0.2f;
        public float SpawnX = 10.8f, BuyX = 6.7f, PayMoneyX = 6.1f, CounterY = 1.15f, CustomerOutPos = 6f;
        public int Coins = 3;
        public LookData[] Looks = [];
    }

    public sealed class BagData
    {
        public Bag.BagType Type;
        public int Number = 1, Capacity = 1, Price = 1;
        public float X;
    }

    public sealed class ItemData
    {
        public string Id = "", FarsiName = "", English = "", Turkish = "", Color = "#ffffff";
        /// <summary>
        /// Zero-based indexes into ShelfUnits and ShelfRows, which give the place on the shelves;
        /// Validate rejects any that point outside them.
        /// </summary>
        public int Unit, Row;
        /// <summary>Packed goods carry a printed label, so their shelf picture and icon follow the language.</summary>
        public bool Label;
    }

    public sealed class ItemUpgradeData
    {
        /// <summary>
        /// Item ids, and each has to exist in the main Items list.
        /// </summary>
        public string[] Items = [];
        public int Price;
    }

    public sealed class MarketUpgradeData
    {
        public string Name = "", FarsiName = "";
        public float[] CameraPos = [0f, 0f];
        public float CameraZoom = 2.2f;
        /// <summary>
        /// One price per stage, with at least two stages required.
        /// </summary>
        public int[] Prices = [];
    }

    public int MaxTime = 120;
    public float PickDistanceLimit = 1.6f, ItemCostRatio = 0.1f, ItemUpgradedAddPriceRatio = 0.05f, TouchHoldTime = 0.4f;
    public int BasicPrice = 20;
    public float CameraLimit_Left = -11.5f, CameraLimit_Right = 11.5f, CharacterLimit_Left = -8.2f, CharacterLimit_Right = 6f;
    public float SellerStart, SellerStep = 3.6f;
    /// <summary>
    /// Places along x where the seller may stop. They have to lie within the character limits, ends
    /// included: with the defaults, -8.2 and 6 pass and 6.1 does not.
    /// </summary>
    public float[] Stops = [];
    public CameraData Camera = new();
    public CustomersData Customers = new();
    /// <summary>
    /// Empty here but required: a freshly made object fails Validate until the file has supplied
    /// bags, stops, looks and camera profiles.
    /// </summary>
    public BagData[] Bags = [];
    public float BagShelfY = 1.05f, TrashX = -9.4f;
    public float[] ShelfUnits = [];
    public float[] ShelfRows = [];
    public ItemData[] Items = [];
    public string[] StartItems = [];
    public ItemUpgradeData[] ItemUpgrades = [];
    public MarketUpgradeData[] MarketUpgrades = [];
    public string TutorialItem = "";
    public int PriceLoggerPool = 8;

    public const string File = "market/market.json";

    /// <summary>The string table of the market's own words (content/locales/Market.json).</summary>
    public const string Texts = "Market";

    public sealed class TutorialData
    {
        public ConversationData[] Tips = [];
    }

    /// <summary>Reads and checks the market's content; a fault names the file, the place and the reason.</summary>
    public static MarketContent Load()
    {
        var c = ContentFiles.ReadJson<MarketContent>(File);
        c.Validate();
        return c;
    }

    /// <summary>
    /// The order counts: a tip's position here is its index in Tips, and the name is also the
    /// file's name without its ending.
    /// </summary>
    public static readonly string[] TipNames = ["Market_Tip01", "Market_Tip02", "Market_Tip03", "Market_Tip04", "Market_Tip05"];

    /// <summary>The tutorial's five tips: conversations under content/market/tips/, with the story's characters.</summary>
    public static TutorialData LoadTutorial()
    {
        var tips = new ConversationData[TipNames.Length];
        for (var i = 0; i < tips.Length; i++)
        {
            var file = "market/tips/" + TipNames[i] + ".json";
            var c = ContentFiles.ReadJson<ConversationData>(file);
            // The name comes from the list and replaces whatever the file says.
            c.Name = TipNames[i];
            if (c.Dialogues.Count == 0) throw new ContentException(file, "Dialogues", "a tip says nothing");
            // Avatars are matched by key against the known characters, so a misspelt one fails
            // here, at load, and not in the middle of the tutorial.
            for (var a = 0; a < c.Avatars.Count; a++)
                if (!ConversationCharacters.All.ContainsKey(c.Avatars[a]))
                    throw new ContentException(file, $"Avatars[{a}]", $"no character named '{c.Avatars[a]}' in conversations/characters.json");
            // The index points into this tip's own avatars: with two of them, 0 and 1 pass and 2
            // throws. As a tip must have dialogue, one without avatars fails here too.
            for (var d = 0; d < c.Dialogues.Count; d++)
                if (c.Dialogues[d].AvatarIndex < 0 || c.Dialogues[d].AvatarIndex >= c.Avatars.Count)
                    throw new ContentException(file, $"Dialogues[{d}].AvatarIndex", "no such avatar");
            tips[i] = c;
        }
        return new TutorialData { Tips = tips };
    }

    /// <summary>
    /// Matches the id exactly, case included, and returns the first hit or null. Should two items
    /// share an id, the earlier one answers for both.
    /// </summary>
    public ItemData? FindItem(string id) => Array.Find(Items, i => i.Id == id);

    /// <summary>
    /// Checks what the rest of the market takes for granted, and stops at the first fault, so a
    /// file with several shows them one load at a time. The place in the message carries the index,
    /// as in Items[3].Row.
    /// </summary>
    private void Validate()
    {
        if (Bags.Length == 0) throw new ContentException(File, "Bags", "no bags");
        if (Stops.Length == 0) throw new ContentException(File, "Stops", "no stops");
        if (Customers.Looks.Length == 0) throw new ContentException(File, "Customers.Looks", "no customer looks");
        // Three is a minimum; further profiles are accepted.
        if (Camera.Profiles.Length < 3) throw new ContentException(File, "Camera.Profiles", "three profiles are needed (normal, items, market)");
        for (var i = 0; i < Stops.Length; i++)
            if (Stops[i] < CharacterLimit_Left || Stops[i] > CharacterLimit_Right)
                throw new ContentException(File, $"Stops[{i}]", "a stop lies outside the seller's limits");
        for (var i = 0; i < Items.Length; i++)
        {
            var it = Items[i];
            // An empty ShelfUnits or ShelfRows therefore makes the first item fail.
            if (it.Unit < 0 || it.Unit >= ShelfUnits.Length) throw new ContentException(File, $"Items[{i}].Unit", "no such shelf unit");
            if (it.Row < 0 || it.Row >= ShelfRows.Length) throw new ContentException(File, $"Items[{i}].Row", "no such shelf row");
        }
        for (var i = 0; i < StartItems.Length; i++)
            if (FindItem(StartItems[i]) is null) throw new ContentException(File, $"StartItems[{i}]", $"unknown item '{StartItems[i]}'");
        // Walks every item of every upgrade, so the message can give both indexes.
        for (var u = 0; u < ItemUpgrades.Length; u++)
        for (var i = 0; i < ItemUpgrades[u].Items.Length; i++)
            if (FindItem(ItemUpgrades[u].Items[i]) is null)
                throw new ContentException(File, $"ItemUpgrades[{u}].Items[{i}]", $"unknown item '{ItemUpgrades[u].Items[i]}'");
        for (var u = 0; u < MarketUpgrades.Length; u++)
            if (MarketUpgrades[u].Prices.Length < 2) throw new ContentException(File, $"MarketUpgrades[{u}].Prices", "a part needs at least two stages");
        // Checked on every load, even when the day is not a tutorial.
        if (FindItem(TutorialItem) is null) throw new ContentException(File, "TutorialItem", $"unknown item '{TutorialItem}'");
    }
}
