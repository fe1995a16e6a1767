using System.Collections.Concurrent;
using System.Numerics;
using Conversation;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Story;

/// <summary>
/// The story's people, painted once per process: side-on in their walk and run poses with a shadow, and as
/// conversation portraits with the five faces; plus the speech panel and its frame.
/// </summary>
/// <summary>What a person carries or wears over their look.</summary>
[Flags]
public enum Outfit { None = 0, Apron = 1, Bread = 2, WaterPistol = 4 }

internal static class StoryArt
{

    /// <summary>Walk and run poses: frame 0 stands, 1..4 walk, 5..8 run.</summary>
    public const int StandFrame = 0, WalkFirst = 1, RunFirst = 5, FramesPerCycle = 4;

    public const float BodyPixelsPerUnit = 110f;

    private static Sprite Get(string key, Func<Sprite> paint) => ArtCache.Picture("story:" + key, paint);

    /// <summary>What a person's pictures are painted from: two looks that agree here share their pictures.</summary>
    private readonly record struct LookKey(string Name, string Skin, string Clothes, string Hair, bool Scarf, bool Beard, bool Glasses, bool Old)
    {
        public static LookKey Of(ConversationCharacter c) => new(c.CharacterName, c.Skin, c.Clothes, c.Hair, c.Scarf, c.Beard, c.Glasses, c.Old);
    }

    private readonly record struct PersonKey(LookKey Look, int Frame, Outfit Outfit, bool Sad);

    private readonly record struct PortraitKey(LookKey Look, FaceMode Face, bool MouthOpen, bool Blink);

    // ---- people, side-on ------------------------------------------------------------------

    /// <summary>
    /// A person facing right in pose <paramref name="frame"/>; the pivot is between the feet. A sad person's head
    /// hangs and the mouth turns down.
    /// </summary>
    public static Sprite Person(ConversationCharacter look, int frame, Outfit outfit = Outfit.None, bool sad = false)
    {
        // Looked up every frame: the value key keeps the lookup free of garbage.
        return ArtCache.Picture(new PersonKey(LookKey.Of(look), frame, outfit, sad), static k => PaintPerson(k.Look, k.Frame, k.Outfit, k.Sad));
    }

    private static readonly ConcurrentDictionary<LookKey, Task> WalkWarmups = new();

    /// <summary>
    /// Paints a person's standing and walking poses off the main thread, so someone who first walks into the street
    /// does not stop a frame to paint each pose (passers-by, people who move with the story).
    /// </summary>
    public static void WarmWalk(ConversationCharacter look)
    {
        var warmup = WalkWarmups.GetOrAdd(LookKey.Of(look), static key => Task.Run(() =>
        {
            for (var f = StandFrame; f < WalkFirst + FramesPerCycle; f++)
                ArtCache.Picture(new PersonKey(key, f, Outfit.None, false), static k => PaintPerson(k.Look, k.Frame, k.Outfit, k.Sad));
        }));
        Kucheh.Platform.Core.GameHost.CurrentOrNull?.Awaited.Add(warmup);
    }

