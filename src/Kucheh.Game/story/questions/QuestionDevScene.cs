using Kucheh.Game.Story;
using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Story.Questions;

/// <summary>A question on its own: three topics of the bakery and the closing button (R clears the heard flags).</summary>
internal sealed class QuestionDevScene : Behaviour
{
    public MultiQuestionSystem System = null!;
    public MultiQuestionData Data = null!;
    public bool? LastResult;

    [SceneBuilder("Dev_Question")]
    internal static void Build(Scene scene, GameHost host)
    {
        var canvases = DevScene.Stage(scene, Palette.Dusk);
        var dev = new SceneObject("Dev").AddComponent<QuestionDevScene>();
        dev.System = MultiQuestionSystem.Create(canvases);
        dev.Data = MultiQuestionData.Load("Dev_Bakery");
    }

    private bool _asked;

    private void Ask() => System.PlayMultiQuestion(Data, ok =>
    {
        LastResult = ok;
        Invoke(Ask, 1f);
    });

    protected override void Update()
    {
        // The labels come from the string tables: ask once they are loaded.
        if (!_asked && DevScene.Ready && Kucheh.Platform.Localization.LocalizationSettings.Instance.IsInitialized)
        {
            _asked = true;
            Ask();
        }
        if (!Host.Input.WasPressed(Kucheh.Platform.Input.Key.R)) return;
        foreach (var q in Data.Questions) q.Used = false;
    }
}
