namespace Kucheh.Game.App;

/// <summary>The game's scenes; each value's name is also the scene's name.</summary>
public enum SceneEnum
{
    Core = 0,
    Menu = 1,
    Story_City = 2,
    Story_Market = 3,
    SelectLanguage = 4,
    Story_Intro = 5,
}
