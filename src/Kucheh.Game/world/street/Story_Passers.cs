using Kucheh.Game.Story.Hero;

namespace Kucheh.Game.World.Street;

/// <summary>
/// A lane of passers-by: one walks across at a time, and the next sets off the moment one arrives. A lane with a
/// <see cref="Visit"/> sends each walker from its left end to its right end and back (a customer from the door to
/// the counter, a cat along a wall).
/// </summary>
public sealed partial class Story_Passers : StreetCrossing
{
    public sealed class Passer : Crosser;

    public Passer[] Passers = [];

    /// <summary>Seconds a walker stands at the far end before it walks back the way it came; 0 for the crossing alone.</summary>
    public float Visit;
    /// <summary>The walker on the lane is on its way back from its visit.</summary>
    public bool returning;
    /// <summary>Seconds the walker still stands at the far end (above 0 while it stands).</summary>
    public float waitLeft;

    protected override Crosser[] Entries => Passers;

    /// <summary>One walker per authored object, in order, at 4 units a second, facing right at scale 1.</summary>
    public void SetPasser() => Passers = Build<Passer>(Passerssss);

    /// <summary>Every walker faces right at its object's current x scale.</summary>
    public void SetSIZE()
    {
        foreach (var p in Passers) p.NormalRight = p._trasnform.LocalScale.X;
    }

    protected override void OnPicked()
    {
        returning = false;
        waitLeft = 0f;
    }

    // A visitor comes in from the lane's left end (the door, the edge of the wall) and goes back out there.
    protected override bool FromRight(bool drawn) => Visit <= 0f && drawn;

    protected override void OnArrived(Crosser c, float overshoot)
    {
        if (Visit > 0f && !returning)
        {
            // It stands at the far end for its visit; the rest of the frame counts towards it.
            returning = true;
            waitLeft = Visit;
            Walking(c, false);
            Stand(overshoot);
            return;
        }
        Pick();
        CarryOver(overshoot);
    }

    protected override void Update()
    {
        if (waitLeft > 0f) Stand(DeltaTime);
        else base.Update();
    }

    private void Stand(float dt)
    {
        waitLeft -= dt;
        if (waitLeft > 0f || Current is not { } c) return;
        var over = -waitLeft;
        waitLeft = 0f;
        Walking(c, true);
        StartCrossing(lerpEnd, lerpStart);
        CarryOver(over);
    }

    private static void Walking(Crosser c, bool walking) => c._gameObject.GetComponent<AvatarAnimator>()?.SetBool("Walk", walking);
}
