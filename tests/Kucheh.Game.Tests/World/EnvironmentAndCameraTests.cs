/*
 * Exercises the world around the hero on a test host: switching places, the camera's limits and
 * profiles, movement blocks, parallax layers and the sky cycle. Most camera and place tests start
 * from Fixture, which wires two places, a camera and a target object, then runs one frame. Tests
 * move transforms or call the components directly, step the host where a change needs time, and
 * read positions and flags back. In each test the host exists before the first scene object is
 * made.
 */
using System.Numerics;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.World;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so these never overlap with the
/// episode room tests, which carry the same collection name.
/// </summary>
[Collection("Game")]
public sealed class EnvironmentAndCameraTests
{
    /// <summary>Two environments side by side, a camera, and a stand-in market button; no hero.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host is in place when the
        /// first SceneObject is created there.
        /// </summary>
        public readonly TestHost T = new();
        public readonly Story_EnvManager Manager;
        public readonly Story_Camera Camera;
        public readonly SceneObject Target;
        public readonly SceneObject Leafs;
        public readonly MarketButton Button;

        /// <summary>
        /// The width applies to Room, which starts at x = 100. The default of 30 is wider than the
        /// camera's view at zoom 5, while a width of 10 is narrower.
        /// </summary>
        public Fixture(float narrowWidth = 30f)
        {
            Manager = new SceneObject("Env").AddComponent<Story_EnvManager>();
            Leafs = new SceneObject("Leafs");
            Manager.Leafs = Leafs;
            Button = new SceneObject("MarketButton").AddComponent<MarketButton>();
            Manager.Button = Button;
            Manager.Envs =
            [
                Env("Street", -40f, 40f, leaf: true, profile: 0),
                Env("Room", 100f, 100f + narrowWidth, leaf: false, profile: 1),
            ];
            Target = new SceneObject("Target");
            Camera = new SceneObject("Camera").AddComponent<Story_Camera>();
            Camera.CharacterPos = Target.Transform;
            Camera.Profiles = [new Story_Camera.Profile { Zoom = 5f }, new Story_Camera.Profile { Zoom = 3f, Offset = new Vector3(0, 1, 0) }];
            // The frame comes last, after the places, target and profiles are all assigned, so the
            // components do not run half wired.
            T.Frames(1);
        }

