/*
 * Checks what the renderer hands its backend, and the pixels it produces, for sprites, glows,
 * meshes, overlay canvases and captures. Most tests take a host, a RecordingBackend and a camera
 * from Scene, build objects, run frames and then read the recorded calls. Quads and Meshes hold
 * the latest frame only, so a test can change the scene, run another frame and read again. In the
 * ordering tests the red channel of the tint identifies each item. The two capture tests build
 * their own host and read pixels from the delivered texture.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class DrawTests
{
    /// <summary>
    /// The view is 2 × 3.6 = 7.2 units high, so 720 / 7.2 gives 100 pixels per unit, and most
    /// expected positions below are 640 + 100x and 360 - 100y while the camera stays at the origin.
    /// The caller owns the returned host, which is why each test binds it to a using variable.
    /// </summary>
    private static (TestHost Host, RecordingBackend Backend, Camera Camera) Scene()
    {
        var t = new TestHost();
        var backend = new RecordingBackend();
        RenderSystem.For(t.Host).Backend = backend;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 3.6f; // 100 px per unit at 720 px high
        cam.BackgroundColor = Color.Blue;
        return (t, backend, cam);
    }

    /// <summary>
    /// With 100 texture pixels per unit and 100 screen pixels per unit, an unscaled square covers
    /// px screen pixels a side.
    /// </summary>
    private static Sprite Square(int px, Vector2? pivot = null) => new Painter(px, px).ToSprite(100f, pivot);

    [Fact]
    public void World_renderers_draw_by_sorting_order_then_far_to_near_then_registration()
    {
        var (t, backend, _) = Scene();
        using var _t = t;
        SpriteRenderer Make(string name, int order, float z)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            r.Sprite = Square(10);
            r.SortingOrder = order;
            r.Transform.LocalPosition = new Vector3(0, 0, z);
            // The first letter travels in the red channel: 'a' is 97, stored as 97 / 255 and read
            // back from R8 as 97, so the recorded quads spell out their draw order.
            r.Color = new Color(name[0] / 255f, 0, 0);
            return r;
        }
        Make("c", 1, 0f);
        Make("a", 0, 0f);
        Make("b", 0, 0f);
        Make("d", 0, 5f);     // farther: behind a and b
        // Order -1 would put this one first, so a leading 'e' in the result would show that
        // Visible was ignored.
        var hidden = Make("e", -1, 0f);
        hidden.Visible = false;
        t.Frames(1);
        Assert.Equal(Color.Blue, backend.Background);
        Assert.Equal("dabc", string.Concat(backend.Quads.Select(q => (char)q.Tint.R8)));
    }

    [Fact]
    public void The_draw_order_follows_changes_of_order_and_depth_from_frame_to_frame()
    {
        var (t, backend, _) = Scene();
        using var _t = t;
        var sprite = Square(10);
        var all = new List<SpriteRenderer>();
        for (var i = 0; i < 40; i++)
        {
            var r = new SceneObject("r" + i).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i;
            r.Color = new Color(i / 255f, 0, 0);
            all.Add(r);
        }
        int[] Drawn() => backend.Quads.Select(q => (int)q.Tint.R8).ToArray();
        t.Frames(1);
        Assert.Equal(Enumerable.Range(0, 40), Drawn());

        all[5].SortingOrder = 100;                       // one moves to the front
        all[30].Transform.LocalPosition = new Vector3(0, 0, 1);
        all[30].SortingOrder = 0;                        // ties with 0, but farther: behind it
        t.Frames(1);
        // Sprites 30 and 0 share order 0, and 30 has the greater z, so it comes first. Then come 1
        // to 29 without 5, then 31 to 39, and 5 with order 100 is last: 40 in all.
        int[] expected = [30, 0, .. Enumerable.Range(1, 29).Where(i => i != 5), .. Enumerable.Range(31, 9), 5];
        Assert.Equal(expected, Drawn());

        // The orders are distinct again, from 0 down to -39, so depth decides nothing and sprite
        // 39 is drawn first, the exact reverse of the first frame.
        for (var i = 0; i < 40; i++) all[i].SortingOrder = -i;  // a full reshuffle
        all[30].Transform.LocalPosition = Vector3.Zero;
        t.Frames(1);
        Assert.Equal(Enumerable.Range(0, 40).Reverse(), Drawn());

        all[39].Object.Destroy();
        t.Frames(2);
        Assert.Equal(Enumerable.Range(0, 39).Reverse(), Drawn());
    }

    [Fact]
    public void A_sprite_lands_on_its_pivot_mirrors_with_negative_scale_and_turns_with_rotation()
    {
        var (t, backend, cam) = Scene();
        using var _t = t;
        var r = new SceneObject("hero").AddComponent<SpriteRenderer>();
        r.Sprite = Square(50, new Vector2(0.5f, 0f)); // feet pivot, half a unit wide
        r.Transform.LocalPosition = new Vector3(1f, -1f, 0f);
        r.Transform.LocalScale = new Vector2(-2f, 2f);
        t.Frames(1);
        var q = backend.Quads.Single();
        // The destination's position is where the pivot lands, not a corner: (1, -1) becomes 640 +
        // 100 and 360 + 100. The size is 50 texture pixels times the scale of 2 and stays
        // positive, because mirroring shows in the source width instead.
        Assert.Equal(new Rect(740, 460, 100, 100), q.Destination);
        Assert.Equal(new Vector2(50, 100), q.Origin);          // feet at the bottom middle
        Assert.True(q.Source.Width < 0);                        // mirrored

        r.Transform.LocalScale = Vector2.One;
        r.Transform.LocalRotation = 90f;
        cam.Transform.LocalPosition = new Vector3(1f, -1f, -10f);
        t.Frames(1);
        q = backend.Quads.Single();
        Assert.Equal(-90f, q.Rotation, 3);                      // counter-clockwise in the world is anticlockwise on screen
        Assert.Equal(new Vector2(640, 360), q.Destination.Position);

        // Off screen: not drawn at all.
        r.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        t.Frames(1);
        Assert.Empty(backend.Quads);
    }

    [Fact]
    public void A_glow_draws_behind_its_sprite_only_while_on()
    {
        var (t, backend, _) = Scene();
        using var _t = t;
        var o = new SceneObject("shelf");
        var glow = o.AddComponent<SpriteGlow>(); // before the renderer: it links when switched on
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Square(40);
        glow.Width = 5;
        t.Frames(1);
        Assert.Single(backend.Quads);
        glow.GlowEnabled = true;
        t.Frames(1);
        var quads = backend.Quads.ToList();
        Assert.Equal(2, quads.Count);
        Assert.Equal(r.Sprite.Texture, quads[1].Texture);
        Assert.Equal(50f, quads[0].Destination.Width, 3);        // 40 px + 5 on each side, at 1 px per px
        Assert.Equal(quads[1].Destination.Position, quads[0].Destination.Position);
        glow.SetGlow(false);
        t.Frames(1);
        Assert.Single(backend.Quads);
    }

    [Theory]
    [InlineData(0f, "drawn")]
    [InlineData(8f, "prepared")]   // 800 px right of the centre: past the edge, within a screen's width of it
    [InlineData(-14f, "prepared")]
    [InlineData(30f, "neither")]   // 3,000 px away
    public void A_sprite_just_off_the_screen_has_its_texture_prepared_and_one_far_off_is_left_alone(float x, string expected)
    {
        var (t, backend, _) = Scene();
        using var _t = t;
        var r = new SceneObject("walker").AddComponent<SpriteRenderer>();
        r.Sprite = Square(50);
        // At x = 8 the centre is at 640 + 800 = 1440, 160 pixels past the right edge; at -14 it is
        // at -760, 760 past the left. At 30 it is at 3640, 2,360 past the right edge and so more
        // than one screen width of 1280 away.
        r.Transform.Position = new Vector3(x, 0, 0);
        t.Frames(1);
        var drawn = backend.Quads.Any(q => q.Texture == r.Sprite.Texture);
        var prepared = backend.Prepared.Contains(r.Sprite.Texture);
        // Drawn is tested first, so a texture that is both drawn and prepared counts as drawn.
        Assert.Equal(expected, drawn ? "drawn" : prepared ? "prepared" : "neither");
    }

    [Fact]
    public void A_mesh_is_drawn_in_screen_space_with_its_colours_times_the_tint()
    {
        var (t, backend, _) = Scene();
        using var _t = t;
        var mr = new SceneObject("fan").AddComponent<MeshRenderer>();
        mr.Mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Colors = [Color.White, Color.Red, Color.Green],
            Triangles = [0, 1, 2],
        };
        mr.Color = new Color(1, 1, 1, 0.5f);
        t.Frames(1);
        var m = backend.Meshes.Single();
        // World y points up and screen y down, so the vertex (0, 1) lies 100 pixels above the
        // centre, at y = 260.
        Assert.Equal([new Vector2(640, 360), new Vector2(740, 360), new Vector2(640, 260)], m.Positions);
        Assert.Equal(0.5f, m.Colors[1].A);
        Assert.Equal([0, 1, 2], m.Triangles);

        // Reused, oversized arrays: only the counted part is drawn.
        mr.Mesh.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(9, 9, 0)];
        mr.Mesh.Triangles = [0, 1, 2, 0, 0, 0];
        // The counts cut off the fourth vertex and the last three indices. Colors keeps its three
        // entries, which matches VertexCount and not the longer vertex array.
        mr.Mesh.VertexCount = 3;
        mr.Mesh.IndexCount = 3;
        t.Frames(1);
        m = backend.Meshes.Single();
        Assert.Equal(3, m.Positions.Length);
        Assert.Equal([0, 1, 2], m.Triangles);
    }

    [Fact]
    public void Overlay_draws_over_the_world_canvases_by_sort_order_and_elements_in_hierarchy_order()
    {
        var (t, backend, _) = Scene();
        using var _t = t;
        var world = new SceneObject("w").AddComponent<SpriteRenderer>();
        world.Sprite = Square(10);
        world.SortingOrder = 1000;
        Image Img(SceneObject parent, string name, float r)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<UiRect>();
            var img = o.AddComponent<Image>();
            img.Color = new Color(r, 0, 0);
            return img;
        }
        // The canvas with the higher order is made first, so drawing in creation order would fail
        // the test.
        var top = new SceneObject("top").AddComponent<Canvas>();
        top.SortOrder = 10;
        var bottom = new SceneObject("bottom").AddComponent<Canvas>();
        var b1 = Img(bottom.Object, "b1", 0.1f);
        Img(b1.Object, "b1child", 0.2f);
        Img(bottom.Object, "b2", 0.3f);
        Img(top.Object, "t1", 0.4f);
        var faded = Img(top.Object, "t2", 0.5f);
        faded.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
        t.Frames(1);
        var quads = backend.Quads.ToList();
        Assert.Equal(Color.White, quads[0].Tint);               // the world first
        // The reds rise in the expected order: b1, its child, then b2, so a child comes after its
        // parent but before the parent's next sibling. The canvas with SortOrder 10 follows with
        // t1 and t2.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f], quads.Skip(1).Select(q => MathF.Round(q.Tint.R, 2)));
        Assert.Equal(0.5f, quads[^1].Tint.A);
    }

    [Fact]
    public void Image_fills_cut_the_picture_horizontally_and_radially()
    {
        var (t, backend, _) = Scene();
        using var _t = t;
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var o = new SceneObject("bar", canvas.Object);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(300, 60);
        var img = o.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        t.Frames(1);
        var q = backend.Quads.Single();
        // 300 × 60 canvas units at scale 2/3 centred: x from 540 to 740 px; a quarter is 50 px.
        Assert.Equal(540f, q.Destination.X, 2);
        Assert.Equal(50f, q.Destination.Width, 2);
        // Origin 1 fills from the right: the quarter is the last 50 pixels of 540 to 740, so it
        // starts at 690.
        img.FillOrigin = 1;
        t.Frames(1);
        Assert.Equal(690f, backend.Quads.Single().Destination.X, 2);

        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2; // from the top
        img.FillAmount = 0.5f;
        // At scale 2/3 this is a 60-pixel square round the screen centre, from 610 to 670 across
        // and 330 to 390 down.
        rect.SizeDelta = new Vector2(90, 90);
        t.Frames(1);
        var m = backend.Meshes.Single();
        // Clockwise half from the top covers the right half: every point at or right of the centre.
        Assert.All(m.Positions, p => Assert.True(p.X >= 640f - 0.01f));
        Assert.Contains(m.Positions, p => Math.Abs(p.X - 670f) < 0.01f && Math.Abs(p.Y - 330f) < 0.01f); // top-right corner
        // This is the count for a fan: n points give n - 2 triangles of three indices each, so
        // five points would need nine.
        Assert.Equal((m.Positions.Length - 2) * 3, m.Triangles.Length);
    }

    [Fact]
    public void Capture_delivers_a_picture_after_the_frame_is_drawn_and_png_encodes_it()
    {
        using var t = new TestHost();
        new SceneObject("cam").AddComponent<Camera>().BackgroundColor = new Color(1f, 0.5f, 0f);
        Texture? got = null;
        RenderSystem.For(t.Host).RequestCapture(tex => got = tex);
        t.Frames(1);
        Assert.NotNull(got);
        Assert.Equal((1280, 720), (got!.Width, got.Height));
        var back = Texture.FromPng(got.EncodeToPng());
        // Both sides are compared as bytes, because 0.5 has no exact 8-bit value and would not
        // come back from the PNG unchanged.
        Assert.Equal(new Color(1f, 0.5f, 0f).ToRgba32(), back.GetPixel(10, 10).ToRgba32());
    }

    // A backend that counts nothing (a headless game run) skips the drawing, but a picture asked for is still drawn.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_capture_shows_what_was_drawn_and_later_frames_stay_headless(bool countsDraws)
    {
        using var t = new TestHost();
        if (!countsDraws) RenderSystem.For(t.Host).Backend = new HeadlessBackend { CountsDraws = false };
        // Read after the possible replacement, so the counters checked below belong to the backend
        // in use. The cast also requires the host's default backend to be a HeadlessBackend.
        var headless = (HeadlessBackend)RenderSystem.For(t.Host).Backend;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.OrthographicSize = 3.6f; // 100 px a unit
        var p = new Painter(100, 100);
        p.FillRect(0, 0, 100, 100, Color.White);
        new SceneObject("square").AddComponent<SpriteRenderer>().Sprite = p.ToSprite("square");
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        // The reference size equals the screen size, so one canvas unit is one pixel. The bar's
        // centre, 300 units above the middle, lands at y = 360 - 300 = 60, and the bar covers 590
        // to 690 across and 50 to 70 down.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var bar = new SceneObject("bar", canvas.Object);
        var rect = bar.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(100, 20);
        rect.AnchoredPosition = new Vector2(0, 300);
        bar.AddComponent<Image>().Color = Color.Red;

        Texture? got = null;
        ScreenCapture.CaptureAtEndOfFrame(tex => got = tex);
        t.Frames(1);
        Assert.Equal(Color.White.ToRgba32(), got!.GetPixel(640, 360).ToRgba32()); // the sprite in the middle
        Assert.Equal(Color.Red.ToRgba32(), got.GetPixel(640, 60).ToRgba32()); // the overlay bar near the top
        Assert.Equal(Color.Black.ToRgba32(), got.GetPixel(100, 600).ToRgba32());

        var frames = headless.Frames;
        t.Frames(2);
        Assert.Same(headless, RenderSystem.For(t.Host).Backend);
        Assert.Equal(frames + 2, headless.Frames);
        // With counting off, Quads stays at zero even though the captured frame was really drawn,
        // so a capture must not add to this backend's count.
        Assert.Equal(countsDraws, headless.Quads > 0);
        Assert.Equal(countsDraws, RenderSystem.For(t.Host).DrawnLastFrame > 0);
    }
}
