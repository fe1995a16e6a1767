/*
 * Draws the street's backdrop, ground, props and two enclosed scenes by adding flat shapes to the
 * ShapeBuilder the caller passes in. The methods keep no state, and variety comes from integer
 * arithmetic on loop counters, so the same arguments give the same picture. Heights are measured
 * from the walking line at y = 0, with y growing upwards. Order matters inside each method,
 * because later shapes are meant to cover earlier ones. Yard also calls Tree and takes its door
 * and windows from BuildingArt.
 */
using System.Numerics;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>The street's scenery: distant hills and roofs, the pavement and road, trees, lamps and props, and the rooms.</summary>
public static class StreetArt
{
    /// <summary>Snow-capped hills far behind the city, across <paramref name="width"/> around x = 0.</summary>
    public static void Hills(ShapeBuilder b, float width)
    {
        var far = Palette.Street.FarHills;
        var snow = Palette.Street.Snow;
        // Two hills more than fit, so the row runs past the right edge: a width of 90 gives 12,
        // the last centred at 56.5. Centres lie 11.5 and 6.5 apart by turns, less than the 14 of a
        // base, so the feet overlap without gaps.
        var n = (int)(width / 9f) + 2;
        for (var i = 0; i < n; i++)
        {
            var cx = -width / 2f + i * 9f + (i % 2) * 2.5f;
            // The remainder runs from 0 to 10, so heights range from 4.2 to 6.2 and the pattern
            // repeats every 11 hills.
            var h = 4.2f + (i * 37 % 11) / 11f * 2.2f;
            b.Triangle(new Vector2(cx - 7f, 1.5f), new Vector2(cx + 7f, 1.5f), new Vector2(cx, 1.5f + h), far);
            // At 0.8 of the height the hill is 7 * 0.2 = 1.4 wide on each side, so the cap's
            // corners lie exactly on the slopes. Change one of these numbers and the others must
            // follow.
            b.Triangle(new Vector2(cx - 1.4f, 1.5f + h * 0.8f), new Vector2(cx + 1.4f, 1.5f + h * 0.8f), new Vector2(cx, 1.5f + h), snow);
        }
    }

    /// <summary>Roofs and domes of the city between the hills and the street.</summary>
    public static void Skyline(ShapeBuilder b, float width)
    {
        var c = Palette.Street.Skyline;
        var dark = Palette.Street.SkylineDark;
        var x = -width / 2f;
        var i = 0;
        // Buildings are 2.2 to 4.3 wide and x grows by at least that much each time; the last one
        // may stick out past the right edge.
        while (x < width / 2f)
        {
            var w = 2.2f + (i * 53 % 7) * 0.35f;
            var h = 4.6f + (i * 29 % 9) * 0.45f;
            b.Rect(x, 1.5f, w, h, i % 3 == 0 ? dark : c);
            if (i % 5 == 2)
            {
                // A dome and a minaret.
                b.Arc(x + w / 2f, 1.5f + h, w * 0.45f, w * 0.55f, 0f, 180f, Palette.Street.Dome, 14);
                b.Rect(x + w + 0.1f, 1.5f, 0.35f, h + 2.4f, dark);
                b.Triangle(new Vector2(x + w + 0.05f, 1.5f + h + 2.4f), new Vector2(x + w + 0.5f, 1.5f + h + 2.4f), new Vector2(x + w + 0.27f, 1.5f + h + 3.1f), Palette.Street.Dome);
                // Makes room for the minaret, which stands outside the wall and would otherwise be
                // covered by the next building.
                x += 0.5f;
            }
            for (var k = 0; k < 2; k++) b.Rect(x + 0.4f + k * (w - 1.1f) / 1.5f, 1.5f + h - 1.2f, 0.35f, 0.5f, Palette.Street.SkylineWindow.WithAlpha(0.7f));
            x += w + 0.15f;
            i++;
        }
    }