        /// <summary>
        /// The hero's limits lie 2 units inside the place and the default position 3 units from its
        /// left edge. For Street, -40 to 40, that gives -38 to 38 and a start at -37.
        /// </summary>
        private static Story_EnvManager.Env Env(string name, float left, float right, bool leaf, int profile)
        {
            var root = new SceneObject(name);
            var limit = root.AddComponent<Story_Env>();
            limit.LeftLimit = left;
            limit.RightLimit = right;
            limit.PlayerLeftLimit = left + 2f;
            limit.PlayerRightLimit = right - 2f;
            return new Story_EnvManager.Env { Name = name, Obj = root, Limit = limit, IsLeaf = leaf, CameraProfile = profile, DefaultPos = new Vector3(left + 3f, 0, 0) };
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// With the target at 39 a centred view would reach 47.89, past the street's edge at 40, so the
    /// camera stops at 31.11.
    /// </summary>
    [Theory]
    // The view at zoom 5 on a 16:9 screen is 17.78 wide: half of it is 8.89.
    [InlineData(0f, 0f)]
    [InlineData(39f, 40f - 8.888889f)]
    [InlineData(-39f, -40f + 8.888889f)]
    public void The_camera_keeps_its_view_inside_the_street(float targetX, float expectedX)
    {
        using var f = new Fixture();
        f.Manager.SetEnv(0, false);
        f.Target.Transform.Position = new Vector3(targetX, 0, 0);
        // FixPos places the camera at once, so no frame has to pass before the position is read.
        f.Camera.FixPos();
        Assert.Equal(expectedX, f.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void A_place_narrower_than_the_view_shows_its_left_part()
    {
        using var f = new Fixture(narrowWidth: 10f);
        f.Manager.SetEnv(1, false);
        // Room brings in profile 1 with zoom 3; this puts the camera back on profile 0 and its
        // 17.78-wide view. The place is 10 wide, so both edges cannot be respected and the left
        // one wins: the centre lands at 108.89 although the target is at 104.
        f.Camera.ChangeProfile(0, false, false);
        f.Target.Transform.Position = new Vector3(104f, 0, 0);
        f.Camera.FixPos();
        Assert.Equal(100f + f.Camera.width / 2f, f.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Switching_shows_one_place_and_tells_the_leaves_the_button_and_the_camera()
    {
        using var f = new Fixture();
        f.Manager.SetEnv(0, false);
        Assert.True(f.Manager.Envs[0].Obj!.ActiveSelf);
        Assert.False(f.Manager.Envs[1].Obj!.ActiveSelf);
        Assert.True(f.Leafs.ActiveSelf);
        Assert.True(f.Button.Object.ActiveSelf);

        // The target moves into Room before the switch, so the camera has a position there to jump
        // to.
        f.Target.Transform.Position = new Vector3(110f, 0, 0);
        f.Manager.SetEnv(1, false);
        Assert.Equal(0, f.Manager.LastEnv);
        Assert.False(f.Manager.Envs[0].Obj!.ActiveSelf);
        Assert.False(f.Leafs.ActiveSelf);
        Assert.False(f.Button.Object.ActiveSelf);
        // The jump keeps the old zoom; the new profile's zoom is eased to over the next frames.
        Assert.Equal(1, f.Camera.CurrentProfile);
        Assert.Equal(5f, f.Camera.OrthographicSize, 3);
        // Five seconds leave the easing within two decimals of its goal. The height of 1 comes
        // from the profile's offset, since the target itself stays at y = 0.
        f.T.Seconds(5f);
        Assert.Equal(3f, f.Camera.OrthographicSize, 2);
        Assert.Equal(1f, f.Camera.Transform.Position.Y, 2);
    }

    [Fact]
    public void Arrival_uses_the_first_point_for_the_origin_or_the_default()
    {
        // The place is used as plain data without a scene object; the host is needed only for its
        // log.
        var env = new Story_EnvManager.Env
        {
            DefaultPos = new Vector3(9, 0, 0),
            Points =
            [
                new() { EnvIndex = 2, Pos = new Vector3(1, 0, 0) },
                new() { EnvIndex = 1, Pos = new Vector3(2, 0, 0) },
                new() { EnvIndex = 1, Pos = new Vector3(3, 0, 0) },
            ],
        };
        using var t = new TestHost();
        // Two points match origin 1, and the earlier in the list gives 2, not 3. Origin 0 matches
        // none, so the default of 9 is used and a line is logged.
        Assert.Equal(2f, env.GetPoint(1).X);
        Assert.Equal(9f, env.GetPoint(0).X);
        // The text must match the logged message letter for letter, spelling included.
        Assert.True(t.Log.Contains("Get point defualt"));
    }

    [Fact]
    public void Blocks_narrow_the_range_at_once_and_widen_it_when_disabled()
    {
        using var f = new Fixture();
        // This block gets its values after it is added, the next one before. Both must count once
        // a frame has run.
        var at3 = new SceneObject("B3").AddComponent<Story_EnvBlock>();
        at3.BlockDirection = Story_EnvBlock.Direction.Left;
        at3.Pos = 3f;
        var at5Obj = new SceneObject("B5");
        var at5 = new Story_EnvBlock { BlockDirection = Story_EnvBlock.Direction.Left, Pos = 5f };
        at5Obj.AddComponent(at5);
        var right = new SceneObject("R").AddComponent(new Story_EnvBlock { BlockDirection = Story_EnvBlock.Direction.Right, Pos = 20f });
        f.T.Frames(1);

        // The tightest bound wins: the left limit is the largest of 0, 3 and 5, the right one the
        // smaller of 30 and 20. A right limit of 10 already lies inside the block at 20, so the
        // block must not widen it.
        Assert.Equal(5f, f.Manager.GetLimitedLeft(0f));
        Assert.Equal(20f, f.Manager.GetLimitedRight(30f));
        Assert.Equal(10f, f.Manager.GetLimitedRight(10f));
        // Deactivating the object takes its block out of the list without a frame in between, and
        // the block at 3 takes over.
        at5Obj.SetActive(false);
        Assert.Equal(3f, f.Manager.GetLimitedLeft(0f));
        Assert.DoesNotContain(at5, f.Manager.Blocks);
        Assert.NotNull(right);
    }

    [Fact]
    public void Target_switch_profiles_wrap_and_the_view_edges_count_as_inside()
    {
        using var f = new Fixture();
        f.Camera.SetTarget(Story_Camera.Target.Sky);
        f.Camera.Switch();
        Assert.Equal(Story_Camera.Target.Character, f.Camera._currentTarget);
        f.Camera.Switch();
        Assert.Equal(Story_Camera.Target.Sky, f.Camera._currentTarget);

        f.Camera.CurrentProfile = 1;
        // Without arguments the call steps to the next profile, so with two profiles it goes from
        // 1 back to 0.
        f.Camera.ChangeProfile();
        Assert.Equal(0, f.Camera.CurrentProfile);

        f.Manager.SetEnv(0, false);
        // The switches above left the camera on Sky, so the target has to be set back before
        // FixPos can follow the character.
        f.Camera.SetTarget(Story_Camera.Target.Character);
        f.Camera.FixPos();
        var c = f.Camera.Transform.Position;
        // The upper right corner, exactly half a view away on both axes, still counts as inside;
        // 0.01 further does not.
        Assert.True(f.Camera.IsInCamera(c + new Vector3(f.Camera.width / 2f, f.Camera.height / 2f, 0)));
        Assert.False(f.Camera.IsInCamera(c + new Vector3(f.Camera.width / 2f + 0.01f, 0, 0)));
    }

    [Fact]
    public void Parallax_layers_ignore_tiny_moves_until_they_add_up()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Cam");
        var rel = new SceneObject("Rel").AddComponent(new PerspectiveObj { Ratio = 0.5f });
        rel.Target = cam.Transform;
        var fix = new SceneObject("Fix").AddComponent(new PerspectiveObj_Fix { Ratio = 0.5f, MinX = -3f, MaxX = 3f });
        fix.Target = cam.Transform;
        t.Frames(1);

        cam.Transform.Position = new Vector3(0.004f, 0, 0);
        t.Frames(1);
        Assert.Equal(0f, rel.Transform.Position.X);
        Assert.Equal(0f, fix.Transform.Position.X);

        cam.Transform.Position = new Vector3(0.008f, 0, 0);
        t.Frames(1);
        // The skipped step is not lost: the layer measures from the last camera position it acted
        // on, so 0.008 times 0.5 gives -0.004. Had the first step been dropped, the result would
        // be -0.002.
        Assert.Equal(-0.004f, rel.Transform.Position.X, 5);
        Assert.Equal(-0.004f, fix.Transform.Position.X, 5);

        // The fixed layer is clamped; the relative one is not.
        cam.Transform.Position = new Vector3(20f, 0, 0);
        // At ratio 0.5 a camera at 20 asks for -10. The relative layer gets there, the fixed one
        // stops at its MinX of -3.
        t.Frames(1);
        Assert.Equal(-3f, fix.Transform.Position.X, 5);
        Assert.Equal(-10f, rel.Transform.Position.X, 3);
    }

    [Fact]
    public void The_sky_cycle_ends_after_its_time_and_clouds_wrap_inside_their_range()
    {
        using var t = new TestHost();
        var sky = new SceneObject("Sky").AddComponent<Story_Sky>();
        var cloud = new SceneObject("Cloud", sky.Object);
        sky.Clouds.Add(cloud.Transform);
        sky.LimitX = new Vector2(-2f, 2f);
        sky.Speeds = new Vector2(3f, 3f);
        t.Frames(1);
        var ended = 0;
        sky.StartCycle(() => ended++);
        Assert.Single(sky.CloudSpeeds);
        Assert.Equal(1, sky.SkyAnimator.TriggerCount("Change"));
        // The frame limit turns a cycle that never ends into a failed assertion on the end count
        // instead of a hanging test.
        for (var i = 0; i < 400; i++)
        {
            t.Frames(1);
            // The range is checked only while the cycle runs, so where a cloud rests on the final
            // frame is not pinned.
            if (!sky.isCycling) break;
            Assert.InRange(cloud.Transform.LocalPosition.X, -2f, 2f);
        }
        Assert.Equal(1, ended);
        Assert.Empty(sky.CloudSpeeds);
        // The clock counts from the host's start and includes the frame run before StartCycle,
        // which the upper bound leaves room for.
        Assert.InRange(t.Host.Clock.Time, 4.5f, 4.6f);
    }
}
