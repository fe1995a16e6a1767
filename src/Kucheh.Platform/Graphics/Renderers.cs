using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// Something drawn in the world by the cameras. Lower <see cref="SortingOrder"/> draws first (behind); within one
/// order a larger z draws first, then the earlier registered.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Draw order among world renderers; higher is in front.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Tint multiplied into what is drawn; its alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The opacity (the alpha of <see cref="Color"/>).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
    /// <summary>False hides the renderer without disabling the component.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>
    /// True for art that looks the same from frame to frame where it stands (a facade, the ground, a sign): a backend
    /// that bakes (<see cref="IRenderBackend.BakesLayers"/>) draws a run of such pieces, next to each other in the draw
    /// order and still in the same <see cref="StaticFrame"/>, from a few kept pictures, made again when one of them changes.
    /// </summary>
    public bool Static { get; set; }
    /// <summary>What a <see cref="Static"/> piece stands still in: null for the world, else the transform that carries it
    /// (a far layer moved with the camera). Only its position may move; a turn or a scale of it makes the pictures again.</summary>
    public Transform? StaticFrame { get; set; }

    internal int Serial;
    internal int ListIndex = -1;

    /// <summary>What this piece draws now, placed relative to <paramref name="frame"/>; false when it cannot be baked.</summary>
    internal bool Stamp(Vector2 frame, out PieceStamp stamp)
    {
        stamp = default;
        var m = Transform.WorldMatrix;
        m.Translation -= frame;
        stamp.Place = m;
        stamp.Tint = Color;
        return StampArt(ref stamp);
    }

    /// <summary>Fills in what this kind of renderer draws from; false when it cannot be kept as a picture.</summary>
    private protected virtual bool StampArt(ref PieceStamp stamp) => false;

    /// <summary>The world rectangle covered (for culling and pointer hits); false when nothing is drawn.</summary>
    public abstract bool TryGetWorldBounds(out Rect bounds);

    internal abstract void Draw(WorldDrawContext ctx);

    protected override void OnComponentEnabled() => RenderSystem.For(Host).AddRenderer(this);
    protected override void OnComponentDisabled() => RenderSystem.For(Host).RemoveRenderer(this);
}

/// <summary>What a world renderer needs while drawing for one camera: the backend, the mapping, scratch buffers.</summary>
internal sealed class WorldDrawContext
{
    public IRenderBackend Backend = null!;
    public Vector2 CameraPosition;
    public float PixelsPerUnit;
    public float ScreenWidth, ScreenHeight;
    /// <summary>The part of the screen being drawn (all of it, or the piece of a kept picture being made): what lies
    /// wholly outside it is skipped.</summary>
    public float ViewLeft, ViewTop, ViewRight, ViewBottom;
    public Vector2[] Positions = new Vector2[64];
    public Vector2[] Uvs = new Vector2[64];
    public Color[] Colors = new Color[64];
    public GlyphPlacement[] Glyphs = new GlyphPlacement[64];
    public FontLibrary Fonts = null!;
    public Texture SoftDot = null!;

    public Vector2 ToScreen(Vector2 world)
        => new((world.X - CameraPosition.X) * PixelsPerUnit + ScreenWidth * 0.5f, ScreenHeight * 0.5f - (world.Y - CameraPosition.Y) * PixelsPerUnit);

    /// <summary>True when a circle of <paramref name="radius"/> pixels around a screen point touches the screen.</summary>
    public bool OnScreen(Vector2 screen, float radius)
        => screen.X + radius >= ViewLeft && screen.X - radius <= ViewRight && screen.Y + radius >= ViewTop && screen.Y - radius <= ViewBottom;

    public void ViewWholeScreen() => (ViewLeft, ViewTop, ViewRight, ViewBottom) = (0f, 0f, ScreenWidth, ScreenHeight);

    public void EnsureVertices(int n)
    {
        if (Positions.Length >= n) return;
        var size = Math.Max(n, Positions.Length * 2);
        Array.Resize(ref Positions, size);
        Array.Resize(ref Uvs, size);
        Array.Resize(ref Colors, size);
    }

