using Kucheh.Game.App;

namespace Kucheh.Game.MainMenu;

/// <summary>The Menu scene's controller: the hub between the story and the rest of the game.</summary>
public sealed class Menu : SceneController
{
    private static Menu? _refrence;
    public static Menu? Instance => _refrence;

    protected override void Awake()
    {
        _refrence = this;
        MyScene = SceneEnum.Menu;
    }

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    [Kucheh.Platform.Core.ResetOnNewHost]
    private static void ResetStatics() => _refrence = null;
}