    private static Sprite PaintPerson(LookKey look, int frame, Outfit outfit, bool sad)
    {
        // A water pistol and its splash reach well past the hand: the picture widens about the same feet.
        var pistol = (outfit & Outfit.WaterPistol) != 0;
        var w = pistol ? 300 : 140;
        const int h = 230;
        var p = new Painter(w, h);
        var skin = Color.FromHex(look.Skin);
        var clothes = Color.FromHex(look.Clothes);
        var hair = Color.FromHex(look.Hair);
        var cx = w * 0.5f;
        var hip = new Vector2(cx, 132f);
        var shoulder = new Vector2(cx + 2f, 72f);

        // Swing of legs and arms by pose.
        float swing = 0f, lift = 0f, lean = 0f;
        if (frame >= WalkFirst && frame < RunFirst)
        {
            var t = (frame - WalkFirst) / (float)FramesPerCycle;
            swing = MathF.Sin(t * MathF.Tau) * 22f;
            lift = MathF.Max(0f, MathF.Cos(t * MathF.Tau)) * 3f;
        }
        else if (frame >= RunFirst)
        {
            var t = (frame - RunFirst) / (float)FramesPerCycle;
            swing = MathF.Sin(t * MathF.Tau) * 38f;
            lift = MathF.Abs(MathF.Sin(t * MathF.Tau)) * 8f;
            lean = 8f;
        }
        p.Translate(0f, -lift);
        p.Rotate(lean, hip.X, hip.Y);

        Leg(p, hip, -swing, look.Old ? Palette.People.Trousers.Shade(-0.1f) : Palette.People.Trousers.Shade(-0.2f), Palette.People.Shoe.Shade(-0.2f));
        Arm(p, shoulder, swing, clothes.Shade(-0.25f), skin.Shade(-0.1f));
        Leg(p, hip, swing, Palette.People.Trousers, Palette.People.Shoe);

        // Body: a rounded coat; a long dress under a scarf.
        if (look.Scarf)
        {
            p.FillPolygon([new Vector2(cx - 20, 66), new Vector2(cx + 22, 66), new Vector2(cx + 34, 176), new Vector2(cx - 30, 176)], Fill.Vertical(clothes.Shade(0.1f), clothes.Shade(-0.15f)));
        }
        else
        {
            p.FillRoundedRect(cx - 21, 64, 44, 78, 16, Fill.Vertical(clothes.Shade(0.1f), clothes.Shade(-0.12f)));
        }
        // The bought apron over the coat, tied at the neck and the waist.
        if ((outfit & Outfit.Apron) != 0)
        {
            p.FillRoundedRect(cx - 15, 70, 34, 92, 7, Fill.Vertical(Palette.People.Apron, Palette.People.Apron.Shade(-0.15f)));
            p.FillRoundedRect(cx - 6, 122, 16, 14, 3, Palette.People.Apron.Shade(-0.25f));
            p.DrawLine(cx - 20, 118, cx + 22, 118, 3f, Palette.People.Apron.Shade(-0.3f));
        }
        if (pistol) WaterPistol(p, shoulder, clothes, skin);
        else Arm(p, shoulder, -swing, clothes, skin);
        // A long flat loaf of bread held in the near hand.
        if ((outfit & Outfit.Bread) != 0)
        {
            var a = -swing * 0.8f * MathF.PI / 180f;
            var elbow = shoulder + new Vector2(MathF.Sin(a) * 30f, MathF.Cos(a) * 30f);
            var wrist = elbow + new Vector2(MathF.Sin(a + 0.35f) * 28f, MathF.Cos(a + 0.35f) * 28f);
            p.FillRoundedRect(wrist.X - 8, wrist.Y - 40, 22, 64, 9, Fill.Vertical(Palette.People.Bread, Palette.People.Bread.Shade(-0.2f)));
            for (var i = 0; i < 3; i++) p.FillCircle(wrist.X + 3, wrist.Y - 28 + i * 18, 2.5f, Palette.People.Bread.Shade(-0.35f));
            p.FillCircle(wrist.X, wrist.Y, 6.5f, skin);
        }

        // Head; a sad one hangs forward.
        var head = sad ? new Vector2(cx + 9f, 45f) : new Vector2(cx + 4f, 38f);
        p.FillRect(cx - 2, 52, 12, 16, skin.Shade(-0.12f));
        p.FillCircle(head.X, head.Y, 22f, skin);
        if (look.Scarf)
        {
            p.FillPolygon([new Vector2(head.X - 27, head.Y + 4), new Vector2(head.X - 22, head.Y - 22), new Vector2(head.X + 6, head.Y - 30),
                new Vector2(head.X + 24, head.Y - 14), new Vector2(head.X + 12, head.Y - 14), new Vector2(head.X - 4, head.Y + 26), new Vector2(head.X - 26, head.Y + 34)], hair);
        }
        else
        {
            p.FillEllipse(head.X - 3, head.Y - 12, 23, 14, hair);
            p.FillCircle(head.X - 15, head.Y - 2, 9, hair);
        }
        if (look.Beard) p.FillEllipse(head.X + 6, head.Y + 14, 15, 10, look.Old ? Palette.People.GreyBeard : hair);
        p.FillCircle(head.X + 12, head.Y - 3, 3f, Palette.SoftInk);
        if (look.Glasses) p.StrokeCircle(head.X + 12, head.Y - 3, 7f, 2f, Palette.SoftInk);
        p.FillCircle(head.X + 22, head.Y + 3, 4f, skin.Shade(-0.08f));
        if (sad)
        {
            // The brow lifts inward and the mouth bows down.
            p.DrawLine(head.X + 7, head.Y - 8, head.X + 16, head.Y - 12, 2.5f, hair);
            p.DrawCurve(new Vector2(head.X + 8, head.Y + 15), new Vector2(head.X + 13, head.Y + 9), new Vector2(head.X + 18, head.Y + 14), 2.5f, Palette.SoftInk.WithAlpha(0.85f));
        }
        else p.DrawLine(head.X + 9, head.Y + 12, head.X + 17, head.Y + 11, 2.5f, Palette.SoftInk.WithAlpha(0.8f));
        return p.ToSprite("person-" + look.Name + "-" + frame + (sad ? "-sad" : ""), BodyPixelsPerUnit, new Vector2(0.5f, 26f / 230f));
    }