    public void EnsureGlyphs(int n)
    {
        if (Glyphs.Length < n) Array.Resize(ref Glyphs, Math.Max(n, Glyphs.Length * 2));
    }
}

/// <summary>
/// Draws a sprite at its object: pivot at the object's position, size = sprite size × world scale. A negative x scale
/// mirrors it; <see cref="FlipX"/>/<see cref="FlipY"/> flip it too.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Drawn size in world units before scale; zero means the sprite's own size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The glow drawn behind the sprite, set by a <see cref="SpriteGlow"/> on the same object.</summary>
    internal SpriteGlow? Glow;

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 DrawSize => Size != Vector2.Zero ? Size : Sprite?.WorldSize ?? Vector2.Zero;

    private protected override bool StampArt(ref PieceStamp stamp)
    {
        // A glow is drawn from a picture of its own, with its own colour: not kept.
        if (Glow is { GlowEnabled: true } g && g.IsActiveAndEnabled) return false;
        stamp.Art = Sprite;
        stamp.Texture = Sprite?.Texture;
        stamp.TextureVersion = Sprite?.Texture.Version ?? 0;
        stamp.Flags = (FlipX ? 1 : 0) | (FlipY ? 2 : 0);
        stamp.Size = Size;
        return true;
    }

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = default;
        if (Sprite is null) return false;
        var size = DrawSize;
        var pivot = Sprite.Pivot;
        var m = Transform.WorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector2(((i & 1) - pivot.X) * size.X, ((i >> 1) - pivot.Y) * size.Y);
            var w = Vector2.Transform(local, m);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        bounds = Rect.FromMinMax(min, max);
        return true;
    }

    internal override void Draw(WorldDrawContext ctx)
    {
        var sprite = Sprite;
        if (sprite is null) return;
        var t = Transform;
        var m = t.WorldMatrix;
        var scale = t.LossyScale;
        var size = DrawSize;
        var w = MathF.Abs(scale.X) * size.X * ctx.PixelsPerUnit;
        var h = MathF.Abs(scale.Y) * size.Y * ctx.PixelsPerUnit;
        if (w <= 0f || h <= 0f) return;
        var pos = ctx.ToScreen(m.Translation);
        if (!ctx.OnScreen(pos, w + h))
        {
            // Within a screen's width of the edge: a walk or a turn of the camera may show it in a moment.
            if (ctx.OnScreen(pos, w + h + ctx.ScreenWidth)) ctx.Backend.Prepare(sprite.Texture);
            return;
        }
        var flipH = (scale.X < 0f) ^ FlipX;
        var flipV = (scale.Y < 0f) ^ FlipY;
        var rotation = -t.Rotation;
        var glow = Glow;
        if (glow is not null && glow.GlowEnabled && glow.IsActiveAndEnabled)
        {
            var gs = glow.GetGlowSprite(sprite);
            var k = w / sprite.Rect.Width;
            var kh = h / sprite.Rect.Height;
            var gw = gs.Rect.Width * k;
            var gh = gs.Rect.Height * kh;
            var margin = glow.MarginPixels;
            var gox = ((flipH ? 1f - sprite.Pivot.X : sprite.Pivot.X) * sprite.Rect.Width + margin) * k;
            var goy = ((flipV ? sprite.Pivot.Y : 1f - sprite.Pivot.Y) * sprite.Rect.Height + margin) * kh;
            var gsrc = new Rect(gs.Rect.X, gs.Rect.Y, flipH ? -gs.Rect.Width : gs.Rect.Width, flipV ? -gs.Rect.Height : gs.Rect.Height);
            ctx.Backend.DrawQuad(gs.Texture, gsrc, new Rect(pos.X, pos.Y, gw, gh), new Vector2(gox, goy), rotation, glow.Color * new Color(1, 1, 1, Color.A));
        }
        var src = sprite.Rect;
        var source = new Rect(src.X, src.Y, flipH ? -src.Width : src.Width, flipV ? -src.Height : src.Height);
        var origin = new Vector2((flipH ? 1f - sprite.Pivot.X : sprite.Pivot.X) * w, (flipV ? sprite.Pivot.Y : 1f - sprite.Pivot.Y) * h);
        ctx.Backend.DrawQuad(sprite.Texture, source, new Rect(pos.X, pos.Y, w, h), origin, rotation, Color);
    }
}

