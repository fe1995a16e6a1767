namespace Kucheh.Game.App;

/// <summary>Marks the language scene; its flags are the language picker's.</summary>
public sealed class SelectLanguageScene : SceneController;
