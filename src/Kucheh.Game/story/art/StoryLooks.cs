using System.Numerics;
using Conversation;
using Kucheh.Game.Art;
using Kucheh.Game.Story.Hero;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story;

/// <summary>Draws a person side-on: standing, or the walk or run cycle the animator parameters ask for.</summary>
public sealed class PersonLook : Behaviour
{
    public ConversationCharacter? Look;
    public AvatarAnimator? Animator;
    public SpriteRenderer? Renderer;
    /// <summary>The hero's outfit by story events; none for everyone else.</summary>
    public City.CityContent.OutfitRule[] OutfitRules = [];
    private float _t;
    private Outfit _worn;
    private List<string>? _seenEvents;
    private int _seenCount = -1;

    /// <summary>What this person wears now.</summary>
    public Outfit Worn => _worn;

    /// <summary>What the hero wears while the story's events stand as they do.</summary>
    public static Outfit WornBy(City.CityContent.OutfitRule[] rules)
    {
        var worn = Kucheh.Game.Story.Outfit.None;
        foreach (var r in rules)
            if (GameEvents.EventManager.Exists(r.From) && (r.Until.Length == 0 || !GameEvents.EventManager.Exists(r.Until))) worn |= r.Item;
        return worn;
    }

    // The events are looked at again only when their list changes.
    private void RefreshOutfit()
    {
        if (OutfitRules.Length == 0) return;
        var events = GameEvents.EventManager.Instance?.Events;
        if (ReferenceEquals(events, _seenEvents) && (events?.Count ?? 0) == _seenCount) return;
        _seenEvents = events;
        _seenCount = events?.Count ?? 0;
        _worn = WornBy(OutfitRules);
    }

    protected override void LateUpdate()
    {
        if (Look is null || Renderer is null) return;
        RefreshOutfit();
        var walk = Animator?.GetBool("Walk") ?? false;
        var run = Animator?.GetBool("Run") ?? false;
        int frame;
        if (!walk)
        {
            _t = 0f;
            frame = StoryArt.StandFrame;
        }
        else
        {
            _t += DeltaTime * (run ? 11f : 7f);
            frame = (run ? StoryArt.RunFirst : StoryArt.WalkFirst) + (int)_t % StoryArt.FramesPerCycle;
        }
        Renderer.Sprite = StoryArt.Person(Look, frame, _worn);
    }
}

/// <summary>Copies a speech panel's state to its label, its portrait and its fade.</summary>
public sealed class SpeechPanelLook : Behaviour
{
    /// <summary>The panel's font sizes are in the small units of a phone layout; the overlay is twice as fine.</summary>
    public const float FontScale = 2.1f;

    public ConversationVision? Panel;
    public Label? Text;
    public Image? Portrait;
    public SceneObject? PortraitFrame;
    public CanvasGroup? Group;
    public UiRect? TextRect;
    public Label? Speaker;
    private float _alpha;
    private string? _speakerShown;

    protected override void LateUpdate()
    {
        if (Panel is null) return;
        var target = Panel.AnimState is ConversationVision.PanelAnim.Showing or ConversationVision.PanelAnim.Shown ? 1f : 0f;
        var rate = DeltaTime / ConversationVision.ShowAnimationTime;
        _alpha = target > _alpha ? MathF.Min(target, _alpha + rate) : MathF.Max(target, _alpha - rate);
        if (Group is not null) Group.Alpha = _alpha;

        if (Text is not null)
        {
            Text.Text = Panel.ShownText;
            Text.FontSize = Panel.FontSize * FontScale;
            Text.LineSpacing = Panel.LineSpacing;
            Text.Alignment = Panel.AlignRight ? TextAlign.Right : TextAlign.Left;
            Text.HorizontalOverflow = Panel.WrapText ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
            var c = Panel.TextColor;
            Text.Color = new Color(c.X, c.Y, c.Z, c.W);
        }

        var avatar = Panel._currentAvatar;
        var withPortrait = avatar?.Look is not null && avatar.IsAttached && !avatar.Object.IsDestroyed;
        PortraitFrame?.SetActive(withPortrait);
        if (TextRect is not null)
        {
            // Without a portrait the text takes the whole panel.
            var side = Panel.MyVision == VisionAlign.Left ? 1f : -1f;
            TextRect.AnchoredPosition = new Vector2(withPortrait ? side * 150f : 0f, 0f);
            TextRect.SizeDelta = new Vector2(withPortrait ? 1300f : 1600f, 250f);
        }
        if (!withPortrait || Portrait is null) return;
        if (Speaker is not null && !ReferenceEquals(_speakerShown, avatar!.CharacterName))
        {
            _speakerShown = avatar.CharacterName;
            Speaker.Text = Kucheh.Game.Text.LCustomText.Text("Story", "Speaker/" + avatar.CharacterName);
        }
        var talking = Panel.isTyping && (int)(Time * 9f) % 2 == 0;
        var blink = Time % 3.1f < 0.12f;
        Portrait.Sprite = StoryArt.Portrait(avatar!.Look!, avatar.CurrentFace, talking, blink);
    }
}

