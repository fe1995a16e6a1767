/*
 * Builds tweens and sets their options through chained calls. Property tweens all end in Make,
 * which takes a getter and setter over Vector4, so numbers, vectors and colours share one
 * four-channel form, and ties the tween to a target object. Punches and shakes instead build a
 * FunctionTween whose lambda lays an offset from Spring or Noise over a captured origin, which a
 * second callback fills with the current value. Those two helpers depend only on their arguments.
 * Lookups and kills by target go to the TweenSystem of the target's host.
 */
using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Animation;

/// <summary>Fluent settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    /// <summary>
    /// Returning T rather than Tween keeps the concrete type through a chain, so SetRelative, which
    /// needs a PropertyTween, can still follow this call.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        // A negative delay becomes 0. The value is stored before ResetDelay runs, so the reset
        // works with the new delay and not the old one.
        t.Delay = Math.Max(0f, seconds);
        t.ResetDelay();
        return t;
    }

    /// <summary>Number of passes (−1 forever) and how each next pass starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        // Any negative count becomes −1 and 0 becomes 1, so −5 gives −1, 0 gives 1 and 3 stays 3.
        // A tween set here therefore has at least one pass.
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopMode = mode;
        return t;
    }

    /// <summary>Runs on real time (keeps moving while game time is stopped).</summary>
    public static T SetRealTime<T>(this T t, bool realTime = true) where T : Tween { t.RealTime = realTime; return t; }

    /// <summary>Ties the tween to an object: it dies when the object is destroyed.</summary>
    public static T SetTarget<T>(this T t, SceneObject? target) where T : Tween { t.Target = target; return t; }

    /// <summary>
    /// When this is off, TweenSystem.Step does not kill a tween that completes, but it still counts
    /// it as finished and drops it from its list.
    /// </summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }

    /// <summary>
    /// Not generic like the other settings: it can only be chained while the static type is
    /// PropertyTween.
    /// </summary>
    public static PropertyTween SetRelative(this PropertyTween t, bool relative = true) { t.Relative = relative; return t; }

    /// <summary>
    /// Handlers add up rather than replace each other: two calls keep both actions, run in the
    /// order they were added. The other callback setters work the same way.
    /// </summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.CompleteAction += action; return t; }

    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.UpdateAction += action; return t; }

    public static T OnKill<T>(this T t, Action action) where T : Tween { t.KillAction += action; return t; }

    public static T OnStart<T>(this T t, Action action) where T : Tween { t.StartAction += action; return t; }

    /// <summary>Called at the end of every pass.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.StepCompleteAction += action; return t; }

    /// <summary>Starts paused; <see cref="Tween.Play"/> lets it run.</summary>
    public static T Paused<T>(this T t) where T : Tween { t.Pause(); return t; }
}

/// <summary>Makes tweens. Every tween starts at once (after its delay) and runs in the animate stage.</summary>
public static class Tweens
{
    // ---- transform ----------------------------------------------------------------------

    /// <summary>Moves to a world position.</summary>
    public static PropertyTween Move(Transform t, Vector3 to, float seconds)
        => Make(() => new Vector4(t.Position, 0f), v => t.Position = new Vector3(v.X, v.Y, v.Z), new Vector4(to, 0f), seconds, t.Object);

    /// <summary>
    /// The target z is read once, at this call, and the setter writes the whole position, so a
    /// depth changed by other code while the tween runs is overwritten.
    /// </summary>
    public static PropertyTween Move(Transform t, Vector2 to, float seconds) => Move(t, new Vector3(to, t.Position.Z), seconds);

    public static PropertyTween MoveLocal(Transform t, Vector3 to, float seconds)
        => Make(() => new Vector4(t.LocalPosition, 0f), v => t.LocalPosition = new Vector3(v.X, v.Y, v.Z), new Vector4(to, 0f), seconds, t.Object);

    public static PropertyTween MoveLocal(Transform t, Vector2 to, float seconds) => MoveLocal(t, new Vector3(to, t.LocalPosition.Z), seconds);

