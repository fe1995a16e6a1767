using System.Numerics;
using Kucheh.Game.Story;
using Kucheh.Game.World.Scripts;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Tests.World;

/// <summary>Every room picture keeps its proportions at any screen shape, with its people and the music box on it.</summary>
[Collection("Game")]
public sealed class RoomShapeTests
{
    // Each room, and how everyone who ever stands in it is brought in (the ones who come later too).
    private static readonly Dictionary<string, Action<Kucheh.Testing.TestHost>> Rooms = new()
    {
        ["E01_Arrival"] = FirstJob,
        ["E01_GrandmaRoom"] = FirstJob,
        ["E02_EmptyHouse"] = t =>
        {
            var house = t.Host.Scenes.FindFirst<E02_EmptyHouse>()!;
            house.TuneOver = true;
            house.Touch!.SetActive(true);
        },
        ["E02_DornikFlat"] = t => t.Host.Scenes.FindFirst<E02_C35>()!._gunAnimator!.SetBool("Gun", true),
        ["E03_Story_Zirzamin"] = t =>
        {
            var basement = t.Host.Scenes.FindFirst<E03_Story_Zirzamin>()!;
            foreach (var o in basement._beforeClipObjs) o.SetActive(false);
            foreach (var o in basement._afterClipObjs) o.SetActive(true);
        },
        [E03_End_Zendan.SceneName] = _ => { },
    };

    private static void FirstJob(Kucheh.Testing.TestHost t) => t.Host.Scenes.FindFirst<Story_CustomScene>()!.doJob = 0;

    // 4:3 to 32:9; the rooms cover the view up to the widest 21:9 screens, a wider one sees the background beside them.
    private static readonly (int W, int H, bool Covered)[] Shapes =
        [(1024, 768, true), (1280, 720, true), (2560, 1080, true), (3440, 1440, true), (3840, 1080, false)];

    public static TheoryData<string, int, int, bool> RoomsAtShapes()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var room in Rooms.Keys)
            foreach (var (w, h, covered) in Shapes) data.Add(room, w, h, covered);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoomsAtShapes))]
    public void A_room_keeps_its_proportions_and_its_people_in_sight_at_every_screen_shape(string scene, int width, int height, bool covered)
    {
        using var t = new Kucheh.Testing.TestHost();
        t.Host.Screen.Resize(width, height);
        Kucheh.Game.App.GameEntry.RegisterScenes(t.Host);
        Story_CustomScene.RegisterRooms(t.Host.Scenes);
        if (scene == E03_End_Zendan.SceneName) t.Host.Scenes.Load(scene);
        else
        {
            // A room opens over the street, whose camera it is seen through.
            t.Host.Scenes.Load(scene, SceneLoadMode.Additive);
            new SceneObject("StreetCamera") { Tag = "MainCamera" }.AddComponent<Camera>().OrthographicSize = 5f;
        }
        t.Frames(1);
        Rooms[scene](t);
        t.Frames(30);

        var camera = Camera.Main!;
        var view = camera.WorldView;
        // Every picture in sight (the room, and what is laid over it: the flat's sofa, the visiting room's table).
        var pictures = t.Host.Scenes.FindAll<RoomLook>();
        Assert.NotEmpty(pictures);
        foreach (var look in pictures)
        {
            var r = look.Renderer!;
            Assert.Equal(r.Sprite!.Rect.Width / r.Sprite.Rect.Height, r.Size.X / r.Size.Y, 3);
            Assert.Equal(view.Height, r.Size.Y, 3);
            Assert.Equal(covered, r.Size.X >= view.Width - 1e-3f);
        }
        var room = pictures[0].Renderer!;

        var people = t.Host.Scenes.FindFirst<RoomPeople>()!;
        Assert.NotEmpty(people.Names);
        foreach (var name in people.Names)
        {
            var at = people.RendererOf(name)!.Transform.Position;
            // A person is about a fifth of the view's height wide: the whole of them is in sight.
            var half = view.Height * 0.11f;
            Assert.InRange(at.X, view.X + half, view.X + view.Width - half);
            Assert.InRange(at.Y, view.Y, view.Y + view.Height * 0.5f);
        }

        // The music box's ring lies over the box where the picture shows it.
        if (t.Host.Scenes.FindFirst<E02_EmptyHouse>() is { Touch: { } touch })
        {
            var box = E02_EmptyHouse.MusicBoxInDrawing;
            var area = new Rect(room.Transform.Position.X - room.Size.X * 0.5f, room.Transform.Position.Y - room.Size.Y * 0.5f, room.Size.X, room.Size.Y);
            var world = new Vector2(
                area.X + area.Width * (box.X + RoomLook.Side) / RoomLook.PaintedWidth,
                area.Y + area.Height * (1f - box.Y / RoomLook.PictureHeight));
            var ring = touch.GetComponent<UiRect>()!;
            var onScreen = camera.WorldToScreenPoint(world);
            Assert.True(ring.ContainsScreenPoint(onScreen), $"the box at {onScreen} is off its ring at {ring.ScreenRect}");
            Assert.True(Vector2.Distance(ring.ScreenRect.Center, onScreen) < height * 0.05f, $"the box at {onScreen}, its ring at {ring.ScreenRect.Center}");
        }
    }
}