/// <summary>Dresses the story's people (side-on, with shadows) and the conversation layer (a tap veil and the two speech panels).</summary>
public static class StoryLook
{
    public const int ConversationCanvasOrder = 30;
    /// <summary>Sorting orders of the people among the street's layers (the street's buildings sit below 0).</summary>
    public const int PeopleOrder = 5, HeroOrder = 10;

    public static void DressPerson(SceneObject person, ConversationCharacter look, AvatarAnimator? animator, int sortingOrder)
    {
        var body = person.FindChild("Look_0") ?? new SceneObject("Body", person);
        var renderer = body.GetComponent<SpriteRenderer>() ?? body.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = sortingOrder;
        renderer.Sprite = StoryArt.Person(look, StoryArt.StandFrame);
        var l = body.AddComponent<PersonLook>();
        l.Look = look;
        l.Animator = animator;
        l.Renderer = renderer;
    }

    public static void DressShadow(SceneObject shadow, int sortingOrder)
    {
        var r = shadow.AddComponent<SpriteRenderer>();
        r.Sprite = StoryArt.Shadow;
        r.SortingOrder = sortingOrder;
    }

    /// <summary>The conversation layer: a tap area and the two speech panels at the foot of the screen.</summary>
    public static void DressConversation(ConversationSystem system)
    {
        var canvas = system.Object.AddComponent<Canvas>();
        canvas.SortOrder = ConversationCanvasOrder;
        var layer = system.BaseGameObject!;
        UiBuild.Fill(layer);
        // A faint veil that also keeps taps off the street while people talk.
        var veil = layer.AddComponent<Image>();
        veil.Color = Palette.Story.Veil;
        veil.RaycastTarget = true;
        DressPanel(system.RightVision);
        DressPanel(system.LeftVision);
    }

    private static void DressPanel(ConversationVision panel)
    {
        var left = panel.MyVision == VisionAlign.Left;
        // Under the task board, so the people who talk stay in sight on the pavement below.
        UiBuild.Place(panel.Object, UiBuild.Top, new Vector2(0f, -220f), new Vector2(1800f, 320f), pivot: UiBuild.Top);
        var group = panel.Object.AddComponent<CanvasGroup>();
        UiBuild.Sliced(panel.Object, StoryArt.SpeechPanel, Color.White).RaycastTarget = false;

        var frame = UiBuild.Node(panel.Object, "PortraitFrame", new Vector2(left ? 0f : 1f, 0.5f), new Vector2(left ? 170f : -170f, -10f), new Vector2(300f, 300f));
        frame.AddComponent<Image>().Sprite = StoryArt.PortraitFrame;
        var portraitObj = new SceneObject("Portrait", frame);
        UiBuild.Fill(portraitObj);
        var portrait = portraitObj.AddComponent<Image>();
        portrait.PreserveAspect = true;
        // Who speaks, on a dark tag across the foot of the portrait.
        var nameTag = UiBuild.Node(frame, "NameTag", UiBuild.Bottom, new Vector2(0f, 34f), new Vector2(280f, 58f));
        UiBuild.Image(nameTag, UiArt.Panel, Palette.Ink.WithAlpha(0.8f), sliced: true);
        var name = UiBuild.Label(nameTag, "Name", UiBuild.Center, Vector2.Zero, new Vector2(270f, 54f), "", 38f, Palette.Cream, bold: true);

        var tr = UiBuild.Rect(panel.Object, "Text", UiBuild.Center, Vector2.Zero, new Vector2(1300f, 250f));
        var label = tr.Object.AddComponent<Label>();
        label.VerticalAlignment = TextVerticalAlign.Top;

        var look = panel.Object.AddComponent<SpeechPanelLook>();
        look.Panel = panel;
        look.Text = label;
        look.Portrait = portrait;
        look.PortraitFrame = frame;
        look.Group = group;
        look.TextRect = tr;
        look.Speaker = name;
    }
}


/// <summary>
/// A room picture that fills the camera's view in front of the street while its scene is up: stretched to the view,
/// or, painted wide with its aspect given, fitted to the view's height and cut at the sides (nothing is squeezed, the
/// floor stays where the people stand, and a wide screen sees more of the room; one wider than the picture sees the
/// background beside it).
/// </summary>
public sealed class RoomLook : Behaviour
{
    public const int PictureOrder = 1000;

