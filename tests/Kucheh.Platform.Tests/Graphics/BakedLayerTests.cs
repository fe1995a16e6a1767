using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Graphics;

/// <summary>Runs of still art are drawn from kept pictures, made again only when what they hold changes, in draw order.</summary>
public class BakedLayerTests
{
    /// <summary>A backend that bakes: says, per frame, what was drawn to the screen and into which picture.</summary>
    private sealed class BakingBackend : IRenderBackend
    {
        public readonly List<string> Screen = new();
        public readonly List<string> Made = new();
        public readonly List<int> Released = new();
        public readonly Dictionary<int, (int Width, int Height, Vector2 Offset, List<string> Drawn)> Pictures = new();
        private List<string>? _into;
        private int _last;

        public bool BakesLayers => true;
        /// <summary>Pictures made in a frame can be drawn from the next one on (as the window's).</summary>
        public bool ReadyNextFrame;
        private readonly HashSet<int> _madeThisFrame = new();

        public void BeginFrame(Color background)
        {
            Screen.Clear();
            Made.Clear();
            _madeThisFrame.Clear();
        }

        public bool BakedReady(int picture) => !ReadyNextFrame || !_madeThisFrame.Contains(picture);

        public void EndFrame() => Assert.Null(_into);
        public void DrawQuad(Texture? texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint) => (_into ?? Screen).Add("quad");
        public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
            => (_into ?? Screen).Add("mesh");
        public void DrawMesh(object owner, int version, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
            ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
            => (_into ?? Screen).Add(((Renderer)owner).Object.Name + (_into is null ? "" : FormattableString.Invariant($"@{positions[0].X + OffsetNow.X:0.##}")));
        public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color) => (_into ?? Screen).Add("text");
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public Texture CaptureFrame() => new(4, 4, "capture");

        private Vector2 OffsetNow => _into is null ? Vector2.Zero : Pictures[_last].Offset;

        public int BeginBake(int width, int height, Vector2 offset)
        {
            Assert.Null(_into);
            _into = new List<string>();
            Pictures[++_last] = (width, height, offset, _into);
            Made.Add($"#{_last}");
            _madeThisFrame.Add(_last);
            return _last;
        }

        public void EndBake() => _into = null;
        public void DrawBaked(int picture, int x, int y)
        {
            Assert.True(Pictures.ContainsKey(picture), "a released picture was drawn");
            Screen.Add($"#{picture}@{x},{y}");
        }

        public void ReleaseBaked(int picture)
        {
            Assert.True(Pictures.Remove(picture), "released twice");
            Released.Add(picture);
        }

        /// <summary>What this frame drew on the screen, by name, in order: a picture as the pieces it holds.</summary>
        public List<string> Expanded()
        {
            var list = new List<string>();
            foreach (var d in Screen)
            {
                if (!d.StartsWith('#')) list.Add(d);
                else list.AddRange(Pictures[int.Parse(d[1..d.IndexOf('@')])].Drawn.Select(p => "baked " + p.Split('@')[0]));
            }
            return list;
        }
    }

    private sealed class Street : IDisposable
    {
        public readonly TestHost T = new();
        public readonly BakingBackend Backend = new();
        public readonly Camera Camera;
        public readonly Dictionary<string, MeshRenderer> Pieces = new();

        public Street()
        {
            RenderSystem.For(T.Host).Backend = Backend;
            Camera = new SceneObject("cam").AddComponent<Camera>();
            Camera.OrthographicSize = 3.6f; // 100 px a unit on 720 px
            // Back to front: two facades, someone walking in front of them, a lamp in front of the walker.
            Add("facadeA", 0, -2f, still: true);
            Add("facadeB", 0, 1f, still: true);
            Add("walker", 1, 0f, still: false);
            Add("lamp", 2, 0.5f, still: true);
        }

        public MeshRenderer Add(string name, int order, float x, bool still)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.Transform.Position = new Vector3(x, 0f, 0f);
            r.Mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
            r.SortingOrder = order;
            r.Static = still;
            Pieces[name] = r;
            return r;
        }

