using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>Fixed values that several parts of the game read: store pages and free-coin offers.</summary>
public sealed class NecessaryInfo : Behaviour
{
    private static NecessaryInfo? _refrence;

    public static NecessaryInfo? Instance => _refrence;

    public string CafeBazaarLink = "";
    public string MyketLink = "";
    public string CafeBazaarRatePageUrl = "";
    public string MyketRatePageUrl = "";
    public int FreeCoin_Telegram = 100;
    public int FreeCoin_Instagram = 100;
    public int FreeCoin_Share = 100;
    public MarketBonus[] JavadBonus = [];
    public MarketBonus[] FaridBonus = [];

    /// <summary>One level of a hired market worker.</summary>
    public sealed class MarketBonus
    {
        /// <summary>The share of a market game's coins that the worker of this level adds.</summary>
        public float AddValueRatio = 0.05f;
    }

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }
}