    /// <summary>
    /// The number is copied into all four channels and read back from X. The setter fetches the
    /// current position and replaces one axis, so this can run beside a MoveY on the same transform
    /// without either undoing the other.
    /// </summary>
    public static PropertyTween MoveX(Transform t, float x, float seconds)
        => Make(() => new Vector4(t.Position.X), v => { var p = t.Position; p.X = v.X; t.Position = p; }, new Vector4(x), seconds, t.Object);

    /// <summary>
    /// The y coordinate travels in v.X, because the getter and the target put the same number in
    /// every channel.
    /// </summary>
    public static PropertyTween MoveY(Transform t, float y, float seconds)
        => Make(() => new Vector4(t.Position.Y), v => { var p = t.Position; p.Y = v.X; t.Position = p; }, new Vector4(y), seconds, t.Object);

    public static PropertyTween MoveLocalX(Transform t, float x, float seconds)
        => Make(() => new Vector4(t.LocalPosition.X), v => { var p = t.LocalPosition; p.X = v.X; t.LocalPosition = p; }, new Vector4(x), seconds, t.Object);

    public static PropertyTween MoveLocalY(Transform t, float y, float seconds)
        => Make(() => new Vector4(t.LocalPosition.Y), v => { var p = t.LocalPosition; p.Y = v.X; t.LocalPosition = p; }, new Vector4(y), seconds, t.Object);

    /// <summary>Turns to a world rotation about z, in degrees.</summary>
    public static PropertyTween Rotate(Transform t, float degrees, float seconds)
        => Make(() => new Vector4(t.Rotation), v => t.Rotation = v.X, new Vector4(degrees), seconds, t.Object);

    /// <summary>
    /// Angles are handed on as plain numbers with no wrapping here: from 350 to 10 is a difference
    /// of −340 degrees, not a turn of 20.
    /// </summary>
    public static PropertyTween RotateLocal(Transform t, float degrees, float seconds)
        => Make(() => new Vector4(t.LocalRotation), v => t.LocalRotation = v.X, new Vector4(degrees), seconds, t.Object);

    /// <summary>
    /// Only X and Y carry the scale; the two spare channels are 0 at both ends and the setter
    /// ignores them.
    /// </summary>
    public static PropertyTween Scale(Transform t, Vector2 to, float seconds)
        => Make(() => new Vector4(t.LocalScale, 0f, 0f), v => t.LocalScale = new Vector2(v.X, v.Y), new Vector4(to, 0f, 0f), seconds, t.Object);

    public static PropertyTween Scale(Transform t, float to, float seconds) => Scale(t, new Vector2(to), seconds);

    // ---- drawn things -------------------------------------------------------------------

    /// <summary>
    /// Fades whatever is drawn on <paramref name="obj"/> (a group, image, sprite or label) to <paramref name="alpha"/>.
    /// With nothing to fade the tween still runs its timing and callbacks, and a warning is logged.
    /// </summary>
    public static PropertyTween Fade(SceneObject obj, float alpha, float seconds)
    {
        if (PropertyAdapters.FindAlpha(obj) is { } a) return Fade(a, alpha, seconds, obj);
        obj.Host.Log.Warn($"fade: '{obj.Name}' has nothing to fade");
        var dummy = 0f;
        return Make(() => new Vector4(dummy), v => dummy = v.X, new Vector4(alpha), seconds, obj);
    }

    public static PropertyTween Fade(FloatAccess access, float alpha, float seconds, SceneObject? target = null)
    {
        // The two delegates are taken out once, so the lambdas hold them and not the access value
        // itself.
        var get = access.Get;
        var set = access.Set;
        return Make(() => new Vector4(get()), v => set(v.X), new Vector4(alpha), seconds, target);
    }

    public static PropertyTween Color(SceneObject obj, Vector4 rgba, float seconds)
    {
        // The accessor already works in Vector4, so its getter and setter go to Make unwrapped.
        if (PropertyAdapters.FindColor(obj) is { } c)
        {
            var get = c.Get;
            var set = c.Set;
            return Make(get, set, rgba, seconds, obj);
        }
        obj.Host.Log.Warn($"colour tween: '{obj.Name}' has no colour");
        // Both lambdas capture this one variable, which gives the tween something to read and
        // write without touching the object.
        var dummy = Vector4.Zero;
        return Make(() => dummy, v => dummy = v, rgba, seconds, obj);
    }

