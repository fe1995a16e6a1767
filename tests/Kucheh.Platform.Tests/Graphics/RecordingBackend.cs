/*
 * Stands in for a real renderer by turning drawing calls into records in one list, so a test can
 * compare quads, meshes, text and clip marks in the order they were issued. Beginning a frame
 * empties that list and stores the background, while the frame count and the prepared textures
 * carry on across frames. The typed views filter the list again whenever they are enumerated.
 */
using System.Numerics;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.Tests.Graphics;

/// <summary>Keeps every draw call of the last frame so a test can look at what was drawn and in which order.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly record struct Quad(Texture? Texture, Rect Source, Rect Destination, Vector2 Origin, float Rotation, Color Tint);
    public readonly record struct MeshCall(Texture? Texture, Vector2[] Positions, Vector2[] Uvs, Color[] Colors, int[] Triangles);
    public readonly record struct Text(FontFace Face, float PixelSize, GlyphPlacement[] Glyphs, Color Color);

    public readonly List<object> Calls = new();
    public Color Background;
    public int Frames;

    public IEnumerable<Quad> Quads => Calls.OfType<Quad>();
    public IEnumerable<MeshCall> Meshes => Calls.OfType<MeshCall>();
    public IEnumerable<Text> Texts => Calls.OfType<Text>();

    public void BeginFrame(Color background)
    {
        Calls.Clear();
        Background = background;
    }

    public void EndFrame() => Frames++;
    public void DrawQuad(Texture? texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint)
        => Calls.Add(new Quad(texture, source, destination, origin, rotation, tint));
    /// <summary>
    /// The spans are valid for the duration of the call, so their contents are copied into arrays
    /// that the record can keep.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
        => Calls.Add(new MeshCall(texture, positions.ToArray(), uvs.ToArray(), colors.ToArray(), triangles.ToArray()));
    public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Color color)
        => Calls.Add(new Text(face, pixelSize, glyphs.ToArray(), color));
    /// <summary>Textures said to be drawn soon, over the whole run.</summary>
    public readonly List<Texture> Prepared = new();
    public void Prepare(Texture texture) => Prepared.Add(texture);
    /// <summary>
    /// Clips go into the same list as a tuple and their end as a plain string, so the typed views
    /// skip them but their place among the draws is kept.
    /// </summary>
    public void PushClip(Rect screenRect) => Calls.Add(("clip", screenRect));
    public void PopClip() => Calls.Add("unclip");
    public Texture CaptureFrame() => new(4, 4, "capture");
}
