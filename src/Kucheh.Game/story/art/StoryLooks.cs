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


/// <summary>A room picture that fills the camera's view in front of the street while its scene is up.</summary>
public sealed class RoomLook : Behaviour
{
    public const int PictureOrder = 1000;

    public SpriteRenderer? Renderer;

    /// <summary>The picture of <paramref name="room"/> over the view; a higher order lays a picture over another.</summary>
    public static SceneObject Dress(SceneObject root, string room, int sortingOrder = PictureOrder)
    {
        var obj = new SceneObject("RoomPicture", root);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = RoomArt.Room(room);
        r.SortingOrder = sortingOrder;
        obj.AddComponent<RoomLook>().Renderer = r;
        return obj;
    }

    protected override void LateUpdate()
    {
        if (Renderer is null || Camera.Main is not { } camera) return;
        var view = camera.WorldView;
        Transform.Position = new Vector3(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f, 0f);
        Renderer.Size = new Vector2(view.Width, view.Height);
    }
}

/// <summary>
/// The people of a room: the hero and whoever talks in the job the room plays, standing on its floor in front of
/// the room's picture, the hero on the left facing the others.
/// </summary>
public sealed class RoomPeople : Behaviour
{
    /// <summary>Share of the view's height a person stands, and where the feet are (from the foot of the view).</summary>
    private const float Height = 0.4f, Feet = 0.1f;

    public Story_CustomScene? Room;
    private readonly List<(SpriteRenderer Renderer, float Across, bool FacingRight)> _people = new();
    private bool _built;

    public static void Dress(SceneObject root, Story_CustomScene room) => new SceneObject("RoomPeople", root).AddComponent<RoomPeople>().Room = room;

    /// <summary>Who stands in the room, hero first.</summary>
    public IReadOnlyList<string> Names => _names;
    private readonly List<string> _names = new();

    protected override void LateUpdate()
    {
        if (Room is null || Camera.Main is not { } camera) return;
        if (!_built)
        {
            if (Room.doJob < 0 || Room.doJob >= Room.Jobs.Length) return;
            Build(Room.Jobs[Room.doJob]);
        }
        var view = camera.WorldView;
        var scale = view.Height * Height / (230f / StoryArt.BodyPixelsPerUnit);
        foreach (var (r, across, right) in _people)
        {
            r.Transform.Position = new Vector3(view.X + view.Width * across, view.Y + view.Height * Feet, 0f);
            r.Transform.LocalScale = new Vector2(right ? scale : -scale, scale);
        }
    }

    private void Build(Story_CustomScene.Job job)
    {
        _built = true;
        var hero = City.StoryCityBuilder.HeroCharacter;
        _names.Add(hero);
        foreach (var data in job.Datas)
            foreach (var name in data.Avatars)
                if (!_names.Contains(name)) _names.Add(name);
        var characters = ConversationCharacters.All;
        var heroWears = Story_GamePlay.Instance?.MyCharacter?.Object.GetComponentInChildren<PersonLook>()?.Worn ?? Outfit.None;
        var others = _names.Count - 1;
        for (var i = 0; i < _names.Count; i++)
        {
            if (!characters.TryGetValue(_names[i], out var look)) continue;
            var obj = new SceneObject("Person_" + _names[i], Object);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = StoryArt.Person(look, StoryArt.StandFrame, i == 0 ? heroWears : Outfit.None);
            r.SortingOrder = RoomLook.PictureOrder + 1;
            // The hero at a third of the room; the others spread over its right half, facing him.
            var across = i == 0 ? 0.3f : 0.62f + 0.22f * (others == 1 ? 0.5f : (i - 1) / (float)(others - 1));
            _people.Add((r, across, i == 0));
        }
    }
}
