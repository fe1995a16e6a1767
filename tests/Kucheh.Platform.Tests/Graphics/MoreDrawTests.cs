/*
 * Compares what the renderer sends to a recording backend with positions worked out by hand, for
 * sliced images, world text and particles, and checks how a toggle reacts to state and pointer.
 * Scene sets the backend and a camera at 100 pixels per unit on a 1280 by 720 screen, so the
 * screen centre is (640, 360). Each test builds objects, runs a frame or more, then reads the
 * calls or the widget's state.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class MoreDrawTests
{
    private static (TestHost, RecordingBackend) Scene()
    {
        var t = new TestHost();
        var backend = new RecordingBackend();
        RenderSystem.For(t.Host).Backend = backend;
        new SceneObject("cam").AddComponent<Camera>().OrthographicSize = 3.6f;
        return (t, backend);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var (t, backend) = Scene();
        using var _t = t;
        // Borders of 10 on a 30 px picture leave a 10 px middle, so all nine source slices are
        // equally wide and only the destinations show stretching.
        var sprite = new Painter(30, 30).ToSprite("panel", border: new Vector4(10, 10, 10, 10));
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720); // one canvas unit per pixel
        var o = new SceneObject("panel", canvas.Object);
        o.AddComponent<UiRect>().SizeDelta = new Vector2(300, 100);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        t.Frames(1);
        var quads = backend.Quads.ToList();
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Equal(10f, q.Source.Width));          // each slice of the 30 px picture
        Assert.Equal(10f, quads[0].Destination.Width, 3);                // a corner keeps its size
        // 300 wide less two corners of 10 leaves 280.
        Assert.Equal(280f, quads[1].Destination.Width, 3);               // the edge between stretches
        // The panel is centred on (640, 360): its left edge is 640 - 150 = 490 and its bottom 360
        // + 50 = 410, so the corner starts at 400.
        Assert.Equal(new Rect(490, 360 + 50 - 10, 10, 10), quads[0].Destination); // bottom-left corner drawn from its top-left
        // Picture rows count from the top, so the bottom slice starts at 30 - 10 = 20.
        Assert.Equal(new Rect(0, 20, 10, 10), quads[0].Source);          // from the bottom-left of the picture
    }

    [Fact]
    public void A_toggle_shows_its_checkmark_only_while_on_and_a_button_highlights_under_the_pointer()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var o = new SceneObject("t", canvas.Object);
        o.AddComponent<UiRect>();
        var bg = o.AddComponent<Image>();
        var check = new SceneObject("check", o);
        check.AddComponent<UiRect>();
        var mark = check.AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        // The silent setter must update the checkmark as well, which the next line checks.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(mark.Enabled);
        toggle.IsOn = true;
        Assert.True(mark.Enabled);

        // The rect sits at the screen centre by default, so this point is over it and (10, 10)
        // further down is clear of it.
        t.Input.MovePointer(new Vector2(640, 360));
        t.Frames(2);
        Assert.True(toggle.IsHovered);
        // The tint goes to the image on the toggle's own object, not to the checkmark.
        Assert.Equal(toggle.HighlightedColor, bg.StateTint);
        t.Input.MovePointer(new Vector2(10, 10));
        t.Frames(2);
        Assert.Equal(toggle.NormalColor, bg.StateTint);
    }

    [Fact]
    public void World_text_and_particles_draw_where_their_objects_are()
    {
        var (t, backend) = Scene();
        using var _t = t;
        var sign = new SceneObject("sign").AddComponent<TextRenderer>();
        sign.Text = "ab";
        sign.FontSize = 0.5f; // 50 px line box; fixed metric: 25 px a letter
        sign.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var burst = new SceneObject("dust").AddComponent<ParticleBurst>();
        burst.Count = 5;
        burst.LifetimeMin = burst.LifetimeMax = 0.5f;
        t.Frames(1);
        var text = backend.Texts.Single();
        Assert.Equal(50f, text.PixelSize, 3);
        Assert.Equal(new Vector2(740 - 25, 360 - 30), text.Glyphs[0].Position); // centred on the object, line box 60 high
        // One quad per particle; the sign adds none, since text arrives as glyphs.
        Assert.Equal(5, backend.Quads.Count());

        // Lines of a sign centre on the widest one.
        sign.Text = "abcd\nab";
        t.Frames(1);
        var lines = backend.Texts.Single().Glyphs;
        Assert.Equal(740 - 50, lines[0].Position.X, 2);
        // Index 4 is the first letter of the second line, as the line break yields no glyph. Two
        // letters are 50 px wide, hence 25 px left of centre.
        Assert.Equal(740 - 25, lines[4].Position.X, 2);
        // Outlasts the 0.5 second lifetime, so every particle has expired.
        t.Seconds(0.6f);
        Assert.False(burst.IsPlaying);
        Assert.Empty(backend.Quads);
    }
}