    /// <summary>
    /// Every room is painted <see cref="PaintedWidth"/> x <see cref="PictureHeight"/>: wide enough to cover the widest
    /// 21:9 screens (2560x1080, 3440x1440). What matters stands in its middle, which a 4:3 screen still sees.
    /// </summary>
    public const int PaintedWidth = 880, PictureHeight = 360;
    /// <summary>The rooms' drawings are made for 16:9 (640 wide) and carried on past it by <see cref="Side"/> on each side.</summary>
    public const int DrawnWidth = 640, Side = (PaintedWidth - DrawnWidth) / 2;
    public const float RoomAspect = (float)PaintedWidth / PictureHeight;

    public SpriteRenderer? Renderer;
    /// <summary>Width over height the picture keeps; 0 stretches it to the view.</summary>
    public float Aspect;

    /// <summary>A place across a drawing <paramref name="drawn"/> wide (as a share of it) as a share of the painted picture.</summary>
    public static float At(float share, int drawn = DrawnWidth) => (share * drawn + (PaintedWidth - drawn) * 0.5f) / PaintedWidth;

    /// <summary>The picture of <paramref name="room"/> over the view; a higher order lays a picture over another.</summary>
    public static RoomLook Dress(SceneObject root, string room, int sortingOrder = PictureOrder)
        => Dress(root, "RoomPicture", RoomArt.Room(room), sortingOrder);

    /// <summary>A room picture painted <see cref="PaintedWidth"/> wide, kept in proportion.</summary>
    public static RoomLook Dress(SceneObject parent, string name, Sprite picture, int sortingOrder)
    {
        var obj = new SceneObject(name, parent);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = picture;
        r.SortingOrder = sortingOrder;
        var look = obj.AddComponent<RoomLook>();
        look.Renderer = r;
        look.Aspect = RoomAspect;
        return look;
    }

    /// <summary>Where the picture lies in the world when <paramref name="view"/> is in sight.</summary>
    public Rect AreaIn(Rect view)
    {
        if (Aspect <= 0f) return view;
        var w = view.Height * Aspect;
        return new Rect(view.X + (view.Width - w) * 0.5f, view.Y, w, view.Height);
    }

    protected override void LateUpdate()
    {
        if (Renderer is null || Camera.Main is not { } camera) return;
        var area = AreaIn(camera.WorldView);
        Transform.Position = new Vector3(area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f, 0f);
        Renderer.Size = new Vector2(area.Width, area.Height);
    }
}

/// <summary>One person standing in a room: where, which way, and what changes how they stand.</summary>
public sealed class RoomPerson
{
    public string Name = "";
    /// <summary>Where the feet stand: a share of the picture (or the view) across from its left, and up from its foot.</summary>
    public float Across, Feet = RoomPeople.Feet;
    public bool FacingRight;
    /// <summary>Height beside a grown-up (a child stands shorter).</summary>
    public float Scale = 1f;
    /// <summary>What they carry; none given, the hero carries what he carries on the street.</summary>
    public Outfit? Wears;
    public int Order = RoomLook.PictureOrder + 1;
    /// <summary>While false the person is not there; the first time it turns true they pop up into place.</summary>
    public Func<bool>? Shown;
    /// <summary>True when they come in by popping up from below (from behind the sofa) rather than just being there.</summary>
    public bool PopsUp;
    /// <summary>How far below their place a pop-up starts, as a share of the view's height.</summary>
    public float PopDepth = 0.12f;
    /// <summary>While true they stand in the room's dark (the basement before its light is on).</summary>
    public Func<bool>? InDark;
    /// <summary>While true the head hangs and the mouth turns down.</summary>
    public Func<bool>? Sad;
    /// <summary>Bobs on the spot to the music.</summary>
    public bool Dances;
}

/// <summary>
/// The people of a room, standing on its floor in front of the room's picture. A conversation-only room stands the
/// hero and whoever talks in the job it plays, the hero on the left facing the others; a scripted room names its
/// cast and their places.
/// </summary>
public sealed class RoomPeople : Behaviour
{
    /// <summary>Share of the view's height a person stands, and where the feet are (from the foot of the view).</summary>
    public const float Height = 0.4f, Feet = 0.1f;
    /// <summary>Seconds a person takes to pop up.</summary>
    public const float PopSeconds = 0.3f;

    public Story_CustomScene? Room;
    /// <summary>The picture the places are shares of; none, the view.</summary>
    public RoomLook? On;
    private RoomPerson[]? _cast;
    private readonly List<Standing> _people = new();
    private bool _built;

    private sealed class Standing
    {
        public RoomPerson Spec = null!;
        public ConversationCharacter Look = null!;
        public SpriteRenderer Renderer = null!;
        public Outfit Wears;
        public bool Sad;
        public float Popped = -1f;
    }

    /// <summary>Stands the people of a conversation-only room on its picture.</summary>
    public static void Dress(SceneObject root, Story_CustomScene room, RoomLook on)
    {
        var people = new SceneObject("RoomPeople", root).AddComponent<RoomPeople>();
        people.Room = room;
        people.On = on;
    }

