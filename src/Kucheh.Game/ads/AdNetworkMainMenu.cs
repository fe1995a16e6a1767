/*
 * Loads one native ad and fills a menu button with it. Start hides the button and schedules Init
 * after a 0.1 delay; Init creates the ad and loads it, and OnLoaded shows the button with the
 * headline and icon. A failed load is only logged, so the button stays hidden.
 */
using Kucheh.Game.Text;
using Kucheh.Platform.Ads;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Ads;

/// <summary>The main menu's native ad: a button with the ad's headline and icon, hidden until the ad loads.</summary>
public sealed class AdNetworkMainMenu : Behaviour
{
    public string HamsanAdID = AdServices.NativePlacement;
    public SimNativeAd? HamsanAd;
    public SceneObject? HamsanButtonObj;
    public Label? HamsanButtonText;
    public Image? HamsanButtonImage;

    protected override void Start()
    {
        HamsanButtonObj?.SetActive(false);
        Invoke(Init, 0.1f);
    }

    public void Init()
    {
        HamsanAd = TestAdNetwork.For(Host).CreateNative(HamsanAdID);
        // Both handlers are attached before Load, so a result that arrives at once is still heard.
        HamsanAd.OnLoaded += OnLoaded;
        HamsanAd.OnError += message => Host.Log.Error("HamsanAd_OnError: " + message);
        HamsanAd.Load();
    }

    private void OnLoaded()
    {
        if (HamsanAd is null) return;
        HamsanButtonObj?.SetActive(true);
        if (HamsanButtonText is not null) HamsanButtonText.Text = PersianLang.Shape(HamsanAd.Headline);
        if (HamsanButtonImage is not null && HamsanAd.Icon is { } icon)
            HamsanButtonImage.Sprite = Sprite.Create(icon, 100f);
    }

    public void OnHamsanClick() => HamsanAd?.RecordClick();
}
