namespace Kucheh.Game.World.Street;

/// <summary>A lane of passers-by: one walks across at a time, and the next sets off the moment one arrives.</summary>
public sealed partial class Story_Passers : StreetCrossing
{
    public sealed class Passer : Crosser;

    public Passer[] Passers = [];

    protected override Crosser[] Entries => Passers;

    /// <summary>One walker per authored object, in order, at 4 units a second, facing right at scale 1.</summary>
    public void SetPasser() => Passers = Build<Passer>(Passerssss);

    /// <summary>Every walker faces right at its object's current x scale.</summary>
    public void SetSIZE()
    {
        foreach (var p in Passers) p.NormalRight = p._trasnform.LocalScale.X;
    }

    protected override void OnArrived(Crosser c, float overshoot)
    {
        Pick();
        CarryOver(overshoot);
    }
}
