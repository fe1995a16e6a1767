/*
 * Builds the scripted pieces of the first three episodes and the foot boys on a StoryCity that is
 * already filled with roots, points and named objects. Each builder creates scene objects, adds a
 * behaviour, fills in its fields and stores one of its methods in city.Calls under a text key.
 * Those keys are the link to the rest of the story, so a renamed key must change wherever it is
 * looked up. The pieces share no state here beyond the city itself. Named objects are looked up by
 * text, and an absent one yields null or is skipped.
 */
using Conversation;
using Kucheh.Game.Story.City;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// Puts the street's scripted pieces into the scene and names their entry points for the points that call them.
/// </summary>
public static partial class StoryScripts
{
    /// <summary>
    /// The city needs at least one environment root, since episodes 2 and 3 index the first one
    /// without a check, while episode 1 copes without a second.
    /// </summary>
    public static void Add(StoryCity city)
    {
        AddFootBoys(city);
        AddEpisode1(city);
        AddEpisode2(city);
        AddEpisode3(city);
    }

    private static void AddEpisode3(StoryCity city)
    {
        // A game saved after the basement goes on from the street: the prison visit's point leads to its scene.
        var visit = new SceneObject("E03_Zendan", city.EnvironmentRoots[0]).AddComponent<E03_Zendan>();
        city.Calls["E03_Zendan.Visit"] = visit.Visit;
    }

    private static void AddEpisode2(StoryCity city)
    {
        // The door, the questions and the ending all hang under this first root, so they share its
        // active state.
        var street = city.EnvironmentRoots[0];
        // The old door gives way in a cloud of dust where the empty house's point stands.
        var doorX = city.Points.TryGetValue("P_E02_Door", out var doorPoint) ? doorPoint.GetPos().X : 6f;
        // Dust and sound sit on this one object, so placing it at the door's x places both;
        // without the point "P_E02_Door" that x is 6.
        var doorObj = new SceneObject("E02_C19", street);
        doorObj.Transform.Position = new System.Numerics.Vector3(doorX, 1f, 0f);
        var door = doorObj.AddComponent<E02_C19>();
        door.Dust = doorObj.AddComponent(DustCloud());
        door.Sfx = doorObj.AddComponent<AudioSource>();
        door.Sfx.RouteTo("Environment");
        door.Sfx.Clip = DustSound();
        door.EndEvent = "E02_Door_Open";
        city.Calls["E02_C19.Play"] = door.Play;

        Kucheh.Game.Story.Questions.MultiQuestionSystem.Create(city.Canvases);
        var questions = new SceneObject("E02_Questions", street).AddComponent<E02_Questions>();
        questions.Data = Kucheh.Game.Story.Questions.MultiQuestionData.Load("E02_Parvin");
        questions.Npc = Named(city, "Npc_Parvin");
        questions.EndEvent = "E02_Questions_End";
        city.Calls["E02_Questions.OnPlay"] = questions.OnPlay;

        var end = new SceneObject("E02_End", street).AddComponent<E02_End>();
        city.Calls["E02_End.OnEnd"] = end.OnEnd;
    }

    /// <summary>
    /// Null means the name is not in the city; callers either skip their work or pass the null on.
    /// </summary>
    private static SceneObject? Named(StoryCity city, string name) => city.Named.TryGetValue(name, out var o) ? o : null;

    private static void AddFootBoys(StoryCity city)
    {
        // Without this root neither FootBoys call is registered, and the workers and pay points
        // keep the state they had.
        if (Named(city, "FootBoys") is not { } root) return;
        var boys = root.AddComponent<FootBoys>();
        boys.Workers = Collect(city, "Worker_0", "Worker_1");
        boys.GiveCoinInteract = Collect(city, "P_BahadorPay0", "P_BahadorPay1");
        boys.BuyInteract = Named(city, "P_BahadorHire");
        // Until FootBoys first looks, nobody of it stands on the street.
        foreach (var o in boys.Workers) o.SetActive(false);
        foreach (var o in boys.GiveCoinInteract) o.SetActive(false);
        boys.BuyInteract?.SetActive(false);
        city.Calls["FootBoys.OnBuyClick"] = boys.OnBuyClick;
        city.Calls["FootBoys.OnGetCoinClick"] = boys.OnGetCoinClick;
    }

    /// <summary>
    /// Keeps the order of the names but closes gaps: if "Worker_0" is absent, "Worker_1" lands at
    /// index 0, so an index matches its name's number only when all are present.
    /// </summary>
    private static SceneObject[] Collect(StoryCity city, params string[] names)
    {
        var list = new List<SceneObject>(names.Length);
        foreach (var n in names)
            if (Named(city, n) is { } o) list.Add(o);
        return list.ToArray();
    }

    private static void AddEpisode1(StoryCity city)
    {
        // With a single root there is no yard, and the dust object below gets a null parent.
        var yard = city.EnvironmentRoots.Length > 1 ? city.EnvironmentRoots[1] : null;
        var scripts = new SceneObject("E01_Scripts");

        var intro = new SceneObject("E01_C00", scripts).AddComponent<E01_C00>();
        intro._blackPage = StreetCover(scripts);
        intro._blackPage.SetActive(false);
        intro.StartEvent = "E01_Intro_Start";
        intro.StartCutscene = "E01_Arrival";
        intro.RoomScene = "E01_FewDaysBefore";
        intro.EndEvent = "E01_Intro_End";
        intro.FewDaysBeforeText = new Kucheh.Platform.Localization.LocalizedString(E01_EndMessage.Table, "E01/FewDaysBefore");
        city.Calls["E01_C00.OnEnter"] = intro.OnEnter;

        var dustObj = new SceneObject("E01_C27", yard);
        dustObj.Transform.Position = new System.Numerics.Vector3(199f, 0.6f, 0f);
        var dust = dustObj.AddComponent<E01_C27>();
        dust._dust = dustObj.AddComponent(DustCloud());
        dust._sfx = dustObj.AddComponent<AudioSource>();
        dust._sfx.RouteTo("Environment");
        dust._sfx.Clip = DustSound();
        dust._endEvent = "E01_Dust";
        city.Calls["E01_C27.Use"] = dust.Use;

        var keyObj = new SceneObject("E01_C32", scripts);
        var key = keyObj.AddComponent<E01_C32>();
        // The animator must exist before the close-up is built, because the behaviour and its
        // canvas are given the same instance.
        key.Key = new StoryAnimator();
        key.Canvas = KeyCloseUp(keyObj, key.Key);
        key.Canvas.SetActive(false);
        key.EndCon = ConversationData.Load("E01_Key");
        key.EndEvent = "E01_Key_End";
        key.Video = KeyFilm();
        city.Calls["E01_C32.OnClick"] = key.OnClick;

        var message = new SceneObject("E01_EndMessage", scripts).AddComponent<E01_EndMessage>();
        city.Calls["E01_EndMessage.OnEnd"] = message.OnEnd;

        var endObj = new SceneObject("E01_EndCinematic", scripts);
        var end = endObj.AddComponent<E01_EndCinematic>();
        // Only the object is switched off; the delegate stored next is bound to the component, so
        // Play can still be called while it is inactive.
        endObj.SetActive(false);
        city.Calls["E01_EndCinematic.Play"] = end.Play;

        if (Named(city, "Trunk") is { } trunk) PaintTrunk(trunk);
    }
}
