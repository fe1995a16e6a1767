/*
 * Keeps the stage of each shop part in the settings store and switches on the one scene object
 * that matches it. The start page previews a stage with ShowNextState, buys it with
 * OnBuyCurrentState, then calls UpdateStates or RefreshAll to show the owned stage again. Update
 * makes highlighted states pulse by writing their Alpha.
 */
using System.Numerics;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>The shop's parts that can be upgraded, each drawn differently at each stage; stages are stored.</summary>
public sealed class Market_Upgrades : Behaviour
{
    public sealed class Upgrade
    {
        public sealed class State
        {
            public string Name = "";
            public SceneObject Obj = null!;
            public bool Glow;
            public int Price;
            public bool IsHighlighted;
            public float HighlightStart;
            public float Alpha = 1f;
        }

        public string Name = "";
        public string FarsiName = "";
        /// <summary>
        /// Ordered by stage, with at least one entry: buying and GetCurrentPos fall back to the
        /// last one when the stored stage runs past the end.
        /// </summary>
        public State[] States = [];
        public Vector3 CameraPos;
        public float CameraZoom = 2.2f;
        internal Kucheh.Platform.Services.IStoredSettings Store = null!;
        internal Func<float> Clock = static () => 0f;

        public int CurrentIndex
        {
            // Name is part of the stored key, as in MarketUpgrade-Floor, so two parts must not
            // share one, and renaming a part loses the player's stage.
            get => Store.GetInt("MarketUpgrade-" + Name);
            set => Store.SetInt("MarketUpgrade-" + Name, value);
        }

        public void OnBuyCurrentState(Action<bool> result)
        {
            var index = CurrentIndex;
            var price = States[Math.Min(index, States.Length - 1)].Price;
            CoinSystem.UseCoinOrSaved(price, true, ok =>
            {
                // The stage moves on before result runs, so the caller's refresh already sees it;
                // a refused payment stores nothing.
                if (ok) CurrentIndex = index + 1;
                result(ok);
            });
        }

        public void UpdateStates()
        {
            var stage = Math.Min(CurrentIndex, States.Length - 1);
            for (var i = 0; i < States.Length; i++)
            {
                StopHighlight(States[i]);
                States[i].Obj.SetActive(i == stage);
            }
        }

        /// <summary>
        /// Changes only what is seen: the stored stage stays, and UpdateStates takes the preview
        /// back.
        /// </summary>
        public void ShowNextState()
        {
            var next = Math.Min(CurrentIndex + 1, States.Length - 1);
            for (var i = 0; i < States.Length; i++) States[i].Obj.SetActive(i == next);
            var s = States[next];
            s.Glow = true;
            s.IsHighlighted = true;
            s.HighlightStart = Clock();
        }

        public Vector3 GetCurrentPos() => States[Math.Min(CurrentIndex, States.Length - 1)].Obj.Transform.Position;

        private static void StopHighlight(State s)
        {
            s.Glow = false;
            s.IsHighlighted = false;
            s.Alpha = 1f;
        }
    }

    private static Market_Upgrades? _refrence;
    public static Market_Upgrades? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public Upgrade[] Upgrades = [];

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        // A newer instance may already hold the slot, and the old one's end must not clear it.
        if (_refrence == this) _refrence = null;
    }

    protected override void Start()
    {
        foreach (var u in Upgrades)
        foreach (var s in u.States) s.Glow = false;
        RefreshAll();
    }

    /// <summary>
    /// Fills in Store and Clock, which a bare Upgrade lacks: without Store, reading CurrentIndex
    /// fails on null.
    /// </summary>
    public Upgrade MakeUpgrade(string name, string farsiName)
        => new() { Name = name, FarsiName = farsiName, Store = Host.Store, Clock = () => Host.Clock.Time };

    public void RefreshAll()
    {
        foreach (var u in Upgrades) u.UpdateStates();
    }

    protected override void Update()
    {
        var now = Host.Clock.Time;
        foreach (var u in Upgrades)
        foreach (var s in u.States)
        {
            if (!s.IsHighlighted) continue;
            var t = (now - s.HighlightStart) % 0.8f;
            // One pulse lasts 0.8 seconds: alpha is 1 at the start, 0.5 at 0.2 s, 0 at 0.4 s and
            // 0.5 again at 0.6 s.
            s.Alpha = t < 0.4f ? 1f - t / 0.4f : (t - 0.4f) / 0.4f;
        }
    }
}
