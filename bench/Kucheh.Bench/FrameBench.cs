/*
 * Measures the cost of one host tick over a scene that Setup builds once and lets run for 120
 * frames. Sprites, behaviours and overlay live in the same TestHost, so Frame times them together
 * and cannot tell their shares apart. The scene is kept between calls: Walkers go on moving from
 * where the previous tick left them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Bench;

/// <summary>
/// One headless frame of a busy street: 2,000 sprites (a tenth of them turning, some glowing), 200 behaviours,
/// and an overlay of 20 buttons with labels. Allocated bytes per frame should read zero.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private TestHost _t = null!;

    /// <summary>
    /// Gives the scene transforms that change from frame to frame. The phase grows with time, and
    /// its sine shifts X by at most 0.01 a frame.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        private float _phase;

        /// <summary>
        /// The phase starts from the object's own X, so Walkers in different columns move out of
        /// step.
        /// </summary>
        protected override void Start() => _phase = Transform.LocalPosition.X;

        protected override void Update()
        {
            _phase += DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + MathF.Sin(_phase) * 0.01f, p.Y, p.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _t = new TestHost();
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>().OrthographicSize = 6f;
        var painter = new Painter(64, 64);
        painter.FillRoundedRect(4, 4, 56, 56, 12, Fill.Vertical(Color.FromHex("#F2B46B"), Color.FromHex("#C9783B")));
        var sprite = painter.ToSprite();
        for (var i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i);
            // Lays out 40 rows of 50. For i = 1234 the column is 34 and the row 24, giving X = 34
            // * 0.5 - 12.5 = 4.5, Y = 24 * 0.3 - 6 = 1.2 and Z = 4.
            o.Transform.LocalPosition = new Vector3(i % 50 * 0.5f - 12.5f, i / 50 % 40 * 0.3f - 6f, i % 5);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // Orders run from 0 to 8 and change from one sprite to the next, so creation order is
            // not sorting order.
            r.SortingOrder = i % 9;
            if (i % 10 == 0) o.AddComponent<Walker>();
            // Ten sprites glow. Each of them is a Walker too, as a multiple of 200 is also one of
            // 10.
            if (i % 200 == 0) o.AddComponent<SpriteGlow>().GlowEnabled = true;
        }
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var b = new SceneObject("button" + i, canvas.Object);
            var rect = b.AddComponent<UiRect>();
            rect.SizeDelta = new Vector2(160, 70);
            // Four rows of five, centred on the anchor. Button 7 is in column 2 of row 1, at (360
            // - 360, 90 - 135) = (0, -45).
            rect.AnchoredPosition = new Vector2(i % 5 * 180 - 360, i / 5 * 90 - 135);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var l = new SceneObject("label", b);
            l.AddComponent<UiRect>().StretchToParent();
            var label = l.AddComponent<Label>();
            label.Text = "Button " + i;
            label.Alignment = TextAlign.Center;
        }
        _t.Frames(120);
    }

    [Benchmark]
    public void Frame() => _t.Host.Tick(TestHost.Step);

    [GlobalCleanup]
    public void Cleanup() => _t.Dispose();
}