    /// <summary>Pavement with its kerb and the road in front, from x0 to x1; the walking line is y = 0.</summary>
    public static void Ground(ShapeBuilder b, float x0, float x1)
    {
        // The bands stack upwards: road to -0.95, kerb to -0.66, pavement to 0.3. The two kerb
        // strips overlap by 0.03 so that no seam shows.
        var w = x1 - x0;
        b.Rect(x0, -3f, w, 2.05f, Palette.Asphalt);
        // Dashes here and slab joints below are counted from x0, so two stretches side by side
        // continue each other's pattern only if the first is a multiple of 6 long, the common
        // multiple of 3 and 1.2.
        for (var x = x0; x < x1; x += 3f) b.Rect(x + 0.5f, -2.1f, 1.4f, 0.1f, Palette.Cream.WithAlpha(0.55f));
        b.Rect(x0, -0.95f, w, 0.2f, Palette.Curb.Shade(-0.2f));
        b.Rect(x0, -0.78f, w, 0.12f, Palette.Curb);
        b.Gradient(x0, -0.66f, w, 0.96f, Palette.Pavement.Shade(-0.06f), Palette.Pavement.Shade(0.05f));
        for (var x = x0; x < x1; x += 1.2f) b.Rect(x, -0.66f, 0.03f, 0.96f, Palette.Pavement.Shade(-0.14f));
        b.Rect(x0, -0.2f, w, 0.025f, Palette.Pavement.Shade(-0.12f));
    }

    /// <summary>A plane tree with a round crown, its trunk at x.</summary>
    public static void Tree(ShapeBuilder b, float x)
    {
        var trunk = Palette.Street.DarkWood;
        b.Quad(new Vector2(x - 0.2f, 0.1f), new Vector2(x + 0.2f, 0.1f), new Vector2(x + 0.13f, 3.6f), new Vector2(x - 0.13f, 3.6f), trunk);
        b.Line(new Vector2(x, 3.0f), new Vector2(x + 0.9f, 4.2f), 0.14f, trunk);
        b.Line(new Vector2(x, 3.2f), new Vector2(x - 0.8f, 4.4f), 0.14f, trunk);
        // The crown covers the upper ends of trunk and branches, dark leaves first and lighter
        // ones over them. It reaches up to y = 6.6 and about 2.4 to the side.
        b.Circle(x, 4.9f, 1.7f, Palette.DarkLeaf, 20);
        b.Circle(x - 1.1f, 4.3f, 1.15f, Palette.DarkLeaf, 16);
        b.Circle(x + 1.2f, 4.4f, 1.2f, Palette.DarkLeaf, 16);
        b.Circle(x - 0.3f, 5.3f, 1.2f, Palette.Leaf, 16);
        b.Circle(x + 0.7f, 5.0f, 0.9f, Palette.Leaf, 14);
        b.Circle(x - 1.0f, 4.6f, 0.7f, Palette.Leaf.Shade(0.1f), 12);
        b.Ellipse(x, 0.08f, 0.55f, 0.12f, Palette.Pavement.Shade(-0.25f), 12);
    }

    /// <summary>A street lamp whose glow is drawn by the caller when it is dark.</summary>
    public static void Lamp(ShapeBuilder b, float x)
    {
        var iron = Palette.Street.Iron;
        b.Rect(x - 0.07f, 0f, 0.14f, 4.2f, iron);
        b.Rect(x - 0.16f, 0f, 0.32f, 0.35f, iron);
        b.Line(new Vector2(x, 4.1f), new Vector2(x + 0.6f, 4.35f), 0.08f, iron);
        b.Quad(new Vector2(x + 0.35f, 4.3f), new Vector2(x + 0.85f, 4.3f), new Vector2(x + 0.75f, 4.0f), new Vector2(x + 0.45f, 4.0f), iron);
        // The lit glass is centred near x + 0.6, y = 3.95, not on the post; a glow drawn by the
        // caller has to match that.
        b.Rect(x + 0.47f, 3.88f, 0.26f, 0.14f, Palette.WarmGlass);
    }

    /// <summary>Hassan's moving truck, its nose to the right, centred on x.</summary>
    public static void Truck(ShapeBuilder b, float x)
    {
        var body = Palette.Street.TruckBody;
        var box = Palette.Street.TruckBox;
        b.RoundedRect(x - 3.0f, 0.55f, 4.3f, 2.7f, 0.12f, box);
        b.Rect(x - 3.0f, 0.55f, 4.3f, 0.25f, body.Shade(-0.2f));
        b.Rect(x - 2.6f, 1.4f, 3.4f, 0.5f, body);
        b.RoundedRect(x + 1.4f, 0.55f, 1.7f, 2.0f, 0.3f, body);
        b.RoundedRect(x + 1.85f, 1.6f, 1.05f, 0.75f, 0.15f, Palette.Glass);
        b.Rect(x + 2.9f, 0.6f, 0.25f, 0.3f, Palette.Gold);
        // Wheels come after the body so that they cover its lower edge at 0.55.
        foreach (var wx in new[] { x - 2.0f, x + 2.2f })
        {
            b.Circle(wx, 0.45f, 0.48f, Palette.Ink, 16);
            b.Circle(wx, 0.45f, 0.22f, Palette.Street.Tyre, 10);
        }
        // Boxes peeking out of the back.
        b.Rect(x - 3.25f, 0.9f, 0.55f, 0.5f, Palette.Street.Crate);
        b.Rect(x - 3.2f, 1.45f, 0.45f, 0.45f, Palette.Street.CrateDark);
    }

