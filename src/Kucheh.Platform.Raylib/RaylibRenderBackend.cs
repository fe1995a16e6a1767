using System.Numerics;
using System.Runtime.InteropServices;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Raylib.Text;
using Raylib_cs;
using EngineColor = Kucheh.Platform.Graphics.Color;
using EngineTexture = Kucheh.Platform.Graphics.Texture;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Platform.Raylib;

internal static class Conversions
{
    public static Raylib_cs.Color ToRaylib(this EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public static Rectangle ToRaylib(this Rect r) => new(r.X, r.Y, r.Width, r.Height);
}

/// <summary>
/// Draws the engine's frame in the raylib window. Engine textures are uploaded on first use and again when
/// their version changes. <see cref="EndFrame"/> only closes the frame: the window shows it at
/// <see cref="Present"/>, so a screenshot can still read the back buffer in between.
/// A texture not drawn for <see cref="IdleFramesBeforeRelease"/> frames leaves the GPU (on a software GL that is the
/// process's own memory) and is uploaded again if it is drawn later: what a scene no longer shows is let go.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private sealed class Uploaded
    {
        public Texture2D Native;
        public int Version;
        public Graphics.TextureFilter Filter;
        public long LastDrawn;
        public long Bytes;
        public string? Name;
        public int Width, Height;
        // The most screen pixels a texture pixel was drawn over (counted only while textures are listed: see ListTextures).
        public float MostScale;
    }

    /// <summary>
    /// Set from the environment (KUCHEH_TEXTURE_LIST, any value): the window then notes how large each texture is drawn,
    /// for <see cref="ListTextures"/>. Off, nothing of it runs.
    /// </summary>
    public static readonly bool Listing = Environment.GetEnvironmentVariable("KUCHEH_TEXTURE_LIST") is not null;

    /// <summary>Frames a texture may go undrawn before it leaves the GPU (ten seconds at 60 frames a second).</summary>
    public const int IdleFramesBeforeRelease = 600;
    private const int SweepEveryFrames = 60;

    private readonly Dictionary<int, Uploaded> _textures = new();
    private readonly List<int> _idle = new();
    private long _frame;
    private readonly Stack<Rect> _clips = new();
    private readonly MeshStream _meshes;
    private sealed class Picture
    {
        public uint Texture;
        public int Width, Height;
        // Still in the bake target, until it is copied into its texture at the start of the next frame.
        public bool Unread;
    }

    // Pictures of still art are drawn in one kept target and copied from there into textures kept for reuse: a picture
    // let go leaves its texture for the next one of its size, so walking the street makes and frees no texture storage
    // (on a software GL, blocks of the process's C heap). Target and spare textures go when no picture is kept (the
    // scene with still art closed).
    private readonly Dictionary<int, Picture> _pictures = new();
    private readonly List<(uint Id, int Width, int Height)> _spare = new();
    // A walk lets go of a picture behind the view about as often as it makes one ahead: a few spares are enough, and
    // more (a layer let go at once) would only keep memory.
    private const int SparePictures = 3;
    private uint _bakeFramebuffer, _bakeTexture;
    private int _bakeWidth, _bakeHeight;
    private Picture? _unread;
    private int _lastPicture;
    private bool _baking, _drawingBaked;
    private bool _inFrame;
    private bool _frameDrawn;
    private int _preparedThisFrame;

    public RaylibRenderBackend(GlyphCache glyphs)
    {
        Glyphs = glyphs;
        _meshes = new MeshStream(t => Upload(t).Id);
    }

    public GlyphCache Glyphs { get; }

    /// <summary>Texture uploads so far: new ones, changed ones and ones let go and drawn again.</summary>
    public long Uploads { get; private set; }

    /// <summary>Mesh draw calls sent so far (meshes drawn one after another go as one).</summary>
    public long MeshDrawCalls => _meshes.DrawCalls;

    /// <summary>Textures living on the GPU now.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Bytes of the textures living on the GPU now.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>The most bytes of textures the GPU held at once in this run.</summary>
    public long PeakUploadedBytes { get; private set; }