    // The near arm held straight out with a water pistol, and the first splash flying from it.
    private static void WaterPistol(Painter p, Vector2 shoulder, Color sleeve, Color hand)
    {
        var wrist = shoulder + new Vector2(56f, 8f);
        p.DrawLine(shoulder, wrist, 12f, sleeve);
        p.FillRoundedRect(wrist.X - 4, wrist.Y - 12, 38, 14, 5, Palette.People.PistolBody);
        p.FillRoundedRect(wrist.X + 6, wrist.Y - 24, 16, 13, 4, Palette.People.PistolTank);
        p.FillRect(wrist.X + 34, wrist.Y - 9, 10, 6, Palette.People.PistolBody.Shade(-0.2f));
        p.FillRect(wrist.X - 2, wrist.Y, 9, 16, Palette.People.PistolBody.Shade(-0.2f));
        p.FillCircle(wrist.X, wrist.Y + 2, 6.5f, hand);
        for (var i = 0; i < 8; i++)
            p.FillCircle(wrist.X + 52 + i * 10, wrist.Y - 6 - MathF.Sin(i * 0.6f) * 8f + i * 1.5f, 4.2f - i * 0.35f, Palette.Room.Water);
    }

    private static void Leg(Painter p, Vector2 hip, float degrees, Color trousers, Color shoe)
    {
        var a = degrees * MathF.PI / 180f;
        var knee = hip + new Vector2(MathF.Sin(a) * 36f, MathF.Cos(a) * 36f);
        var b = a * 0.4f - (degrees > 0 ? 0.35f : 0f);
        var foot = knee + new Vector2(MathF.Sin(b) * 36f, MathF.Cos(b) * 36f);
        p.DrawLine(hip, knee, 15f, trousers);
        p.DrawLine(knee, foot, 13f, trousers);
        p.FillRoundedRect(foot.X - 6, foot.Y - 4, 22, 10, 5, shoe);
    }

