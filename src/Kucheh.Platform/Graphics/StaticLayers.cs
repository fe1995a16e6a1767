using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// Keeps runs of still art as pictures, for a backend that bakes (<see cref="IRenderBackend.BakesLayers"/>). A layer is
/// a run of <see cref="Renderer.Static"/> pieces next to each other in the draw order and still in the same frame; it is
/// drawn into pictures of about a quarter of a screen's width and the screen's height (only where the layer has art and the view
/// comes, and a little ahead of it; one is made in a frame), each then drawn as one quad at whole pixels, until the layer changes: a piece shown, hidden, moved, re-tinted,
/// its mesh, sprite, text or texture given a new version, the frame turned or scaled, the zoom or the screen's size
/// changed. A changed layer lets its pictures go and is drawn piece by piece until it has held still for
/// <see cref="SettleFrames"/> frames (a zoom or a fade changes it every frame). A picture not drawn for
/// <see cref="IdleFrames"/> frames is let go, and so is every picture of a layer that was not drawn in a frame (its
/// scene closed, a piece between its pieces came or went).
/// The world's camera stands on whole screen pixels where layers are baked (see <see cref="RenderSystem"/>), so a layer
/// still in the world is drawn as its pieces' own pixels; one whose frame moves (a far layer) is drawn at the whole
/// pixel nearest to where its pieces are, within half a pixel.
/// </summary>
internal sealed class StaticLayers
{
    /// <summary>Frames a changed layer is drawn piece by piece before it is baked again.</summary>
    public const int SettleFrames = 8;
    /// <summary>Frames a picture may go undrawn before it is let go.</summary>
    public const int IdleFrames = 8;
    /// <summary>Pixels of art a picture takes in beyond its pieces' bounds (text and edges reach a little past them).</summary>
    private const int Margin = 4;

    private sealed class Chunk
    {
        public int Column, Row, Picture, X, Y, Width, Height;
        public long LastDrawn, Near;
    }

    private sealed class Layer
    {
        public readonly List<Renderer> Pieces = new();
        public readonly List<PieceStamp> Stamps = new();
        public readonly List<Chunk> Chunks = new();
        public float PixelsPerUnit;
        public Vector2 Screen;
        public Vector4 FrameTurn;
        public long Seen, Changed;
        // The grid: laid when the layer is first baked after a change. Layer pixels are screen pixels of that frame.
        public bool Laid;
        public Vector2 Origin;
        public int Left, Top, Right, Bottom, ChunkWidth, ChunkHeight;
        // Where the pictures were drawn last frame, and which way the view went last (+1 right, -1 left, 0 not yet).
        public int LastDx, Heading;
    }

    private readonly Dictionary<(Renderer First, int Camera), Layer> _layers = new();
    private readonly List<(Renderer, int)> _gone = new();
    private readonly List<Chunk> _idle = new();
    private IRenderBackend? _backend;
    private long _frame, _bakedFrame = -1;

    /// <summary>Layers kept now.</summary>
    public int LayerCount => _layers.Count;
    /// <summary>Pictures kept now.</summary>
    public int PictureCount { get; private set; }
    /// <summary>Pictures made so far.</summary>
    public long Baked { get; private set; }

    /// <summary>Starts a frame drawn on <paramref name="backend"/> (a new backend starts with nothing kept).</summary>
    public void BeginFrame(IRenderBackend backend)
    {
        _frame++;
        if (ReferenceEquals(backend, _backend)) return;
        // The old backend's pictures went with it.
        _layers.Clear();
        PictureCount = 0;
        _backend = backend;
    }

    /// <summary>Lets go of the layers not drawn this frame and of pictures long undrawn.</summary>
    public void EndFrame()
    {
        foreach (var (key, layer) in _layers)
        {
            if (layer.Seen != _frame)
            {
                Release(layer);
                _gone.Add(key);
                continue;
            }
            foreach (var c in layer.Chunks)
                if (_frame - Math.Max(c.LastDrawn, c.Near) > IdleFrames) _idle.Add(c);
            foreach (var c in _idle)
            {
                layer.Chunks.Remove(c);
                ReleasePicture(c);
            }
            _idle.Clear();
        }
        foreach (var key in _gone) _layers.Remove(key);
        _gone.Clear();
    }

    /// <summary>Lets go of everything kept (the drawing stops, or the host goes).</summary>
    public void Clear()
    {
        foreach (var layer in _layers.Values) Release(layer);
        _layers.Clear();
    }

