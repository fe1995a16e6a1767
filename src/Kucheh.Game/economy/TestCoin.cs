using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Economy;

/// <summary>A developer's test of the economy's screens: M flies 25 coins, Z shows the boards, X hides them.</summary>
public sealed class TestCoin : Behaviour
{
    public Transform? TestPoint;

    protected override void Update()
    {
        if (!Host.DevelopmentBuild) return;
        var input = Host.Input;
        if (input.WasPressed(Key.M) && TestPoint is not null && CoinSystem.InstanceOrNull?.CoinPos is { } target)
            CoinVisualizer.InstanceOrNull?.ShowCoinFromUI("test", TestPoint.Position, target, 25, () => CoinSystem.Instance.AddCoin(25, false));
        if (input.WasPressed(Key.Z)) CoinSystem.InstanceOrNull?.SetState(CoinSystem.VisibilityState.IsShowen);
        if (input.WasPressed(Key.X)) CoinSystem.InstanceOrNull?.SetState(CoinSystem.VisibilityState.IsHidden);
    }
}
