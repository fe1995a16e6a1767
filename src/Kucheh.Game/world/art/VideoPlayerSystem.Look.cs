using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.World;

public sealed partial class VideoPlayerSystem
{
    /// <summary>Below the message box, above every scene's screens.</summary>
    public const int VideoSortOrder = 800;

    private void Dress(SceneObject root)
    {
        var canvas = UiBuild.Canvas(root, "VideoCamera", VideoSortOrder);
        MyCameraObj = canvas.Object;
        // Opaque (the black page's colour starts clear for its fade): the bands around a 16:9 film on a 4:3 or 21:9
        // screen showed the street and the coin boards through.
        var back = UiBuild.Backdrop(canvas.Object, Palette.PageBlack.WithAlpha(1f));
        back.Object.AddComponent<Button>().OnClick.AddListener(OnClickSkipScreen);

        MyPlayer.RenderToTexture(640, 360);
        var picture = UiBuild.Stretch(canvas.Object, "RenderRawImage");
        var image = UiBuild.Image(picture.Object, MyPlayer.TargetSprite, Color.White);
        image.PreserveAspect = true;
        RenderRawImage = picture.Object;

        var band = UiBuild.Rect(canvas.Object, "CaptionBand", UiBuild.Bottom, new Vector2(0f, 90f), new Vector2(1500f, 110f));
        UiBuild.Image(band.Object, UiArt.Panel, Color.Black.WithAlpha(0.45f), sliced: true);
        Caption = UiBuild.Label(band.Object, "Caption", UiBuild.Center, new Vector2(0f, 3f), new Vector2(1440f, 100f), "", 44f, Palette.Cream);

        var skip = UiBuild.TextButton(canvas.Object, "SkipButton", UiBuild.TopRight, new Vector2(-170f, -80f), new Vector2(240f, 90f),
            "", Palette.Button, OnClickSkipButton);
        Captions.Bind(skip, "Films", "Skip");
        SkipObject = skip.Object;
    }
}