    public void BeginFrame(EngineColor background)
    {
        if (!_inFrame)
        {
            RL.BeginDrawing();
            _inFrame = true;
        }
        _frame++;
        _preparedThisFrame = 0;
        while (EngineTexture.TryTakeReleased(out var id))
        {
            if (_textures.Remove(id, out var gone)) Unload(gone);
        }
        if (_frame % SweepEveryFrames == 0) ReleaseIdle();
        Glyphs.BeginFrame();
        if (_unread is not null) CopyUnread();
        if (_pictures.Count == 0 && (_spare.Count > 0 || _bakeFramebuffer != 0)) LetSpareGo();
        RL.ClearBackground(background.ToRaylib());
        _meshes.BeginFrame(_frame % SweepEveryFrames == 0);
        _frameDrawn = true;
    }

    public void EndFrame()
    {
        FlushAll();
        while (_clips.Count > 0) _clips.Pop();
        RL.EndScissorMode();
    }

    /// <summary>
    /// Shows the frame. A frame in which the engine drew nothing is still begun and cleared, because raylib
    /// reads the window's events when a frame is shown.
    /// </summary>
    public void Present(EngineColor emptyBackground)
    {
        if (!_frameDrawn) BeginFrame(emptyBackground);
        FlushAll();
        RL.EndDrawing();
        _inFrame = false;
        _frameDrawn = false;
    }

    public void DrawQuad(EngineTexture? texture, Rect source, Rect destination, Vector2 origin, float rotation, EngineColor tint)
    {
        FlushAll();
        if (texture is null)
        {
            RL.DrawRectanglePro(destination.ToRaylib(), origin, rotation, tint.ToRaylib());
            return;
        }
        var native = Upload(texture);
        if (Listing) NoteScale(texture, Math.Abs(destination.Width) / Math.Max(1f, Math.Abs(source.Width)), Math.Abs(destination.Height) / Math.Max(1f, Math.Abs(source.Height)));
        RL.DrawTexturePro(native, source.ToRaylib(), destination.ToRaylib(), origin, rotation, tint.ToRaylib());
    }

    public void DrawMesh(EngineTexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<EngineColor> colors, ReadOnlySpan<int> triangles)
    {
        EndBakedDraws();
        if (Listing && texture is not null) NoteScale(texture, positions, uvs);
        _meshes.Draw(null, 0, texture, positions, uvs, colors, triangles);
    }

    public void DrawMesh(object owner, int version, EngineTexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<EngineColor> colors, ReadOnlySpan<int> triangles)
    {
        EndBakedDraws();
        if (Listing && texture is not null) NoteScale(texture, positions, uvs);
        _meshes.Draw(owner, version, texture, positions, uvs, colors, triangles);
    }

    public bool RedrawMesh(object owner, int version)
    {
        EndBakedDraws();
        return _meshes.Redraw(owner, version);
    }

    /// <summary>Textures sent ahead of their first draw in one frame, at most: sending one is a copy of all its pixels.</summary>
    public const int PreparedPerFrame = 1;

    /// <summary>Textures sent to the GPU ahead of their first draw so far.</summary>
    public long Prepared { get; private set; }

