using Kucheh.Platform.Content;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Economy;

/// <summary>The market boosters, read from "DataBases/BoosterDB"; the owned counts live in the saved data.</summary>
public sealed class BoosterDB
{
    public const string ResourcePath = "DataBases/BoosterDB";

    public enum BoosterType { DoubleCoin = 0, ExtraPatience = 1, ShowItemsInfo = 2 }

    /// <summary>The info lines of one language other than Persian.</summary>
    public sealed class BoosterLang
    {
        public string Name = "";
        public int Type;
        public string InfoLine1 = "";
        public string InfoLine2 = "";
    }

    public sealed class Booster
    {
        public string Name = "";
        public BoosterType Type;
        public int Value;
        public bool ShowValue;
        /// <summary>The painted icon's name.</summary>
        public string Icon = "";
        /// <summary>Persian, in logical order (shaped where it is shown).</summary>
        public string InfoLine1 = "";
        public string InfoLine2 = "";
        /// <summary>Element 0 Turkish, element 1 English, like the story's texts.</summary>
        public BoosterLang[] InfoLang = [];

        /// <summary>The painted icon of this booster.</summary>
        public Kucheh.Platform.Graphics.Sprite GetIcon() => EconomyArt.BoosterIcon(Icon);

        private string CountKey => "Booster-" + Name + "-Count";

        public int Count
        {
            get => EconomyData.GetInt(CountKey, 0);
            set => EconomyData.SetInt(CountKey, value);
        }

        /// <summary>The info lines for a language (0 Persian, 1 Turkish, 2 English); Persian when a translation is missing.</summary>
        public (string Line1, string Line2) GetInfo(int languageType)
        {
            var i = languageType - 1;
            if (languageType is 1 or 2 && InfoLang.Length > i) return (InfoLang[i].InfoLine1, InfoLang[i].InfoLine2);
            return (InfoLine1, InfoLine2);
        }
    }

    private static BoosterDB? _instance;

    public Booster[] Boosters = [];

    public static BoosterDB Instance => _instance ??= Load(ResourcePath);

    [ResetOnNewHost]
    internal static void ResetStatics() => _instance = null;

    public static BoosterDB Load(string resourcePath)
    {
        var db = Resources.Load<BoosterDB>(resourcePath);
        db.Validate(resourcePath + ".json");
        return db;
    }

    /// <summary>Names every booster after its type (the name is part of its stored key).</summary>
    public void Validate(string file)
    {
        Boosters ??= [];
        for (var i = 0; i < Boosters.Length; i++)
        {
            var b = Boosters[i] ?? throw new ContentException(file, $"$.Boosters[{i}]", "a booster is missing");
            if (!Enum.IsDefined(b.Type)) throw new ContentException(file, $"$.Boosters[{i}].Type", "unknown booster type " + (int)b.Type);
            b.Name = b.Type.ToString();
            b.InfoLang ??= [];
        }
    }

    public Booster? GetBooster(BoosterType type)
    {
        foreach (var b in Boosters) if (b.Type == type) return b;
        return null;
    }

    /// <summary>Takes one booster of the kind; false when there is none to take.</summary>
    public bool UseBooster(BoosterType type)
    {
        var b = GetBooster(type);
        if (b is null) return false;
        var count = b.Count;
        if (count - 1 < 0) return false;
        b.Count = count - 1;
        return true;
    }

    /// <summary>A developer command: five more of every booster.</summary>
    public void AddTestBoosters()
    {
        foreach (var b in Boosters) b.Count += 5;
    }
}
