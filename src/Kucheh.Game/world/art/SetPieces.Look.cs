using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World;

/// <summary>
/// The set pieces' looks on the street: the cinema's posters, the television man's advertising set, and the
/// apartment block's lobby, top floor and elevator cars.
/// </summary>
public static class SetPiecesLook
{
    /// <summary>Poster size in world units: the left frame of the cinema's front.</summary>
    private const float PosterW = 1.04f, PosterH = 1.54f;

    /// <summary>Hangs the film's poster in the left frame of the cinema's front (painted only where frames are drawn).</summary>
    public static void DressCinema(Cinema cinema, BuildingSpec hall)
    {
        var place = new SceneObject("Poster", cinema.Object);
        place.Transform.Position = new Vector3(hall.X + 1.5f, BuildingArt.Base + 1.55f, 0f);
        var r = place.AddComponent<SpriteRenderer>();
        r.SortingOrder = StoryWorldParts.SignsOrder - 1;
        // Changed only when the cinema shows another film (its picture is kept until then).
        r.Static = true;
        cinema._posterPlace = r;
        if (!Drawn.IsShown(cinema.Host)) return;
        foreach (var m in cinema.Movies) m.Poster = Poster(m.Clip);
        cinema._comingSoonPoster = ComingSoon();
    }

    /// <summary>A film's poster: the middle of its first shot, cropped upright, over a title band with bulbs.</summary>
    public static Sprite Poster(VideoClip clip) => ArtCache.Picture("poster:" + clip.Name, () =>
    {
        const int w = 208, h = 308;
        var p = new Painter(w, h);
        var shot = clip.Shots[0];
        var scale = (h - 60f) / 360f;
        p.Save();
        p.Translate(-(640f * scale - w) / 2f, 0f);
        p.Scale(scale, scale);
        shot.Paint?.Invoke(p, clip.FrameAt(shot.Duration * 0.6f));
        p.Restore();
        Band(p, w, h);
        return p.ToSprite(w / PosterW, null, default, "poster " + clip.Name);
    });

    /// <summary>After the last film: a drawn curtain and a question mark of bulbs.</summary>
    public static Sprite ComingSoon() => ArtCache.Picture("poster:soon", () =>
    {
        const int w = 208, h = 308;
        var p = new Painter(w, h);
        for (var i = 0; i < 8; i++) p.FillRect(i * 26f, 0f, 26f, h - 60f, Fill.Horizontal(Palette.BrickRed, Palette.BrickRed.Shade(-0.35f)));
        p.FillRect(0f, 0f, w, 18f, Palette.Gold);
        for (var a = 200f; a <= 520f; a += 32f)
        {
            var rad = a * MathF.PI / 180f;
            p.FillCircle(104f + 34f * MathF.Cos(rad), 96f + 34f * MathF.Sin(rad), 7f, Palette.Gold);
        }
        p.FillCircle(104f, 150f, 7f, Palette.Gold);
        p.FillCircle(104f, 176f, 7f, Palette.Gold);
        p.FillCircle(104f, 214f, 8f, Palette.Gold);
        Band(p, w, h);
        return p.ToSprite(w / PosterW, null, default, "poster soon");
    });

    private static void Band(Painter p, int w, int h)
    {
        p.FillRect(0f, h - 60f, w, 60f, Palette.Street.Marquee);
        for (var i = 0; i < 9; i++) p.FillCircle(14f + i * 22.5f, h - 30f, 6f, i % 2 == 0 ? Palette.Gold : Palette.Cream);
        p.StrokeRoundedRect(2f, 2f, w - 4f, h - 4f, 4f, 4f, Palette.Gold.Shade(-0.1f));
    }

