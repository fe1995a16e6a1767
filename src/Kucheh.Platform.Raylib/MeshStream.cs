using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Kucheh.Platform.Graphics.Color;

namespace Kucheh.Platform.Raylib;

/// <summary>One vertex of a streamed mesh, laid out as the vertex buffer holds it.</summary>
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
/// Draws meshes through one vertex buffer that a frame fills front to back: a mesh is one upload and one draw call
/// with raylib's default shader, whatever its size.
/// </summary>
internal sealed unsafe class MeshStream : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, UniformVec4 = 3;
    private static readonly int Stride = sizeof(MeshVertex);

    private uint _vao, _vbo;
    private int _capacity;
    private int _cursor;
    private int _wanted = 4096;

    public MeshVertex[] Vertices { get; private set; } = [];

    public void BeginFrame() => _cursor = 0;

    /// <summary>Room for <paramref name="count"/> vertices; returns where they start in <see cref="Vertices"/>.</summary>
    public int Reserve(int count)
    {
        if (_cursor + count > _capacity)
        {
            if (count > _capacity || _cursor == 0) Grow(Math.Max(count, _wanted));
            // The buffer is full for this frame: start again at its front (the driver waits for the draws on it).
            _cursor = 0;
            _wanted = Math.Max(_wanted, _capacity * 2);
        }
        return _cursor;
    }

    public void Draw(int first, int count, uint textureId)
    {
        fixed (MeshVertex* p = &Vertices[first])
            Rlgl.UpdateVertexBuffer(_vbo, p, count * Stride, first * Stride);
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = stackalloc float[] { 1f, 1f, 1f, 1f };
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], white, UniformVec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _cursor = first + count;
    }

    private void Grow(int vertices)
    {
        Release();
        _capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1024, vertices));
        Vertices = new MeshVertex[_capacity];
        var locs = Rlgl.GetShaderLocsDefault();
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (MeshVertex* p = Vertices) _vbo = Rlgl.LoadVertexBuffer(p, _capacity * Stride, true);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 16);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void Release()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        _capacity = 0;
    }

    public void Dispose() => Release();
}
