using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Kucheh.Platform.Graphics.Color;
using EngineTexture = Kucheh.Platform.Graphics.Texture;

namespace Kucheh.Platform.Raylib;

/// <summary>One vertex of a mesh, laid out as the vertex buffer holds it.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct MeshVertex
{
    public float X, Y, U, V;
    public uint Rgba;

    public static MeshVertex Of(int i, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<EngineColor> colors, bool hasUv, bool hasColor)
    {
        var col = hasColor ? colors[i] : EngineColor.White;
        var uv = hasUv ? uvs[i] : default;
        return new MeshVertex
        {
            X = positions[i].X,
            Y = positions[i].Y,
            U = uv.X,
            V = uv.Y,
            Rgba = col.R8 | (uint)col.G8 << 8 | (uint)col.B8 << 16 | (uint)col.A8 << 24,
        };
    }
}

/// <summary>
/// Draws meshes as indexed triangles with raylib's default shader. Meshes that follow one another with nothing else
/// drawn between them and the same texture go to the GL as one run: one vertex and one index upload and one draw call
/// (a software GL pays for every draw call and every change of state on the game's own thread). What a mesh's owner
/// sent is kept (its vertices as the buffer holds them), so it can be drawn again unchanged (<see cref="Redraw"/>), and
/// a run made of exactly the kept meshes the same buffer held last frame is drawn without any upload.
/// The n-th run of a frame goes into the n-th buffer of a pool, so no buffer is written twice in a frame.
/// Both windings are drawn (culling is off for the draw); triangles with an index out of range or two equal corners
/// are left out, as they would draw nothing. The triangles keep their order, so the pixels are those of drawing each
/// mesh on its own.
/// Whoever draws anything else first calls <see cref="Flush"/>, which sends the run gathered so far.
/// </summary>
internal sealed unsafe class MeshStream : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, UniformVec4 = 3;
    private const int MaxRunVertices = ushort.MaxValue + 1;
    private static readonly int Stride = sizeof(MeshVertex);

    /// <summary>Frames an owner's mesh may go undrawn before what was kept of it is let go.</summary>
    public const int IdleFramesBeforeRelease = 120;

    private sealed class Kept
    {
        public MeshVertex[] Vertices = [];
        public ushort[] Indices = [];
        public int VertexCount, IndexCount, Version;
        public EngineTexture? Texture;
        public long LastDrawn;
    }

    private sealed class Buffers
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        // The kept meshes (owner, version) whose run this buffer holds; invalid when it held one without an owner.
        public readonly List<(object Owner, int Version)> Held = new();
        public bool HeldValid;
    }

    private readonly Dictionary<object, Kept> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _idle = new();
    private readonly List<Buffers> _pool = new();
    private int _poolNext;
    private long _frame;
    private readonly Func<EngineTexture, uint> _textureId;

    // One mesh's corners and triangles as they are made.
    private MeshVertex[] _vertices = new MeshVertex[1024];
    private ushort[] _indices = new ushort[3072];

    // The run gathered so far.
    private readonly List<(object Owner, int Version)> _run = new();
    private bool _runAnonymous;
    private int _runVertices, _runIndices;
    private uint _runTexture;
    private MeshVertex[] _runV = new MeshVertex[4096];
    private ushort[] _runI = new ushort[8192];

    /// <param name="textureId">Uploads a texture when needed and gives its GL id.</param>
    public MeshStream(Func<EngineTexture, uint> textureId) => _textureId = textureId;

    /// <summary>Meshes kept for their owners now.</summary>
    public int KeptCount => _kept.Count;

    /// <summary>Draw calls sent so far (one a run).</summary>
    public long DrawCalls { get; private set; }

    public void BeginFrame(bool sweep)
    {
        _frame++;
        _poolNext = 0;
        ClearRun();
        if (!sweep) return;
        foreach (var (owner, k) in _kept)
            if (_frame - k.LastDrawn > IdleFramesBeforeRelease) _idle.Add(owner);
        foreach (var owner in _idle) _kept.Remove(owner);
        _idle.Clear();
    }

    /// <summary>Draws what <paramref name="owner"/> last sent at <paramref name="version"/> again; false when that is not kept.</summary>
    public bool Redraw(object owner, int version)
    {
        if (!_kept.TryGetValue(owner, out var k) || k.Version != version) return false;
        k.LastDrawn = _frame;
        Append(owner, version, k.Texture, k.Vertices, k.VertexCount, k.Indices, k.IndexCount);
        return true;
    }

    /// <summary>Draws a mesh; with an <paramref name="owner"/> it is kept for <see cref="Redraw"/> at <paramref name="version"/>.</summary>
    public void Draw(object? owner, int version, EngineTexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<EngineColor> colors, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length < 3 || positions.IsEmpty) return;
        if (positions.Length > MaxRunVertices)
        {
            DrawLarge(texture, positions, uvs, colors, triangles);
            return;
        }
        var hasUv = texture is not null && uvs.Length >= positions.Length;
        var hasColor = colors.Length >= positions.Length;
        var usable = triangles.Length - triangles.Length % 3;
        if (_indices.Length < usable) _indices = new ushort[BitOperations.RoundUpToPowerOf2((uint)usable)];
        var n = positions.Length;
        var indexCount = 0;
        var highest = -1;
        for (var t = 0; t < usable; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n || a == b || b == c || a == c) continue;
            _indices[indexCount++] = (ushort)a;
            _indices[indexCount++] = (ushort)b;
            _indices[indexCount++] = (ushort)c;
            highest = Math.Max(highest, Math.Max(a, Math.Max(b, c)));
        }
        var vertexCount = highest + 1;
        if (_vertices.Length < vertexCount) _vertices = new MeshVertex[BitOperations.RoundUpToPowerOf2((uint)vertexCount)];
        for (var i = 0; i < vertexCount; i++) _vertices[i] = MeshVertex.Of(i, positions, uvs, colors, hasUv, hasColor);

        if (owner is not null)
        {
            if (!_kept.TryGetValue(owner, out var k)) _kept[owner] = k = new Kept();
            if (k.Vertices.Length < vertexCount) k.Vertices = new MeshVertex[vertexCount];
            if (k.Indices.Length < indexCount) k.Indices = new ushort[indexCount];
            _vertices.AsSpan(0, vertexCount).CopyTo(k.Vertices);
            _indices.AsSpan(0, indexCount).CopyTo(k.Indices);
            (k.VertexCount, k.IndexCount, k.Version, k.Texture, k.LastDrawn) = (vertexCount, indexCount, version, texture, _frame);
        }
        if (indexCount == 0) return;
        Append(owner, version, texture, _vertices, vertexCount, _indices, indexCount);
    }

    private void Append(object? owner, int version, EngineTexture? texture, MeshVertex[] vertices, int vertexCount, ushort[] indices, int indexCount)
    {
        if (indexCount == 0) return;
        var textureId = texture is null ? Rlgl.GetTextureIdDefault() : _textureId(texture);
        if (_runIndices > 0 && (textureId != _runTexture || _runVertices + vertexCount > MaxRunVertices)) Flush();
        if (_runIndices == 0)
        {
            // What is queued in raylib's batch lies under this run: it goes to the screen first.
            Rlgl.DrawRenderBatchActive();
            _runTexture = textureId;
        }
        if (_runV.Length < _runVertices + vertexCount) Array.Resize(ref _runV, (int)BitOperations.RoundUpToPowerOf2((uint)(_runVertices + vertexCount)));
        if (_runI.Length < _runIndices + indexCount) Array.Resize(ref _runI, (int)BitOperations.RoundUpToPowerOf2((uint)(_runIndices + indexCount)));
        vertices.AsSpan(0, vertexCount).CopyTo(_runV.AsSpan(_runVertices));
        var shift = (ushort)_runVertices;
        for (var i = 0; i < indexCount; i++) _runI[_runIndices + i] = (ushort)(indices[i] + shift);
        _runVertices += vertexCount;
        _runIndices += indexCount;
        if (owner is null) _runAnonymous = true;
        else _run.Add((owner, version));
    }

    /// <summary>Sends the run gathered so far to the screen.</summary>
    public void Flush()
    {
        if (_runIndices == 0) return;
        if (_poolNext == _pool.Count) _pool.Add(new Buffers());
        var b = _pool[_poolNext++];
        if (!(b.HeldValid && !_runAnonymous && SameRun(b.Held)))
        {
            Fill(b, _runV, _runVertices, _runI, _runIndices);
            b.Held.Clear();
            b.Held.AddRange(_run);
            b.HeldValid = !_runAnonymous;
        }
        DrawBuffers(b, _runTexture, _runIndices);
        ClearRun();
    }

    private bool SameRun(List<(object Owner, int Version)> held)
    {
        if (held.Count != _run.Count) return false;
        for (var i = 0; i < held.Count; i++)
            if (!ReferenceEquals(held[i].Owner, _run[i].Owner) || held[i].Version != _run[i].Version) return false;
        return true;
    }

    private void ClearRun()
    {
        _run.Clear();
        _runAnonymous = false;
        _runVertices = _runIndices = 0;
    }

    // More vertices than 16-bit indices reach: the triangles go in pieces, each with corners of its own.
    private void DrawLarge(EngineTexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<EngineColor> colors, ReadOnlySpan<int> triangles)
    {
        Flush();
        const int piece = 3 * 21845;
        var hasUv = texture is not null && uvs.Length >= positions.Length;
        var hasColor = colors.Length >= positions.Length;
        if (_vertices.Length < piece) _vertices = new MeshVertex[piece];
        if (_indices.Length < piece) _indices = new ushort[piece];
        for (var i = 0; i < piece; i++) _indices[i] = (ushort)i;
        var n = positions.Length;
        var count = 0;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n || a == b || b == c || a == c) continue;
            _vertices[count++] = MeshVertex.Of(a, positions, uvs, colors, hasUv, hasColor);
            _vertices[count++] = MeshVertex.Of(b, positions, uvs, colors, hasUv, hasColor);
            _vertices[count++] = MeshVertex.Of(c, positions, uvs, colors, hasUv, hasColor);
            if (count < piece) continue;
            Append(null, 0, texture, _vertices, count, _indices, count);
            Flush();
            count = 0;
        }
        if (count == 0) return;
        Append(null, 0, texture, _vertices, count, _indices, count);
        Flush();
    }

    private static void Fill(Buffers b, MeshVertex[] vertices, int vertexCount, ushort[] indices, int indexCount)
    {
        if (b.VertexCapacity < vertexCount || b.IndexCapacity < indexCount) Make(b, vertexCount, indexCount);
        Rlgl.EnableVertexArray(b.Vao);
        fixed (MeshVertex* p = vertices) Rlgl.UpdateVertexBuffer(b.Vbo, p, vertexCount * Stride, 0);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(b.Ebo, p, indexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    private void DrawBuffers(Buffers b, uint textureId, int indexCount)
    {
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = stackalloc float[] { 1f, 1f, 1f, 1f };
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], white, UniformVec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.EnableVertexArray(b.Vao);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    private static void Make(Buffers b, int vertices, int indices)
    {
        Release(b);
        b.VertexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, vertices));
        b.IndexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(384, indices));
        var locs = Rlgl.GetShaderLocsDefault();
        b.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(b.Vao);
        b.Vbo = Rlgl.LoadVertexBuffer(null, b.VertexCapacity * Stride, true);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        b.Ebo = Rlgl.LoadVertexBufferElement(null, b.IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void Release(Buffers b)
    {
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
        b.Vao = b.Vbo = b.Ebo = 0;
        b.VertexCapacity = b.IndexCapacity = 0;
        b.Held.Clear();
        b.HeldValid = false;
    }

    public void Dispose()
    {
        foreach (var b in _pool) Release(b);
        _pool.Clear();
        _kept.Clear();
    }
}
