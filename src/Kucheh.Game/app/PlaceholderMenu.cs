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

    // Development aid: F2 asks a two-line question, F3 shows a one-line notice, in the current language.
    protected override void Update()
    {
        if (!Host.DevelopmentBuild || MessageBox.Instance is not { } box) return;
        if (Host.Input.WasPressed(Kucheh.Platform.Input.Key.F2) && LCustomText.I is { } texts)
            box.AskMeessage(LCustomText.Text(texts.Message_Ask_NewUpdateAvailable_Line1), LCustomText.Text(texts.Message_Ask_NewUpdateAvailable_Line2),
                yes => Host.Log.Info("dev question: " + yes));
        if (Host.Input.WasPressed(Kucheh.Platform.Input.Key.F3) && LCustomText.I is { } notices)
            box.ShowMessage(LCustomText.Text(notices.Message_Ask_EndTheDay), "", () => Host.Log.Info("dev notice: ok"));
    }

    partial void Dress(GameHost host);
}
