/*
 * Each frame Update moves the object to the pointer when there is a main camera, changes the fan's
 * radius, direction, opening and strength from held keys, and then has BuildMesh rewrite the mesh
 * from those fields. The geometry is built around the local origin, so only the transform carries
 * the pointer's position. The vertex, colour and triangle arrays are kept between frames and
 * replaced when the slice count no longer matches their size.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Text;

/// <summary>A keyboard-driven fan that follows the mouse, drawn as a mesh (a development aid).</summary>
public sealed class RadialFillCursor : Behaviour
{
    public float radius = 8f;
    public float strenght = 1f;
    public float strenghtMax = 10f;
    public float angle = 90f;
    public float rotationAngle = -45f;
    public float radiusSpeed = 8f;
    public float strenghtSpeed = 8f;
    public float rotationSpeed = 80f;
    public float angleSpeed = 80f;
    public int meshAngleSeparation = 50;
    public MeshRenderer? meshFilter;
    public Color centerColor = Palette.CursorCenter;
    public Color externalColor = Palette.CursorEdge;
    public Vector3[] vertices = [];
    public Color[] colors = [];
    public int[] triangles = [];
    public Vector3 tempV3 = new(1f, 0f, 0f);

    public void Show(bool b) => meshFilter?.Object.SetActive(b);

    protected override void Update()
    {
        var input = Host.Input;
        if (Camera.Main is { } cam)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(input.PointerPosition, 10f));
            Transform.Position = new Vector3(world.X, world.Y, 10f);
        }
        var dt = DeltaTime;
        // Speeds are per second, scaled by the frame time; with both keys of a pair held, the
        // first one tested wins.
        if (input.IsDown(Key.W)) radius += radiusSpeed * dt;
        else if (input.IsDown(Key.S)) radius -= radiusSpeed * dt;
        radius = MathF.Max(0f, radius);
        if (input.IsDown(Key.A)) rotationAngle += rotationSpeed * dt;
        else if (input.IsDown(Key.D)) rotationAngle -= rotationSpeed * dt;
        if (input.IsDown(Key.Q)) angle += angleSpeed * dt;
        else if (input.IsDown(Key.E)) angle -= angleSpeed * dt;
        angle = Math.Clamp(angle, 0f, 360f);
        if (input.IsDown(Key.X)) strenght += strenghtSpeed * dt;
        else if (input.IsDown(Key.Z)) strenght -= strenghtSpeed * dt;
        strenght = Math.Clamp(strenght, 0.1f, strenghtMax);

        // Strength shows as the centre's opacity: 1 of 10 gives 0.406, full strength gives 1.
        centerColor = centerColor.WithAlpha(strenght / strenghtMax * 0.66f + 0.34f);
        BuildMesh();
    }

    private void BuildMesh()
    {
        var m = meshAngleSeparation;
        // m slices need m + 1 rim points plus the centre, hence m + 2 vertices.
        if (vertices.Length != m + 2)
        {
            vertices = new Vector3[m + 2];
            colors = new Color[m + 2];
            triangles = new int[3 * m + 3];
        }
        if (meshFilter is null) return;
        var mesh = meshFilter.Mesh ??= new Mesh();
        vertices[0] = Vector3.Zero;
        colors[0] = centerColor;
        for (var k = 0; k <= m; k++)
        {
            // Both edges are included: the default 90 degrees in 50 slices steps by 1.8, from -45
            // to 45.
            var theta = MathHelper.ToRadians(rotationAngle + angle / m * k);
            tempV3 = new Vector3(radius * MathF.Cos(theta), radius * MathF.Sin(theta), 0f);
            vertices[k + 1] = tempV3;
            colors[k + 1] = externalColor;
        }
        for (var k = 0; k < m; k++)
        {
            // Vertex 0 is the centre, so rim point k sits at k + 1.
            triangles[3 * k] = 0;
            triangles[3 * k + 1] = k + 2;
            triangles[3 * k + 2] = k + 1;
        }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Colors = colors;
    }
}