/// <summary>
/// Triangles with per-vertex colours and an optional texture. Assign new arrays or change them in place and call
/// <see cref="MarkChanged"/>; the arrays are used as they are, not copied.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private int _vertexCount = -1, _indexCount = -1;

    /// <summary>Vertex positions in the object's local space (z is ignored).</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Version++; } }
    /// <summary>One colour per vertex; empty means white.</summary>
    public Color[] Colors { get => _colors; set { _colors = value; Version++; } }
    /// <summary>Texture coordinates 0..1 per vertex, (0,0) at the texture's top-left; empty when untextured.</summary>
    public Vector2[] Uv { get => _uv; set { _uv = value; Version++; } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value; Version++; } }
    /// <summary>Vertices in use from the start of the arrays (−1: all), so reused arrays need not be cut to size.</summary>
    public int VertexCount { get => _vertexCount; set { _vertexCount = value; Version++; } }
    /// <summary>Triangle indices in use from the start of <see cref="Triangles"/> (−1: all).</summary>
    public int IndexCount { get => _indexCount; set { _indexCount = value; Version++; } }
    /// <summary>Goes up with every change; whoever writes into the arrays in place calls <see cref="MarkChanged"/>, or the
    /// change may not be drawn (a renderer draws a mesh again as it was while its version and place stay the same).</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        Vertices = [];
        Colors = [];
        Uv = [];
        Triangles = [];
        VertexCount = IndexCount = -1;
        Version++;
    }

    public void MarkChanged() => Version++;
}

