using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World;

/// <summary>
/// The cinema, the television man and the elevator's floor page on their own: 1 talks to the cinema owner, 2 to
/// the television man, 3 opens the floor page (its floors are the street and the roof; the street is here).
/// </summary>
internal sealed class SetPieceDevScene : Behaviour
{
    public Cinema Cinema = null!;
    public TvMan TvMan = null!;
    public Elevator_Page Page = null!;

    [SceneBuilder("Dev_SetPieces")]
    internal static void Build(Scene scene, GameHost host)
    {
        var canvases = DevScene.Stage(scene, Palette.Dusk);
        var dev = new SceneObject("Dev").AddComponent<SetPieceDevScene>();
        dev.Cinema = StreetSetPieces.BuildCinema(new SceneObject("Cinema"));
        dev.TvMan = StreetSetPieces.BuildTvMan(new SceneObject("TvMan"));
        dev.Page = StreetSetPieces.BuildElevatorPage(canvases, (0, "Floor/Street"), (1, "Floor/Roof"));

        var canvas = UiBuild.Canvas(canvases, "Keys", 5);
        var row = new[] { ("Cinema", "Dev/Cinema", (Action)dev.Cinema.OnVampireClick), ("TvMan", "Dev/TvMan", dev.TvMan.OnClick), ("Elevator", "Dev/Elevator", dev.Page.Active) };
        for (var i = 0; i < row.Length; i++)
        {
            var b = UiBuild.TextButton(canvas.Object, row[i].Item1, UiBuild.Bottom, new Vector2(-500f + 500f * i, 120f), new Vector2(420f, 110f), "", Palette.Button, row[i].Item3);
            Captions.Bind(b, "World", row[i].Item2);
        }
    }

    protected override void Update()
    {
        if (!DevScene.Ready || !Kucheh.Platform.Localization.LocalizationSettings.Instance.IsInitialized) return;
        if (Host.Input.WasPressed(Key.D1)) Cinema.OnVampireClick();
        if (Host.Input.WasPressed(Key.D2)) TvMan.OnClick();
        if (Host.Input.WasPressed(Key.D3)) Page.Active();
    }
}