    public static PropertyTween Color(SceneObject obj, Graphics.Color color, float seconds) => Color(obj, PropertyAdapters.ToVector(color), seconds);

    // ---- values -------------------------------------------------------------------------

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/> into <paramref name="set"/>.</summary>
    public static PropertyTween Value(float from, float to, float seconds, Action<float> set, SceneObject? target = null)
        => Make(() => new Vector4(from), v => set(v.X), new Vector4(to), seconds, target).From(from);

    /// <summary>
    /// Nothing is read from the caller's state: the getter returns the fixed start, and the same
    /// start is passed to From. Progress reaches the caller only through the setter.
    /// </summary>
    public static PropertyTween Value(Vector2 from, Vector2 to, float seconds, Action<Vector2> set, SceneObject? target = null)
        => Make(() => new Vector4(from, 0, 0), v => set(new Vector2(v.X, v.Y)), new Vector4(to, 0, 0), seconds, target).From(new Vector4(from, 0, 0));

    public static PropertyTween Value(Vector3 from, Vector3 to, float seconds, Action<Vector3> set, SceneObject? target = null)
        => Make(() => new Vector4(from, 0), v => set(new Vector3(v.X, v.Y, v.Z)), new Vector4(to, 0), seconds, target).From(new Vector4(from, 0));

    /// <summary>Any getter/setter pair of up to four channels.</summary>
    public static PropertyTween To(Func<Vector4> get, Action<Vector4> set, Vector4 to, float seconds, SceneObject? target = null)
        => Make(get, set, to, seconds, target);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (a tween of nothing).</summary>
    public static Sequence DelayedCall(float seconds, Action action, bool realTime = false)
        => new Sequence().AppendInterval(seconds).AppendCallback(action).SetRealTime(realTime);

    public static Sequence Sequence() => new();

    // ---- punches and shakes -------------------------------------------------------------

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back, <paramref name="vibrato"/> swings.</summary>
    public static FunctionTween PunchPosition(Transform t, Vector3 punch, float seconds, int vibrato = 10, float elasticity = 1f)
    {
        // A placeholder until the tween's second callback stores the real position. That callback
        // has to run before the first offset is applied, or the swing would be centred on zero
        // instead of the object's place.
        var origin = Vector3.Zero;
        var tw = new FunctionTween(seconds, f => t.LocalPosition = origin + punch * Spring(f, vibrato, elasticity), _ => origin = t.LocalPosition);
        // Spring already shapes the motion over f, so linear progress keeps its swings evenly
        // spaced; another ease would bunch them up.
        return tw.SetEase(Ease.Linear).SetTarget(t.Object);
    }

    public static FunctionTween PunchScale(Transform t, Vector2 punch, float seconds, int vibrato = 10, float elasticity = 1f)
    {
        var origin = Vector2.One;
        // The punch is added to the scale, not multiplied: 0.2 on a scale of 2 peaks near 2.2,
        // whatever the starting size.
        var tw = new FunctionTween(seconds, f => t.LocalScale = origin + punch * Spring(f, vibrato, elasticity), _ => origin = t.LocalScale);
        return tw.SetEase(Ease.Linear).SetTarget(t.Object);
    }

    public static FunctionTween PunchRotation(Transform t, float degrees, float seconds, int vibrato = 10, float elasticity = 1f)
    {
        var origin = 0f;
        var tw = new FunctionTween(seconds, f => t.LocalRotation = origin + degrees * Spring(f, vibrato, elasticity), _ => origin = t.LocalRotation);
        return tw.SetEase(Ease.Linear).SetTarget(t.Object);
    }

