using Kucheh.Game.App;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Ads;

/// <summary>The developer's ad panel: how long ago the between-scene pause ended, availability, and a forced ad on demand.</summary>
public sealed class AdDebugMenu : Behaviour
{
    public Label? Timer;
    public Label? A;
    public float pp;

    /// <summary>The panel's page; a development build toggles it with F8.</summary>
    public SceneObject? Page;

    protected override void Update()
    {
        if (Host.DevelopmentBuild && Host.Input.WasPressed(Key.F8) && Page is not null)
        {
            Page.SetActive(!Page.ActiveSelf);
            if (Page.ActiveSelf) BackKey.Join(Page, () => Page.SetActive(false));
        }
        // The timer is only read off the panel: while the panel is hidden its text is not made.
        if (MainManager.Instance is { } m && Timer is not null && (Page is null || Page.ActiveInHierarchy))
            Timer.Text = (Host.Clock.Time - (m.AdForce_LastTime + m.AdForce_Delay)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        pp += Host.Clock.DeltaTime;
        if (pp > 5f)
        {
            pp = 0f;
            if (A is not null) A.Text = Host.Service<IInterestialAdManager>().IsAdAvailable.ToString();
        }
    }

    public void OnReset()
    {
        if (MainManager.Instance is { } m) m.AdForce_LastTime = Host.Clock.Time - m.AdForce_Delay;
    }

    public void OnShow()
    {
        Host.Service<IInterestialAdManager>().ShowAd((result, _) =>
        {
            Host.Log.Info("AdDebugMenu: " + result);
            if (result is AdShowResult.Showed or AdShowResult.Installed && MainManager.Instance is { } m)
                m.AdForce_LastTime = GameHost.Current.Clock.Time;
        }, "between_scenes", true);
    }

    public void OnLoad() { }
}
