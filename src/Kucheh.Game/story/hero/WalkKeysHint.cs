using Kucheh.Platform.Core;

namespace Kucheh.Game.Story.Hero;

/// <summary>
/// Shows the walking keys the first time the player can walk the street, and goes for good once he has walked
/// (stored, so a later visit or a new start of the game does not show it again).
/// </summary>
public sealed class WalkKeysHint : Behaviour
{
    /// <summary>Set once the player has walked after seeing the hint.</summary>
    public const string DoneKey = "WalkKeysHint_Done";

    public Story_Input? Input;
    /// <summary>What shows the keys; shown only while the player can walk.</summary>
    public SceneObject? Hint;

    public bool IsDone => Host.Store.GetInt(DoneKey, 0) == 1;

    protected override void Start()
    {
        if (IsDone) Finish();
        else Hint?.SetActive(false);
    }

    protected override void Update()
    {
        var canWalk = Input is { canMove: true };
        var hero = Story_GamePlay.Instance?.MyCharacter;
        if (canWalk && hero is { isAutoMove: false } && (hero.goLeft || hero.goRight))
        {
            Host.Store.SetInt(DoneKey, 1);
            Finish();
            return;
        }
        if (Hint is not null && Hint.ActiveSelf != canWalk) Hint.SetActive(canWalk);
    }

    private void Finish()
    {
        Hint?.SetActive(false);
        Enabled = false;
    }
}