    /// <summary>Draws one layer: <paramref name="pieces"/> in draw order with their <paramref name="stamps"/>, still in
    /// <paramref name="frame"/> (null: the world), for camera number <paramref name="camera"/>.</summary>
    public void Draw(RenderSystem system, WorldDrawContext ctx, int camera, List<Renderer> pieces, List<PieceStamp> stamps, Transform? frame)
    {
        if (!_layers.TryGetValue((pieces[0], camera), out var layer))
        {
            layer = new Layer { Changed = _frame };
            _layers[(pieces[0], camera)] = layer;
        }
        layer.Seen = _frame;
        var m = frame?.WorldMatrix ?? Matrix3x2.Identity;
        var turn = new Vector4(m.M11, m.M12, m.M21, m.M22);
        var screen = new Vector2(ctx.ScreenWidth, ctx.ScreenHeight);
        if (!Same(layer, pieces, stamps) || layer.PixelsPerUnit != ctx.PixelsPerUnit || layer.Screen != screen || layer.FrameTurn != turn)
        {
            Release(layer);
            layer.Pieces.Clear();
            layer.Pieces.AddRange(pieces);
            layer.Stamps.Clear();
            layer.Stamps.AddRange(stamps);
            (layer.PixelsPerUnit, layer.Screen, layer.FrameTurn, layer.Changed, layer.Laid) = (ctx.PixelsPerUnit, screen, turn, _frame, false);
            layer.Heading = 0;
        }
        if (_frame - layer.Changed < SettleFrames)
        {
            for (var i = 0; i < pieces.Count; i++) system.DrawPiece(pieces[i]);
            return;
        }

        var origin = ctx.ToScreen(m.Translation);
        if (!layer.Laid)
        {
            Lay(layer, ctx, origin);
            layer.LastDx = 0;
        }
        var shift = origin - layer.Origin;
        var dx = (int)MathF.Round(shift.X);
        var dy = (int)MathF.Round(shift.Y);
        // The screen, in layer pixels, within the layer's art.
        var left = Math.Max(layer.Left, -dx);
        var right = Math.Min(layer.Right, (int)MathF.Ceiling(ctx.ScreenWidth) - dx);
        var top = Math.Max(layer.Top, -dy);
        var bottom = Math.Min(layer.Bottom, (int)MathF.Ceiling(ctx.ScreenHeight) - dy);
        if (left >= right || top >= bottom) return;
        int row0 = FloorDiv(top, layer.ChunkHeight), row1 = FloorDiv(bottom - 1, layer.ChunkHeight);
        int column0 = FloorDiv(left, layer.ChunkWidth), column1 = FloorDiv(right - 1, layer.ChunkWidth);
        // Every picture in view first: one just made may not be drawable until the next frame, and then the layer is
        // drawn piece by piece this once (never half from pictures and half not: the pieces overlap cells).
        // One picture is made in a frame (the window draws them all in one kept target): a layer that needs more waits.
        var ready = true;
        for (var row = row0; row <= row1; row++)
        for (var column = column0; column <= column1; column++)
        {
            var chunk = Find(layer, column, row);
            if (chunk is null && _bakedFrame == _frame)
            {
                if (Cell(layer, column, row, out _, out _, out _, out _)) ready = false;
                continue;
            }
            chunk ??= Bake(system, ctx, layer, column, row, shift);
            if (chunk is null) continue;
            chunk.LastDrawn = _frame;
            ready &= ctx.Backend.BakedReady(chunk.Picture);
        }
        if (!ready)
        {
            for (var i = 0; i < pieces.Count; i++) system.DrawPiece(pieces[i]);
            return;
        }
        foreach (var chunk in layer.Chunks)
            if (chunk.LastDrawn == _frame) ctx.Backend.DrawBaked(chunk.Picture, chunk.X + dx, chunk.Y + dy);

        // The cells up to a quarter of a cell ahead of the view, on the side it is moving to, are made ahead, one in a
        // frame that made nothing else, so a walk finds its next picture ready (and never draws a layer piece by piece
        // for it); kept while near.
        if (dx != layer.LastDx) layer.Heading = dx < layer.LastDx ? 1 : -1;
        layer.LastDx = dx;
        if (layer.Heading == 0) return;
        var reach = layer.ChunkWidth / 4;
        var nearLeft = layer.Heading < 0 ? Math.Max(layer.Left, left - reach) : right;
        var nearRight = layer.Heading > 0 ? Math.Min(layer.Right, right + reach) : left;
        if (nearLeft >= nearRight) return;
        for (var row = row0; row <= row1; row++)
        for (var column = FloorDiv(nearLeft, layer.ChunkWidth); column <= FloorDiv(nearRight - 1, layer.ChunkWidth); column++)
        {
            if (column >= column0 && column <= column1) continue;
            var chunk = Find(layer, column, row);
            if (chunk is null && _bakedFrame != _frame) chunk = Bake(system, ctx, layer, column, row, shift);
            if (chunk is not null) chunk.Near = _frame;
        }
    }