    /// <summary>The notice pinned on a board at x.</summary>
    public static void Notice(ShapeBuilder b, float x)
    {
        b.Rect(x - 0.05f, 0f, 0.1f, 1.4f, Palette.Street.DarkWood);
        b.Rect(x - 0.55f, 1.3f, 1.1f, 0.9f, Palette.Street.Plank);
        b.Rect(x - 0.45f, 1.38f, 0.9f, 0.74f, Palette.Cream);
        // Odd lines are 0.5 long instead of 0.7, which gives the ragged edge of written text.
        for (var i = 0; i < 4; i++) b.Rect(x - 0.35f, 1.55f + i * 0.13f, 0.7f - (i % 2) * 0.2f, 0.04f, Palette.Ink.WithAlpha(0.6f));
        b.Circle(x, 2.08f, 0.05f, Palette.Street.Geranium, 6);
    }

    /// <summary>The lane's name plate on a post.</summary>
    public static void StreetSign(ShapeBuilder b, float x)
    {
        b.Rect(x - 0.05f, 0f, 0.1f, 2.9f, Palette.Street.SignPost);
        // The face is inset by 0.08 at the sides and 0.06 above and below, leaving this plate
        // visible as a border. No lettering is drawn here.
        b.RoundedRect(x - 0.8f, 2.5f, 1.6f, 0.6f, 0.08f, Palette.Street.SignEdge);
        b.RoundedRect(x - 0.72f, 2.56f, 1.44f, 0.48f, 0.06f, Palette.Street.SignFace);
    }

    /// <summary>Grandma's yard: a brick wall, a small pool, a pomegranate tree and the door to her room.</summary>
    public static void Yard(ShapeBuilder b, float x0, float x1)
    {
        // Tree and pool are placed from x0, the house from x1. The pool's rim ends at x0 + 12.2
        // and the house wall starts at x1 - 9, so a yard narrower than 21.2 makes them overlap.
        var w = x1 - x0;
        b.Gradient(x0, 0f, w, 9f, Palette.Street.YardWallTop, Palette.Street.YardWallBottom);
        var brick = Palette.Street.BrickWall;
        b.Rect(x0, 0.2f, w, 3.2f, brick);
        // Odd rows shift by half a brick. The ninth row ends at 3.35, just inside the coping drawn
        // next, which hides the joint ends.
        for (var row = 0; row < 9; row++)
        for (var x = x0 + (row % 2) * 0.35f; x < x1; x += 0.7f)
            b.Rect(x, 0.2f + row * 0.35f, 0.03f, 0.35f, brick.Shade(-0.12f));
        b.Rect(x0, 3.3f, w, 0.2f, brick.Shade(0.15f));
        // The house wall on the right with the room's door.
        b.Rect(x1 - 9f, 0.2f, 9f, 6.5f, Palette.Street.YardHouse);
        b.Rect(x1 - 9.2f, 6.5f, 9.4f, 0.3f, Palette.Street.YardEaves);
        BuildingArt.WoodDoor(b, x1 - 5f, 0.2f, Palette.Street.DoorBlue);
        BuildingArt.ArchedWindow(b, x1 - 7.3f, 1.3f, 1.0f, 1.6f, "yard", 1, false);
        BuildingArt.ArchedWindow(b, x1 - 2.6f, 1.3f, 1.0f, 1.6f, "yard", 4, false);
        BuildingArt.ArchedWindow(b, x1 - 5f, 4.0f, 1.0f, 1.6f, "yard", 2, true);
        // Pool with goldfish, a pomegranate tree.
        b.RoundedRect(x0 + 8f, 0.05f, 4f, 0.55f, 0.1f, Palette.Street.Pool);
        b.Rect(x0 + 7.8f, 0.55f, 4.4f, 0.15f, Palette.Curb);
        b.Ellipse(x0 + 9.5f, 0.35f, 0.18f, 0.07f, Palette.Street.Goldfish, 8);
        b.Ellipse(x0 + 10.6f, 0.28f, 0.18f, 0.07f, Palette.Street.Goldfish, 8);
        Tree(b, x0 + 4f);
        // The fruit must follow Tree, or the crown would cover it.
        for (var i = 0; i < 6; i++) b.Circle(x0 + 3f + i * 0.4f, 4.2f + (i % 3) * 0.5f, 0.14f, Palette.Street.Roses, 8);
        // The ground comes late on purpose: it rises to 0.2 and so hides the foot of the trunk and
        // the lowest part of the pool.
        b.Gradient(x0, -3f, w, 3.2f, Palette.Street.YardGround, Palette.Pavement);
        for (var x = x0; x < x1; x += 0.9f) b.Rect(x, -3f, 0.04f, 3.2f, Palette.Street.YardGroundLine);
    }

