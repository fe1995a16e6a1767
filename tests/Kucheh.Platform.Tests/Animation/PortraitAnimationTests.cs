/*
 * Checks that PortraitAnimation plays motions from a PortraitMotionSet by name, raising Complete
 * at the end of each pass and keeping its current motion when a name is unknown. The test runs a
 * single pass, a loop and a failed request in turn on one portrait, so the completion list builds
 * up across the steps.
 */
using System.Numerics;
using Kucheh.Platform.Animation;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Animation;

public sealed class PortraitAnimationTests
{
    [Fact]
    public void Named_animations_loop_or_complete_once_and_unknown_names_keep_the_current_one()
    {
        using var t = new TestHost();
        var drawn = new List<string>();
        var set = new PortraitMotionSet("grocer")
            .Add("Normal", 1f, p => drawn.Add("normal " + p.Progress.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))
            .Add("Angry", 0.5f);
        var portrait = new SceneObject("avatar").AddComponent<PortraitAnimation>();
        portrait.Motions = set;
        portrait.Tint = new Vector4(1, 0.5f, 0.5f, 1);
        var completes = new List<string>();
        portrait.Complete += (track, name) => completes.Add($"{track}:{name}");

        Assert.True(portrait.SetAnimation(0, "Angry", false));
        t.Seconds(1.2f);
        Assert.Equal(["0:Angry"], completes);
        // The 0.5 s motion ended long before 1.2 s, and its pose rests at full progress under the
        // same name.
        Assert.Equal(1f, portrait.GetPose()!.Value.Progress);
        Assert.Equal("Angry", portrait.CurrentAnimationName);

        Assert.True(portrait.SetAnimation(0, "Normal", true));
        t.Seconds(2.5f);
        // In 2.5 s the one-second loop completes twice and stands at progress 0.5, the value the
        // draw callback then records.
        Assert.Equal(["0:Angry", "0:Normal", "0:Normal"], completes);
        Assert.True(portrait.IsLooping());
        portrait.DrawCurrent();
        Assert.Equal(["normal 0.5"], drawn);
        Assert.Equal(portrait.Tint, portrait.GetPose()!.Value.Tint);

        Assert.False(portrait.SetAnimation(0, "Smile", true));
        Assert.Equal("Normal", portrait.CurrentAnimationName);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains("no animation 'Smile'"));
    }
}
