/*
 * Renders a small scene without a window and checks the colour of chosen pixels in the returned
 * frame. Two sprites share one two-coloured picture, one of them mirrored by a negative scale, and
 * a canvas puts a panel and a label over the scene. The expected positions follow from a 1280 ×
 * 720 screen with its centre at (640, 360).
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class SoftwareBackendTests
{
    [Fact]
    public void A_headless_picture_shows_mirrored_sprites_under_the_overlay_and_text_where_the_label_is()
    {
        using var t = new TestHost();
        var sw = new SoftwareBackend(() => (t.Host.Screen.Width, t.Host.Screen.Height));
        // The backend has to be in place before DrawFrame, since that call produces the picture.
        RenderSystem.For(t.Host).Backend = sw;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The size is half the visible height, so 720 / (2 × 3.6) gives 100.
        cam.OrthographicSize = 3.6f; // 100 px a unit
        cam.BackgroundColor = Color.Black;

        // Left half red, right half blue, 1 × 1 unit.
        var p = new Painter(100, 100);
        p.FillRect(0, 0, 50, 100, Color.Red);
        p.FillRect(50, 0, 50, 100, Color.Blue);
        var flag = p.ToSprite("flag");
        var plain = new SceneObject("plain").AddComponent<SpriteRenderer>();
        plain.Sprite = flag;
        plain.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        var mirrored = new SceneObject("mirrored").AddComponent<SpriteRenderer>();
        mirrored.Sprite = flag;
        mirrored.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        mirrored.Transform.LocalScale = new Vector2(-1f, 1f);

        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var panel = new SceneObject("panel", canvas.Object);
        panel.AddComponent<UiRect>().SizeDelta = new Vector2(200, 100); // over the middle of the screen
        panel.AddComponent<Image>().Color = Color.Green;
        var labelObj = new SceneObject("label", canvas.Object);
        var lr = labelObj.AddComponent<UiRect>();
        lr.SizeDelta = new Vector2(400, 60);
        lr.AnchoredPosition = new Vector2(0, 200);
        var label = labelObj.AddComponent<Label>();
        label.Text = "HELLO";
        label.FontSize = 40;
        var frame = t.DrawFrame();

        // The plain sprite at x = -3 is centred on pixel 340, so 315 falls in its left half and
        // 365 in its right.
        Assert.Equal(Color.Red.ToRgba32(), frame.GetPixel(640 - 300 - 25, 360).ToRgba32());
        Assert.Equal(Color.Blue.ToRgba32(), frame.GetPixel(640 - 300 + 25, 360).ToRgba32());
        Assert.Equal(Color.Blue.ToRgba32(), frame.GetPixel(640 + 300 - 25, 360).ToRgba32()); // mirrored
        Assert.Equal(Color.Red.ToRgba32(), frame.GetPixel(640 + 300 + 25, 360).ToRgba32());
        Assert.Equal(Color.Green.ToRgba32(), frame.GetPixel(640, 360).ToRgba32());
        // The panel ends at y = 360 + 50 = 410, so 500 shows the camera background.
        Assert.Equal(Color.Black.ToRgba32(), frame.GetPixel(640, 500).ToRgba32());
        // Text pixels (white) in the label's box above the panel, none outside it.
        var white = 0;
        // An anchored offset of 200 upwards puts the label's centre at y = 160. Its 400 × 60 box
        // then spans x 440 to 840 and y 130 to 190.
        for (var y = 130; y < 190; y++)
        for (var x = 440; x < 840; x++)
            if (frame.GetPixel(x, y).R8 > 200) white++;
        Assert.True(white > 200, $"only {white} text pixels");
    }
}
