using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Story;

/// <summary>The pictures of the episodes' other rooms: the lane at dusk, the empty house, the flat with its sofa, the basement.</summary>
internal static partial class RoomArt
{
    // Drawn on 640x360 (a 16:9 screen sees just that) and carried on by L at each side: the wall, the floor and their
    // patterns run from L to R, so a wider screen sees more room and none of it is stretched.
    private const int W = RoomLook.DrawnWidth, H = RoomLook.PictureHeight, L = -RoomLook.Side, R = W + RoomLook.Side, Full = R - L;

    /// <summary>A room's canvas, drawn on in the 640 coordinates.</summary>
    private static Painter Canvas()
    {
        var p = new Painter(RoomLook.PaintedWidth, H);
        p.Translate(RoomLook.Side, 0f);
        return p;
    }

    private static Sprite? Paint(string name) => name switch
    {
        "Lane" => Finish(Lane(), name),
        "EmptyHouse" => Finish(EmptyHouse(), name),
        "DornikFlat" => Finish(DornikFlat(), name),
        "Basement" => Finish(Basement(lit: false), name),
        "BasementLit" => Finish(Basement(lit: true), name),
        "DornikSofa" => Finish(DornikSofa(), name),
        _ => null,
    };

    private static Sprite Finish(Painter p, string name) => p.ToSprite("room-" + name, 64f);

    // The mouth of the lane after the rain: wet cobbles, the bus stop and a lamp coming on.
    private static Painter Lane()
    {
        var p = Canvas();
        p.FillRect(L, 0, Full, H, Fill.Vertical(Palette.Sky.DuskTop, Palette.Sky.DuskBottom));
        for (var i = -2; i < 10; i++)
        {
            var x = i * 86 - 20;
            var h = 150 + ((i * 53 % 4) + 4) % 4 * 22;
            p.FillRect(x, H - 70 - h, 80, h, i % 2 == 0 ? Palette.Street.BrickWall : Palette.Street.Skyline);
            p.FillRoundedRect(x + 18, H - 70 - h + 30, 16, 26, 6, Palette.Street.SkylineWindow);
            p.FillRoundedRect(x + 46, H - 70 - h + 30, 16, 26, 6, Palette.Street.SkylineWindow.Shade(-0.2f));
        }
        p.FillRect(L, H - 70, Full, 70, Fill.Vertical(Palette.Asphalt.Shade(0.15f), Palette.Asphalt));
        for (var x = L; x < R; x += 36) p.FillEllipse(x + 18, H - 30, 14, 4, Palette.Sky.DuskBottom.WithAlpha(0.35f));
        p.FillRect(500, 120, 8, H - 190, Palette.Street.Iron);
        p.SoftCircle(504, 118, 60, 40, Palette.Shop.LampGlow.WithAlpha(0.5f));
        p.FillCircle(504, 118, 10, Palette.Shop.BulbBright);
        // The street sign on the corner.
        p.FillRoundedRect(70, 150, 120, 44, 8, Palette.Cream);
        p.FillRoundedRect(76, 156, 108, 32, 6, Palette.Street.SignFace);
        return p;
    }

