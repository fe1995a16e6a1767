using System.Numerics;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Raylib;
using Kucheh.Platform.Raylib.Text;
using Kucheh.Platform.Services;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Desktop.Tests;

/// <summary>The window's font atlases and textures, in a window of the test's own (the test command runs under Xvfb).</summary>
[Collection("Window")]
public class WindowTextureTests
{
    private const int W = 900, H = 520, Size = 28;

    /// <summary>
    /// An atlas holds what is drawn at its size and grows as new letters come: letters that came a few at a time,
    /// through several grown atlases, draw pixel for pixel as the same letters all drawn at once into a new one; a letter
    /// the face lacks draws nothing either way.
    /// </summary>
    [Fact]
    public void Letters_that_came_a_few_at_a_time_draw_as_letters_that_came_at_once()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display (bash test.sh runs under Xvfb)");
        var face = FontFace.Load(Path.Combine(Path.GetDirectoryName(BuiltProgram.DllPath)!, "fonts", "Vazirmatn-Regular.ttf"));
        // Latin, digits, Persian letters in their joined forms, and a star the face lacks.
        int[] letters = [.. Enumerable.Range('A', 26), .. Enumerable.Range('a', 26), .. Enumerable.Range('0', 10),
            .. Enumerable.Range(0xFE8D, 0xFEF4 - 0xFE8D), 0xFB8A, 0xFB8B, 0xFB8C, 0xFB8D, 0xFB56, 0xFB57, 0x2605];
        Assert.False(face.HasGlyph(0x2605));
        var all = Place(letters);

        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(W, H, "glyph cache test");
        try
        {
            using var grown = new RaylibRenderBackend(new GlyphCache(new NullLog()));
            for (var from = 0; from < letters.Length; from += 7)
                Frame(grown, face, all.AsSpan(from, Math.Min(7, letters.Length - from))).Dispose();
            using var atOnce = new RaylibRenderBackend(new GlyphCache(new NullLog()));

            using var a = Frame(grown, face, all);
            using var b = Frame(atOnce, face, all);

            Assert.True(grown.Glyphs.Builds > 2, $"the atlas never grew ({grown.Glyphs.Builds} textures made)");
            Assert.Equal(1, atOnce.Glyphs.AtlasCount);
            var ink = 0;
            for (var i = 3; i < a.Pixels.Length; i += 4)
            {
                Assert.True(a.Pixels[i - 3] == b.Pixels[i - 3], $"pixel {i / 4 % W},{i / 4 / W} differs");
                if (a.Pixels[i - 3] > 128) ink++;
            }
            Assert.True(ink > 5000, $"only {ink} pixels of letters");
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// What a replaced scene showed is let go at once (every texture and atlas), and whatever is drawn after it is sent
    /// again: the next frame is the same picture.
    /// </summary>
    [Fact]
    public void Textures_let_go_when_a_scene_is_replaced_come_back_when_drawn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display (bash test.sh runs under Xvfb)");
        var face = FontFace.Load(Path.Combine(Path.GetDirectoryName(BuiltProgram.DllPath)!, "fonts", "Vazirmatn-Regular.ttf"));
        var letters = Place([.. "Kucheh".Select(c => (int)c)]);
        using var picture = new Texture(64, 32, "stripes");
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 64; x++)
                picture.SetPixel(x, y, x % 8 < 4 ? new Color(0.9f, 0.3f, 0.1f) : new Color(0.1f, 0.4f, 0.9f, 0.5f));
        picture.MarkChanged();

        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(W, H, "texture release test");
        try
        {
            using var backend = new RaylibRenderBackend(new GlyphCache(new NullLog()));
            using var before = Draw();
            var held = backend.UploadedBytes + backend.Glyphs.AtlasBytes;
            Assert.Equal(held, backend.ReleaseAll());
            Assert.Equal((0, 0L, 0, 0L), (backend.UploadedTextureCount, backend.UploadedBytes, backend.Glyphs.AtlasCount, backend.Glyphs.AtlasBytes));
            using var after = Draw();
            Assert.Equal(held, backend.UploadedBytes + backend.Glyphs.AtlasBytes);
            Assert.Equal(before.Pixels, after.Pixels);

            Texture Draw()
            {
                backend.BeginFrame(Color.Black);
                backend.DrawQuad(picture, new Rect(0, 0, 64, 32), new Rect(300, 300, 128, 64), Vector2.Zero, 0f, Color.White);
                backend.DrawGlyphs(face, Size, letters, Color.White);
                var shot = backend.CaptureFrame();
                backend.EndFrame();
                backend.Present(Color.Black);
                return shot;
            }
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    // A grid of letters, 24 to a row.
    private static GlyphPlacement[] Place(int[] letters) =>
        [.. letters.Select((cp, i) => new GlyphPlacement(cp, new Vector2(10 + i % 24 * 36, 10 + i / 24 * 44)))];

    // One frame: the letters in white on black, and the screen read back.
    private static Texture Frame(RaylibRenderBackend backend, FontFace face, ReadOnlySpan<GlyphPlacement> glyphs)
    {
        backend.BeginFrame(Color.Black);
        backend.DrawGlyphs(face, Size, glyphs, Color.White);
        var picture = backend.CaptureFrame();
        backend.EndFrame();
        backend.Present(Color.Black);
        return picture;
    }
}
