using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World;

/// <summary>The set pieces' looks on the street: the cinema's posters, the television man's advertising set.</summary>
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
