using Kucheh.Game.Story.Hero;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class WalkKeysHintTests
{
    private static (WalkKeysHint Logic, SceneObject Hint) Add(MiniStory s)
    {
        var hint = new SceneObject("Hint");
        var logic = new SceneObject("HintLogic").AddComponent<WalkKeysHint>();
        logic.Input = s.Play._input;
        logic.Hint = hint;
        s.T.Frames(1);
        return (logic, hint);
    }

    [Fact]
    public void The_walk_keys_show_while_the_hero_can_walk_until_he_has_walked_and_never_again()
    {
        using var s = new MiniStory();
        var (_, hint) = Add(s);
        Assert.True(hint.ActiveSelf);

        // Not while the hero is not the player's (a talk, a cut scene).
        s.Play._input!.Hide();
        s.T.Frames(1);
        Assert.False(hint.ActiveSelf);
        s.T.PressKey(Key.Right);
        s.Play._input.Show();
        s.T.Frames(1);
        Assert.True(hint.ActiveSelf);

        s.T.Input.KeyDown(Key.Right);
        s.T.Frames(2);
        s.T.Input.KeyUp(Key.Right);
        s.T.Frames(2);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(1, s.T.Store.GetInt(WalkKeysHint.DoneKey));

        // The street built again (another visit, the next start) does not show it.
        var (_, again) = Add(s);
        s.T.Frames(2);
        Assert.False(again.ActiveSelf);
    }
}
