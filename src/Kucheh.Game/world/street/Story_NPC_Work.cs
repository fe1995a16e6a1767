using System.Numerics;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World.Street;

/// <summary>
/// A standing person who works at a spot of his own (the baker at his oven) while the hero keeps away, and comes to
/// his place (the counter) once the hero comes near it. While a task with him runs he stays where he is, turned to
/// the hero; the move stops on its spot at any frame rate.
/// </summary>
public sealed class Story_NPC_Work : Behaviour
{
    /// <summary>Where he works and which way he faces there.</summary>
    public float WorkX;
    public bool WorkFacesRight;
    /// <summary>His own place (where the story stands him) and which way he faces there.</summary>
    public float StandX;
    public bool StandFacesRight;
    /// <summary>The hero within this distance of his place brings him there.</summary>
    public float Near = 8f;
    /// <summary>Units per second.</summary>
    public float Speed = 3f;
    public AvatarAnimator? Animator;
    /// <summary>The x scale that faces right.</summary>
    public float Normal = 1f;

    /// <summary>He is at his work now, or on his way to it.</summary>
    public bool AtWork { get; private set; }

    /// <summary>His places are set; until then he stays as he stands.</summary>
    public bool Ready;

    private bool _walking;

    // Whoever comes in finds him where he would be, not on his way.
    protected override void OnEnable() => Settle();

    /// <summary>Puts him at once where the hero's place asks for, at work or at his place.</summary>
    public void Settle()
    {
        if (!Ready || !TryGoal(out var goal, out var right)) return;
        Place(goal, right);
    }

    protected override void Update()
    {
        if (!Ready) return;
        if (Animator is not null && Animator.GetBool("LookPlayer")) return;
        if (!TryGoal(out var goal, out var right)) return;
        var x = Transform.Position.X;
        var step = Speed * DeltaTime;
        if (MathF.Abs(goal - x) <= step)
        {
            if (_walking || x != goal) Place(goal, right);
            return;
        }
        var dir = MathF.Sign(goal - x);
        Transform.Position = new Vector3(x + dir * step, Transform.Position.Y, Transform.Position.Z);
        Face(dir > 0f);
        Walk(true);
    }

    private bool TryGoal(out float goal, out bool facesRight)
    {
        goal = StandX;
        facesRight = StandFacesRight;
        if (!Story_MovingCars.TryHeroX(out var hero)) return false;
        AtWork = MathF.Abs(hero - StandX) > Near;
        if (AtWork)
        {
            goal = WorkX;
            facesRight = WorkFacesRight;
        }
        return true;
    }

    private void Place(float x, bool facesRight)
    {
        Transform.Position = new Vector3(x, Transform.Position.Y, Transform.Position.Z);
        Face(facesRight);
        Walk(false);
    }

    private void Face(bool right)
    {
        var s = Transform.LocalScale;
        var m = MathF.Abs(Normal);
        Transform.LocalScale = new Vector2(right ? m : -m, s.Y);
    }

    private void Walk(bool walking)
    {
        if (_walking == walking) return;
        _walking = walking;
        Animator?.SetBool("Walk", walking);
    }

    /// <summary>Puts a worker on a standing person of the street: his place is where he stands now.</summary>
    public static Story_NPC_Work AddTo(SceneObject person, float workX, bool workFacesRight, float near, float speed)
    {
        var animator = person.GetComponent<AvatarAnimator>() ?? person.AddComponent<AvatarAnimator>();
        if (person.GetComponent<Story_NPC>() is { } npc) npc.Animator ??= animator;
        foreach (var look in person.GetComponentsInChildren<Kucheh.Game.Story.PersonLook>(true)) look.Animator ??= animator;
        var w = person.AddComponent<Story_NPC_Work>();
        w.Animator = animator;
        w.WorkX = workX;
        w.WorkFacesRight = workFacesRight;
        w.StandX = person.Transform.Position.X;
        w.StandFacesRight = person.Transform.LocalScale.X > 0f;
        w.Normal = MathF.Abs(person.Transform.LocalScale.X);
        w.Near = near;
        w.Speed = speed;
        w.Ready = true;
        if (person.ActiveInHierarchy) w.Settle();
        return w;
    }
}