    private static void Arm(Painter p, Vector2 shoulder, float degrees, Color sleeve, Color hand)
    {
        var a = degrees * 0.8f * MathF.PI / 180f;
        var elbow = shoulder + new Vector2(MathF.Sin(a) * 30f, MathF.Cos(a) * 30f);
        var b = a + 0.35f;
        var wrist = elbow + new Vector2(MathF.Sin(b) * 28f, MathF.Cos(b) * 28f);
        p.DrawLine(shoulder, elbow, 12f, sleeve);
        p.DrawLine(elbow, wrist, 11f, sleeve);
        p.FillCircle(wrist.X, wrist.Y, 6.5f, hand);
    }

    /// <summary>The hero's footsteps on the pavement: three variants, a little apart in pitch.</summary>
    public static AudioClip[] Footsteps() =>
    [
        ArtCache.Sound("footstep:0", static () => SoundRecipes.Footstep(0)),
        ArtCache.Sound("footstep:1", static () => SoundRecipes.Footstep(1)),
        ArtCache.Sound("footstep:2", static () => SoundRecipes.Footstep(2)),
    ];

    /// <summary>A soft oval shadow for the feet.</summary>
    public static Sprite Shadow => Get("shadow", static () =>
    {
        var p = new Painter(96, 32);
        p.FillEllipse(48, 16, 44, 12, Color.Black.WithAlpha(0.32f));
        return p.ToSprite("person-shadow", BodyPixelsPerUnit);
    });

    // ---- portraits ------------------------------------------------------------------------

    /// <summary>A conversation portrait facing the viewer: one of the five faces, mouth open or shut, eyes open or shut.</summary>
    public static Sprite Portrait(ConversationCharacter look, FaceMode face, bool mouthOpen, bool blink)
    {
        return ArtCache.Picture(new PortraitKey(LookKey.Of(look), face, mouthOpen, blink), PaintPortrait);
    }

    /// <summary>The portrait if it is painted already (by the warm-up or a draw), else null: nothing is painted here.</summary>
    public static Sprite? PaintedPortrait(ConversationCharacter look, FaceMode face, bool mouthOpen, bool blink)
    {
        var key = new PortraitKey(LookKey.Of(look), face, mouthOpen, blink);
        return ArtCache.HasPicture(key) ? ArtCache.Picture(key, PaintPortrait) : null;
    }

    private static readonly ConcurrentDictionary<(LookKey, FaceMode), Task> PortraitWarmups = new();

    /// <summary>
    /// Paints a speaker's face <paramref name="face"/> (mouth shut and open, eyes open and shut) off the main thread, so
    /// a conversation does not stop to paint a 256×256 picture each time a face, a blink or an open mouth first shows.
    /// A conversation warms the faces its lines show, not all five of each speaker: each is 256 KB of pixels painted
    /// and dropped once packed, and a talk of four people painted 80 of them at its start (16 MB more managed heap
    /// at once). Painting is pure managed work and the caches are concurrent; textures still reach the screen on the
    /// main thread when first drawn. A face the conversation asks for before the warm-up got to it is painted on the
    /// spot as before.
    /// </summary>
    public static void WarmPortraits(ConversationCharacter look, FaceMode face)
    {
        var warmup = PortraitWarmups.GetOrAdd((LookKey.Of(look), face), static key => Task.Run(() =>
        {
            foreach (var mouthOpen in (ReadOnlySpan<bool>)[false, true])
            foreach (var blink in (ReadOnlySpan<bool>)[false, true])
                ArtCache.Picture(new PortraitKey(key.Item1, key.Item2, mouthOpen, blink), PaintPortrait);
        }));
        // A headless run waits for the faces at the frame boundary, so each run draws the same frames.
        Kucheh.Platform.Core.GameHost.CurrentOrNull?.Awaited.Add(warmup);
    }

