using System.Numerics;

namespace Kucheh.Platform.Graphics;

/// <summary>One glyph to draw: a code point and the pen position at the top of its line, in screen pixels.</summary>
/// <remarks>The baseline lies at <c>Position.Y + face.AscenderAt(pixelSize)</c>.</remarks>
public readonly struct GlyphPlacement
{
    public readonly int CodePoint;
    public readonly Vector2 Position;

    public GlyphPlacement(int codePoint, Vector2 position)
    {
        CodePoint = codePoint;
        Position = position;
    }
}

/// <summary>
/// What a drawing surface must do. All positions are screen pixels, origin top-left, y down.
/// The render system calls, per frame: <see cref="BeginFrame"/>, draw calls, optionally
/// <see cref="CaptureFrame"/> (after the last draw call), then <see cref="EndFrame"/>.
/// Textures are uploaded lazily by <see cref="Texture.Id"/> and again whenever <see cref="Texture.Version"/> changes;
/// disposed ones are listed by <see cref="Texture.TryTakeReleased"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame and clears it to <paramref name="background"/>.</summary>
    void BeginFrame(Color background);

    /// <summary>Finishes the frame (presents it, for a window).</summary>
    void EndFrame();

    /// <summary>
    /// Draws a textured quad, with the semantics of raylib's DrawTexturePro: <paramref name="source"/> in texture
    /// pixels (a negative width or height flips), <paramref name="destination"/> whose X,Y is where
    /// <paramref name="origin"/> (in destination pixels from its top-left) lands, rotated about that point by
    /// <paramref name="rotation"/> degrees clockwise. A null texture draws a plain <paramref name="tint"/> rectangle.
    /// </summary>
    void DrawQuad(Texture? texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint);

    /// <summary>
    /// Draws triangles. <paramref name="uvs"/> are 0..1 across the whole texture (empty when untextured),
    /// colours are per vertex (straight alpha). Either winding may come: do not cull.
    /// </summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles);

    /// <summary>
    /// <see cref="DrawMesh(Texture?, ReadOnlySpan{Vector2}, ReadOnlySpan{Vector2}, ReadOnlySpan{Color}, ReadOnlySpan{int})"/> for a mesh that
    /// <paramref name="owner"/> may draw again unchanged: a backend may keep what it was sent under
    /// <paramref name="version"/> for <see cref="RedrawMesh"/>.
    /// </summary>
    void DrawMesh(object owner, int version, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
        => DrawMesh(texture, positions, uvs, colors, triangles);

    /// <summary>
    /// Draws again exactly what <paramref name="owner"/> last sent at <paramref name="version"/>; false when this backend
    /// kept nothing of it (the caller then sends the mesh).
    /// </summary>
    bool RedrawMesh(object owner, int version) => false;

    /// <summary>
    /// Says that <paramref name="texture"/> may be drawn soon (its sprite is just off the screen, or the scene holds it
    /// ready with <see cref="RenderSystem.KeepReady"/>): a backend may send it to the GPU ahead of its first draw, a few
    /// a frame, and keep it while it is said to be near every frame. Nothing is drawn.
    /// </summary>
    void Prepare(Texture texture) { }

    /// <summary>
    /// True when this backend keeps pictures of still art (<see cref="Renderer.Static"/>): the render system then draws
    /// the world with its camera on whole screen pixels and runs of still pieces through <see cref="BeginBake"/> and
    /// <see cref="DrawBaked"/>.
    /// </summary>
    bool BakesLayers => false;

    /// <summary>
    /// Starts a kept picture of <paramref name="width"/> × <paramref name="height"/> pixels, clear; the draws until
    /// <see cref="EndBake"/> land in it instead of the screen, moved by <paramref name="offset"/> (a screen point p lands
    /// on picture pixel p + offset), and build it up so that drawing it over anything gives what drawing them there
    /// would have. Gives the picture's number.
    /// </summary>
    int BeginBake(int width, int height, Vector2 offset) => throw new NotSupportedException("this backend keeps no pictures");

    /// <summary>Ends the picture begun by <see cref="BeginBake"/>; later draws go to the screen again.</summary>
    void EndBake() { }

    /// <summary>False while a picture made this frame cannot be drawn yet (its pieces are then drawn themselves).</summary>
    bool BakedReady(int picture) => true;

    /// <summary>Draws a kept picture with its top-left at the whole screen pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    void DrawBaked(int picture, int x, int y) { }

    /// <summary>Lets go of a kept picture.</summary>
    void ReleaseBaked(int picture) { }

    /// <summary>
    /// Draws glyphs of one face at one pixel size (see <see cref="FontFace"/> for what the size means).
    /// Positions come from the engine's own metrics; draw each glyph exactly there (rounded to whole pixels).
    /// </summary>
    void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color);

    /// <summary>Clips later draws to <paramref name="screenRect"/> (already intersected with any outer clip).</summary>
    void PushClip(Rect screenRect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();

    /// <summary>The frame drawn so far as RGBA (rows from the top). Called after the last draw of a frame.</summary>
    Texture CaptureFrame();

    /// <summary>True when whatever is drawn here is thrown away unseen: the render system then only begins and ends
    /// the frame, unless somebody asked for a picture of it.</summary>
    bool DrawsNothing => false;
}