    /// <summary>Stands <paramref name="cast"/> in a scripted room.</summary>
    public static RoomPeople Stand(SceneObject root, RoomLook? on, params RoomPerson[] cast)
    {
        var people = new SceneObject("RoomPeople", root).AddComponent<RoomPeople>();
        people._cast = cast;
        people.On = on;
        foreach (var c in cast) people._names.Add(c.Name);
        return people;
    }

    /// <summary>Who stands in the room (hero first in a conversation-only room, once its job is known).</summary>
    public IReadOnlyList<string> Names => _names;
    private readonly List<string> _names = new();

    /// <summary>The picture one of them shows now (null while away), for tests and the layout report.</summary>
    public SpriteRenderer? RendererOf(string name)
    {
        foreach (var p in _people)
            if (p.Spec.Name == name) return p.Renderer.Enabled ? p.Renderer : null;
        return null;
    }

    /// <summary>Whether one of them stands sad now.</summary>
    public bool IsSad(string name)
    {
        foreach (var p in _people)
            if (p.Spec.Name == name) return p.Sad;
        return false;
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera) return;
        if (!_built)
        {
            if (_cast is not null) Build(_cast);
            else if (Room is not null && Room.doJob >= 0 && Room.doJob < Room.Jobs.Length)
            {
                var cast = CastOf(Room.Jobs[Room.doJob]);
                foreach (var c in cast) _names.Add(c.Name);
                Build(cast);
            }
            else return;
        }
        var view = On?.AreaIn(camera.WorldView) ?? camera.WorldView;
        var scale = view.Height * Height / (230f / StoryArt.BodyPixelsPerUnit);
        for (var i = 0; i < _people.Count; i++)
        {
            var p = _people[i];
            var spec = p.Spec;
            var shown = spec.Shown?.Invoke() ?? true;
            p.Renderer.Enabled = shown;
            if (!shown) continue;
            var rise = 0f;
            if (spec.PopsUp)
            {
                if (p.Popped < 0f) p.Popped = 0f;
                p.Popped = MathF.Min(1f, p.Popped + DeltaTime / PopSeconds);
                var k = 1f - p.Popped;
                rise = -spec.PopDepth * k * k;
            }
            if (spec.Dances) rise += 0.012f * MathF.Abs(MathF.Sin(Time * 5f + i * 1.3f));
            var sad = spec.Sad?.Invoke() ?? false;
            if (sad != p.Sad)
            {
                p.Sad = sad;
                p.Renderer.Sprite = StoryArt.Person(p.Look, StoryArt.StandFrame, p.Wears, sad);
            }
            if (spec.InDark is not null) p.Renderer.Color = spec.InDark() ? Palette.Room.InDark : Color.White;
            var s = scale * spec.Scale;
            p.Renderer.Transform.Position = new Vector3(view.X + view.Width * spec.Across, view.Y + view.Height * (spec.Feet + rise), 0f);
            p.Renderer.Transform.LocalScale = new Vector2(spec.FacingRight ? s : -s, s);
        }
    }

    // The hero at a third of the room; the others spread over its right half, facing him.
    private RoomPerson[] CastOf(Story_CustomScene.Job job)
    {
        var names = new List<string> { City.StoryCityBuilder.HeroCharacter };
        foreach (var data in job.Datas)
            foreach (var name in data.Avatars)
                if (!names.Contains(name)) names.Add(name);
        var others = names.Count - 1;
        var cast = new RoomPerson[names.Count];
        for (var i = 0; i < cast.Length; i++)
            cast[i] = new RoomPerson
            {
                Name = names[i],
                Across = RoomLook.At(i == 0 ? 0.3f : 0.6f + 0.2f * (others == 1 ? 0.5f : (i - 1) / (float)(others - 1))),
                FacingRight = i == 0,
            };
        return cast;
    }

    private void Build(RoomPerson[] cast)
    {
        _built = true;
        var characters = ConversationCharacters.All;
        var heroWears = Story_GamePlay.Instance?.MyCharacter?.Object.GetComponentInChildren<PersonLook>()?.Worn ?? Outfit.None;
        foreach (var spec in cast)
        {
            if (!characters.TryGetValue(spec.Name, out var look)) continue;
            var obj = new SceneObject("Person_" + spec.Name, Object);
            var r = obj.AddComponent<SpriteRenderer>();
            var wears = spec.Wears ?? (spec.Name == City.StoryCityBuilder.HeroCharacter ? heroWears : Outfit.None);
            r.Sprite = StoryArt.Person(look, StoryArt.StandFrame, wears);
            r.SortingOrder = spec.Order;
            r.Enabled = false;
            _people.Add(new Standing { Spec = spec, Look = look, Renderer = r, Wears = wears });
        }
    }
}
