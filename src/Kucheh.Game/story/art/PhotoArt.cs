using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Story;

/// <summary>The photo game's pictures made by code.</summary>
internal static class PhotoArt
{
    /// <summary>The picture's size in overlay units; the fingertip sits at <see cref="Tip"/> of it (0..1, from the bottom left).</summary>
    public static readonly Vector2 HandSize = new(150f, 188f);
    public static readonly Vector2 Tip = new(0.43f, 0.96f);

    /// <summary>A hand pointing up with its index finger, a sleeve at its wrist: the finger that drags the view.</summary>
    public static Sprite Hand => ArtCache.Picture("photo:hand", static () =>
    {
        const int w = 150, h = 188;
        var p = new Painter(w, h);
        // Drawn on a 120 by 150 grid.
        p.Scale(1.25f, 1.25f);
        // Each part first in the outline colour, a little larger, then in skin; the folded fingers over the palm.
        void Part(float x, float y, float pw, float ph, float r, Color c)
        {
            p.FillRoundedRect(x - 4, y - 4, pw + 8, ph + 8, r + 4, Palette.People.HintOutline);
            p.FillRoundedRect(x, y, pw, ph, r, c);
        }
        p.Save();
        p.Rotate(-50f, 36f, 100f);
        Part(18, 80, 24, 46, 12, Palette.People.HintHand);
        p.Restore();
        Part(40, 6, 24, 86, 12, Palette.People.HintHand);
        Part(30, 64, 72, 62, 22, Palette.People.HintHand);
        for (var i = 0; i < 3; i++)
            Part(62 + i * 13, 58 + i * 4, 18, 34, 9, i == 0 ? Palette.People.HintHand : Palette.People.HintHandShade);
        p.FillRoundedRect(44, 10, 16, 14, 7, Palette.Cream);
        p.FillRoundedRect(32, 118, 68, 30, 8, Palette.People.HintOutline);
        p.FillRoundedRect(36, 122, 60, 26, 6, Palette.People.HintSleeve);
        return p.ToSprite(100f, null, default, "photo:hand");
    });
}
