/*
 * Measures whether a settled scene can run frames without touching the managed heap. The test
 * makes the host first, because the helper's scene objects never name one, then fills the scene
 * with sprites, a mesh, particles, text and canvas widgets. It runs frames to warm up, and only
 * then compares the thread's allocation counter across a second run. A final draw count proves
 * those frames had real work to do.
 */
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class FrameAllocationTests
{
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalRotation += 1f;
    }

    /// <summary>A scene with every kind of drawn thing, used here and by the frame benchmark's shape.</summary>
    internal static void BuildBusyScene(int sprites)
    {
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var sprite = new Painter(32, 32).ToSprite();
        for (var i = 0; i < sprites; i++)
        {
            var o = new SceneObject("s" + i);
            // Spreads sprites over x -10..9, y -5..4 and three depths; sprite 205 lands at (-5,
            // -5, 1). Past 200 the grid cells repeat, usually at another depth.
            o.Transform.LocalPosition = new Vector3(i % 20 - 10, i / 20 % 10 - 5, i % 3);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
            if (i % 10 == 0) o.AddComponent<Spinner>();
            if (i % 50 == 0) o.AddComponent<SpriteGlow>().GlowEnabled = true;
            if (i % 25 == 0) o.AddComponent<WorldPointerTarget>();
        }
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        mesh.Mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
        var burst = new SceneObject("dust").AddComponent<ParticleBurst>();
        // Long enough that no particle expires, and the burst does not end, while frames are being
        // counted.
        burst.LifetimeMin = burst.LifetimeMax = 1000f;
        new SceneObject("sign").AddComponent<TextRenderer>().Text = "Sign";

        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var b = new SceneObject("button" + i, canvas.Object);
            var rect = b.AddComponent<UiRect>();
            rect.AnchoredPosition = new Vector2(i * 40 - 400, 0);
            b.AddComponent<Image>().Type = i % 2 == 0 ? ImageType.Simple : ImageType.Filled;
            b.AddComponent<Button>();
            var l = new SceneObject("label", b);
            l.AddComponent<UiRect>().StretchToParent();
            l.AddComponent<Label>().Text = "Label " + i;
        }
        var masked = new SceneObject("mask", canvas.Object);
        masked.AddComponent<UiRect>();
        masked.AddComponent<RectMask>();
        masked.AddComponent<CanvasGroup>().Alpha = 0.5f;
        new SceneObject("inside", masked).AddComponent<Image>().FillAmount = 0.3f;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var t = new TestHost();
        BuildBusyScene(300);
        t.Input.MovePointer(new Vector2(300, 360));
        // Lets one-time allocations happen before the counter is read.
        t.Frames(100);
        // The counter is cumulative and covers this thread only, so the result is a difference of
        // two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"100 steady frames allocated {bytes} bytes");
        // Without this, a scene that drew nothing would pass too.
        Assert.True(RenderSystem.For(t.Host).DrawnLastFrame > 250);
    }
}