    private static Sprite PaintPortrait(PortraitKey key)
    {
        var (look, face, mouthOpen, blink) = key;
        const int s = 256;
        var p = new Painter(s, s);
        var skin = Color.FromHex(look.Skin);
        var hair = Color.FromHex(look.Hair);
        var clothes = Color.FromHex(look.Clothes);
        var cx = 128f;
        var cy = 112f;

        // Shoulders and neck.
        p.FillRoundedRect(40, 196, 176, 90, 60, Fill.Vertical(clothes.Shade(0.1f), clothes.Shade(-0.15f)));
        p.FillRect(112, 160, 32, 44, skin.Shade(-0.12f));
        if (look.Scarf)
        {
            p.FillEllipse(cx, cy + 6, 80, 92, hair);
            p.FillPolygon([new Vector2(cx - 70, cy + 40), new Vector2(cx + 70, cy + 40), new Vector2(cx + 54, 216), new Vector2(cx - 54, 216)], hair);
        }
        else
        {
            p.FillEllipse(cx, cy - 18, 64, 56, hair);
        }
        p.FillEllipse(cx - 60, cy + 8, 11, 16, skin.Shade(-0.06f));
        p.FillEllipse(cx + 60, cy + 8, 11, 16, skin.Shade(-0.06f));
        p.FillEllipse(cx, cy + 4, 58, 66, skin);
        if (!look.Scarf) p.FillEllipse(cx, cy - 46, 56, 24, hair);
        if (look.Beard) p.FillEllipse(cx, cy + 52, 46, 26, look.Old ? Palette.People.GreyBeard : hair);
        if (look.Old)
        {
            p.DrawCurve(new Vector2(cx - 30, cy - 26), new Vector2(cx, cy - 32), new Vector2(cx + 30, cy - 26), 2f, skin.Shade(-0.2f));
        }
        // Cheeks.
        p.FillCircle(cx - 34, cy + 22, 10, Palette.People.Blush.WithAlpha(face == FaceMode.Angry ? 0.55f : 0.28f));
        p.FillCircle(cx + 34, cy + 22, 10, Palette.People.Blush.WithAlpha(face == FaceMode.Angry ? 0.55f : 0.28f));

        Eyes(p, cx, cy, face, blink);
        Brows(p, cx, cy, face, hair.Shade(-0.2f));
        Mouth(p, cx, cy, face, mouthOpen);
        p.FillEllipse(cx, cy + 14, 6, 9, skin.Shade(-0.12f));
        if (look.Glasses)
        {
            p.StrokeCircle(cx - 22, cy, 15, 3f, Palette.SoftInk);
            p.StrokeCircle(cx + 22, cy, 15, 3f, Palette.SoftInk);
            p.DrawLine(cx - 7, cy - 2, cx + 7, cy - 2, 3f, Palette.SoftInk);
        }
        return p.ToSprite("portrait-" + look.Name, 100f);
    }

