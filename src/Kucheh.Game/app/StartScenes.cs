/*
 * Creates the object trees of the splash and language scenes in code, each method registered under
 * its scene's name. Both set up the controller and its fields first and call the dressing method
 * last.
 */
using Kucheh.Game.Text;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>Builds the splash and the language scene.</summary>
public static partial class StartScenes
{
    [SceneBuilder(GameEntry.SplashSceneName)]
    internal static void BuildSplash(Scene scene, GameHost host)
    {
        var root = new SceneObject("Splash");
        var splash = root.AddComponent<SplashScene>();
        splash.NextScene = "Core";
        DressSplash(splash, host);
    }

    [SceneBuilder("SelectLanguage")]
    internal static void BuildSelectLanguage(Scene scene, GameHost host)
    {
        var root = new SceneObject("SelectLanguage");
        // FirstFrame announces this value, or stores it as the catch scene when there is no core;
        // left unset, it would be Core.
        root.AddComponent<SelectLanguageScene>().MyScene = SceneEnum.SelectLanguage;
        var picker = new SceneObject("LanguageChanger", root).AddComponent<LanguageChanger>();
        picker.IsScene = true;
        var languages = MultiLanguage.Instance.Languages;
        picker.Flags = new SceneObject[languages.Length];
        // Flags keeps the order of Languages, so index i means the same language in both arrays.
        for (var i = 0; i < languages.Length; i++) picker.Flags[i] = new SceneObject("Flag_" + languages[i].Name, picker.Object);
        picker.Select = new SceneObject("Select", picker.Object);
        DressLanguagePicker(picker, host, title: true);
    }
}