/// <summary>Draws a <see cref="Mesh"/> at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    /// <summary>Texture sampled by the mesh's uv; none draws the vertex colours only.</summary>
    public Texture? Texture { get; set; }

    private protected override bool StampArt(ref PieceStamp stamp)
    {
        stamp.Art = Mesh;
        stamp.ArtVersion = Mesh?.Version ?? 0;
        stamp.Texture = Texture;
        stamp.TextureVersion = Texture?.Version ?? 0;
        return true;
    }

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = default;
        var mesh = Mesh;
        if (mesh is null || mesh.Vertices.Length == 0 || mesh.VertexCount == 0) return false;
        var m = Transform.WorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var count = mesh.VertexCount < 0 ? mesh.Vertices.Length : Math.Min(mesh.VertexCount, mesh.Vertices.Length);
        for (var i = 0; i < count; i++)
        {
            var v = mesh.Vertices[i];
            var w = Vector2.Transform(new Vector2(v.X, v.Y), m);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        bounds = Rect.FromMinMax(min, max);
        return true;
    }

    private Mesh? _boundsMesh;
    private int _boundsVersion = -1;
    private Vector2 _localMin, _localMax;

    /// <summary>True when the mesh's box, placed by <paramref name="m"/>, lies wholly off the screen.</summary>
    private bool OffScreen(WorldDrawContext ctx, Mesh mesh, Matrix3x2 m)
    {
        if (!ReferenceEquals(_boundsMesh, mesh) || _boundsVersion != mesh.Version)
        {
            _boundsMesh = mesh;
            _boundsVersion = mesh.Version;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var count = mesh.VertexCount < 0 ? mesh.Vertices.Length : Math.Min(mesh.VertexCount, mesh.Vertices.Length);
            for (var i = 0; i < count; i++)
            {
                var p = new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            _localMin = min;
            _localMax = max;
        }
        var a = ctx.ToScreen(Vector2.Transform(_localMin, m));
        var b = ctx.ToScreen(Vector2.Transform(new Vector2(_localMax.X, _localMin.Y), m));
        var c = ctx.ToScreen(Vector2.Transform(_localMax, m));
        var d = ctx.ToScreen(Vector2.Transform(new Vector2(_localMin.X, _localMax.Y), m));
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return hi.X < ctx.ViewLeft || lo.X > ctx.ViewRight || hi.Y < ctx.ViewTop || lo.Y > ctx.ViewBottom;
    }

    internal override void Draw(WorldDrawContext ctx)
    {
        var mesh = Mesh;
        if (mesh is null) return;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var n = mesh.VertexCount < 0 ? verts.Length : Math.Min(mesh.VertexCount, verts.Length);
        var indexCount = mesh.IndexCount < 0 ? tris.Length : Math.Min(mesh.IndexCount, tris.Length);
        if (n == 0 || indexCount < 3) return;
        var m = Transform.WorldMatrix;
        // Meshes wholly off the screen cost nothing (a long street is mostly off it).
        if (OffScreen(ctx, mesh, m)) return;
        var tint = Color;
        var texture = Texture;
        // Drawn as last frame (nothing moved, the street's art while the camera rests): the backend may still have it.
        var same = ReferenceEquals(_sent.Mesh, mesh) && _sent.MeshVersion == mesh.Version && _sent.Vertices == n && _sent.Indices == indexCount
            && _sent.Matrix == m && _sent.Camera == ctx.CameraPosition && _sent.PixelsPerUnit == ctx.PixelsPerUnit
            && _sent.Screen == new Vector2(ctx.ScreenWidth, ctx.ScreenHeight) && _sent.Tint == tint && ReferenceEquals(_sent.Texture, texture)
            && ReferenceEquals(_sent.Backend, ctx.Backend);
        if (same && ctx.Backend.RedrawMesh(this, _sent.Version)) return;
        ctx.EnsureVertices(n);
        var colors = mesh.Colors;
        var uv = mesh.Uv;
        var textured = texture is not null && uv.Length >= n;
        for (var i = 0; i < n; i++)
        {
            ctx.Positions[i] = ctx.ToScreen(Vector2.Transform(new Vector2(verts[i].X, verts[i].Y), m));
            ctx.Colors[i] = i < colors.Length ? colors[i] * tint : tint;
            if (textured) ctx.Uvs[i] = uv[i];
        }
        var triCount = indexCount - indexCount % 3;
        _sent = new Sent
        {
            Mesh = mesh, MeshVersion = mesh.Version, Vertices = n, Indices = indexCount, Matrix = m, Camera = ctx.CameraPosition,
            PixelsPerUnit = ctx.PixelsPerUnit, Screen = new Vector2(ctx.ScreenWidth, ctx.ScreenHeight), Tint = tint, Texture = texture,
            Backend = ctx.Backend, Version = _sent.Version + 1,
        };
        ctx.Backend.DrawMesh(this, _sent.Version, textured ? texture : null, ctx.Positions.AsSpan(0, n), textured ? ctx.Uvs.AsSpan(0, n) : default,
            ctx.Colors.AsSpan(0, n), tris.AsSpan(0, triCount));
    }

    // What the last draw sent to the backend was made from.
    private struct Sent
    {
        public Mesh? Mesh;
        public int MeshVersion, Vertices, Indices, Version;
        public Matrix3x2 Matrix;
        public Vector2 Camera, Screen;
        public float PixelsPerUnit;
        public Color Tint;
        public Texture? Texture;
        public IRenderBackend? Backend;
    }

    private Sent _sent;
}

