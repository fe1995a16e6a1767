using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// The opening film, in the player's language; when it is over the game's name stays on screen until a tap starts
/// the story.
/// </summary>
public sealed class E01_StartCinematic : Behaviour
{
    public VideoClip? ClipFarsi, ClipEnglish, ClipTurkish;
    public SceneObject? EndText;
    private bool _ended;

    protected override void Start()
    {
        EndText?.SetActive(false);
        StoryFilm.Play(ClipFor(MultiLanguage.Instance.GetCurrent().Type), Host.DevelopmentBuild, () => EndText?.SetActive(true));
    }

    /// <summary>The film for a language; any language without its own cut sees the English one.</summary>
    public VideoClip? ClipFor(MultiLanguage.LType language) => language switch
    {
        MultiLanguage.LType.Turkey => ClipTurkish,
        MultiLanguage.LType.Persian => ClipFarsi,
        _ => ClipEnglish,
    };

    /// <summary>The tap on the closing title: the intro counts as seen and the story opens.</summary>
    public void End()
    {
        if (_ended || MainManager.Instance is not { } main) return;
        _ended = true;
        main.IsShowIntro = true;
        main.PlayStory();
    }

    [SceneBuilder("Story_Intro")]
    internal static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject("Story_Intro");
        root.AddComponent<SceneController>().MyScene = SceneEnum.Story_Intro;
        var canvas = UiBuild.Canvas(root, "IntroCanvas", 10);
        UiBuild.Backdrop(canvas.Object, Palette.PageBlack.WithAlpha(1f));
        var end = UiBuild.Stretch(canvas.Object, "EndText").Object;
        UiBuild.Image(end, null, Palette.PageBlack.WithAlpha(1f), raycast: true);
        var cinematic = root.AddComponent<E01_StartCinematic>();
        end.AddComponent<Button>().OnClick.AddListener(cinematic.End);
        Captions.Bind(UiBuild.Label(end, "Title", UiBuild.Center, new Vector2(0f, 60f), new Vector2(1400f, 200f), "", 120f, Palette.Saffron, bold: true), E01_EndMessage.Table, "Intro/Title");
        Captions.Bind(UiBuild.Label(end, "Continue", UiBuild.Center, new Vector2(0f, -120f), new Vector2(1400f, 90f), "", 44f, Palette.Cream), E01_EndMessage.Table, "Intro/Continue");
        cinematic.EndText = end;
        cinematic.ClipFarsi = EpisodeFilms.OpeningFarsi;
        cinematic.ClipTurkish = EpisodeFilms.OpeningTurkish;
        cinematic.ClipEnglish = EpisodeFilms.OpeningEnglish;
    }
}

/// <summary>
/// The scripted start of the first episode: behind a black page, the hero's arrival in the lane, then the phone call
/// in Grandma's room "a few days before"; the first morning begins when both are over.
/// </summary>
public sealed class E01_C00 : Behaviour
{
    public SceneObject? _blackPage;
    public string StartEvent = "";
    public string StartCutscene = "";
    public string RoomScene = "";
    public string EndEvent = "";
    public LocalizedString? FewDaysBeforeText;

    public void OnEnter()
    {
        _blackPage?.SetActive(true);
        Invoke(Begin, 0f);
    }

    private void Begin()
    {
        ScriptSteps.Raise(StartEvent);
        Additive(StartCutscene, " ", " ", () => Invoke(Room, 0.1f));
    }

    private void Room()
    {
        var caption = FewDaysBeforeText is null ? " " : LCustomText.Plain(FewDaysBeforeText);
        Additive(RoomScene, caption, " ", () =>
        {
            ScriptSteps.Raise(EndEvent);
            ScriptSteps.ReachCheckPoint();
            _blackPage?.SetActive(false);
        });
    }

    private static void Additive(string scene, string start, string end, Action then)
    {
        if (Story_GamePlay.Instance is { } gameplay) gameplay.PlayAdditive(scene, start, end, then);
        else then();
    }
}