    private static void Eyes(Painter p, float cx, float cy, FaceMode face, bool blink)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var x = cx + side * 22f;
            if (blink || face == FaceMode.Smile)
            {
                // Shut, or smiling into crescents.
                var up = face == FaceMode.Smile ? -5f : 3f;
                p.DrawCurve(new Vector2(x - 9, cy + 2), new Vector2(x, cy + up - 4), new Vector2(x + 9, cy + 2), 3.5f, Palette.SoftInk);
                continue;
            }
            if (face == FaceMode.Fear)
            {
                p.FillCircle(x, cy, 10f, Color.White);
                p.StrokeCircle(x, cy, 10f, 2f, Palette.SoftInk.WithAlpha(0.7f));
                p.FillCircle(x, cy + 1, 4f, Palette.SoftInk);
                continue;
            }
            p.FillEllipse(x, cy + (face == FaceMode.Sad ? 3 : 0), 6f, face == FaceMode.Angry ? 5f : 8f, Palette.SoftInk);
            p.FillCircle(x + 2, cy - 3, 2f, Color.White);
        }
    }

    private static void Brows(Painter p, float cx, float cy, FaceMode face, Color color)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var inner = new Vector2(cx + side * 10f, cy - 20f);
            var outer = new Vector2(cx + side * 34f, cy - 20f);
            switch (face)
            {
                case FaceMode.Angry: inner.Y += 8f; outer.Y -= 4f; break;
                case FaceMode.Sad: inner.Y -= 7f; outer.Y += 4f; break;
                case FaceMode.Fear: inner.Y -= 9f; outer.Y -= 4f; break;
                case FaceMode.Smile: inner.Y -= 3f; outer.Y -= 3f; break;
            }
            p.DrawLine(inner, outer, 5f, color);
        }
    }

    private static void Mouth(Painter p, float cx, float cy, FaceMode face, bool open)
    {
        var y = cy + 36f;
        var red = Palette.People.Lips;
        if (open)
        {
            var ry = face == FaceMode.Fear ? 11f : face == FaceMode.Smile ? 9f : 7f;
            p.FillEllipse(cx, y, face == FaceMode.Smile ? 17f : 12f, ry, red);
            p.FillEllipse(cx, y + ry * 0.45f, 8f, ry * 0.4f, Palette.People.Tongue);
            return;
        }
        switch (face)
        {
            case FaceMode.Smile:
                p.DrawCurve(new Vector2(cx - 20, y - 4), new Vector2(cx, y + 14), new Vector2(cx + 20, y - 4), 4.5f, red);
                break;
            case FaceMode.Sad:
                p.DrawCurve(new Vector2(cx - 15, y + 6), new Vector2(cx, y - 6), new Vector2(cx + 15, y + 6), 4f, red);
                break;
            case FaceMode.Angry:
                p.DrawLine(cx - 15, y + 3, cx + 15, y - 1, 4.5f, red);
                break;
            case FaceMode.Fear:
                p.FillEllipse(cx, y, 7f, 9f, red);
                break;
            default:
                p.DrawCurve(new Vector2(cx - 14, y), new Vector2(cx, y + 6), new Vector2(cx + 14, y), 4f, red);
                break;
        }
    }

    // ---- the overlay ------------------------------------------------------------------------

    /// <summary>The speech panel, nine-sliced.</summary>
    public static Sprite SpeechPanel => Get("speech-panel", static () =>
    {
        var p = new Painter(160, 160);
        p.Shadow(8, 14, 144, 138, 36, 10, Color.Black.WithAlpha(0.4f));
        p.FillRoundedRect(6, 6, 148, 140, 36, Fill.Vertical(Palette.Story.SpeechTop, Palette.Story.SpeechBottom));
        p.StrokeRoundedRect(6, 6, 148, 140, 36, 5, Palette.Saffron);
        p.StrokeRoundedRect(16, 16, 128, 120, 28, 2, Palette.Saffron.WithAlpha(0.4f));
        return p.ToSprite(100f, null, new Vector4(50, 50, 50, 50), "story-speech-panel");
    });

    /// <summary>The round frame behind a portrait.</summary>
    public static Sprite PortraitFrame => Get("portrait-frame", static () =>
    {
        var p = new Painter(256, 256);
        p.SoftCircle(128, 132, 118, 8, Color.Black.WithAlpha(0.35f));
        p.FillCircle(128, 128, 116, Fill.Radial(Palette.Cream, Palette.Paper));
        p.StrokeCircle(128, 128, 116, 8, Palette.Saffron);
        return p.ToSprite("story-portrait-frame", 100f);
    });
}

/// <summary>The rooms of the conversation-only scenes, painted once.</summary>
internal static partial class RoomArt
{
    public static Sprite Room(string name) => ArtCache.Picture("room:" + name, () => Paint(name) ?? GrandmaRoom());

