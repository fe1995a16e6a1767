/*
 * Drives a one-triangle scene frame by frame and reads from a fake backend whether the triangle
 * was sent or redrawn. The fake stores one copy per owner with its version, and agrees to a redraw
 * only when the version matches. Its logs are emptied as a frame begins, so an assertion sees just
 * the latest frame. Cases are passed by name from Changes to Change, so the strings in both must
 * agree.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Graphics;

/// <summary>A mesh renderer lets a backend that keeps meshes draw one again unchanged, and sends it anew on any change.</summary>
public class KeptMeshTests
{
    /// <summary>Keeps what each owner sent, like the window's backend; says what a frame did with each mesh.</summary>
    private sealed class KeepingBackend : IRenderBackend
    {
        /// <summary>
        /// Holds one entry per owner, and a new send replaces the older one. Spans cannot be stored
        /// in a field, so the data is copied to arrays.
        /// </summary>
        private readonly Dictionary<object, (int Version, Vector2[] Positions, Color[] Colors)> _kept = new();
        public readonly List<string> Calls = new();
        public readonly List<(Vector2[] Positions, Color[] Colors)> Drawn = new();
        /// <summary>
        /// While true, redraws are refused even though the entry is still stored, which forces the
        /// renderer to send the mesh again.
        /// </summary>
        public bool Forgets;

        /// <summary>
        /// Clearing here rather than in EndFrame leaves the logs readable once the frame is over.
        /// </summary>
        public void BeginFrame(Color background)
        {
            Calls.Clear();
            Drawn.Clear();
        }

        public void EndFrame() { }
        public void DrawQuad(Texture? texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint) { }

        /// <summary>
        /// No test expects "plain" from this backend, so a renderer that bypassed the versioned
        /// overload would fail the exact list comparisons.
        /// </summary>
        public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
        {
            Calls.Add("plain");
            Drawn.Add((positions.ToArray(), colors.ToArray()));
        }

        public void DrawMesh(object owner, int version, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
            ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
        {
            Calls.Add("sent");
            _kept[owner] = (version, positions.ToArray(), colors.ToArray());
            // Reads back the entry just stored, so what counts as drawn is the kept copy; the var
            // pattern only gives it a name.
            Drawn.Add(_kept[owner] is var k ? (k.Positions, k.Colors) : default);
        }

        /// <summary>
        /// False tells the renderer to send the mesh in full. With version 1 kept, a request for
        /// version 2 returns false and logs nothing, so the frame then shows only "sent".
        /// </summary>
        public bool RedrawMesh(object owner, int version)
        {
            if (Forgets || !_kept.TryGetValue(owner, out var k) || k.Version != version) return false;
            Calls.Add("redrawn");
            Drawn.Add((k.Positions, k.Colors));
            return true;
        }

        public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public Texture CaptureFrame() => new(4, 4, "capture");
    }

    /// <summary>
    /// The backend is set before any frame runs, so the first frame is also the first send. The
    /// caller must dispose the host.
    /// </summary>
    private static (TestHost Host, KeepingBackend Backend, Camera Camera, MeshRenderer Renderer) Scene()
    {
        var t = new TestHost();
        var backend = new KeepingBackend();
        RenderSystem.For(t.Host).Backend = backend;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 3.6f; // 100 px per unit at 720 px high
        var r = new SceneObject("facade").AddComponent<MeshRenderer>();
        r.Mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Colors = [Color.White, Color.Red, Color.Green],
            Triangles = [0, 1, 2],
        };
        return (t, backend, cam, r);
    }

    public static TheoryData<string> Changes() =>
        ["mesh written in place", "mesh given new colours", "moved", "tinted", "camera moved", "camera zoomed", "screen resized", "textured"];

    /// <summary>
    /// There is no default case: an unknown name changes nothing, and the caller's check for "sent"
    /// then fails.
    /// </summary>
    private static void Change(string change, TestHost t, Camera cam, MeshRenderer r)
    {
        switch (change)
        {
            // Writing into the array bypasses the mesh's setters, so MarkChanged must announce it.
            // The next case assigns the property and needs no such call.
            case "mesh written in place": r.Mesh!.Vertices[1] = new Vector3(2, 0, 0); r.Mesh.MarkChanged(); break;
            case "mesh given new colours": r.Mesh!.Colors = [Color.Black, Color.Black, Color.Black]; break;
            case "moved": r.Transform.Position = new Vector3(0.01f, 0, 0); break;
            case "tinted": r.Color = new Color(1, 1, 1, 0.5f); break;
            case "camera moved": cam.Transform.Position = new Vector3(0, 0.5f, 0); break;
            case "camera zoomed": cam.OrthographicSize = 3f; break;
            // The height stays 720, so the scale holds and only the horizontal centre moves, to
            // 480.
            case "screen resized": t.Host.Screen.Resize(960, 720); break;
            case "textured":
                r.Texture = new Texture(2, 2, "t");
                // One coordinate per vertex, to go with the new texture.
                r.Mesh!.Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_unchanged_mesh_is_drawn_again_as_kept_and_any_change_sends_it_anew(string change)
    {
        var (t, backend, cam, r) = Scene();
        // A deconstructed variable cannot be declared with using, so a second one takes over
        // disposing the host.
        using var _t = t;
        t.Frames(1);
        Assert.Equal(["sent"], backend.Calls);
        var first = backend.Drawn.Single();

        t.Frames(1);
        Assert.Equal(["redrawn"], backend.Calls);
        Assert.Equal(first.Positions, backend.Drawn.Single().Positions);

        Change(change, t, cam, r);
        t.Frames(1);
        Assert.Equal(["sent"], backend.Calls);
        var changed = backend.Drawn.Single();
        // A new texture draws the same corners; anything else changes where or how they are drawn.
        if (change != "textured")
            Assert.False(first.Positions.SequenceEqual(changed.Positions) && first.Colors.SequenceEqual(changed.Colors), "the change was drawn");

        // What the backend now keeps is the changed mesh.
        t.Frames(1);
        // Proves the renderer asked with the new version, not the one from before the change.
        Assert.Equal(["redrawn"], backend.Calls);
        Assert.Equal(changed.Positions, backend.Drawn.Single().Positions);
        Assert.Equal(changed.Colors, backend.Drawn.Single().Colors);
    }

    [Fact]
    public void A_backend_that_kept_nothing_is_sent_the_mesh_again_and_one_that_keeps_nothing_gets_plain_draws()
    {
        var (t, backend, _, _) = Scene();
        using var _t = t;
        t.Frames(1);
        var first = backend.Drawn.Single();
        backend.Forgets = true;
        t.Frames(1);
        Assert.Equal(["sent"], backend.Calls);
        Assert.Equal(first.Positions, backend.Drawn.Single().Positions);
        Assert.Equal(first.Colors, backend.Drawn.Single().Colors);

        // The recording backend keeps nothing: every frame draws the mesh in full.
        var recording = new RecordingBackend();
        // The backend is swapped while the renderer lives on, so the renderer must not assume the
        // new one already holds its mesh.
        RenderSystem.For(t.Host).Backend = recording;
        t.Frames(2);
        // Single holds after two frames because the recording covers the latest frame only.
        Assert.Equal(first.Positions, recording.Meshes.Single().Positions);
    }
}
