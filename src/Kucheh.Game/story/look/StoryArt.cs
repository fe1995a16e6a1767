/*
 * Paints the story's people, portraits and overlay pieces in code and hands them out as sprites,
 * keeping each finished picture in a static cache for the rest of the process. Person and Portrait
 * look up a tuple key and paint on a miss, while the fixed pieces go through Get with a string
 * key. PaintPerson builds a side-on figure from Leg and Arm, and PaintPortrait a front view from
 * Eyes, Brows and Mouth. In all of the painting y grows downwards and later shapes cover earlier
 * ones, so the order of the draw calls is part of the picture.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Conversation;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Story;

/// <summary>
/// The story's own pictures, painted once per process: people side-on in their walk and run poses, their
/// conversation portraits with the five faces, the speech panel, markers, edge arrows and the walk buttons.
/// </summary>
internal static class StoryArt
{
    public static readonly Color Ink = Color.FromHex("#3B2A20");
    public static readonly Color Cream = Color.FromHex("#FFF4DF");
    public static readonly Color Paper = Color.FromHex("#F6E3C0");
    public static readonly Color Saffron = Color.FromHex("#F2B134");
    public static readonly Color Turquoise = Color.FromHex("#1E9A9A");
    public static readonly Color Shoe = Color.FromHex("#2B2420");
    public static readonly Color Trousers = Color.FromHex("#3A3F55");

    /// <summary>Walk and run poses: frame 0 stands, 1..4 walk, 5..8 run.</summary>
    public const int StandFrame = 0, WalkFirst = 1, RunFirst = 5, FramesPerCycle = 4;

    /// <summary>
    /// Shared by people and their shadow so the two stay in proportion: a canvas of 140 by 230
    /// pixels comes to about 1.27 by 2.09 world units.
    /// </summary>
    public const float BodyPixelsPerUnit = 110f;

    /// <summary>
    /// Nothing removes entries from these three caches, so a sprite once painted is handed out
    /// again for as long as the process runs.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by character name and frame, not by colours or clothing: two looks with the same name
    /// share pictures, and a look changed after its first painting keeps the old ones.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, int), Sprite> People = new();
    private static readonly ConcurrentDictionary<(string, FaceMode, bool, bool), Sprite> Portraits = new();

    /// <summary>
    /// The lambda captures paint, so a call allocates even on a hit. That suits pieces fetched once
    /// while dressing the scene; the lookups made every frame use the tuple caches instead.
    /// </summary>
    private static Sprite Get(string key, Func<Sprite> paint) => Cache.GetOrAdd(key, _ => paint());

    private static Color C(string hex) => Color.FromHex(hex);

    // ---- people, side-on ------------------------------------------------------------------

    /// <summary>A person facing right in pose <paramref name="frame"/>; the pivot is between the feet.</summary>
    public static Sprite Person(ConversationCharacter look, int frame)
    {
        // Looked up every frame: the tuple key keeps the lookup free of garbage.
        if (People.TryGetValue((look.CharacterName, frame), out var s)) return s;
        // The assignment stores the sprite and also yields it as the return value, so the next
        // call with this name and frame ends at the lookup above.
        return People[(look.CharacterName, frame)] = PaintPerson(look, frame);
    }

    /// <summary>
    /// Draws from back to front: far leg and arm, near leg, body, near arm, head. Frames below 1
    /// stand still; from 5 upwards the run formula applies, with no upper limit checked here.
    /// </summary>
    private static Sprite PaintPerson(ConversationCharacter look, int frame)
    {
        // The measures below are pixels on this canvas. The hip at y 132 plus two leg parts of 36
        // puts the standing ankle at y 204, which the pivot at the end relies on.
        const int w = 140, h = 230;
        var p = new Painter(w, h);
        var skin = C(look.Skin);
        var clothes = C(look.Clothes);
        var hair = C(look.Hair);
        var cx = 70f;
        var hip = new Vector2(cx, 132f);
        var shoulder = new Vector2(cx + 2f, 72f);

        // Swing of legs and arms by pose.
        float swing = 0f, lift = 0f, lean = 0f;
        if (frame >= WalkFirst && frame < RunFirst)
        {
            // The four walk frames give t = 0, 0.25, 0.5 and 0.75, so swing goes through about 0,
            // 22, 0 and -22 degrees. Frame 5 would be t = 1, the same pose as frame 1, which is
            // why the cycle stops at four.
            var t = (frame - WalkFirst) / (float)FramesPerCycle;
            swing = MathF.Sin(t * MathF.Tau) * 22f;
            // Of the four walk frames only the first is raised, by 3 pixels; for the others the
            // cosine is about zero or negative and Max cuts it to nothing.
            lift = MathF.Max(0f, MathF.Cos(t * MathF.Tau)) * 3f;
        }
        else if (frame >= RunFirst)
        {
            // Same steps as the walk with a wider swing: about 0, 38, 0 and -38 degrees. The
            // absolute sine raises the body by 8 pixels on both wide strides and leaves it down on
            // the two between.
            var t = (frame - RunFirst) / (float)FramesPerCycle;
            swing = MathF.Sin(t * MathF.Tau) * 38f;
            lift = MathF.Abs(MathF.Sin(t * MathF.Tau)) * 8f;
            lean = 8f;
        }
        // Both transforms must come before the first limb, as they apply to what is drawn after
        // them. The lift is negated because up is towards smaller y, and the lean turns the whole
        // figure about the hip.
        p.Translate(0f, -lift);
        p.Rotate(lean, hip.X, hip.Y);

        // The far leg takes the opposite swing to the near one, and each arm the opposite of the
        // leg on its own side, which gives a natural stride. Darker shades set the far limbs back.
        Leg(p, hip, -swing, look.Old ? Trousers.Shade(-0.1f) : Trousers.Shade(-0.2f), Shoe.Shade(-0.2f));
        Arm(p, shoulder, swing, clothes.Shade(-0.25f), skin.Shade(-0.1f));
        Leg(p, hip, swing, Trousers, Shoe);

        // Body: a rounded coat; a long dress under a scarf.
        if (look.Scarf)
        {
            // The dress widens from 42 pixels at y 66 to 64 pixels at y 176. Painted after the
            // legs, it hides them past the standing knee at y 168, so little more than the shins
            // shows.
            p.FillPolygon([new Vector2(cx - 20, 66), new Vector2(cx + 22, 66), new Vector2(cx + 34, 176), new Vector2(cx - 30, 176)], Fill.Vertical(clothes.Shade(0.1f), clothes.Shade(-0.15f)));
        }
        else
        {
            // The coat ends at y 142, ten pixels below the hip, and so covers the joint where both
            // legs begin.
            p.FillRoundedRect(cx - 21, 64, 44, 78, 16, Fill.Vertical(clothes.Shade(0.1f), clothes.Shade(-0.12f)));
        }
        // Drawn after the body so that the near arm swings in front of the coat, while the far arm
        // stays partly behind it.
        Arm(p, shoulder, -swing, clothes, skin);

        // Head.
        var head = new Vector2(cx + 4f, 38f);
        // The neck reaches from y 52 to 68 and the head circle down to y 60, so the head, drawn
        // next, covers the upper half of the join.
        p.FillRect(cx - 2, 52, 12, 16, skin.Shade(-0.12f));
        p.FillCircle(head.X, head.Y, 22f, skin);
        if (look.Scarf)
        {
            // A scarf takes its colour from the look's Hair value; no separate hair is drawn under
            // it.
            p.FillPolygon([new Vector2(head.X - 27, head.Y + 4), new Vector2(head.X - 22, head.Y - 22), new Vector2(head.X + 6, head.Y - 30),
                new Vector2(head.X + 24, head.Y - 14), new Vector2(head.X + 12, head.Y - 14), new Vector2(head.X - 4, head.Y + 26), new Vector2(head.X - 26, head.Y + 34)], hair);
        }
        else
        {
            // Both hair shapes are centred behind the middle of the head, which leaves the right
            // side, where the face looks, free for eye, nose and mouth.
            p.FillEllipse(head.X - 3, head.Y - 12, 23, 14, hair);
            p.FillCircle(head.X - 15, head.Y - 2, 9, hair);
        }
        // Old greys the beard only; the hair keeps the look's own colour.
        if (look.Beard) p.FillEllipse(head.X + 6, head.Y + 14, 15, 10, look.Old ? C("#D8D8D8") : hair);
        p.FillCircle(head.X + 12, head.Y - 3, 3f, Ink);
        if (look.Glasses) p.StrokeCircle(head.X + 12, head.Y - 3, 7f, 2f, Ink);
        // The nose is centred on the rim of the head circle, whose radius is 22, so about half of
        // it sticks out and shows which way the person faces.
        p.FillCircle(head.X + 22, head.Y + 3, 4f, skin.Shade(-0.08f));
        p.DrawLine(head.X + 9, head.Y + 12, head.X + 17, head.Y + 11, 2.5f, Ink.WithAlpha(0.8f));
        // The pivot height counts from the bottom: 230 - 26 = 204, the ankle height of the
        // standing pose. With one pivot for all frames the figure does not jump when the pose
        // changes.
        return p.ToSprite("person-" + look.CharacterName + "-" + frame, BodyPixelsPerUnit, new Vector2(0.5f, 26f / 230f));
    }

    /// <summary>
    /// Two parts of 36 pixels each, where zero degrees hangs straight down and positive degrees
    /// swing forward, to the right.
    /// </summary>
    private static void Leg(Painter p, Vector2 hip, float degrees, Color trousers, Color shoe)
    {
        var a = degrees * MathF.PI / 180f;
        var knee = hip + new Vector2(MathF.Sin(a) * 36f, MathF.Cos(a) * 36f);
        // The shin follows 0.4 of the thigh's angle, and a forward leg is bent back by another
        // 0.35 radians. At 22 degrees the thigh is at 0.38 and the shin at 0.15 - 0.35 = -0.20, so
        // the knee is visibly bent.
        var b = a * 0.4f - (degrees > 0 ? 0.35f : 0f);
        var foot = knee + new Vector2(MathF.Sin(b) * 36f, MathF.Cos(b) * 36f);
        p.DrawLine(hip, knee, 15f, trousers);
        p.DrawLine(knee, foot, 13f, trousers);
        p.FillRoundedRect(foot.X - 6, foot.Y - 4, 22, 10, 5, shoe);
    }

    /// <summary>
    /// Works like Leg, but takes 0.8 of the swing and keeps the forearm 0.35 radians, about 20
    /// degrees, ahead of the upper arm, so the elbow is slightly bent even when standing.
    /// </summary>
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

    /// <summary>A soft oval shadow for the feet.</summary>
    public static Sprite Shadow => Get("shadow", static () =>
    {
        var p = new Painter(96, 32);
        p.FillEllipse(48, 16, 44, 12, new Color(0f, 0f, 0f, 0.32f));
        return p.ToSprite("person-shadow", BodyPixelsPerUnit);
    });

    // ---- portraits ------------------------------------------------------------------------

    /// <summary>A conversation portrait facing the viewer: one of the five faces, mouth open or shut, eyes open or shut.</summary>
    public static Sprite Portrait(ConversationCharacter look, FaceMode face, bool mouthOpen, bool blink)
    {
        // Mouth and eyes are part of the key, so one face has up to four pictures, each painted
        // when first asked for. As with people, the name stands for the whole look.
        var key = (look.CharacterName, face, mouthOpen, blink);
        if (Portraits.TryGetValue(key, out var s)) return s;
        return Portraits[key] = PaintPortrait(look, face, mouthOpen, blink);
    }

    /// <summary>
    /// Layers from back to front: shoulders, neck, scarf or back hair, ears, face, fringe, beard,
    /// features, glasses. The shoulders run to y 286, past the canvas edge at 256, so their lower
    /// round corners are cut off.
    /// </summary>
    private static Sprite PaintPortrait(ConversationCharacter look, FaceMode face, bool mouthOpen, bool blink)
    {
        const int s = 256;
        var p = new Painter(s, s);
        var skin = C(look.Skin);
        var hair = C(look.Hair);
        var clothes = C(look.Clothes);
        var cx = 128f;
        var cy = 112f;

        // Shoulders and neck.
        p.FillRoundedRect(40, 196, 176, 90, 60, Fill.Vertical(clothes.Shade(0.1f), clothes.Shade(-0.15f)));
        p.FillRect(112, 160, 32, 44, skin.Shade(-0.12f));
        if (look.Scarf)
        {
            // Larger than the face ellipse painted later (80 by 92 against 58 by 66), so a rim of
            // scarf is left around the face.
            p.FillEllipse(cx, cy + 6, 80, 92, hair);
            p.FillPolygon([new Vector2(cx - 70, cy + 40), new Vector2(cx + 70, cy + 40), new Vector2(cx + 54, 216), new Vector2(cx - 54, 216)], hair);
        }
        else
        {
            p.FillEllipse(cx, cy - 18, 64, 56, hair);
        }
        // The ears come before the face, which covers their inner part and leaves the outer edge
        // showing.
        p.FillEllipse(cx - 60, cy + 8, 11, 16, skin.Shade(-0.06f));
        p.FillEllipse(cx + 60, cy + 8, 11, 16, skin.Shade(-0.06f));
        p.FillEllipse(cx, cy + 4, 58, 66, skin);
        if (!look.Scarf) p.FillEllipse(cx, cy - 46, 56, 24, hair);
        // Must come before Mouth: the beard covers cy + 26 to cy + 78, and the mouth sits at cy +
        // 36, inside it.
        if (look.Beard) p.FillEllipse(cx, cy + 52, 46, 26, look.Old ? C("#DADADA") : hair);
        if (look.Old)
        {
            p.DrawCurve(new Vector2(cx - 30, cy - 26), new Vector2(cx, cy - 32), new Vector2(cx + 30, cy - 26), 2f, skin.Shade(-0.2f));
        }
        // Cheeks.
        p.FillCircle(cx - 34, cy + 22, 10, C("#F08A7A").WithAlpha(face == FaceMode.Angry ? 0.55f : 0.28f));
        p.FillCircle(cx + 34, cy + 22, 10, C("#F08A7A").WithAlpha(face == FaceMode.Angry ? 0.55f : 0.28f));

        Eyes(p, cx, cy, face, blink);
        Brows(p, cx, cy, face, hair.Shade(-0.2f));
        Mouth(p, cx, cy, face, mouthOpen);
        p.FillEllipse(cx, cy + 14, 6, 9, skin.Shade(-0.12f));
        if (look.Glasses)
        {
            // Drawn last so the rims lie over the eyes. Each has radius 15 around cx ± 22, so the
            // inner edges are at cx ± 7, where the bridge starts and ends.
            p.StrokeCircle(cx - 22, cy, 15, 3f, Ink);
            p.StrokeCircle(cx + 22, cy, 15, 3f, Ink);
            p.DrawLine(cx - 7, cy - 2, cx + 7, cy - 2, 3f, Ink);
        }
        return p.ToSprite("portrait-" + look.CharacterName, 100f);
    }

    private static void Eyes(Painter p, float cx, float cy, FaceMode face, bool blink)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var x = cx + side * 22f;
            // Tested before the other faces, so every face can blink. A smile draws the same
            // crescents whether blinking or not.
            if (blink || face == FaceMode.Smile)
            {
                // Shut, or smiling into crescents.
                var up = face == FaceMode.Smile ? -5f : 3f;
                // The middle point decides the look: for a smile it is at cy - 9, a high arch over
                // ends at cy + 2; for a blink it is at cy - 1, nearly flat.
                p.DrawCurve(new Vector2(x - 9, cy + 2), new Vector2(x, cy + up - 4), new Vector2(x + 9, cy + 2), 3.5f, Ink);
                continue;
            }
            if (face == FaceMode.Fear)
            {
                p.FillCircle(x, cy, 10f, Color.White);
                p.StrokeCircle(x, cy, 10f, 2f, Ink.WithAlpha(0.7f));
                p.FillCircle(x, cy + 1, 4f, Ink);
                continue;
            }
            // Sad lowers the eye by 3 pixels and Angry flattens it from 8 to 5; the other faces
            // that get this far use the plain shape.
            p.FillEllipse(x, cy + (face == FaceMode.Sad ? 3 : 0), 6f, face == FaceMode.Angry ? 5f : 8f, Ink);
            p.FillCircle(x + 2, cy - 3, 2f, Color.White);
        }
    }

    private static void Brows(Painter p, float cx, float cy, FaceMode face, Color color)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // Both ends start level at cy - 20, and side mirrors them about the nose. A face
            // without a case below keeps these level brows.
            var inner = new Vector2(cx + side * 10f, cy - 20f);
            var outer = new Vector2(cx + side * 34f, cy - 20f);
            switch (face)
            {
                // Adding to Y lowers a point. Angry gives inner cy - 12 and outer cy - 24, sloping
                // down to the nose; Sad gives cy - 27 and cy - 16, the reverse.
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
        var red = C("#9C3B36");
        if (open)
        {
            // When open, only Fear and Smile have a shape of their own; the other faces share an
            // ellipse of 12 by 7.
            var ry = face == FaceMode.Fear ? 11f : face == FaceMode.Smile ? 9f : 7f;
            p.FillEllipse(cx, y, face == FaceMode.Smile ? 17f : 12f, ry, red);
            // The lighter patch stays inside the mouth: its lower edge is at 0.45 + 0.4 = 0.85 of
            // the mouth's half height.
            p.FillEllipse(cx, y + ry * 0.45f, 8f, ry * 0.4f, C("#E07A70"));
            return;
        }
        switch (face)
        {
            case FaceMode.Smile:
                // A middle point below the ends turns the corners up, as here; Sad places it above
                // them to turn the corners down.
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
        p.Shadow(8, 14, 144, 138, 36, 10, new Color(0f, 0f, 0f, 0.4f));
        p.FillRoundedRect(6, 6, 148, 140, 36, Fill.Vertical(Color.FromHex("#40304A"), Color.FromHex("#2A2034")));
        p.StrokeRoundedRect(6, 6, 148, 140, 36, 5, Saffron);
        p.StrokeRoundedRect(16, 16, 128, 120, 28, 2, Saffron.WithAlpha(0.4f));
        // The borders of 50 keep the outer frame's round corners from stretching: the upper ones
        // end at y 6 + 36 = 42, and the lower ones begin at y 146 - 36 = 110, just where the
        // bottom border starts.
        return p.ToSprite(100f, null, new Vector4(50, 50, 50, 50), "story-speech-panel");
    });

    /// <summary>The round frame behind a portrait.</summary>
    public static Sprite PortraitFrame => Get("portrait-frame", static () =>
    {
        var p = new Painter(256, 256);
        // Centred 4 pixels lower than the disc, so the shadow shows beneath it.
        p.SoftCircle(128, 132, 118, 8, new Color(0f, 0f, 0f, 0.35f));
        p.FillCircle(128, 128, 116, Fill.Radial(Cream, Paper));
        p.StrokeCircle(128, 128, 116, 8, Saffron);
        return p.ToSprite("story-portrait-frame", 100f);
    });

    /// <summary>A white marker drop with a dot, tinted by the point's kind.</summary>
    public static Sprite Marker => Get("marker", static () =>
    {
        var p = new Painter(128, 160);
        p.SoftCircle(64, 150, 26, 6, new Color(0f, 0f, 0f, 0.25f));
        p.FillCircle(64, 56, 48, Color.White);
        p.FillTriangle(new Vector2(26, 84), new Vector2(102, 84), new Vector2(64, 146), Color.White);
        p.FillCircle(64, 56, 22, new Color(1f, 1f, 1f, 0.45f));
        p.StrokeCircle(64, 56, 48, 4, new Color(0.2f, 0.14f, 0.1f, 0.35f));
        p.FillCircle(64, 56, 12, Ink.WithAlpha(0.7f));
        // The pivot is the middle of the bottom edge, so the drop stands above its point; the tip
        // itself is at y 146, 14 pixels above that edge.
        return p.ToSprite("story-marker", 100f, new Vector2(0.5f, 0f));
    });

    /// <summary>An arrow pointing left (the edge arrow turns it).</summary>
    public static Sprite EdgeArrow => Get("edge-arrow", static () =>
    {
        var p = new Painter(96, 96);
        p.FillCircle(48, 48, 44, new Color(0.15f, 0.1f, 0.08f, 0.45f));
        p.FillPolygon([new Vector2(16, 48), new Vector2(56, 18), new Vector2(56, 36), new Vector2(82, 36), new Vector2(82, 60), new Vector2(56, 60), new Vector2(56, 78)], Color.White);
        return p.ToSprite("story-edge-arrow", 100f);
    });

    /// <summary>A walk button pointing right; the left one is the same mirrored.</summary>
    public static Sprite WalkButton(bool right) => Get("walk-" + right, () =>
    {
        var p = new Painter(160, 160);
        p.FillCircle(80, 84, 70, new Color(0f, 0f, 0f, 0.25f));
        p.FillCircle(80, 78, 70, Fill.Vertical(Cream.WithAlpha(0.9f), Paper.WithAlpha(0.9f)));
        p.StrokeCircle(80, 78, 70, 5, Saffron);
        // Mirrors the triangle about x = 80: the right arrow has its tip at 114 and its base at
        // 58, the left one its tip at 46 and its base at 102. Disc and rim are the same for both.
        var d = right ? 1f : -1f;
        p.FillPolygon([new Vector2(80 + d * 34, 78), new Vector2(80 - d * 22, 40), new Vector2(80 - d * 22, 116)], Turquoise);
        return p.ToSprite("story-walk-" + (right ? "right" : "left"), 100f);
    });
}
