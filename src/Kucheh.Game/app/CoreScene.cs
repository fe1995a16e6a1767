/*
 * Assembles the object tree that outlives scene changes, when the scene named "Core" is loaded.
 * Build makes the root, then the manager and text objects, then runs the marked service builders,
 * and adds the message box and black page at the end. The helpers wire references between
 * components, which Core and MainManager use once their own callbacks run.
 */
using Kucheh.Game.Text;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>Builds the core scene: the root object and the persistent services beneath it.</summary>
public static partial class CoreScene
{
    [SceneBuilder("Core")]
    internal static void Build(Scene scene, GameHost host)
    {
        // Has no parent on purpose: Core.FirstFrame calls KeepAcrossLoads only for a parentless
        // object.
        var root = new SceneObject("Core");
        var core = root.AddComponent<Core>();
        core.MyScene = SceneEnum.Core;

        var manager = new SceneObject("MainManager", root).AddComponent<MainManager>();
        BuildMixer(manager, host);
        var info = new SceneObject("NecessaryInfo", root).AddComponent<NecessaryInfo>();
        FillNecessaryInfo(info);

        new SceneObject("PersianLang", root).AddComponent<PersianLang>();
        new SceneObject("LanguageHandler", root).AddComponent<LanguageHandler>();
        new SceneObject("LCustomText", root).AddComponent<LCustomText>();
        new SceneObject("LanguageSystem", root).AddComponent<LanguageTools.LanguageSystem>();

        foreach (var build in CoreServiceAttribute.Builders) build(root, host);

        // The overlays come last so they draw over every service's screens.
        BuildMessageBox(root, host);
        // Core.FirstFrame calls BeginBlack through this reference and skips it when null.
        core.BlackPageRefrence = BuildBlackPage(root, host);
    }

    private static void FillNecessaryInfo(NecessaryInfo info)
    {
        info.CafeBazaarLink = "https://cafebazaar.ir/app/com.kucheh.game";
        info.MyketLink = "https://myket.ir/app/com.kucheh.game";
        // Not a web address, so when OpenUrl returns false for it MainManager.OpenRateWindow opens
        // CafeBazaarLink instead.
        info.CafeBazaarRatePageUrl = "bazaar://details?id=com.kucheh.game";
        info.MyketRatePageUrl = "https://myket.ir/app/com.kucheh.game?rate=true";
        // Three entries, matching the purchase indexes 0 to 2 that MainManager scans.
        info.JavadBonus = [new() { AddValueRatio = 0.05f }, new() { AddValueRatio = 0.1f }, new() { AddValueRatio = 0.15f }];
        info.FaridBonus = [new() { AddValueRatio = 0.05f }, new() { AddValueRatio = 0.1f }, new() { AddValueRatio = 0.15f }];
    }

    private static MessageBox BuildMessageBox(SceneObject root, GameHost host)
    {
        var obj = new SceneObject("MessageBox", root);
        var box = obj.AddComponent<MessageBox>();
        var page = new SceneObject("Box", obj);
        box.MyGameObject = page;
        box.OkButtonObj = new SceneObject("OkButton", page);
        box.YesButtonObj = new SceneObject("YesButton", page);
        box.NoButtonObj = new SceneObject("NoButton", page);
        DressMessageBox(box, host);
        // Hides only the inner page; the object holding the MessageBox component stays active.
        page.SetActive(false);
        return box;
    }

    private static BlackPage BuildBlackPage(SceneObject root, GameHost host)
    {
        var obj = new SceneObject("BlackPage", root);
        var page = obj.AddComponent<BlackPage>();
        var overlay = new SceneObject("Black", obj);
        page.BlackObject = overlay;
        page.Handler = overlay.AddComponent<BlackPageAnimatorHandler>();
        // The handler sits on the overlay, not on the page's object, so each needs a reference to
        // the other.
        page.Handler.BlackParent = page;
        overlay.SetActive(false);
        DressBlackPage(page, host);
        return page;
    }

    /// <summary>
    /// Without a mixer MainManager.RefreshAudioMixer returns early, and the saved volumes would not
    /// be applied at Start.
    /// </summary>
    private static void BuildMixer(MainManager manager, GameHost host)
        => manager.BaseAudioMixer = Kucheh.Platform.Audio.AudioSystem.For(host).Mixer;
}