    // The empty house across the street: dust, sheets over the furniture, light through the fallen door, and the music box.
    private static Painter EmptyHouse()
    {
        var p = Canvas();
        p.FillRect(L, 0, Full, H, Fill.Vertical(Palette.Room.WallTop.Shade(-0.35f), Palette.Room.WallBottom.Shade(-0.4f)));
        p.FillRect(L, 262, Full, 98, Fill.Vertical(Palette.Room.FloorTop.Shade(-0.3f), Palette.Room.FloorBottom.Shade(-0.3f)));
        // A boarded window on the far wall, and a sheeted chair by the door.
        p.FillRect(650, 80, 80, 100, Palette.Street.DarkWood.Shade(-0.3f));
        for (var i = 0; i < 3; i++) p.DrawLine(644, 96 + i * 32, 736, 88 + i * 34, 10, Palette.Street.Wood.Shade(-0.35f));
        p.FillRoundedRect(-90, 210, 90, 70, 22, Palette.Paper.Shade(-0.35f));
        // The doorway with the day outside, and its beam of dusty light.
        p.FillRect(40, 90, 110, 172, Fill.Vertical(Palette.Room.YardSky, Palette.Room.YardHaze));
        p.FillPolygon([new Vector2(40, 262), new Vector2(150, 262), new Vector2(420, 350), new Vector2(200, 350)], Palette.Sand.WithAlpha(0.25f));
        for (var i = 0; i < 24; i++) p.FillCircle(120 + i * 37 % 260, 120 + i * 53 % 200, 1.6f, Palette.Cream.WithAlpha(0.6f));
        // Furniture under sheets.
        p.FillRoundedRect(230, 190, 160, 90, 30, Palette.Paper.Shade(-0.2f));
        p.FillRoundedRect(430, 150, 120, 130, 24, Palette.Paper.Shade(-0.3f));
        // The little table with the music box.
        p.FillRect(300, 250, 8, 50, Palette.Street.DarkWood);
        p.FillRect(372, 250, 8, 50, Palette.Street.DarkWood);
        p.FillRoundedRect(284, 240, 112, 14, 4, Palette.Street.Wood);
        p.FillRoundedRect(314, 206, 52, 34, 5, Palette.Shop.Brass);
        p.FillRoundedRect(312, 196, 56, 12, 4, Palette.Gold.Shade(-0.2f));
        p.FillCircle(340, 222, 5, Palette.Street.DarkWood);
        return p;
    }

    // Dornik's flat: a big window onto the lane, her photos pinned up, a sofa.
    private static Painter DornikFlat()
    {
        var p = Canvas();
        p.FillRect(L, 0, Full, H, Fill.Vertical(Palette.Street.ApartmentWall, Palette.Street.ApartmentWall.Shade(-0.2f)));
        p.FillRect(L, 268, Full, 92, Fill.Vertical(Palette.Room.FloorTop, Palette.Room.FloorBottom));
        // A lamp in the corner and a bookshelf by the door.
        p.FillRect(-60, 120, 6, 150, Palette.Street.Iron);
        p.FillPolygon([new Vector2(-82, 124), new Vector2(-32, 124), new Vector2(-44, 92), new Vector2(-70, 92)], Palette.Cream.Shade(-0.1f));
        p.FillRect(660, 110, 90, 160, Palette.Street.Wood);
        for (var i = 0; i < 3; i++)
        {
            p.FillRect(666, 150 + i * 40, 78, 5, Palette.Street.DarkWood);
            for (var b = 0; b < 5; b++) p.FillRect(670 + b * 14, 124 + i * 40, 10, 26, b % 2 == 0 ? Palette.Terracotta : Palette.Teal);
        }
        p.FillRect(60, 50, 250, 170, Palette.Street.GlassDoorFrame);
        p.FillRect(70, 60, 230, 150, Fill.Vertical(Palette.Sky.DayTop, Palette.SkyBottom));
        for (var i = 0; i < 5; i++) p.FillRect(70 + i * 48, 150 - i * 11 % 30, 40, 60 + i * 11 % 30, Palette.Street.Skyline);
        p.DrawLine(185, 60, 185, 210, 6, Palette.Street.GlassDoorFrame);
        for (var i = 0; i < 6; i++)
        {
            var x = 360 + i % 3 * 80;
            var y = 60 + i / 3 * 70;
            p.FillRect(x, y, 64, 50, Palette.Cream);
            p.FillRect(x + 5, y + 5, 54, 34, i % 2 == 0 ? Palette.Glass : Palette.Sand);
            p.FillCircle(x + 32, y + 2, 3, Palette.Terracotta);
        }
        return p;
    }