        /// <summary>Enough frames for a changed layer to be baked again (one picture a frame: these streets need at most six).</summary>
        public void Settle() => T.Frames(StaticLayers.SettleFrames + 1 + 6);

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Still_pieces_go_into_pictures_once_and_are_drawn_from_them_between_the_moving_ones()
    {
        using var s = new Street();
        s.T.Frames(1);
        // Just shown: drawn piece by piece until the layer has held still a while.
        Assert.Equal(["facadeA", "facadeB", "walker", "lamp"], s.Backend.Screen);
        Assert.Empty(s.Backend.Made);

        s.Settle();
        s.T.Frames(1);
        Assert.Empty(s.Backend.Made);
        Assert.Equal(["baked facadeA", "baked facadeB", "walker", "baked lamp"], s.Backend.Expanded());
        var drawCalls = s.Backend.Screen.Count;

        // The walker walks and the camera follows by a fraction of a pixel at a time: nothing is made again.
        for (var i = 0; i < 20; i++)
        {
            s.Pieces["walker"].Transform.Position += new Vector3(0.013f, 0f, 0f);
            s.Camera.Transform.Position += new Vector3(0.0013f, 0f, 0f);
            s.T.Frames(1);
            Assert.Empty(s.Backend.Made);
            Assert.Equal(drawCalls, s.Backend.Screen.Count);
        }
        Assert.Empty(s.Backend.Released);
    }

    [Fact]
    public void A_frame_whose_pictures_cannot_be_drawn_yet_draws_the_pieces_themselves()
    {
        using var s = new Street();
        s.Backend.ReadyNextFrame = true;
        s.T.Frames(StaticLayers.SettleFrames + 1);
        // One picture a frame (two for the facades, one for the lamp); a layer is drawn from its pictures only once all
        // of those in view can be drawn, never half from pictures and half piece by piece.
        var frames = 0;
        for (; s.Backend.Made.Count > 0 && frames < 10; frames++)
        {
            Assert.Single(s.Backend.Made);
            Assert.Contains("lamp", s.Backend.Screen);
            Assert.True(s.Backend.Screen.Contains("facadeA") == s.Backend.Screen.Contains("facadeB"));
            s.T.Frames(1);
        }
        Assert.Equal(3, frames);
        Assert.Equal(["baked facadeA", "baked facadeB", "walker", "baked lamp"], s.Backend.Expanded());
    }

    [Fact]
    public void A_picture_is_drawn_at_the_whole_pixel_where_its_pieces_stand()
    {
        using var s = new Street();
        s.Settle();
        // facadeA's corner (world -2, 0) is at screen x 440 with the camera at the origin on 1280x720.
        Assert.Equal(440f, CornerOnScreen(s));

        // 2.4 pixels to the right: the world goes 2 pixels left (the camera stands on whole pixels), the picture with it.
        s.Camera.Transform.Position = new Vector3(0.024f, 0f, 0f);
        s.T.Frames(1);
        Assert.Empty(s.Backend.Made);
        Assert.Equal(438f, CornerOnScreen(s));
    }