    public void Prepare(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var up))
        {
            // Kept while near the screen or held ready, so walking back and forth (or the next line of a talk) does not send it again.
            up.LastDrawn = _frame;
            return;
        }
        if (_preparedThisFrame >= PreparedPerFrame) return;
        _preparedThisFrame++;
        Prepared++;
        Upload(texture);
    }

    public void DrawGlyphs(FontFace face, float pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, EngineColor color)
    {
        FlushAll();
        Glyphs.Draw(face, pixelSize, glyphs, color);
    }

    public void PushClip(Rect screenRect)
    {
        FlushAll();
        _clips.Push(screenRect);
        ApplyClip(screenRect);
    }

    public void PopClip()
    {
        FlushAll();
        if (_clips.Count > 0) _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else RL.EndScissorMode();
    }

    private static void ApplyClip(Rect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The back buffer as RGBA, rows from the top.</summary>
    public EngineTexture CaptureFrame()
    {
        // Draws still waiting in a mesh run or raylib's batch are not in the framebuffer yet.
        FlushAll();
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            // The window has no use for the alpha it reads back; a picture of it is opaque.
            for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return new EngineTexture(image.Width, image.Height, bytes, "screen");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>False draws still art piece by piece, as every other backend does.</summary>
    public bool BakesLayers { get; set; } = true;

    /// <summary>Bytes of the kept pictures of still art on the GPU now, with the target they are drawn in and the spare
    /// textures kept for the next ones (counted in <see cref="UploadedBytes"/> too).</summary>
    public long BakedBytes { get; private set; }

    /// <summary>Pictures of still art made so far.</summary>
    public long PicturesBaked { get; private set; }

    /// <summary>Kept pictures of still art on the GPU now.</summary>
    public int BakedCount => _pictures.Count;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    public int BeginBake(int width, int height, Vector2 offset)
    {
        FlushAll();
        // One picture waits in the target at a time; a second one in a frame copies the first now (which waits for the
        // GL to draw it: the engine makes one a frame).
        if (_unread is not null) CopyUnread();
        UseBakeTarget(width, height);
        // The target is drawn into from its bottom-left corner, the picture's size only.
        RL.BeginTextureMode(new RenderTexture2D
        {
            Id = _bakeFramebuffer,
            Texture = new Texture2D { Id = _bakeTexture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        });
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colour over as on the screen; coverage added up, so the picture holds premultiplied colour and drawing it with
        // premultiplied blending over anything gives what its pieces drawn there one by one give.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f)));
        _baking = true;
        var id = ++_lastPicture;
        _pictures[id] = new Picture { Texture = TakeSpare(width, height), Width = width, Height = height, Unread = true };
        PicturesBaked++;
        return id;
    }

    public void EndBake()
    {
        if (!_baking) return;
        _meshes.Flush();
        RL.EndBlendMode();
        RL.EndTextureMode();
        _baking = false;
        _unread = _pictures[_lastPicture];
    }

    /// <summary>The kept target, at least this large (colour only: the world is drawn without depth, and a depth buffer
    /// would double its memory).</summary>
    private void UseBakeTarget(int width, int height)
    {
        if (_bakeFramebuffer != 0 && width <= _bakeWidth && height <= _bakeHeight) return;
        (width, height) = (Math.Max(width, _bakeWidth), Math.Max(height, _bakeHeight));
        if (_bakeFramebuffer != 0) LetBakeTargetGo();
        (_bakeWidth, _bakeHeight) = (width, height);
        _bakeTexture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _bakeFramebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_bakeFramebuffer, _bakeTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Counted((long)width * height * 4);
    }

    private void LetBakeTargetGo()
    {
        Rlgl.UnloadFramebuffer(_bakeFramebuffer);
        Rlgl.UnloadTexture(_bakeTexture);
        Counted(-(long)_bakeWidth * _bakeHeight * 4);
        _bakeFramebuffer = _bakeTexture = 0;
        _bakeWidth = _bakeHeight = 0;
    }

    private const int GlTexture2D = 0x0DE1;

    [DllImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static extern void GlCopyTexSubImage2D(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    /// <summary>
    /// The software GL waits for the whole frame drawn so far at every draw that samples a texture which was ever drawn
    /// into: a picture goes to the screen from a texture that never was, copied from the target inside the GL at the
    /// start of the next frame (the picture's drawing is finished by then, so the copy does not wait).
    /// </summary>
    private void CopyUnread()
    {
        var p = _unread!;
        _unread = null;
        p.Unread = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_bakeFramebuffer);
        Rlgl.EnableTexture(p.Texture);
        GlCopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, p.Width, p.Height);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>A texture for a picture of this size: a spare one of it, else a new one (a spare of another size goes:
    /// the pictures kept now are of other sizes).</summary>
    private uint TakeSpare(int width, int height)
    {
        for (var i = _spare.Count - 1; i >= 0; i--)
        {
            if (_spare[i].Width != width || _spare[i].Height != height) continue;
            var id = _spare[i].Id;
            _spare.RemoveAt(i);
            return id;
        }
        if (_spare.Count > 0)
        {
            var (old, w, h) = _spare[0];
            _spare.RemoveAt(0);
            UnloadPictureTexture(old, w, h);
        }
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(t, Raylib_cs.TextureFilter.Point);
        RL.SetTextureWrap(t, TextureWrap.Clamp);
        Counted((long)width * height * 4);
        return texture;
    }

    public bool BakedReady(int picture) => _pictures.TryGetValue(picture, out var p) && !p.Unread;

    public void DrawBaked(int picture, int x, int y)
    {
        if (!_pictures.TryGetValue(picture, out var p) || p.Unread) return;
        _meshes.Flush();
        if (!_drawingBaked)
        {
            RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            _drawingBaked = true;
        }
        var t = new Texture2D { Id = p.Texture, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A picture is stored bottom row first: read it upside down.
        RL.DrawTexturePro(t, new Rectangle(0, 0, p.Width, -p.Height), new Rectangle(x, y, p.Width, p.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void ReleaseBaked(int picture)
    {
        if (!_pictures.Remove(picture, out var p)) return;
        if (ReferenceEquals(p, _unread)) _unread = null;
        if (_spare.Count < SparePictures) _spare.Add((p.Texture, p.Width, p.Height));
        else UnloadPictureTexture(p.Texture, p.Width, p.Height);
    }

    private void LetSpareGo()
    {
        foreach (var (id, w, h) in _spare) UnloadPictureTexture(id, w, h);
        _spare.Clear();
        if (_bakeFramebuffer != 0) LetBakeTargetGo();
    }

    private void UnloadPictureTexture(uint id, int width, int height)
    {
        Rlgl.UnloadTexture(id);
        Counted(-(long)width * height * 4);
    }

    private void Counted(long bytes)
    {
        BakedBytes += bytes;
        UploadedBytes += bytes;
        PeakUploadedBytes = Math.Max(PeakUploadedBytes, UploadedBytes);
    }

    /// <summary>Kept pictures go to the screen with premultiplied blending; anything else drawn after them, with the usual.</summary>
    private void EndBakedDraws()
    {
        if (!_drawingBaked) return;
        RL.EndBlendMode();
        _drawingBaked = false;
    }

    /// <summary>Sends what waits in a mesh run or among kept pictures before something else is drawn.</summary>
    private void FlushAll()
    {
        EndBakedDraws();
        _meshes.Flush();
    }

    /// <summary>
    /// Lets go of every texture and font atlas (not the kept pictures of still art): called when a scene has replaced
    /// the one before, after the old one's last frame and before the memory is handed back, so what only the old scene
    /// showed leaves at once rather than ten seconds later, and the new scene's textures take its room. The new scene
    /// sends what it draws (the few textures both show, again). Gives the bytes let go.
    /// </summary>
    public long ReleaseAll()
    {
        var before = UploadedBytes + Glyphs.AtlasBytes;
        // raylib's batch may still hold draws of them: they go to the GL first (which keeps what they read until drawn).
        FlushAll();
        Rlgl.DrawRenderBatchActive();
        foreach (var up in _textures.Values) Unload(up);
        _textures.Clear();
        Glyphs.ReleaseAll();
        return before - UploadedBytes - Glyphs.AtlasBytes;
    }

    private void ReleaseIdle()
    {
        foreach (var (id, up) in _textures)
            if (_frame - up.LastDrawn > IdleFramesBeforeRelease) _idle.Add(id);
        foreach (var id in _idle)
        {
            if (_textures.Remove(id, out var gone)) Unload(gone);
        }
        _idle.Clear();
    }

    private void Unload(Uploaded up)
    {
        RL.UnloadTexture(up.Native);
        UploadedBytes -= up.Bytes;
    }

    private Texture2D Upload(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var up))
        {
            up.LastDrawn = _frame;
            if (up.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) RL.UpdateTexture(up.Native, p);
                Uploads++;
                up.Version = texture.Version;
            }
            if (up.Filter != texture.Filter) SetFilter(up, texture.Filter);
            return up.Native;
        }
        Texture2D native;
        if (texture.IsPacked && !texture.HasPixelsInMemory)
        {
            // A packed picture is unpacked into memory of the upload's own, freed right after: no unpacked copy lands
            // on the managed heap (one for every upload fills the large-object heap and brings on full collections).
            var length = (nuint)texture.Width * (nuint)texture.Height * 4;
            var buffer = (byte*)NativeMemory.Alloc(length);
            try
            {
                texture.CopyPixelsTo(new Span<byte>(buffer, checked((int)length)));
                native = LoadTexture(buffer, texture.Width, texture.Height);
            }
            finally
            {
                NativeMemory.Free(buffer);
            }
        }
        else
        {
            fixed (byte* p = texture.Pixels) native = LoadTexture(p, texture.Width, texture.Height);
            // A packed picture is on the GPU now: its unpacked copy goes (it is unpacked again if ever needed).
            texture.TrimPixels();
        }
        Uploads++;
        RL.SetTextureWrap(native, TextureWrap.Clamp);
        up = new Uploaded
        {
            Native = native, Version = texture.Version, Filter = (Graphics.TextureFilter)(-1), LastDrawn = _frame,
            Bytes = (long)texture.Width * texture.Height * 4, Name = texture.Name, Width = texture.Width, Height = texture.Height,
        };
        UploadedBytes += up.Bytes;
        PeakUploadedBytes = Math.Max(PeakUploadedBytes, UploadedBytes);
        SetFilter(up, texture.Filter);
        _textures[texture.Id] = up;
        return native;
    }

    private static Texture2D LoadTexture(byte* rgba, int width, int height) => RL.LoadTextureFromImage(new Image
    {
        Data = rgba,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    });

    private static void SetFilter(Uploaded up, Graphics.TextureFilter filter)
    {
        RL.SetTextureFilter(up.Native, filter == Graphics.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        up.Filter = filter;
    }

    private void NoteScale(EngineTexture texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs)
    {
        if (uvs.Length < positions.Length || positions.IsEmpty) return;
        Vector2 lo = positions[0], hi = positions[0], uvLo = uvs[0], uvHi = uvs[0];
        for (var i = 1; i < positions.Length; i++)
        {
            lo = Vector2.Min(lo, positions[i]);
            hi = Vector2.Max(hi, positions[i]);
            uvLo = Vector2.Min(uvLo, uvs[i]);
            uvHi = Vector2.Max(uvHi, uvs[i]);
        }
        var texels = (uvHi - uvLo) * texture.Size;
        NoteScale(texture, (hi.X - lo.X) / Math.Max(1f, texels.X), (hi.Y - lo.Y) / Math.Max(1f, texels.Y));
    }

    private void NoteScale(EngineTexture texture, float x, float y)
    {
        if (_textures.TryGetValue(texture.Id, out var up)) up.MostScale = Math.Max(up.MostScale, Math.Max(x, y));
    }

    /// <summary>
    /// What is on the GPU now, largest first, one line each: painted art and other textures (name, size, bytes, and the
    /// most screen pixels one of its pixels was drawn over, when <see cref="Listing"/> is on), kept pictures of still art,
    /// and the font atlases. For finding what the window's memory goes to.
    /// </summary>
    public string ListTextures()
    {
        var mb = 1024.0 * 1024.0;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var lines = new List<(long Bytes, string Line)>();
        foreach (var up in _textures.Values)
        {
            var drawn = up.MostScale > 0 ? string.Create(c, $" drawn at most x{up.MostScale:0.00}") : " not drawn (prepared)";
            lines.Add((up.Bytes, string.Create(c, $"  {up.Bytes / mb,6:0.000} MB  {up.Width}x{up.Height} RGBA  {up.Name ?? "(unnamed)"}{drawn}, idle {_frame - up.LastDrawn} frames")));
        }
        foreach (var p in _pictures.Values)
        {
            var bytes = (long)p.Width * p.Height * 4;
            lines.Add((bytes, string.Create(c, $"  {bytes / mb,6:0.000} MB  {p.Width}x{p.Height} RGBA  kept picture of still art")));
        }
        foreach (var (id, w, h) in _spare)
            lines.Add(((long)w * h * 4, string.Create(c, $"  {(long)w * h * 4 / mb,6:0.000} MB  {w}x{h} RGBA  spare texture for a picture of still art")));
        foreach (var (bytes, line) in Glyphs.ListAtlases()) lines.Add((bytes, line));
        lines.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
        var art = UploadedBytes - BakedBytes;
        var head = string.Create(c, $"textures on the GPU: {(UploadedBytes + Glyphs.AtlasBytes) / mb:0.0} MB: art {_textures.Count} = {art / mb:0.0} MB, still art's pictures {_pictures.Count}, spares {_spare.Count} and target = {BakedBytes / mb:0.0} MB, font atlases {Glyphs.AtlasCount} = {Glyphs.AtlasBytes / mb:0.0} MB");
        return head + "\n" + string.Join("\n", lines.Select(l => l.Line));
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Unload(t);
        _textures.Clear();
        foreach (var p in _pictures.Values) UnloadPictureTexture(p.Texture, p.Width, p.Height);
        _pictures.Clear();
        _unread = null;
        LetSpareGo();
        _meshes.Dispose();
        Glyphs.Dispose();
    }
}
