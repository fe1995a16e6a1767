using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// Draws one host's frame in the Draw stage: for each camera (by depth) the world renderers sorted by sorting order,
/// then z (farther first), then registration; then the overlay canvases by sort order, their elements in hierarchy
/// order. Renderers, cameras and canvases register themselves while enabled. The frame allocates nothing once warm.
/// </summary>
public sealed class RenderSystem
{
    private readonly GameHost _host;
    private readonly List<Renderer> _renderers = new();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Action<Texture>> _captureRequests = new();
    private readonly List<Action<Texture>> _captureDelivering = new();
    private readonly List<(object Owner, IReadOnlyList<Texture> Textures)> _keptReady = new();
    private SortKey[] _sorted = new SortKey[256];
    private int _sortedCount;
    private int _setVersion;
    private int _sortedVersion = -1;
    private int _serial;
    private IRenderBackend _backend;
    private SoftwareBackend? _captureBackend;
    private readonly StaticLayers _layers = new();
    private readonly List<Renderer> _run = new();
    private readonly List<PieceStamp> _runStamps = new();
    // Still art was drawn last frame: the world's camera stands on whole pixels (see DrawFrame).
    private bool _stillArtShown, _stillArtShownNow;

    // IComparable on the key itself: Array.Sort then takes its generic path, which allocates nothing
    // (a comparer object would be wrapped in a fresh delegate on every sort).
    private struct SortKey : IComparable<SortKey>
    {
        public int Order;
        public float Z;
        public int Serial;
        public Renderer Renderer;

        public readonly int CompareTo(SortKey b)
        {
            if (Order != b.Order) return Order < b.Order ? -1 : 1;
            if (Z != b.Z) return Z > b.Z ? -1 : 1;
            return Serial.CompareTo(b.Serial);
        }
    }

    private RenderSystem(GameHost host)
    {
        _host = host;
        _backend = new HeadlessBackend(() => (host.Screen.Width, host.Screen.Height));
        World = new WorldDrawContext { Backend = _backend, Fonts = FontLibrary.For(host), SoftDot = MakeSoftDot() };
        Overlay = new OverlayContext(host, World);
        host.AddStageHandler(FrameStage.Draw, Draw);
    }

    /// <summary>The render system of a host (made on first use).</summary>
    public static RenderSystem For(GameHost host) => host.GetSystem(static h => new RenderSystem(h));