/// <summary>
/// Text drawn in the world (signs, floating numbers): centred on its object by <see cref="Pivot"/>, one world unit
/// of <see cref="FontSize"/> is one line box. Not rotated.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private readonly TextLayout _layout = new();
    private string _laidText = "";
    private FontFace? _laidFace;
    private float _laidSize = -1f;
    private TextAlign _laidAlign;

    public string Text { get; set; } = "";
    public string Font { get; set; } = FontLibrary.Regular;
    /// <summary>Line box height in world units.</summary>
    public float FontSize { get; set; } = 0.5f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Which point of the text block sits at the object's position (0..1, (0,0) bottom-left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    private protected override bool StampArt(ref PieceStamp stamp)
    {
        stamp.Art = Text;
        stamp.Texture = Font;
        stamp.Scale = FontSize;
        stamp.Flags = (int)Alignment;
        stamp.Size = Pivot;
        return true;
    }

    private void Relayout(FontLibrary fonts)
    {
        var face = fonts.Get(Font);
        if (ReferenceEquals(_laidText, Text) && _laidFace == face && _laidSize == FontSize && _laidAlign == Alignment) return;
        _laidText = Text;
        _laidFace = face;
        _laidSize = FontSize;
        _laidAlign = Alignment;
        var fallback = fonts.GetFallback(Font);
        // Once to find the widest line, then aligned within it.
        _layout.Layout(Text, face, fallback, FontSize, 1f, 0f, 0f, TextAlign.Left, HorizontalOverflow.Overflow, VerticalOverflow.Overflow);
        var width = _layout.Width;
        _layout.Layout(Text, face, fallback, FontSize, 1f, width, 0f, Alignment, HorizontalOverflow.Overflow, VerticalOverflow.Overflow);
    }

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        var fonts = FontLibrary.For(Host);
        Relayout(fonts);
        var p = Transform.Position;
        var s = Vector2.Abs(Transform.LossyScale);
        var w = _layout.Width * s.X;
        var h = _layout.Height * s.Y;
        bounds = new Rect(p.X - Pivot.X * w, p.Y - Pivot.Y * h, w, h);
        return _layout.Glyphs.Length > 0;
    }

    internal override void Draw(WorldDrawContext ctx)
    {
        if (Text.Length == 0) return;
        Relayout(ctx.Fonts);
        var glyphs = _layout.Glyphs;
        if (glyphs.Length == 0) return;
        var face = _laidFace!;
        var fallback = ctx.Fonts.GetFallback(Font);
        var s = Vector2.Abs(Transform.LossyScale);
        var k = ctx.PixelsPerUnit * s.Y;
        var kx = ctx.PixelsPerUnit * s.X;
        var pixelSize = FontSize * k;
        var p = Transform.Position;
        var topLeft = ctx.ToScreen(new Vector2(p.X - Pivot.X * _layout.Width * s.X, p.Y + (1f - Pivot.Y) * _layout.Height * s.Y));
        if (!ctx.OnScreen(topLeft, (_layout.Width * kx) + (_layout.Height * k))) return;
        DrawRuns(ctx, glyphs, face, fallback, topLeft, kx, k, pixelSize, Color);
    }

    internal static void DrawRuns(WorldDrawContext ctx, ReadOnlySpan<LaidGlyph> glyphs, FontFace face, FontFace fallback,
        Vector2 topLeft, float kx, float ky, float pixelSize, Color color)
    {
        ctx.EnsureGlyphs(glyphs.Length);
        for (var pass = 0; pass < 2; pass++)
        {
            var useFallback = pass == 1;
            // The fallback face keeps the main face's baseline.
            var dy = useFallback ? face.AscenderAt(pixelSize) - fallback.AscenderAt(pixelSize) : 0f;
            var n = 0;
            foreach (var g in glyphs)
            {
                if (g.Fallback != useFallback || g.CodePoint == ' ') continue;
                ctx.Glyphs[n++] = new GlyphPlacement(g.CodePoint, new Vector2(topLeft.X + g.X * kx, topLeft.Y + g.LineTop * ky + dy));
            }
            if (n == 0) continue;
            var f = useFallback ? fallback : face;
            ctx.Backend.DrawGlyphs(f, pixelSize, ctx.Glyphs.AsSpan(0, n), color);
        }
    }
}

/// <summary>What a still piece drew from when it was last drawn: where (relative to its frame), its tint and its art
/// with their versions. Two equal stamps draw the same pixels.</summary>
internal struct PieceStamp
{
    public Matrix3x2 Place;
    public Color Tint;
    /// <summary>The mesh, sprite or text (a text compares by its letters).</summary>
    public object? Art;
    public object? Texture;
    public int ArtVersion, TextureVersion, Flags;
    public Vector2 Size;
    public float Scale;

    public readonly bool Same(in PieceStamp o)
        => Place == o.Place && Tint == o.Tint && Equals(Art, o.Art) && Equals(Texture, o.Texture) && ArtVersion == o.ArtVersion
           && TextureVersion == o.TextureVersion && Flags == o.Flags && Size == o.Size && Scale == o.Scale;
}