    /// <summary>The television man's set on a crate by his door: its screen shows a coin while an offer is on.</summary>
    public static void DressTvMan(TvMan tv, BuildingSpec shop)
    {
        var set = new SceneObject("AdSet", tv.Object);
        set.Transform.Position = new Vector3(shop.Door + 1.45f, BuildingArt.Base, 0f);
        Drawn.Add(set, "Set", StoryWorldParts.PropsOrder, b =>
        {
            b.Rect(-0.55f, 0f, 1.1f, 0.75f, Palette.Street.Wood);
            b.Rect(-0.55f, 0.36f, 1.1f, 0.05f, Palette.Street.Wood.Shade(-0.3f));
            b.RoundedRect(-0.6f, 0.75f, 1.2f, 0.95f, 0.12f, Palette.Street.TvCase);
            b.Rect(0.38f, 0.9f, 0.12f, 0.12f, Palette.Gold);
            b.Line(new Vector2(-0.2f, 1.7f), new Vector2(-0.45f, 2.1f), 0.04f, Palette.Ink);
            b.Line(new Vector2(0.1f, 1.7f), new Vector2(0.3f, 2.15f), 0.04f, Palette.Ink);
        });
        var off = Drawn.Add(set, "ScreenOff", StoryWorldParts.PropsOrder + 1, b => b.RoundedRect(-0.5f, 0.85f, 0.82f, 0.75f, 0.06f, Palette.Street.TvScreen));
        var on = Drawn.Add(set, "ScreenOn", StoryWorldParts.PropsOrder + 1, b =>
        {
            b.RoundedRect(-0.5f, 0.85f, 0.82f, 0.75f, 0.06f, Palette.Street.TvScreenLit);
            b.Circle(-0.09f, 1.22f, 0.24f, Palette.Gold.Shade(-0.15f), 18);
            b.Circle(-0.09f, 1.22f, 0.18f, Palette.Gold, 18);
            b.Rect(-0.12f, 1.1f, 0.06f, 0.24f, Palette.Gold.Shade(-0.25f));
        });
        var view = set.AddComponent<TvManView>();
        view.Tv = tv;
        view.On = on.Object;
        view.Off = off.Object;
    }

    /// <summary>An elevator car: steel frame, lit car behind two sliding leaves, a floor lamp over it and a call panel.</summary>
    public static void DressElevator(Elevator elevator)
    {
        var o = elevator.Object;
        Drawn.Add(o, "Car", StoryWorldParts.BuildingsOrder + 2, b =>
        {
            b.Rect(-0.95f, 0f, 1.9f, 2.6f, Palette.Street.ElevatorCar);
            b.Gradient(-0.95f, 1.9f, 1.9f, 0.7f, Palette.Street.ElevatorCar, Palette.Cream);
            b.Rect(-0.8f, 1.0f, 1.6f, 0.06f, Palette.Street.Iron);
        });
        var left = Drawn.Add(o, "LeafLeft", StoryWorldParts.BuildingsOrder + 3, b => Leaf(b, -0.95f));
        var right = Drawn.Add(o, "LeafRight", StoryWorldParts.BuildingsOrder + 3, b => Leaf(b, 0f));
        Drawn.Add(o, "Frame", StoryWorldParts.BuildingsOrder + 4, b =>
        {
            // The frame's sides hide the leaves once they have slid open.
            b.Rect(-2.0f, 0f, 1.05f, 2.75f, Palette.Street.ElevatorWall);
            b.Rect(0.95f, 0f, 1.05f, 2.75f, Palette.Street.ElevatorWall);
            b.Rect(-1.1f, 0f, 0.15f, 2.75f, Palette.Street.Iron);
            b.Rect(0.95f, 0f, 0.15f, 2.75f, Palette.Street.Iron);
            b.Rect(-1.1f, 2.6f, 2.2f, 0.2f, Palette.Street.Iron);
            b.RoundedRect(1.25f, 1.05f, 0.26f, 0.5f, 0.05f, Palette.Street.Iron);
            b.Circle(1.38f, 1.4f, 0.06f, Palette.Gold, 8);
            b.Circle(1.38f, 1.2f, 0.06f, Palette.Gold, 8);
        });
        // Over the car, the shaft: its cables and the car's roof, seen while the hero rides (the wall before it is hidden).
        Drawn.Add(o, "Shaft", StoryWorldParts.BuildingsOrder + 1, b =>
        {
            b.Rect(-1.1f, 2.8f, 2.2f, 2.6f, Palette.Street.Iron.Shade(-0.45f));
            b.Rect(-0.95f, 2.8f, 1.9f, 0.3f, Palette.Street.ElevatorCar.Shade(-0.35f));
            b.Rect(-0.35f, 3.1f, 0.05f, 2.3f, Palette.Street.Iron.Shade(0.2f));
            b.Rect(0.3f, 3.1f, 0.05f, 2.3f, Palette.Street.Iron.Shade(0.2f));
            b.RoundedRect(-0.5f, 3.05f, 1.0f, 0.16f, 0.05f, Palette.Street.Iron);
        });
        // The wall in front of the shaft, with the floor lamp over the door.
        var wall = Drawn.Add(o, "Wall", StoryWorldParts.BuildingsOrder + 5, b =>
        {
            b.Rect(-1.1f, 2.8f, 2.2f, 2.6f, Palette.Street.ElevatorWall);
            for (var y = 3.45f; y < 5.4f; y += 0.65f) b.Rect(-1.1f, y, 2.2f, 0.03f, Palette.Street.ElevatorWall.Shade(-0.12f));
            b.RoundedRect(-0.45f, 2.95f, 0.9f, 0.35f, 0.08f, Palette.Ink);
            b.Triangle(new Vector2(-0.3f, 3.03f), new Vector2(-0.1f, 3.03f), new Vector2(-0.2f, 3.22f), Palette.Gold);
            b.Triangle(new Vector2(0.1f, 3.22f), new Vector2(0.3f, 3.22f), new Vector2(0.2f, 3.03f), Palette.Gold);
        });
        var view = o.AddComponent<ElevatorView>();
        view.Elevator = elevator;
        view.Left = left.Transform;
        view.Right = right.Transform;
        view.Wall = wall;
    }

