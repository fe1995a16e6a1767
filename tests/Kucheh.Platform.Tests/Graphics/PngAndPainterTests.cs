using System.Numerics;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class PngAndPainterTests
{
    [Fact]
    public void Png_round_trips_every_byte_and_rejects_a_damaged_file()
    {
        var w = 37; var h = 23;
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + i / 13);
        var png = PngEncoder.Encode(rgba, w, h);
        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        var (dw, dh, back) = PngDecoder.Decode(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, back);

        var damaged = (byte[])png.Clone();
        damaged[40] ^= 0xFF;
        Assert.Throws<FormatException>(() => PngDecoder.Decode(damaged));
    }

    [Fact]
    public void Shapes_cover_the_right_pixels_with_soft_edges()
    {
        var p = new Painter(64, 64);
        var red = new Color(1f, 0f, 0f);
        p.FillCircle(32.5f, 32.5f, 10f, red);
        Assert.Equal(red, p.GetPixel(32, 32));
        Assert.Equal(0f, p.GetPixel(32, 20).A);                 // outside
        var edge = p.GetPixel(42, 32).A;                        // the edge runs through this pixel's centre
        Assert.InRange(edge, 0.2f, 0.8f);

        p.Clear(Color.Clear);
        p.FillRoundedRect(10f, 10f, 40f, 20f, 8f, Color.White);
        Assert.Equal(1f, p.GetPixel(30, 20).A);
        Assert.Equal(0f, p.GetPixel(10, 10).A);                 // the corner is cut away
        Assert.Equal(1f, p.GetPixel(11, 20).A);                 // the straight edge is not

        p.Clear(Color.Clear);
        p.FillRect(0, 0, 64, 64, Fill.Vertical(Color.Black, Color.White));
        Assert.True(p.GetPixel(5, 2).R < 0.1f && p.GetPixel(5, 61).R > 0.9f);
        Assert.InRange(p.GetPixel(5, 32).R, 0.45f, 0.55f);

        p.Clear(Color.Clear);
        p.DrawLine(4f, 32f, 60f, 32f, 6f, Color.White);
        Assert.Equal(1f, p.GetPixel(30, 32).A);
        Assert.Equal(0f, p.GetPixel(30, 37).A);

        p.Clear(Color.Clear);
        p.FillPolygon([new Vector2(0, 0), new Vector2(64, 0), new Vector2(0, 64)], Color.White);
        Assert.Equal(1f, p.GetPixel(10, 10).A);
        Assert.Equal(0f, p.GetPixel(50, 50).A);
    }

    [Fact]
    public void Blending_transforms_and_shadows_behave()
    {
        var p = new Painter(16, 16);
        p.Clear(new Color(0f, 0f, 1f));
        p.FillRect(0, 0, 16, 16, new Color(1f, 0f, 0f, 0.5f));
        var c = p.GetPixel(3, 3);
        Assert.InRange(c.R, 0.48f, 0.52f);
        Assert.InRange(c.B, 0.48f, 0.52f);
        Assert.Equal(1f, c.A);

        p.Blend = BlendMode.Erase;
        p.FillRect(0, 0, 8, 16, Color.White);
        Assert.Equal(0f, p.GetPixel(3, 3).A);
        Assert.Equal(1f, p.GetPixel(12, 3).A);

        // A shape drawn in its own coordinates, moved and turned by the transform.
        var q = new Painter(40, 40);
        q.Save();
        q.Translate(20, 20);
        q.Rotate(90);
        q.FillRect(0, -2, 15, 4, Color.White); // points right before turning, down after
        q.Restore();
        Assert.Equal(1f, q.GetPixel(20, 30).A);
        Assert.Equal(0f, q.GetPixel(30, 20).A);

        var s = new Painter(60, 60);
        s.Shadow(15, 15, 30, 30, 4, 8, Color.Black);
        Assert.True(s.GetPixel(30, 30).A > 0.95f);
        Assert.InRange(s.GetPixel(10, 30).A, 0.01f, 0.6f);     // fades out past the edge
        Assert.Equal(0f, s.GetPixel(1, 30).A);
    }

    [Fact]
    public void A_glow_spreads_the_shape_by_its_radius_and_fades()
    {
        var p = new Painter(10, 10);
        p.FillRect(3, 3, 4, 4, Color.Black);
        var glow = Painter.GlowOf(p.ToTexture(), new Rect(0, 0, 10, 10), 4);
        Assert.Equal((18, 18), (glow.Width, glow.Height));
        Assert.Equal(1f, glow.GetPixel(9, 9).A);                 // under the shape
        var near = glow.GetPixel(4 + 2, 9).A;                    // one pixel outside
        var far = glow.GetPixel(4 + 0, 9).A;                     // three pixels outside
        Assert.True(near > far && far > 0f);
    }
}