    private static bool Same(Layer layer, List<Renderer> pieces, List<PieceStamp> stamps)
    {
        if (layer.Pieces.Count != pieces.Count) return false;
        for (var i = 0; i < pieces.Count; i++)
            if (!ReferenceEquals(layer.Pieces[i], pieces[i]) || !layer.Stamps[i].Same(stamps[i])) return false;
        return true;
    }

    /// <summary>Lays the layer's grid on this frame's screen and finds where its art lies.</summary>
    private static void Lay(Layer layer, WorldDrawContext ctx, Vector2 origin)
    {
        layer.Laid = true;
        layer.Origin = origin;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in layer.Pieces)
        {
            if (!p.TryGetWorldBounds(out var b)) continue;
            var a = ctx.ToScreen(new Vector2(b.X, b.Y));
            var c = ctx.ToScreen(new Vector2(b.X + b.Width, b.Y + b.Height));
            min = Vector2.Min(min, Vector2.Min(a, c));
            max = Vector2.Max(max, Vector2.Max(a, c));
        }
        if (min.X > max.X)
        {
            layer.Left = layer.Top = layer.Right = layer.Bottom = 0;
        }
        else
        {
            layer.Left = (int)MathF.Floor(min.X) - Margin;
            layer.Top = (int)MathF.Floor(min.Y) - Margin;
            layer.Right = (int)MathF.Ceiling(max.X) + Margin;
            layer.Bottom = (int)MathF.Ceiling(max.Y) + Margin;
        }
        // A quarter of a screen wide, rounded up to 16 pixels: the view takes four or five of them across, and one row;
        // narrower ones keep less beyond the view's edges, and every cell is one more quad to draw.
        layer.ChunkWidth = Math.Max(16, ((int)MathF.Ceiling(ctx.ScreenWidth * 0.25f) + 15) / 16 * 16);
        layer.ChunkHeight = Math.Max(16, (int)MathF.Ceiling(ctx.ScreenHeight));
    }

    /// <summary>Where a cell of the grid holds art of the layer, in layer pixels; false if it holds none.</summary>
    private static bool Cell(Layer layer, int column, int row, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(layer.Left, column * layer.ChunkWidth);
        x1 = Math.Min(layer.Right, (column + 1) * layer.ChunkWidth);
        y0 = Math.Max(layer.Top, row * layer.ChunkHeight);
        y1 = Math.Min(layer.Bottom, (row + 1) * layer.ChunkHeight);
        return x0 < x1 && y0 < y1;
    }

    private static Chunk? Find(Layer layer, int column, int row)
    {
        foreach (var c in layer.Chunks)
            if (c.Column == column && c.Row == row) return c;
        return null;
    }

    /// <summary>Makes the picture of one cell of the layer's grid: its pieces drawn as they stand, moved back by
    /// <paramref name="shift"/> (where the layer's frame went since the grid was laid).</summary>
    private Chunk? Bake(RenderSystem system, WorldDrawContext ctx, Layer layer, int column, int row, Vector2 shift)
    {
        if (!Cell(layer, column, row, out var x0, out var y0, out var x1, out var y1)) return null;
        var backend = ctx.Backend;
        var picture = backend.BeginBake(x1 - x0, y1 - y0, new Vector2(-x0 - shift.X, -y0 - shift.Y));
        var (vl, vt, vr, vb) = (ctx.ViewLeft, ctx.ViewTop, ctx.ViewRight, ctx.ViewBottom);
        (ctx.ViewLeft, ctx.ViewTop, ctx.ViewRight, ctx.ViewBottom) = (x0 + shift.X, y0 + shift.Y, x1 + shift.X, y1 + shift.Y);
        try
        {
            foreach (var p in layer.Pieces) system.DrawPiece(p);
        }
        finally
        {
            (ctx.ViewLeft, ctx.ViewTop, ctx.ViewRight, ctx.ViewBottom) = (vl, vt, vr, vb);
            backend.EndBake();
        }
        var chunk = new Chunk { Column = column, Row = row, Picture = picture, X = x0, Y = y0, Width = x1 - x0, Height = y1 - y0, LastDrawn = _frame };
        layer.Chunks.Add(chunk);
        _bakedFrame = _frame;
        PictureCount++;
        Baked++;
        return chunk;
    }

    private void Release(Layer layer)
    {
        foreach (var c in layer.Chunks) ReleasePicture(c);
        layer.Chunks.Clear();
    }

    private void ReleasePicture(Chunk c)
    {
        _backend?.ReleaseBaked(c.Picture);
        PictureCount--;
    }

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