    /// <summary>Inside the bakery: a tiled wall, the glowing oven, bread on racks and the counter.</summary>
    public static void Bakery(ShapeBuilder b, float x0, float x1)
    {
        // Racks hang from x0, the counter from x1, and the oven sits at 45% of the width. At 20
        // wide the oven spans 6.8 to 11.2 and the counter top starts at 13.3; below about 16.2 the
        // two collide.
        var w = x1 - x0;
        b.Rect(x0, 0f, w, 9f, Palette.Street.BakeryWall);
        for (var x = x0; x < x1; x += 0.6f) b.Rect(x, 0f, 0.03f, 2.2f, Palette.Street.BakeryWallLine);
        b.Rect(x0, 2.2f, w, 0.15f, Palette.Teal);
        b.Rect(x0, 2.35f, w, 0.08f, Palette.Gold);
        // The oven.
        var ox = x0 + w * 0.45f;
        b.Rect(ox - 2.2f, 0f, 4.4f, 4.4f, Palette.Street.Oven);
        b.Arc(ox, 4.4f, 2.2f, 1.2f, 0f, 180f, Palette.Street.Oven, 16);
        // Mouth, fire and heart share one centre and must go from largest to smallest. The
        // rectangle after them continues the mouth downwards, so the flames appear to rise from y
        // = 1.2.
        b.Arc(ox, 1.2f, 1.2f, 1.4f, 0f, 180f, Palette.Street.OvenMouth, 16);
        b.Arc(ox, 1.2f, 0.9f, 1.0f, 0f, 180f, Palette.Street.Fire, 14);
        b.Arc(ox, 1.2f, 0.55f, 0.6f, 0f, 180f, Palette.Street.FireHeart, 12);
        b.Rect(ox - 1.2f, 0.6f, 2.4f, 0.6f, Palette.Street.OvenMouth);
        // Racks of bread.
        for (var r = 0; r < 3; r++)
        {
            var ry = 2.9f + r * 0.9f;
            b.Rect(x0 + 0.6f, ry, 3.2f, 0.08f, Palette.Street.DarkWood);
            // The loaf's lower edge, ry + 0.07, just meets the shelf's top at ry + 0.08; moving
            // one means moving both.
            for (var i = 0; i < 4; i++) b.Ellipse(x0 + 1.0f + i * 0.8f, ry + 0.2f, 0.35f, 0.13f, Palette.Apricot, 10);
        }
        // Counter.
        b.Rect(x1 - 6.5f, 0f, 5.2f, 1.5f, Palette.Street.Wood);
        b.Rect(x1 - 6.7f, 1.5f, 5.6f, 0.18f, Palette.Street.Crate);
        for (var i = 0; i < 5; i++) b.Ellipse(x1 - 6f + i * 1.0f, 1.85f, 0.4f, 0.15f, Palette.Street.Loaves, 10);
        b.Rect(x0, 6.2f, w, 0.25f, Palette.Street.Wood);
        // Unlike the yard's ground, this floor stops at y = 0, where wall, oven and counter begin,
        // so it covers none of them.
        b.Gradient(x0, -3f, w, 3f, Palette.Street.BakeryFloor, Palette.Street.BakeryFloorLight);
        for (var x = x0; x < x1; x += 0.8f) b.Rect(x, -3f, 0.04f, 3f, Palette.Street.BakeryFloorLine);
    }
}