    /// <summary>Shakes the local position within <paramref name="strength"/>, fading out, and ends where it began.</summary>
    public static FunctionTween ShakePosition(Transform t, float seconds, Vector2 strength, int vibrato = 10, int seed = 1)
    {
        var origin = Vector3.Zero;
        var tw = new FunctionTween(seconds, f =>
        {
            // Falls from 1 to 0, so the offset is gone at f = 1 and the object rests on its
            // origin. Each step sets origin plus offset, never the last position plus offset, so
            // nothing accumulates.
            var k = 1f - f;
            // Noise picks a new random value at each whole number, so a vibrato of 10 passes
            // through ten stretches over the tween.
            var phase = f * vibrato;
            var x = Noise(phase, seed) * strength.X * k;
            // The shifted seed gives y its own sequence; with the same seed both axes would follow
            // one curve and the shake would run along a straight line.
            var y = Noise(phase, seed + 17) * strength.Y * k;
            t.LocalPosition = origin + new Vector3(x, y, 0f);
        }, _ => origin = t.LocalPosition);
        return tw.SetEase(Ease.Linear).SetTarget(t.Object);
    }

    public static FunctionTween ShakeRotation(Transform t, float seconds, float degrees, int vibrato = 10, int seed = 1)
    {
        var origin = 0f;
        var tw = new FunctionTween(seconds, f => t.LocalRotation = origin + Noise(f * vibrato, seed) * degrees * (1f - f), _ => origin = t.LocalRotation);
        return tw.SetEase(Ease.Linear).SetTarget(t.Object);
    }

    // ---- by target ----------------------------------------------------------------------

    /// <summary>Kills the tweens of <paramref name="target"/>; the number killed.</summary>
    public static int Kill(SceneObject target, bool complete = false) => TweenSystem.For(target.Host).Kill(target, complete);

    /// <summary>
    /// Paused tweens do not count, since the system also asks for IsPlaying.
    /// </summary>
    public static bool IsTweening(SceneObject target) => TweenSystem.For(target.Host).IsTweening(target);

    private static PropertyTween Make(Func<Vector4> get, Action<Vector4> set, Vector4 to, float seconds, SceneObject? target)
    {
        var t = new PropertyTween(get, set, to, seconds);
        // The system kills a tween whose target is destroyed and matches this value when killing
        // or pausing by object. With null neither applies, so the tween does not depend on any
        // object's life.
        t.Target = target;
        return t;
    }

    // A damped swing that starts and ends at 0.
    private static float Spring(float f, int vibrato, float elasticity)
    {
        // Gives exactly 0 at both ends, free of sine rounding, and also covers progress outside
        // 0..1, where the decay would grow or turn negative.
        if (f <= 0f || f >= 1f) return 0f;
        var swings = Math.Max(1, vibrato);
        var decay = 1f - f;
        // Each swing is half a sine wave, on alternating sides. With 10 swings and elasticity 1, f
        // = 0.05 gives about 0.95 and f = 0.15 about −0.85.
        var wave = MathF.Sin(f * swings * MathF.PI);
        // Elasticity only scales the height: 1 gives the full swing, 0 gives half, and −1 or less
        // gives none; above 1 it is capped.
        return wave * decay * Math.Clamp(0.5f + elasticity * 0.5f, 0f, 1f);
    }

    // Smooth value noise in −1..1, deterministic.
    private static float Noise(float x, int seed)
    {
        // Floor, not a plain cast, keeps f in 0..1 below zero too: −0.25 gives i = −1 and f =
        // 0.75.
        var i = (int)MathF.Floor(x);
        var f = x - i;
        var a = Hash(i, seed);
        var b = Hash(i + 1, seed);
        // Eases between the two values with zero slope at both ends, so neighbouring stretches
        // join without a kink; 0.25 becomes about 0.156 and 0.5 stays 0.5.
        var s = f * f * (3f - 2f * f);
        return a + (b - a) * s;
    }

    private static float Hash(int i, int seed)
    {
        // The products are meant to wrap, and a negative sum must convert to uint without
        // throwing, whatever overflow setting the build uses.
        unchecked
        {
            var h = (uint)(i * 374761393 + seed * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Maps the low 16 bits onto −1..1: 0 gives −1 and 65535 gives 1. The shifts above fold
            // higher bits down into these.
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
