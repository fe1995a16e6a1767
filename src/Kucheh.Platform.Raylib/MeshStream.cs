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
/// Draws meshes as indexed triangles with raylib's default shader: one vertex and one index upload and one draw call a
/// mesh, whatever its size, and nothing at all to upload when a mesh is drawn again as it was (<see cref="Redraw"/>).
/// Every buffer is written at most once a frame: a software GL (Mesa's llvmpipe) renders a frame only when it is
/// shown, and writing into a buffer an earlier draw of the same frame still reads would make it stop and render
/// everything queued so far. So a mesh kept for its owner has buffers of its own, and one without an owner takes the
/// n-th of a pool of buffers that only the n-th such mesh of a frame uses.
/// Both windings are drawn (culling is off for the draw), and triangles with an index out of range or two equal
/// corners are left out, as they would draw nothing.
/// </summary>
internal sealed unsafe class MeshStream : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, UniformVec4 = 3;
    private static readonly int Stride = sizeof(MeshVertex);

    /// <summary>Frames an owner's mesh may go undrawn before its buffers are let go.</summary>
    public const int IdleFramesBeforeRelease = 120;

    private sealed class Buffers
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        public int Vertices, Indices;
        public int Version;
        public EngineTexture? Texture;
        public long LastDrawn = -1;
    }

    private readonly Dictionary<object, Buffers> _owned = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _idle = new();
    private readonly List<Buffers> _pool = new();
    private int _poolNext;
    private long _frame;
    private MeshVertex[] _vertices = new MeshVertex[1024];
    private ushort[] _indices = new ushort[3072];
    private readonly Func<EngineTexture, uint> _textureId;

    /// <param name="textureId">Uploads a texture when needed and gives its GL id.</param>
    public MeshStream(Func<EngineTexture, uint> textureId) => _textureId = textureId;

    /// <summary>Meshes kept for their owners now.</summary>
    public int KeptCount => _owned.Count;

    public void BeginFrame(bool sweep)
    {
        _frame++;
        _poolNext = 0;
        if (!sweep) return;
        foreach (var (owner, b) in _owned)
            if (_frame - b.LastDrawn > IdleFramesBeforeRelease) _idle.Add(owner);
        foreach (var owner in _idle)
        {
            if (_owned.Remove(owner, out var b)) Release(b);
        }
        _idle.Clear();
    }

    /// <summary>Draws what <paramref name="owner"/> last sent at <paramref name="version"/> again; false when that is not kept.</summary>
    public bool Redraw(object owner, int version)
    {
        if (!_owned.TryGetValue(owner, out var b) || b.Version != version || b.LastDrawn < 0) return false;
        b.LastDrawn = _frame;
        DrawBuffers(b);
        return true;
    }

    /// <summary>Draws a mesh; with an <paramref name="owner"/> it is kept for <see cref="Redraw"/> at <paramref name="version"/>.</summary>
    public void Draw(object? owner, int version, EngineTexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<EngineColor> colors, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length < 3 || positions.IsEmpty) return;
        if (positions.Length > ushort.MaxValue + 1)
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
        if (indexCount == 0) return;
        var vertexCount = highest + 1;
        if (_vertices.Length < vertexCount) _vertices = new MeshVertex[BitOperations.RoundUpToPowerOf2((uint)vertexCount)];
        for (var i = 0; i < vertexCount; i++) _vertices[i] = MeshVertex.Of(i, positions, uvs, colors, hasUv, hasColor);

        // No owner, or its buffers were written earlier this frame (a second camera): a buffer of the pool.
        if (owner is null || (_owned.TryGetValue(owner, out var kept) && kept.LastDrawn == _frame))
        {
            DrawPooled(texture, vertexCount, indexCount);
            return;
        }
        if (kept is null) _owned[owner] = kept = new Buffers();
        Fill(kept, vertexCount, indexCount);
        kept.Version = version;
        kept.Texture = texture;
        kept.LastDrawn = _frame;
        DrawBuffers(kept);
    }

    // More vertices than 16-bit indices reach: the triangles go in pieces, each with corners of its own.
    private void DrawLarge(EngineTexture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<EngineColor> colors, ReadOnlySpan<int> triangles)
    {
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
            DrawPooled(texture, count, count);
            count = 0;
        }
        if (count > 0) DrawPooled(texture, count, count);
    }

    private void DrawPooled(EngineTexture? texture, int vertices, int indices)
    {
        if (_poolNext == _pool.Count) _pool.Add(new Buffers());
        var b = _pool[_poolNext++];
        Fill(b, vertices, indices);
        b.Version = -1;
        b.Texture = texture;
        b.LastDrawn = -1;
        DrawBuffers(b);
    }

    private void Fill(Buffers b, int vertices, int indices)
    {
        if (b.VertexCapacity < vertices || b.IndexCapacity < indices) Make(b, vertices, indices);
        Rlgl.EnableVertexArray(b.Vao);
        fixed (MeshVertex* p = _vertices) Rlgl.UpdateVertexBuffer(b.Vbo, p, vertices * Stride, 0);
        fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(b.Ebo, p, indices * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        b.Vertices = vertices;
        b.Indices = indices;
    }

    private void DrawBuffers(Buffers b)
    {
        var textureId = b.Texture is null ? Rlgl.GetTextureIdDefault() : _textureId(b.Texture);
        // What is queued in raylib's batch lies under this mesh: it goes to the screen first.
        Rlgl.DrawRenderBatchActive();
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
        Rlgl.DrawVertexArrayElements(0, b.Indices, null);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static void Make(Buffers b, int vertices, int indices)
    {
        Release(b);
        b.VertexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, vertices));
        b.IndexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(96, indices));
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
        b.LastDrawn = -1;
    }

    public void Dispose()
    {
        foreach (var b in _owned.Values) Release(b);
        foreach (var b in _pool) Release(b);
        _owned.Clear();
        _pool.Clear();
    }
}