    private static void Leaf(ShapeBuilder b, float x)
    {
        b.Rect(x, 0f, 0.95f, 2.6f, Palette.Street.ElevatorDoor);
        b.Rect(x + 0.1f, 0.15f, 0.75f, 2.3f, Palette.Street.ElevatorDoor.Shade(0.08f));
        b.Rect(x + (x < 0f ? 0.9f : 0f), 0f, 0.05f, 2.6f, Palette.Street.Iron);
    }

    /// <summary>The block's lobby: tiled walls, a row of letter boxes, a plant and a ceiling lamp.</summary>
    public static void Lobby(ShapeBuilder b, float x0, float x1)
    {
        var w = x1 - x0;
        b.Rect(x0, 0f, w, 9f, Palette.Street.ElevatorWall.Shade(0.12f));
        b.Rect(x0, 0f, w, 1.1f, Palette.Street.ElevatorWall.Shade(-0.1f));
        for (var x = x0; x < x1; x += 0.55f) b.Rect(x, 0f, 0.03f, 1.1f, Palette.Street.ElevatorWall.Shade(-0.25f));
        b.Rect(x0, 1.1f, w, 0.08f, Palette.Gold);
        // Letter boxes, four by three.
        var mx = x0 + w * 0.42f;
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 4; c++)
            {
                b.Rect(mx + c * 0.5f, 1.5f + r * 0.42f, 0.44f, 0.36f, Palette.Street.Iron);
                b.Rect(mx + c * 0.5f + 0.08f, 1.75f + r * 0.42f, 0.28f, 0.04f, Palette.Ink);
            }
        // A plant in a pot, and the lamp over the hall.
        b.RoundedRect(mx + 2.6f, 0f, 0.6f, 0.6f, 0.08f, Palette.Terracotta);
        b.Circle(mx + 2.9f, 1.0f, 0.45f, Palette.Leaf, 12);
        b.Circle(mx + 2.7f, 1.35f, 0.35f, Palette.DarkLeaf, 12);
        b.Rect(x0 + w * 0.5f - 0.02f, 4.2f, 0.04f, 1.8f, Palette.Street.Iron);
        b.Ellipse(x0 + w * 0.5f, 4.2f, 0.45f, 0.2f, Palette.Cream, 14);
        Floor(b, x0, w);
    }

    /// <summary>Dornik's floor: a corridor with her door, a window on the city and a framed photograph.</summary>
    public static void Flat(ShapeBuilder b, float x0, float x1, float doorX)
    {
        var w = x1 - x0;
        b.Rect(x0, 0f, w, 9f, Palette.Street.FlatWall);
        b.Rect(x0, 0f, w, 0.9f, Palette.Street.FlatWall.Shade(-0.15f));
        b.Rect(x0, 0.9f, w, 0.06f, Palette.Street.Wood);
        BuildingArt.WoodDoor(b, doorX, 0f, Palette.Plum);
        b.RoundedRect(doorX - 0.2f, 2.7f, 0.4f, 0.16f, 0.04f, Palette.Gold);
        // A window on the rooftops.
        var wx = x0 + w * 0.5f;
        b.Rect(wx - 1.3f, 1.3f, 2.6f, 2.2f, Palette.Street.Wood);
        b.Gradient(wx - 1.2f, 1.4f, 2.4f, 2.0f, Palette.Sky.DayTop, Palette.SkyBottom);
        for (var i = 0; i < 4; i++) b.Rect(wx - 1.2f + i * 0.62f, 1.4f, 0.5f, 0.45f + (i % 3) * 0.22f, Palette.Street.Skyline);
        b.Rect(wx - 0.04f, 1.4f, 0.08f, 2.0f, Palette.Street.Wood);
        // Dornik's photograph of the street in a frame.
        b.Rect(doorX - 2.6f, 1.7f, 1.1f, 0.8f, Palette.Gold);
        b.Rect(doorX - 2.52f, 1.78f, 0.94f, 0.64f, Palette.Street.DoorBlue);
        b.Rect(doorX - 2.2f, 1.78f, 0.3f, 0.4f, Palette.Street.Wood);
        Floor(b, x0, w);
    }

    private static void Floor(ShapeBuilder b, float x0, float w)
    {
        b.Gradient(x0, -3f, w, 3f, Palette.Street.BakeryFloor, Palette.Street.BakeryFloorLight);
        for (var x = x0; x < x0 + w; x += 0.8f) b.Rect(x, -3f, 0.04f, 3f, Palette.Street.BakeryFloorLine);
    }
}