    /// <summary>Where facadeA's first corner is on the screen: where it lies in its picture plus where the picture is drawn.</summary>
    private static float CornerOnScreen(Street s)
    {
        var at = s.Backend.Screen[0];
        var picture = s.Backend.Pictures[int.Parse(at[1..at.IndexOf('@')])];
        var x = int.Parse(at[(at.IndexOf('@') + 1)..].Split(',')[0]);
        var corner = picture.Drawn.Single(d => d.StartsWith("facadeA@"));
        return float.Parse(corner[(corner.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture) + x;
    }

    public static TheoryData<string> Changes() =>
        ["hidden", "another shown between", "moved", "re-tinted", "mesh written in place", "texture painted again", "zoomed", "screen resized"];

    private static void Change(string change, Street s)
    {
        var b = s.Pieces["facadeB"];
        switch (change)
        {
            case "hidden": b.Visible = false; break;
            case "another shown between": s.Add("door", 0, 3.5f, still: true); break;
            case "moved": b.Transform.Position += new Vector3(0.5f, 0f, 0f); break;
            case "re-tinted": b.Color = new Color(1f, 0.5f, 0.5f); break;
            case "mesh written in place": b.Mesh!.Vertices[1] = new Vector3(2, 0, 0); b.Mesh.MarkChanged(); break;
            case "texture painted again": b.Texture!.MarkChanged(); break;
            case "zoomed": s.Camera.OrthographicSize = 3f; break;
            case "screen resized": s.T.Host.Screen.Resize(960, 720); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_a_picture_holds_makes_it_again_and_lets_the_old_one_go(string change)
    {
        using var s = new Street();
        var b = s.Pieces["facadeB"];
        b.Texture = new Texture(2, 2, "wall");
        b.Mesh!.Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
        s.Settle();
        s.T.Frames(1);
        var before = s.Backend.Pictures.Keys.ToArray();
        Assert.NotEmpty(before);

        Change(change, s);
        s.T.Frames(1);
        // The back layer (or everything, for the zoom and the screen) is let go and drawn piece by piece for now.
        Assert.Contains(before.Min(), s.Backend.Released);
        Assert.Contains("facadeA", s.Backend.Screen);
        Assert.Empty(s.Backend.Made);

        s.Settle();
        Assert.Equal(change switch
        {
            "hidden" => ["baked facadeA", "walker", "baked lamp"],
            "another shown between" => ["baked facadeA", "baked facadeB", "baked door", "walker", "baked lamp"],
            _ => ["baked facadeA", "baked facadeB", "walker", "baked lamp"],
        }, s.Backend.Expanded());
        var made = s.Backend.Pictures.Count;
        s.T.Frames(3);
        Assert.Equal(made, s.Backend.Pictures.Count);
    }

    [Fact]
    public void Walking_along_makes_pictures_of_what_comes_into_view_and_lets_go_of_what_is_long_gone()
    {
        using var s = new Street();
        // A long street: facades every two units from -20 to 20.
        for (var i = 0; i < 20; i++) s.Add("far" + i, 0, -20f + i * 2f, still: true);
        s.Settle();
        // A quarter of the screen wide: four across the view, and the lamp's.
        var made = s.Backend.Pictures.Count;
        Assert.InRange(made, 4, 6);
        Assert.All(s.Backend.Pictures.Values, p => Assert.InRange(p.Width, 1, 320));

        // Walk right for 12 units (1,200 px): new pictures only for the new ground, one column at a time, made ahead of
        // the view once it is seen to walk that way, so even where a picture is drawable only from the frame after it was
        // made (the window), no later frame falls back to drawing the facades one by one.
        s.Backend.ReadyNextFrame = true;
        var drawnFacades = 0;
        for (var i = 0; i < 120; i++)
        {
            s.Camera.Transform.Position += new Vector3(0.1f, 0f, 0f);
            s.T.Frames(1);
            // The very first step may walk straight into a cell (the grid is laid on the screen's edges).
            if (i > 0) drawnFacades += s.Backend.Screen.Count(d => d.StartsWith("facade") || d.StartsWith("far"));
            Assert.InRange(s.Backend.Made.Count, 0, 1);
        }
        Assert.Equal(0, drawnFacades);
        // What the view left more than the idle frames ago is gone.
        Assert.InRange(s.Backend.Pictures.Count, 4, 7);
        Assert.NotEmpty(s.Backend.Released);
    }

    [Fact]
    public void Pictures_go_when_their_pieces_do_and_a_backend_that_does_not_bake_draws_every_piece()
    {
        using var s = new Street();
        s.Settle();
        Assert.NotEmpty(s.Backend.Pictures);
        foreach (var p in s.Pieces.Values) p.Object.Destroy();
        s.T.Frames(2);
        Assert.Empty(s.Backend.Pictures);

        var recording = new RecordingBackend();
        using var other = new Street();
        RenderSystem.For(other.T.Host).Backend = recording;
        other.Settle();
        Assert.Equal(4, recording.Meshes.Count());
    }

    /// <summary>Bakes and draws nothing, allocating nothing itself.</summary>
    private sealed class QuietBakingBackend : IRenderBackend
    {
        public int Pictures, BakedDraws;
        public bool BakesLayers => true;
        public void BeginFrame(Color background) { }
        public void EndFrame() { }
        public void DrawQuad(Texture? texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint) { }
        public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles) { }
        public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public Texture CaptureFrame() => new(4, 4, "capture");
        public int BeginBake(int width, int height, Vector2 offset) => ++Pictures;
        public void DrawBaked(int picture, int x, int y) => BakedDraws++;
    }

    [Fact]
    public void Steady_frames_drawn_from_pictures_allocate_nothing()
    {
        using var s = new Street();
        var quiet = new QuietBakingBackend();
        RenderSystem.For(s.T.Host).Backend = quiet;
        s.Settle();
        s.T.Frames(5);
        var made = quiet.Pictures;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            s.Pieces["walker"].Transform.Position += new Vector3(0.01f, 0f, 0f);
            s.Camera.Transform.Position += new Vector3(0.001f, 0f, 0f);
            s.T.Frames(1);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"50 steady frames allocated {bytes} bytes");
        Assert.Equal(made, quiet.Pictures);
        Assert.True(quiet.BakedDraws >= 100);
    }
}
