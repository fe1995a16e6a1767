/*
 * Checks a camera's coordinate conversions and the choice of main camera. Conversions are compared
 * first with positions worked out by hand, then run there and back. Each test creates its TestHost
 * before the cameras, which are not handed it, and disposes it at the end.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class CameraTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    public void World_screen_and_viewport_conversions_agree_and_round_trip(int width, int height)
    {
        using var t = new TestHost();
        t.Host.Screen.Resize(width, height);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        cam.Transform.LocalPosition = new Vector3(10f, 2f, -10f);
        // OrthographicSize is half the view's height, so half the width is that times the aspect
        // ratio: 4 × 1280 / 720 is about 7.11 units, and 4 on the square screen.
        var halfW = 4f * width / height;

        // The camera's position is the screen centre; the top-left pixel is the view's top-left corner.
        AssertNear(new Vector3(width / 2f, height / 2f, 10f), cam.WorldToScreenPoint(new Vector3(10f, 2f, 0f)));
        // The third component is depth from the camera: world z 0 less camera z -10 gives 10.
        // Screen y grows downwards, so the view's top, 2 + 4 = 6, is pixel row 0.
        AssertNear(new Vector3(0f, 0f, 10f), cam.WorldToScreenPoint(new Vector3(10f - halfW, 6f, 0f)));
        AssertNear(new Vector3(width, height, 10f), cam.WorldToScreenPoint(new Vector3(10f + halfW, -2f, 0f)));
        Assert.Equal(height / 8f, cam.PixelsPerUnit, 3);

        // Viewport runs 0..1 from the bottom-left.
        AssertNear(new Vector3(0f, 0f, 10f), cam.WorldToViewportPoint(new Vector3(10f - halfW, -2f, 0f)));
        AssertNear(new Vector3(0.75f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(10f + halfW / 2f, 2f, 0f)));

        var world = new Vector3(11.3f, 0.7f, 0f);
        AssertNear(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)));
        AssertNear(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)));
        var screen = cam.WorldToScreenPoint(world);
        AssertNear(cam.WorldToViewportPoint(world), cam.ScreenToViewportPoint(screen));
        AssertNear(screen, cam.ViewportToScreenPoint(cam.ScreenToViewportPoint(screen)));
        Assert.Equal(2f * halfW, cam.WorldView.Width, 3);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one()
    {
        using var t = new TestHost();
        new SceneObject("a").AddComponent<Camera>();
        var main = new SceneObject("b") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // With the tagged camera disabled, Main falls back to the enabled untagged one.
        Assert.Equal("a", Camera.Main!.Object.Name);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
