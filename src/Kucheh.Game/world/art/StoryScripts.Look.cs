/*
 * Supplies the pictures, sounds and film for story scenes, each from a helper that builds its
 * result when called. Scene helpers hang new objects under the parent they are given and return
 * the top one, so the caller can handle the whole piece at once. The key's close-up also has
 * behaviour: KeyTurn polls the story's animator and starts moving once the "Key" trigger has been
 * counted. The film has a single painter for its three shots, and the shot number decides who and
 * what appears.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World.Scripts;

public static partial class StoryScripts
{
    // The cloud out of the storeroom: slow, warm grey puffs that drift up and fade.
    private static ParticleBurst DustCloud() => new()
    {
        Count = 60,
        LifetimeMin = 1.2f,
        LifetimeMax = 2.4f,
        SpeedMin = 0.4f,
        SpeedMax = 1.6f,
        Direction = 90f,
        Spread = 160f,
        Radius = 0.8f,
        Gravity = -0.2f,
        Drag = 0.6f,
        StartSize = 0.5f,
        EndSize = 1.1f,
        StartColor = Palette.Sand.WithAlpha(0.85f),
        EndColor = Palette.Paper.WithAlpha(0f),
        PlayOnEnable = false,
        SortingOrder = StoryWorldParts.FrontOrder - 2,
    };

    // Black over the whole view, under the rooms' pictures: the street stays hidden between the opening scenes.
    private static SceneObject StreetCover(SceneObject parent)
    {
        var o = new SceneObject("BlackPage", parent);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = ArtCache.Picture("street-cover", static () =>
        {
            var p = new Painter(4, 4);
            p.Clear(Palette.PageBlack.WithAlpha(1f));
            return p.ToSprite("street-cover", 4f);
        });
        // The world's own orders stop at 50 (the night veil, WeatherOrder + 10), so 999 covers
        // them all; a room's picture needs a higher order to show over it.
        r.SortingOrder = 999;
        o.AddComponent<Kucheh.Game.Story.RoomLook>().Renderer = r;
        return o;
    }

    private static AudioClip DustSound() => ArtCache.Sound("dust-whoosh", static () => SoundRecipes.Whoosh(1.2f));

    private static void PaintTrunk(SceneObject trunk) => Drawn.Add(trunk, "TrunkArt", StoryWorldParts.PropsOrder, static b =>
    {
        // Later shapes cover earlier ones. The lid starts at 0.72, below the body's top at 0.8, so
        // no gap shows, and the lock spans 0.58 to 0.8 across that seam.
        b.RoundedRect(-0.7f, 0f, 1.4f, 0.8f, 0.06f, Palette.Street.DarkWood);
        b.RoundedRect(-0.72f, 0.72f, 1.44f, 0.3f, 0.1f, Palette.Street.Wood);
        b.Rect(-0.72f, 0.36f, 1.44f, 0.06f, Palette.Shop.Brass);
        b.Rect(-0.45f, 0f, 0.06f, 1.0f, Palette.Shop.Brass);
        b.Rect(0.39f, 0f, 0.06f, 1.0f, Palette.Shop.Brass);
        b.RoundedRect(-0.1f, 0.58f, 0.2f, 0.22f, 0.04f, Palette.Gold);
    });

    // The key up close over a dimmed screen.
    private static SceneObject KeyCloseUp(SceneObject parent, StoryAnimator animator)
    {
        var canvas = UiBuild.Canvas(parent, "KeyCanvas", 60);
        UiBuild.Backdrop(canvas.Object, Palette.Story.SpeechBottom.WithAlpha(0.85f));
        var glow = UiBuild.Rect(canvas.Object, "Glow", UiBuild.Center, new Vector2(0f, 60f), new Vector2(520f, 520f));
        UiBuild.Image(glow.Object, UiArt.Icon("Sparkle"), Palette.Gold.WithAlpha(0.35f));
        var key = UiBuild.Rect(canvas.Object, "Key", UiBuild.Center, new Vector2(0f, 60f), new Vector2(420f, 420f));
        UiBuild.Image(key.Object, ItemIcons.Get("Key"), Color.White);
        // The animator is set in the initializer, so KeyTurn already has it at its first Update.
        key.Object.AddComponent(new KeyTurn { Animator = animator });
        return canvas.Object;
    }

    /// <summary>The key turns a little to catch the light once its trigger fires.</summary>
    private sealed class KeyTurn : Behaviour
    {
        public StoryAnimator? Animator;
        private float _angle;

        protected override void Update()
        {
            if (Animator is null || Animator.TriggerCount("Key") == 0) return;
            // Turning at 40 a second up to a stop at 20 takes half a second, whatever the frame
            // rate.
            _angle = MathF.Min(_angle + Host.Clock.DeltaTime * 40f, 20f);
            Transform.LocalRotation = _angle;
        }
    }

    // Grandpa locking the empty house long ago: three shots in faded sepia.
    private static VideoClip KeyFilm()
    {
        var clip = new VideoClip("E01_KeyFilm", 24f);
        // Each shot passes its own constant index, one below the number in its name: "KeyFilm/1"
        // paints shot 0, the empty house.
        clip.Shot(2.5f, "KeyFilm/1", static (p, f) => PaintFilmStreet(p, f, 0));
        clip.Shot(3f, "KeyFilm/2", static (p, f) => PaintFilmStreet(p, f, 1));
        clip.Shot(2.5f, "KeyFilm/3", static (p, f) => PaintFilmStreet(p, f, 2));
        return clip;
    }

    /// <summary>
    /// Repaints the whole frame from fractions of its size, with y growing downwards: the ground
    /// runs from 0.62 of the height to the bottom edge.
    /// </summary>
    private static void PaintFilmStreet(Painter p, VideoFrame f, int shot)
    {
        var w = p.Width;
        var h = p.Height;
        p.Clear(Palette.Paper);
        p.FillRect(0, h * 0.62f, w, h * 0.38f, Palette.Sand);
        // The old house with its door.
        p.FillRect(w * 0.25f, h * 0.2f, w * 0.5f, h * 0.45f, Palette.Street.Wood.WithAlpha(0.55f));
        p.FillRect(w * 0.44f, h * 0.36f, w * 0.12f, h * 0.29f, Palette.Street.DarkWood);
        if (shot >= 1)
        {
            // Grandpa at the door, then walking away.
            var x = shot == 1 ? w * 0.58f : w * (0.6f + 0.3f * f.ShotProgress);
            // In shot 1 the figure stands at 0.58 of the width; in shot 2 it moves from 0.6 to
            // 0.9, and being 0.06 wide it ends inside the frame.
            p.FillRoundedRect(x, h * 0.38f, w * 0.06f, h * 0.24f, 6f, Palette.Ink.WithAlpha(0.7f));
            p.FillCircle(x + w * 0.03f, h * 0.34f, w * 0.025f, Palette.Ink.WithAlpha(0.7f));
        }
        if (shot == 1) p.FillCircle(w * 0.545f, h * 0.5f, w * 0.012f, Palette.Gold);
        // Film grain lines.
        var y = (int)(f.Frame * 37 % (long)h);
        p.FillRect(0, y, w, 2, Palette.Ink.WithAlpha(0.15f));
    }
}
