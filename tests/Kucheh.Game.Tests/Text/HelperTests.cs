/*
 * Pins the exact results of the number, time, angle, easing and flag helpers, and the mesh that
 * RadialFillCursor builds. The helpers are plain calls on fixed input and need no host. The cursor
 * is a component, so its test starts a TestHost and steps frames before it reads the mesh.
 */
using System.Numerics;
using Kucheh.Game.Text;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Text;

public sealed class HelperTests
{
    /// <summary>
    /// The sign does not count as a digit, so -999 gets no comma. int.MinValue has no positive int
    /// counterpart, so code that simply negates the number would break on it.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(100000, "100,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1000, "-1,000")]
    [InlineData(-999, "-999")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    public void GetStringWithComma_groups_by_three(int n, string expected) => Assert.Equal(expected, MathHelper.GetStringWithComma(n));

    /// <summary>
    /// Seconds are padded to two digits, minutes are not. Exactly 3600 still reads as 60 minutes;
    /// 3725 is 1 hour, 2 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, "0':00\"")]
    [InlineData(125, "2':05\"")]
    [InlineData(3600, "60':00\"")]
    [InlineData(3601, "1:0':01\"")]
    [InlineData(3725, "1:2':05\"")]
    public void GetTimeString_shows_hours_only_past_one_hour(int seconds, string expected) => Assert.Equal(expected, MathHelper.GetTimeString(seconds));

    [Fact]
    public void GetLongTimeString_builds_the_visual_order_text()
    {
        // The parts run from seconds to days because the string is already in visual order, to be
        // read from the right. Parts that are zero are left out.
        Assert.Equal("ﻪﻴﻧﺎﺛ 1 و ﻪﻘﻴﻗﺩ 1 و ﺖﻋﺎﺳ 1 و زور 1", MathHelper.GetLongTimeString(86400 + 3600 + 60 + 1));
        // A unit gives way to the next only past its full size, so one day stays 24 hours and one
        // hour stays 60 minutes.
        Assert.Equal("ﺖﻋﺎﺳ 24", MathHelper.GetLongTimeString(86400));
        Assert.Equal("ﻪﻘﻴﻗﺩ 60", MathHelper.GetLongTimeString(3600));
        Assert.Equal("ﻪﻴﻧﺎﺛ 5 و ﻪﻘﻴﻗﺩ 2", MathHelper.GetLongTimeString(125));
        Assert.Equal("", MathHelper.GetLongTimeString(0));
        Assert.Equal("", MathHelper.GetLongTimeString(-5));
    }

    /// <summary>
    /// The turn goes from a to b by the shorter way: 350 to 10 is -340, and adding 360 gives 20. At
    /// exactly half a turn both ways are equal, and the result has the opposite sign of b - a: 270
    /// to 90 gives +180. Input outside 0 to 360 is wrapped first, so 720 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(270f, 90f, 180f)]
    [InlineData(90f, 270f, -180f)]
    [InlineData(10f, 30f, 20f)]
    [InlineData(30f, 10f, -20f)]
    [InlineData(-10f, 350f, 0f)]
    [InlineData(720f, 90f, 90f)]
    public void GetNearestDegreeDiffrence_gives_the_shortest_signed_turn(float a, float b, float expected)
        => Assert.Equal(expected, MathHelper.GetNearestDegreeDiffrence(a, b), 3);

    [Fact]
    public void Angles_ranges_and_easing()
    {
        Assert.Equal(350f, MathHelper.GetDegreeStraight(-10f), 3);
        Assert.Equal(0f, MathHelper.GetDegreeStraight(360f), 3);
        // Only X and Y count: the Z of 5 does not change the angle.
        Assert.Equal(90f, MathHelper.GetDegrees(new Vector3(0, 1, 5), Vector3.Zero), 3);
        Assert.Equal(180f, MathHelper.ToDegrees(MathHelper.ToRadians(180f)), 2);
        Assert.True(MathHelper.IsInRange(1f, 1f, 2f));
        Assert.False(MathHelper.IsInRange(2.1f, 1f, 2f));
        // The result is the share of the way through the range, held between 0 and 1: 1 in 0 to 4
        // gives 0.25, while -1 and 5 stop at the ends.
        Assert.Equal(0f, MathHelper.GetValueInRange(-1f, 0f, 4f));
        Assert.Equal(1f, MathHelper.GetValueInRange(5f, 0f, 4f));
        Assert.Equal(0.25f, MathHelper.GetValueInRange(1f, 0f, 4f));
        // CubicIn is t cubed, 0.125 at one half, and CubicOut is its mirror, 1 - 0.125. CubicInOut
        // at 0.2 is 4 * 0.008 = 0.032.
        Assert.Equal(0.125f, MathHelper.GetEaseFlow(0.5f, NemoEaseMode.CubicIn), 5);
        Assert.Equal(0.875f, MathHelper.GetEaseFlow(0.5f, NemoEaseMode.CubicOut), 5);
        Assert.Equal(0.5f, MathHelper.GetEaseFlow(0.5f, NemoEaseMode.CubicInOut), 5);
        Assert.Equal(0.032f, MathHelper.GetEaseFlow(0.2f, NemoEaseMode.CubicInOut), 5);
        Assert.Equal(0.3f, MathHelper.GetEaseFlow(0.3f, NemoEaseMode.Linear));
        // A mode outside the enum gives 0, not the unchanged input.
        Assert.Equal(0f, MathHelper.GetEaseFlow(0.3f, (NemoEaseMode)9));
        Assert.Equal("AB", MathHelper.ConvertUnicodeNameToAsciiName("\u0000\u001B"));
    }

    [Fact]
    public void BitwiseFlag_holds_31_flags()
    {
        var five = BitwiseFlag.FromInt(5);
        // The highest flag is written first: 28 zeros and 101 make 31 digits, and "=5" brings the
        // length to 33.
        Assert.Equal(new string('0', 28) + "101=5", five.ToString());
        Assert.Equal(33, five.ToString().Length);
        Assert.True(five[0] && !five[1] && five[2]);
        Assert.Equal(5, five.ToInt());
        // A negative number sets no flags. int.MaxValue sets all 31, which is why the sign bit is
        // never needed.
        Assert.Equal(0, BitwiseFlag.FromInt(-3).ToInt());
        Assert.Equal(int.MaxValue, BitwiseFlag.FromInt(int.MaxValue).ToInt());
        five[30] = true;
        Assert.Equal(5 + (1 << 30), five.ToInt());
        five.ResetAll();
        Assert.Equal(0, five.ToInt());
        Assert.Equal(1, five.PowTwo(-2));
        Assert.Equal(8, five.PowTwo(3));

        // Valid indices are 0 to 30, and both the getter and the setter must refuse others.
        Assert.Equal("31is out of range", Assert.ThrowsAny<Exception>(() => five[31]).Message);
        Assert.Equal("-1is out of range", Assert.ThrowsAny<Exception>(() => five[-1] = true).Message);
    }
}

[Collection("Game")]
public sealed class RadialFillCursorTests
{
    [Fact]
    public void The_fan_is_a_mesh_of_m_triangles_that_follows_the_keys()
    {
        using var t = new TestHost();
        new Kucheh.Platform.Core.SceneObject("Camera").AddComponent<Camera>();
        var obj = new Kucheh.Platform.Core.SceneObject("Cursor");
        var renderer = new Kucheh.Platform.Core.SceneObject("Fan", obj).AddComponent<MeshRenderer>();
        var fan = obj.AddComponent<RadialFillCursor>();
        fan.meshFilter = renderer;
        fan.meshAngleSeparation = 4;
        t.Frames(1);

        var mesh = renderer.Mesh!;
        // Four steps need five points on the rim, plus the centre at index 0. The index array has
        // room for five triangles but only four are filled; the last stays 0, 0, 0, which has no
        // area and draws nothing.
        Assert.Equal(6, mesh.Vertices.Length);
        Assert.Equal(15, mesh.Triangles.Length);
        Assert.Equal([0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4, 0, 0, 0], mesh.Triangles);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        // The first edge points at -45 degrees, the last at +45, radius 8.
        Assert.Equal(8f * MathF.Cos(-MathF.PI / 4), mesh.Vertices[1].X, 3);
        Assert.Equal(8f * MathF.Sin(MathF.PI / 4), mesh.Vertices[5].Y, 3);
        Assert.Equal(1f / 10f * 0.66f + 0.34f, mesh.Colors[0].A, 4);

        t.Input.KeyDown(Key.W);
        t.Input.KeyDown(Key.Z);
        t.Frames(60);
        Assert.Equal(16f, fan.radius, 1);
        Assert.Equal(0.1f, fan.strenght, 4);
        t.Input.KeyUp(Key.W);
        fan.meshAngleSeparation = 10;
        t.Frames(1);
        // Ten steps give eleven rim points and the centre. The mesh is read from the renderer
        // again, as the one held above belongs to the earlier step count.
        Assert.Equal(12, renderer.Mesh!.Vertices.Length);
        fan.Show(false);
        Assert.False(renderer.Object.ActiveSelf);
    }
}
