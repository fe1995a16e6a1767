/*
 * Builds one large scene in Setup and then times single host ticks over it. The tweens, sequences
 * and sounds are set to loop and the animators share one controller that returns to its looping
 * Idle state, so the load does not run dry however many ticks are asked for. Frame carries the
 * scene on from where the last call left it, and _frame picks the animator that gets a trigger.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kucheh.Platform.Animation;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Bench;

/// <summary>
/// The animate stage of a busy scene: 500 animators (child tracks, events, a transition every few
/// frames), 1,000 tweens (moves, fades, values, a looping sequence each tenth), 50 looping sources.
/// Allocated bytes per frame should read zero.
/// </summary>
[MemoryDiagnoser]
public class AnimateBench
{
    private TestHost _t = null!;
    private readonly List<Animator> _animators = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _t = new TestHost();
        var c = new AnimatorController("bench").Trigger("Dance");
        c.State("Idle", new AnimationClip("idle", 1f, loop: true)
            .Add(Track.Position("Body").Key(0f, Vector2.Zero).Key(0.5f, new Vector2(0, 0.1f), Ease.InOutSine).Key(1f, Vector2.Zero))
            .Add(Track.Opacity("Body").Key(0f, 1f).Key(1f, 0.8f))
            .Event(0.5f, "Step"));
        c.State("Dance", new AnimationClip("dance", 0.4f)
            .Add(Track.Rotation("Body").Key(0f, 0f).Key(0.2f, 15f).Key(0.4f, 0f))
            .Add(Track.Scale("Body").Key(0f, 1f).Key(0.2f, 1.2f, Ease.OutBack).Key(0.4f, 1f)));
        // The trigger leads into Dance and the end of that 0.4 s clip leads back. Without the way
        // back an animator would stay in Dance after its first trigger, and its Step events from
        // Idle would stop.
        c.Transition("Idle", "Dance").When("Dance");
        c.Transition("Dance", "Idle").AtExit();
        var steps = 0;
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject("npc" + i);
            new SceneObject("Body", o).AddComponent<SpriteRenderer>();
            var a = o.AddComponent<Animator>();
            a.Controller = c;
            // The handlers all capture the same steps variable; their delegates are made here so
            // that the measured frames need not make them.
            a.On("Step", () => steps++);
            _animators.Add(a);
        }
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("t" + i);
            o.AddComponent<SpriteRenderer>();
            switch (i % 4)
            {
                case 0: Tweens.MoveLocal(o.Transform, new Vector3(1, 2, 0), 0.7f).SetLoops(-1, LoopMode.PingPong); break;
                case 1: Tweens.Fade(o, 0f, 0.5f).SetLoops(-1, LoopMode.PingPong).SetEase(Ease.InOutSine); break;
                case 2: Tweens.Value(0f, 1f, 0.9f, v => { }).SetLoops(-1).SetRealTime(); break;
                default: Tweens.Scale(o.Transform, 1.5f, 0.3f).SetLoops(-1, LoopMode.PingPong).SetEase(Ease.OutElastic); break;
            }
            // These 100 objects have an even i, so they fall in case 0 or 2 above, and the
            // rotation shares its object with a move or a plain value. One round lasts 0.2 + 0.1 +
            // 0.2 = 0.5 s.
            if (i % 10 == 0)
                Tweens.Sequence()
                    .Append(Tweens.RotateLocal(o.Transform, 30f, 0.2f))
                    .AppendInterval(0.1f)
                    .Append(Tweens.RotateLocal(o.Transform, 0f, 0.2f))
                    .SetLoops(-1);
        }
        // The sound is rendered once and shared by the 50 sources. At 0.12 s it would soon run
        // out, hence the Loop below.
        var clip = Synth.Render("pop", 0.12f, (t, _) => Synth.Tone(t, 600f) * Synth.Decay(t, 30f));
        for (var i = 0; i < 50; i++)
        {
            var s = new SceneObject("sfx" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Play();
        }
        // Thirty ticks run before measuring, so the work of the first frames stays out of the
        // figure.
        for (var i = 0; i < 30; i++) _t.Host.Tick(TestHost.Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _t.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Frame 5 triggers animator 5, frame 10 animator 10, and frame 500 wraps round to animator
        // 0. An animator's turn comes again only after 500 frames, long after its dance has ended.
        if (++_frame % 5 == 0) _animators[_frame % _animators.Count].SetTrigger("Dance");
        _t.Host.Tick(TestHost.Step);
    }
}