/// <summary>Slides an elevator's leaves open and shut as its door's "Open" says, and fades the wall over the car while
/// its "Hide" is set (the hero stands in the car).</summary>
public sealed class ElevatorView : Behaviour
{
    public Elevator Elevator = null!;
    public Transform Left = null!, Right = null!;
    public Renderer? Wall;
    public float Speed = 2.2f;
    private float _open, _hidden;

    protected override void LateUpdate()
    {
        var hide = Elevator._wallAnimator.GetBool("Hide") ? 1f : 0f;
        if (Wall is not null && _hidden != hide)
        {
            var fade = 4f * Host.Clock.DeltaTime;
            _hidden = hide > _hidden ? MathF.Min(hide, _hidden + fade) : MathF.Max(hide, _hidden - fade);
            Wall.Alpha = 1f - _hidden;
        }
        var target = Elevator._doorAnimator.GetBool("Open") ? 1f : 0f;
        if (_open == target) return;
        var step = Speed * Host.Clock.DeltaTime;
        _open = target > _open ? MathF.Min(target, _open + step) : MathF.Max(target, _open - step);
        Left.LocalPosition = new Vector3(-0.9f * _open, 0f, 0f);
        Right.LocalPosition = new Vector3(0.9f * _open, 0f, 0f);
    }
}

/// <summary>Lights the television man's screen while his offer is on.</summary>
public sealed class TvManView : Behaviour
{
    public TvMan Tv = null!;
    public SceneObject On = null!, Off = null!;
    private int _shown = -1;

    protected override void LateUpdate()
    {
        var have = Tv._animator.GetBool("Have") ? 1 : 0;
        if (have == _shown) return;
        _shown = have;
        On.SetActive(have == 1);
        Off.SetActive(have == 0);
    }
}
