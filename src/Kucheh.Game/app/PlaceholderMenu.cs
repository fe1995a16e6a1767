using Kucheh.Game.Text;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>A plain menu until the real one arrives: a title and a button that reopens the language picker.</summary>
public sealed partial class PlaceholderMenu : SceneController
{
    public LanguageChanger? Picker;

    [SceneBuilder("Menu")]
    private static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject("Menu");
        var menu = root.AddComponent<PlaceholderMenu>();
        menu.MyScene = SceneEnum.Menu;
        var picker = new SceneObject("LanguageChanger", root).AddComponent<LanguageChanger>();
        picker.IsScene = false;
        var languages = MultiLanguage.Instance.Languages;
        picker.Flags = new SceneObject[languages.Length];
        for (var i = 0; i < languages.Length; i++) picker.Flags[i] = new SceneObject("Flag_" + languages[i].Name, picker.Object);
        picker.Select = new SceneObject("Select", picker.Object);
        picker.Object.SetActive(false);
        menu.Picker = picker;
        menu.Dress(host);
    }

    /// <summary>Bound to the language button.</summary>
    public void OnLanguageClick()
    {
        if (Picker is null) return;
        Picker.Object.SetActive(!Picker.Object.ActiveSelf);
    }

    partial void Dress(GameHost host);
}