    /// <summary>Grandma's room: a warm wall, a window onto the yard, a rug, a samovar, and a bowl under the drip.</summary>
    private static Sprite GrandmaRoom()
    {
        var p = Canvas();
        p.FillRect(L, 0, Full, H, Fill.Vertical(Palette.Room.WallTop, Palette.Room.WallBottom));
        // A frieze of tiles under the ceiling.
        for (var x = L; x < R; x += 32)
        {
            p.FillRect(x, 0, 32, 22, (x - L) / 32 % 2 == 0 ? Palette.TileTurquoise : Palette.Saffron);
            p.FillCircle(x + 16, 11, 6, Palette.Cream);
        }
        // The damp stain and the drip.
        p.FillEllipse(452, 34, 40, 14, Palette.Room.Stain.WithAlpha(0.6f));
        p.FillEllipse(452, 92, 3, 6, Palette.Room.Water);
        // Window with the yard's tree.
        p.FillRoundedRect(86, 62, 150, 150, 70, Palette.Room.Frame);
        p.FillRoundedRect(96, 72, 130, 136, 62, Fill.Vertical(Palette.Room.YardSky, Palette.Room.YardHaze));
        p.FillCircle(140, 150, 34, Palette.Room.TreeDark);
        p.FillCircle(178, 162, 28, Palette.Room.TreeLight);
        p.DrawLine(161, 72, 161, 208, 6, Palette.Room.Frame);
        p.DrawLine(96, 140, 226, 140, 6, Palette.Room.Frame);
        // Floor and rug.
        p.FillRect(L, 262, Full, 98, Fill.Vertical(Palette.Room.FloorTop, Palette.Room.FloorBottom));
        p.FillRoundedRect(120, 276, 400, 74, 8, Palette.Room.Rug);
        p.StrokeRoundedRect(128, 282, 384, 62, 6, 6, Palette.Saffron);
        for (var i = 0; i < 5; i++)
        {
            var cx = 170 + i * 75;
            p.FillPolygon([new Vector2(cx, 292), new Vector2(cx + 18, 313), new Vector2(cx, 334), new Vector2(cx - 18, 313)], Palette.Room.RugPattern);
            p.FillCircle(cx, 313, 5, Palette.Cream);
        }
        // Cushions along the wall.
        p.FillRoundedRect(20, 222, 90, 48, 18, Palette.Room.CushionPlum);
        p.FillRoundedRect(530, 222, 90, 48, 18, Palette.Room.CushionGreen);
        p.FillRoundedRect(-80, 222, 90, 48, 18, Palette.Room.CushionGreen);
        // A chest of drawers in the corner.
        p.FillRect(650, 160, 80, 102, Palette.Street.Wood);
        for (var i = 0; i < 3; i++) p.FillCircle(690, 180 + i * 30, 4, Palette.Shop.Brass);
        // The samovar on its tray, and two glasses of tea.
        p.FillRoundedRect(300, 256, 90, 12, 6, Palette.Room.Tray);
        p.FillEllipse(330, 216, 22, 34, Fill.Horizontal(Palette.Room.SamovarLight, Palette.Room.SamovarDark));
        p.FillRoundedRect(318, 176, 24, 12, 4, Palette.Room.SamovarDark);
        p.FillCircle(330, 172, 7, Palette.Room.SamovarTap);
        p.DrawLine(352, 228, 366, 236, 4, Palette.Room.SamovarTap);
        p.FillRoundedRect(366, 238, 12, 18, 3, Palette.Room.Tea.WithAlpha(0.85f));
        p.FillRoundedRect(382, 238, 12, 18, 3, Palette.Room.Tea.WithAlpha(0.85f));
        // The bowl under the drip.
        p.FillEllipse(452, 262, 26, 10, Palette.Room.Bowl);
        p.FillEllipse(452, 258, 20, 5, Palette.Room.Water);
        // A photo frame.
        p.FillRect(420, 110, 70, 56, Palette.Room.Frame);
        p.FillRect(428, 118, 54, 40, Palette.Paper);
        p.FillCircle(446, 136, 8, Palette.Room.PhotoFaces);
        p.FillCircle(464, 138, 7, Palette.Room.PhotoFaces);
        return p.ToSprite("room-grandma", 64f);
    }
}