/// <summary>A backend that draws nothing and counts what it was asked to draw. Headless runs and tests use it.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly Func<(int Width, int Height)> _size;
    private Color _background;
    private int _clipDepth;

    /// <summary>A headless backend whose captures have the size <paramref name="size"/> reports.</summary>
    public HeadlessBackend(Func<(int Width, int Height)>? size = null) => _size = size ?? (() => (1280, 720));

    public int Frames { get; private set; }
    /// <summary>False when the counts are of no use (a headless game run): the frame's drawing is skipped then.</summary>
    public bool CountsDraws { get; init; } = true;
    public bool DrawsNothing => !CountsDraws;
    /// <summary>Counts of the last finished frame.</summary>
    public int Quads { get; private set; }
    public int Meshes { get; private set; }
    public int Glyphs { get; private set; }
    public int Clips { get; private set; }
    /// <summary>Counts of the frame in progress.</summary>
    public int QuadsThisFrame { get; private set; }
    public int MeshesThisFrame { get; private set; }
    public int GlyphsThisFrame { get; private set; }
    private int _clipsThisFrame;

    public void BeginFrame(Color background)
    {
        // Nothing was uploaded, so released textures only need forgetting.
        while (Texture.TryTakeReleased(out _)) { }
        _background = background;
        QuadsThisFrame = MeshesThisFrame = GlyphsThisFrame = _clipsThisFrame = 0;
    }

    public void EndFrame()
    {
        Frames++;
        Quads = QuadsThisFrame;
        Meshes = MeshesThisFrame;
        Glyphs = GlyphsThisFrame;
        Clips = _clipsThisFrame;
        if (_clipDepth != 0) throw new InvalidOperationException("A clip was left open at the end of the frame.");
    }

    public void DrawQuad(Texture? texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint) => QuadsThisFrame++;

    public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles) => MeshesThisFrame++;

    public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color) => GlyphsThisFrame += glyphs.Length;

    public void PushClip(Rect screenRect) { _clipDepth++; _clipsThisFrame++; }

    public void PopClip() => _clipDepth--;

    /// <summary>A picture of the background colour only: nothing is really drawn here (the render system draws a
    /// frame that was asked for as a picture with a <see cref="SoftwareBackend"/> instead).</summary>
    public Texture CaptureFrame()
    {
        var (w, h) = _size();
        var t = new Texture(Math.Max(1, w), Math.Max(1, h), "capture");
        var r = _background.R8; var g = _background.G8; var b = _background.B8; var a = _background.A8;
        var p = t.Pixels;
        for (var i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
        return t;
    }
}
