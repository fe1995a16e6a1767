using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World.Street;

/// <summary>
/// A lane of the street that one walker or car crosses at a time, from one end to the other. The walker
/// lanes and the traffic lanes share the crossing; they differ in what happens on arrival.
/// </summary>
public abstract class StreetCrossing : Behaviour
{
    /// <summary>One walker or car of a lane.</summary>
    public class Crosser
    {
        public SceneObject _gameObject = null!;
        public Transform _trasnform = null!;
        /// <summary>Units per second.</summary>
        public float _walkSpeed = 1f;
        /// <summary>The x scale that faces right.</summary>
        public float NormalRight = 0.1f;
    }

    /// <summary>The redraws a pick makes at most to avoid the crosser that went last.</summary>
    public const int MaxRedraws = 51;

    /// <summary>Local x of the lane's two ends.</summary>
    public float Right, Left;
    /// <summary>The crossers' objects, as authored.</summary>
    public SceneObject[] Passerssss = [];
    public int currentPasser;
    public float lerpStart, lerpEnd, lerpT, lerpD, lerpF;
    public bool isLerp;
    public Vector3 lerpPosTemp;

    /// <summary>The lane's entries (<see cref="Story_Passers.Passers"/> or <see cref="Story_MovingCars.MovingCars"/>).</summary>
    protected abstract Crosser[] Entries { get; }

    /// <summary>The entry crossing now, or none when the index is outside the entries.</summary>
    protected Crosser? Current => currentPasser >= 0 && currentPasser < Entries.Length ? Entries[currentPasser] : null;

    protected override void Start() => Pick();

    /// <summary>
    /// Draws the next crosser (not the last one, unless 51 redraws keep finding it), shows it alone and starts it
    /// from a random end.
    /// </summary>
    protected void Pick()
    {
        var entries = Entries;
        if (entries.Length == 0) return;
        var previous = currentPasser;
        var random = Host.Random;
        var index = random.Range(0, entries.Length);
        for (var i = 0; i < MaxRedraws && index == previous; i++) index = random.Range(0, entries.Length);
        currentPasser = index;
        for (var i = 0; i < entries.Length; i++) entries[i]._gameObject.SetActive(i == index);
        OnPicked();
        if (FromRight(random.Value > 0.5f)) StartCrossing(Right, Left);
        else StartCrossing(Left, Right);
    }

    /// <summary>Whether the picked crosser sets off from the right end, given the end the draw chose.</summary>
    protected virtual bool FromRight(bool drawn) => drawn;

    /// <summary>Sets the current crosser off from <paramref name="start"/> to <paramref name="end"/>, facing its way.</summary>
    protected void StartCrossing(float start, float end)
    {
        var c = Entries[currentPasser];
        lerpStart = start;
        lerpEnd = end;
        lerpT = 0f;
        c._trasnform.LocalPosition = new Vector3(start, 0f, 0f);
        lerpD = MathF.Abs(start - end) / c._walkSpeed;
        var s = c.NormalRight;
        c._trasnform.LocalScale = new Vector2(start < end ? s : -s, s);
        isLerp = true;
    }

    protected override void Update()
    {
        if (!isLerp || Current is not { } c) return;
        Step(c, DeltaTime);
    }

    /// <summary>Moves the crosser by <paramref name="dt"/> seconds of its crossing; on arrival the lane decides what follows.</summary>
    protected void Step(Crosser c, float dt)
    {
        lerpT += dt;
        lerpF = lerpD > 0f ? lerpT / lerpD : 1f;
        var p = c._trasnform.LocalPosition;
        if (lerpF >= 1f)
        {
            p.X = lerpEnd;
            c._trasnform.LocalPosition = p;
            lerpPosTemp = p;
            isLerp = false;
            OnArrived(c, lerpT - lerpD);
            return;
        }
        p.X = lerpStart + (lerpEnd - lerpStart) * Math.Clamp(lerpF, 0f, 1f);
        c._trasnform.LocalPosition = p;
        lerpPosTemp = p;
        OnMoved(c);
    }

    /// <summary>After a pick, before the crossing starts.</summary>
    protected virtual void OnPicked() { }

    /// <summary>After each step of a crossing that has not arrived yet.</summary>
    protected virtual void OnMoved(Crosser c) { }

    /// <summary>The crosser reached its end; <paramref name="overshoot"/> is how far past the arrival the frame ran.</summary>
    protected abstract void OnArrived(Crosser c, float overshoot);

    /// <summary>
    /// Carries the part of the frame after an arrival into the crossing that follows at once, so a lane keeps the
    /// same rhythm at any frame rate.
    /// </summary>
    protected void CarryOver(float overshoot)
    {
        if (!isLerp || overshoot <= 0f || Current is not { } c) return;
        Step(c, MathF.Min(overshoot, lerpD));
    }

    /// <summary>Rebuilds one entry per authored object, in order, at the authoring defaults.</summary>
    protected static T[] Build<T>(SceneObject[] objects) where T : Crosser, new()
    {
        var list = new T[objects.Length];
        for (var i = 0; i < objects.Length; i++)
            list[i] = new T { _gameObject = objects[i], _trasnform = objects[i].Transform, _walkSpeed = 4f, NormalRight = 1f };
        return list;
    }
}