    /// <summary>Where frames are drawn; headless (counting only) until a window sets its own.</summary>
    public IRenderBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            World.Backend = value;
        }
    }

    /// <summary>False skips drawing altogether (the game still runs).</summary>
    public bool DrawingEnabled { get; set; } = true;
    /// <summary>Cleared to this when no camera clears the frame.</summary>
    public Color DefaultBackground { get; set; } = Color.Black;

    internal WorldDrawContext World { get; }
    internal OverlayContext Overlay { get; }

    public int RendererCount => _renderers.Count;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>World renderers drawn in the last frame (after culling, all cameras).</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Layers of still art kept as pictures now (a backend that bakes only).</summary>
    public int BakedLayerCount => _layers.LayerCount;
    /// <summary>Pictures of still art kept now.</summary>
    public int BakedPictureCount => _layers.PictureCount;
    /// <summary>Pictures of still art made so far.</summary>
    public long PicturesBaked => _layers.Baked;

    /// <summary>An enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.Object.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Calls <paramref name="onCaptured"/> with a picture of this frame once it is drawn.</summary>
    public void RequestCapture(Action<Texture> onCaptured) => _captureRequests.Add(onCaptured);

    /// <summary>
    /// Says every frame, until <see cref="StopKeepingReady"/>, that the textures in <paramref name="textures"/> may be
    /// drawn soon (what a conversation's faces will show): the backend may send them ahead of their first draw and keep
    /// them while they are held. The list is read each frame, so its owner may add to it as pictures are painted.
    /// Holding them again replaces the owner's earlier list.
    /// </summary>
    public void KeepReady(object owner, IReadOnlyList<Texture> textures)
    {
        StopKeepingReady(owner);
        _keptReady.Add((owner, textures));
    }

    /// <summary>Lets go of what <paramref name="owner"/> held ready: the backend may release those textures as any other.</summary>
    public void StopKeepingReady(object owner)
    {
        for (var i = _keptReady.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_keptReady[i].Owner, owner)) _keptReady.RemoveAt(i);
    }

    private void PrepareKeptReady(IRenderBackend backend)
    {
        for (var i = 0; i < _keptReady.Count; i++)
        {
            var textures = _keptReady[i].Textures;
            for (var j = 0; j < textures.Count; j++) backend.Prepare(textures[j]);
        }
    }

    internal void AddRenderer(Renderer r)
    {
        if (r.ListIndex >= 0) return;
        r.Serial = ++_serial;
        r.ListIndex = _renderers.Count;
        _renderers.Add(r);
        _setVersion++;
        if (r is ParticleBurst p) _bursts.Add(p);
    }

    internal void RemoveRenderer(Renderer r)
    {
        var i = r.ListIndex;
        if (i < 0) return;
        var last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.ListIndex = i;
        }
        _renderers.RemoveAt(last);
        r.ListIndex = -1;
        _setVersion++;
        if (r is ParticleBurst p) _bursts.Remove(p);
    }

    internal void AddCamera(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.Serial = ++_serial;
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Serial = ++_serial;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out the overlay (the pointer stage does this before the ray test, the draw stage before drawing).</summary>
    internal void BuildOverlay()
    {
        _roots.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var root = c.IsActiveAndEnabled && c.IsRoot;
            c.Rect.IsCanvasRoot = root;
            if (root) _roots.Add(c);
        }
        // Few canvases: an insertion sort keeps it stable and allocation-free.
        for (var i = 1; i < _roots.Count; i++)
        for (var j = i; j > 0 && Before(_roots[j], _roots[j - 1]); j--)
            (_roots[j], _roots[j - 1]) = (_roots[j - 1], _roots[j]);
        Overlay.Build(_roots);
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Serial < b.Serial;

    private void SortCameras()
    {
        for (var i = 1; i < _cameras.Count; i++)
        for (var j = i; j > 0 && (_cameras[j].Depth < _cameras[j - 1].Depth || (_cameras[j].Depth == _cameras[j - 1].Depth && _cameras[j].Serial < _cameras[j - 1].Serial)); j--)
            (_cameras[j], _cameras[j - 1]) = (_cameras[j - 1], _cameras[j]);
    }

    private void Draw()
    {
        var gameDt = _host.Clock.DeltaTime;
        var realDt = _host.Clock.UnscaledDeltaTime;
        for (var i = 0; i < _bursts.Count; i++) _bursts[i].Simulate(gameDt, realDt);
        if (!DrawingEnabled) { DeliverCaptures(null); return; }
        if (_captureRequests.Count == 0 && _backend.DrawsNothing)
        {
            // Nobody sees this frame: only its beginning and end, which let the backend forget released textures.
            DrawnLastFrame = 0;
            _backend.BeginFrame(DefaultBackground);
            _backend.EndFrame();
            return;
        }

        // Headless frames draw nothing; a frame somebody wants a picture of is drawn in memory instead.
        var backend = _captureRequests.Count > 0 && _backend is HeadlessBackend ? CaptureBackend() : _backend;
        World.Backend = backend;
        try { DrawFrame(backend); }
        finally { World.Backend = _backend; }
    }

    private SoftwareBackend CaptureBackend()
    {
        var screen = _host.Screen;
        return _captureBackend ??= new SoftwareBackend(() => (screen.Width, screen.Height));
    }

    private void DrawFrame(IRenderBackend backend)
    {
        SortCameras();
        var background = DefaultBackground;
        for (var i = 0; i < _cameras.Count; i++)
            if (_cameras[i].ClearBackground) { background = _cameras[i].BackgroundColor; break; }
        backend.BeginFrame(background);
        // Before the world's sprites near the edge: what is held ready is wanted sooner.
        PrepareKeptReady(backend);

        var ctx = World;
        ctx.ScreenWidth = _host.Screen.Width;
        ctx.ScreenHeight = _host.Screen.Height;
        ctx.ViewWholeScreen();
        var bake = backend.BakesLayers;
        if (bake) _layers.BeginFrame(backend);
        _stillArtShownNow = false;
        SortRenderers();
        var drawn = 0;
        var firstClear = true;
        for (var c = 0; c < _cameras.Count; c++)
        {
            var cam = _cameras[c];
            if (cam.ClearBackground)
            {
                if (!firstClear)
                    backend.DrawQuad(null, new Rect(0, 0, 1, 1), new Rect(0, 0, ctx.ScreenWidth, ctx.ScreenHeight), Vector2.Zero, 0f, cam.BackgroundColor);
                firstClear = false;
            }
            var p = cam.Transform.Position;
            var ppu = cam.PixelsPerUnit;
            // Where still art is kept as pictures, the world moves by whole pixels: a picture of it is then its own pixels.
            // A scene without still art keeps its camera where it is.
            ctx.CameraPosition = bake && _stillArtShown ? new Vector2(MathF.Round(p.X * ppu) / ppu, MathF.Round(p.Y * ppu) / ppu) : new Vector2(p.X, p.Y);
            ctx.PixelsPerUnit = ppu;
            drawn += DrawWorld(cam.CullingMask, c, bake);
        }
        DrawnLastFrame = drawn;
        if (bake) _layers.EndFrame();
        _stillArtShown = _stillArtShownNow;

        BuildOverlay();
        Overlay.Draw();
        _host.FindSystem<KeyboardFocus>()?.DrawRing(Overlay, backend);

        Texture? captured = null;
        if (_captureRequests.Count > 0) captured = backend.CaptureFrame();
        backend.EndFrame();
        DeliverCaptures(captured);
    }

    private void DeliverCaptures(Texture? captured)
    {
        if (_captureRequests.Count == 0) return;
        _captureDelivering.AddRange(_captureRequests);
        _captureRequests.Clear();
        captured ??= _backend.CaptureFrame();
        foreach (var cb in _captureDelivering)
        {
            try { cb(captured); }
            catch (Exception e)
            {
                _host.Log.Error("screen capture callback failed: " + e);
                if (_host.Services.RethrowBehaviourErrors) throw;
            }
        }
        _captureDelivering.Clear();
    }

    /// <summary>
    /// Brings the sorted list up to date. Between frames the order rarely changes, so the list from the last
    /// frame is kept and an insertion sort repairs it; a changed set of renderers, or a big reshuffle, sorts anew.
    /// </summary>
    private void SortRenderers()
    {
        var n = _renderers.Count;
        if (_sortedVersion != _setVersion)
        {
            if (_sorted.Length < n) _sorted = new SortKey[Math.Max(n, _sorted.Length * 2)];
            for (var i = 0; i < n; i++)
            {
                var r = _renderers[i];
                _sorted[i] = new SortKey { Order = r.SortingOrder, Z = r.Transform.Position.Z, Serial = r.Serial, Renderer = r };
            }
            // Let go of renderers that left the list.
            Array.Clear(_sorted, n, Math.Max(0, _sortedCount - n));
            Array.Sort(_sorted, 0, n);
            _sortedCount = n;
            _sortedVersion = _setVersion;
            return;
        }
        var inOrder = true;
        for (var i = 0; i < n; i++)
        {
            ref var k = ref _sorted[i];
            k.Order = k.Renderer.SortingOrder;
            k.Z = k.Renderer.Transform.Position.Z;
            if (i > 0 && _sorted[i - 1].CompareTo(k) > 0) inOrder = false;
        }
        if (inOrder) return;
        var budget = 8 * n + 64;
        var moves = 0;
        for (var i = 1; i < n; i++)
        {
            var key = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].CompareTo(key) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
                moves++;
            }
            _sorted[j + 1] = key;
            if (moves > budget)
            {
                Array.Sort(_sorted, 0, n);
                return;
            }
        }
    }

    private int DrawWorld(int mask, int camera, bool bake)
    {
        var drawn = 0;
        for (var i = 0; i < _sortedCount; i++)
        {
            var r = _sorted[i].Renderer;
            if (!Shown(r, mask)) continue;
            drawn++;
            var frame = r.StaticFrame;
            var origin = frame is null ? Vector2.Zero : frame.WorldMatrix.Translation;
            if (!bake || !r.Static || !r.Stamp(origin, out var stamp))
            {
                DrawPiece(r);
                continue;
            }
            // A run of still pieces in the same frame: what draws nothing between them does not break it.
            _stillArtShownNow = true;
            _run.Clear();
            _runStamps.Clear();
            _run.Add(r);
            _runStamps.Add(stamp);
            var j = i + 1;
            for (; j < _sortedCount; j++)
            {
                var q = _sorted[j].Renderer;
                if (!Shown(q, mask)) continue;
                if (!q.Static || q.StaticFrame != frame || !q.Stamp(origin, out var s)) break;
                _run.Add(q);
                _runStamps.Add(s);
                drawn++;
            }
            _layers.Draw(this, World, camera, _run, _runStamps, frame);
            i = j - 1;
        }
        return drawn;
    }

    private static bool Shown(Renderer r, int mask)
    {
        if (!r.Visible || r.Color.A <= 0f) return false;
        var layer = r.Object.Layer;
        return (uint)layer >= 32 || (mask & (1 << layer)) != 0;
    }

    /// <summary>Draws one world renderer; a failure is logged and the frame goes on.</summary>
    internal void DrawPiece(Renderer r)
    {
        try { r.Draw(World); }
        catch (Exception e)
        {
            _host.Log.Error($"{r.GetType().Name} on '{r.Object.Name}' failed to draw: {e}");
            if (_host.Services.RethrowBehaviourErrors) throw;
        }
    }

    private static Texture MakeSoftDot()
    {
        var p = new Painter(32, 32);
        p.SoftCircle(16f, 16f, 8f, 7f, Color.White);
        return p.ToTexture("soft dot");
    }
}

/// <summary>Pictures of the screen.</summary>
public static class ScreenCapture
{
    /// <summary>Calls <paramref name="onCaptured"/> with this frame's picture once it is drawn (current host).</summary>
    public static void CaptureAtEndOfFrame(Action<Texture> onCaptured) => RenderSystem.For(GameHost.Current).RequestCapture(onCaptured);

    /// <summary>Saves this frame as a PNG file once it is drawn; <paramref name="done"/> gets the path.</summary>
    public static void CaptureToFile(string path, Action<string>? done = null)
        => CaptureAtEndOfFrame(t =>
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, t.EncodeToPng());
            done?.Invoke(path);
        });
}