    // The flat's sofa on a picture of its own, laid over whoever hides behind it.
    private static Painter DornikSofa()
    {
        var p = Canvas();
        p.FillRoundedRect(330, 220, 260, 70, 20, Palette.Teal);
        p.FillRoundedRect(340, 200, 240, 40, 16, Palette.Teal.Shade(0.15f));
        p.FillRoundedRect(322, 214, 30, 60, 12, Palette.Teal.Shade(-0.12f));
        p.FillRoundedRect(568, 214, 30, 60, 12, Palette.Teal.Shade(-0.12f));
        p.FillRect(344, 288, 10, 10, Palette.Street.DarkWood);
        p.FillRect(566, 288, 10, 10, Palette.Street.DarkWood);
        return p;
    }

    // Under the empty house: bare brick, shelves of boxes, and the old projector on its crate. Lit, the bulb is on
    // and the projector's beam falls on a sheet on the wall.
    private static Painter Basement(bool lit)
    {
        var p = Canvas();
        var dim = lit ? 0f : -0.45f;
        p.FillRect(L, 0, Full, H, Fill.Vertical(Palette.Street.BrickWall.Shade(-0.35f + dim), Palette.Street.BrickWall.Shade(-0.5f + dim)));
        for (var row = 0; row < 12; row++)
            for (var col = -3; col < 17; col++)
                p.StrokeRoundedRect(col * 48 + (row % 2) * 24 - 24, row * 24, 46, 22, 2, 1, Palette.Ink.WithAlpha(0.25f));
        p.FillRect(L, 280, Full, 80, Palette.Asphalt.Shade(dim));
        // Old crates and a rolled rug pushed to the walls.
        p.FillRect(-100, 230, 70, 50, Palette.Street.CrateDark.Shade(dim));
        p.FillRect(-84, 196, 50, 34, Palette.Street.Crate.Shade(dim));
        p.FillRoundedRect(660, 250, 96, 30, 15, Palette.Room.Rug.Shade(dim - 0.1f));
        // The stairs down from the house.
        for (var i = 0; i < 6; i++) p.FillRect(20 + i * 22, 140 + i * 24, 120 - i * 22, 24, Palette.Street.DarkWood.Shade(dim));
        // Shelves with boxes.
        p.FillRect(470, 80, 150, 8, Palette.Street.Wood.Shade(dim));
        p.FillRect(470, 160, 150, 8, Palette.Street.Wood.Shade(dim));
        for (var i = 0; i < 4; i++)
        {
            p.FillRect(478 + i * 36, 46, 30, 34, Palette.Street.Crate.Shade(dim));
            p.FillRect(478 + i * 36, 126, 30, 34, Palette.Street.CrateDark.Shade(dim));
        }
        // The sheet on the wall, and the projector on its crate with its two reels.
        p.FillRect(230, 60, 200, 130, Palette.Paper.Shade(lit ? 0f : -0.5f));
        p.FillRect(300, 240, 90, 50, Palette.Street.Crate.Shade(dim));
        p.FillRoundedRect(310, 206, 70, 36, 6, Palette.Street.Iron.Shade(lit ? 0.2f : 0f));
        p.StrokeCircle(326, 196, 16, 4, Palette.Street.Iron);
        p.StrokeCircle(364, 196, 16, 4, Palette.Street.Iron);
        if (lit)
        {
            p.FillPolygon([new Vector2(338, 206), new Vector2(352, 206), new Vector2(420, 182), new Vector2(240, 182)], Palette.WarmGlass.WithAlpha(0.3f));
            p.FillRect(240, 70, 180, 110, Palette.WarmGlass.WithAlpha(0.35f));
            p.SoftCircle(330, 20, 70, 50, Palette.Shop.LampGlow.WithAlpha(0.45f));
            p.FillCircle(330, 22, 9, Palette.Shop.BulbBright);
        }
        else p.FillCircle(330, 22, 9, Palette.Street.Iron);
        p.DrawLine(330, 0, 330, 14, 2, Palette.Ink);
        return p;
    }
}
