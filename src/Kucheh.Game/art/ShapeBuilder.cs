using System.Numerics;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>
/// Collects flat coloured shapes (rectangles, polygons, circles, lines) into one mesh. A builder made with a
/// fixed capacity can be cleared and refilled every frame without allocating (the hero's poses do that).
/// </summary>
public sealed class ShapeBuilder
{
    private Vector3[] _verts;
    private Color[] _colors;
    private int[] _tris;
    private readonly bool _fixed;
    private Matrix3x2 _m = Matrix3x2.Identity;
    private readonly Stack<Matrix3x2> _saved = new();

    public ShapeBuilder(int vertexCapacity = 64, bool fixedCapacity = false)
    {
        _verts = new Vector3[vertexCapacity];
        _colors = new Color[vertexCapacity];
        _tris = new int[vertexCapacity * 3];
        _fixed = fixedCapacity;
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Every later shape is transformed by this (local to the mesh).</summary>
    public Matrix3x2 Transform { get => _m; set => _m = value; }

    public void Save() => _saved.Push(_m);
    public void Restore() => _m = _saved.Count > 0 ? _saved.Pop() : Matrix3x2.Identity;
    public void Translate(float x, float y) => _m = Matrix3x2.CreateTranslation(x, y) * _m;
    /// <summary>Turns later shapes by <paramref name="degrees"/> (counter-clockwise) about (x, y).</summary>
    public void Rotate(float degrees, float x, float y) => _m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(x, y)) * _m;
    public void Scale(float sx, float sy) => _m = Matrix3x2.CreateScale(sx, sy) * _m;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _m = Matrix3x2.Identity;
        _saved.Clear();
    }

    private bool Reserve(int verts, int indices)
    {
        if (VertexCount + verts <= _verts.Length && IndexCount + indices <= _tris.Length) return true;
        if (_fixed) return false;
        var nv = Math.Max(_verts.Length * 2, VertexCount + verts);
        var ni = Math.Max(_tris.Length * 2, IndexCount + indices);
        Array.Resize(ref _verts, nv);
        Array.Resize(ref _colors, nv);
        Array.Resize(ref _tris, ni);
        return true;
    }

    private int V(float x, float y, Color c)
    {
        var p = Vector2.Transform(new Vector2(x, y), _m);
        _verts[VertexCount] = new Vector3(p, 0f);
        _colors[VertexCount] = c;
        return VertexCount++;
    }

    private void T(int a, int b, int c)
    {
        _tris[IndexCount++] = a;
        _tris[IndexCount++] = b;
        _tris[IndexCount++] = c;
    }

    /// <summary>A rectangle from its bottom-left corner (y up).</summary>
    public void Rect(float x, float y, float w, float h, Color c) => Gradient(x, y, w, h, c, c);

    /// <summary>A rectangle shading from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public void Gradient(float x, float y, float w, float h, Color bottom, Color top)
    {
        if (!Reserve(4, 6)) return;
        var a = V(x, y, bottom);
        var b = V(x + w, y, bottom);
        var d = V(x + w, y + h, top);
        var e = V(x, y + h, top);
        T(a, b, d);
        T(a, d, e);
    }

    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color c)
    {
        if (!Reserve(4, 6)) return;
        var a = V(p0.X, p0.Y, c);
        var b = V(p1.X, p1.Y, c);
        var d = V(p2.X, p2.Y, c);
        var e = V(p3.X, p3.Y, c);
        T(a, b, d);
        T(a, d, e);
    }

    public void Triangle(Vector2 p0, Vector2 p1, Vector2 p2, Color c)
    {
        if (!Reserve(3, 3)) return;
        T(V(p0.X, p0.Y, c), V(p1.X, p1.Y, c), V(p2.X, p2.Y, c));
    }

    /// <summary>A convex polygon (a fan from its first point).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3 || !Reserve(points.Length, (points.Length - 2) * 3)) return;
        var first = V(points[0].X, points[0].Y, c);
        var prev = V(points[1].X, points[1].Y, c);
        for (var i = 2; i < points.Length; i++)
        {
            var cur = V(points[i].X, points[i].Y, c);
            T(first, prev, cur);
            prev = cur;
        }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color c, int segments = 20) => Arc(cx, cy, rx, ry, 0f, 360f, c, segments);

    public void Circle(float cx, float cy, float r, Color c, int segments = 20) => Arc(cx, cy, r, r, 0f, 360f, c, segments);

    /// <summary>A pie slice of an ellipse from <paramref name="fromDeg"/> sweeping <paramref name="sweepDeg"/> counter-clockwise.</summary>
    public void Arc(float cx, float cy, float rx, float ry, float fromDeg, float sweepDeg, Color c, int segments = 16)
    {
        segments = Math.Max(3, segments);
        if (!Reserve(segments + 2, segments * 3)) return;
        var center = V(cx, cy, c);
        var prev = -1;
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDeg + sweepDeg * i / segments) * MathF.PI / 180f;
            var cur = V(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry, c);
            if (prev >= 0) T(center, prev, cur);
            prev = cur;
        }
    }

    /// <summary>A rectangle with rounded corners, from its bottom-left corner.</summary>
    public void RoundedRect(float x, float y, float w, float h, float r, Color c)
    {
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        if (r <= 0.0001f) { Rect(x, y, w, h, c); return; }
        Rect(x + r, y, w - 2 * r, h, c);
        Rect(x, y + r, r, h - 2 * r, c);
        Rect(x + w - r, y + r, r, h - 2 * r, c);
        Arc(x + r, y + r, r, r, 180f, 90f, c, 5);
        Arc(x + w - r, y + r, r, r, 270f, 90f, c, 5);
        Arc(x + w - r, y + h - r, r, r, 0f, 90f, c, 5);
        Arc(x + r, y + h - r, r, r, 90f, 90f, c, 5);
    }

    /// <summary>A thick straight line.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness * 0.5f);
        Quad(a + n, b + n, b - n, a - n, c);
    }

    /// <summary>A limb: a thick line with round ends.</summary>
    public void Capsule(Vector2 a, Vector2 b, float thickness, Color c)
    {
        Line(a, b, thickness, c);
        Circle(a.X, a.Y, thickness * 0.5f, c, 8);
        Circle(b.X, b.Y, thickness * 0.5f, c, 8);
    }

    /// <summary>A new mesh with exactly the shapes collected.</summary>
    public Mesh ToMesh()
    {
        var mesh = new Mesh();
        WriteTo(mesh, exact: true);
        return mesh;
    }

    /// <summary>
    /// Puts the shapes into <paramref name="mesh"/>. Not exact: the builder's own arrays are handed over
    /// (unused triangles are made empty), so a mesh refilled every frame allocates nothing.
    /// </summary>
    public void WriteTo(Mesh mesh, bool exact = false)
    {
        if (exact)
        {
            mesh.Vertices = _verts.AsSpan(0, VertexCount).ToArray();
            mesh.Colors = _colors.AsSpan(0, VertexCount).ToArray();
            mesh.Triangles = _tris.AsSpan(0, IndexCount).ToArray();
        }
        else
        {
            Array.Clear(_tris, IndexCount, _tris.Length - IndexCount);
            mesh.Vertices = _verts;
            mesh.Colors = _colors;
            mesh.Triangles = _tris;
        }
        mesh.MarkChanged();
    }
}
