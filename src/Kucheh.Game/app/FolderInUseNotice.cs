using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

/// <summary>
/// What a second copy of the game shows before it ends: another copy has the saved game, so this one opens no save
/// and no content, says so in every language (the player's choice is in the save it must not open) and quits with
/// exit code 1 on OK, Enter or Esc. Only the string tables, the fonts and painted panels are needed.
/// </summary>
public sealed class FolderInUseNotice : Behaviour
{
    public const string Table = "Messages";
    public const string Line1 = "Notice_FolderInUse_Line1";
    public const string Line2 = "Notice_FolderInUse_Line2";
    public const int ExitCode = 1;

    /// <summary>One pair of lines per language, in the order the language page shows them.</summary>
    public Label[] Lines = [];

    /// <summary>True once the texts are filled in.</summary>
    public bool Ready { get; private set; }

    private static readonly MultiLanguage.LType[] Languages = [MultiLanguage.LType.Persian, MultiLanguage.LType.Turkey, MultiLanguage.LType.English];

    private string _reason = "";

    /// <summary>Builds the notice into <paramref name="host"/>; <paramref name="reason"/> is what the program prints.</summary>
    public static FolderInUseNotice Install(GameHost host, string reason)
    {
        GameEntry.Prepare(host);
        var root = new SceneObject("FolderInUse");
        var notice = root.AddComponent<FolderInUseNotice>();
        notice._reason = reason;
        Dress(notice, root);
        return notice;
    }

    protected override void Update()
    {
        if (!Ready && LocalizationSettings.Instance.IsInitialized) Fill();
        if (Host.Input.WasPressed(Key.Enter) || Host.Input.WasPressed(Key.Escape)) OnOkClick();
    }

    private void Fill()
    {
        Ready = true;
        for (var i = 0; i < Languages.Length; i++)
        {
            Lines[2 * i].Text = LCustomText.TextIn(new LocalizedString(Table, Line1), Languages[i]);
            Lines[2 * i + 1].Text = LCustomText.TextIn(new LocalizedString(Table, Line2), Languages[i]);
        }
        Host.Log.Info("folder in use: notice shown");
    }

    /// <summary>OK: the program ends, touching nothing.</summary>
    public void OnOkClick() => Host.RequestQuit(ExitCode, _reason);

    private static void Dress(FolderInUseNotice notice, SceneObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = CoreScene.MessageBoxSortOrder;
        UiBuild.Fill(root);
        UiBuild.Image(root, AppArt.Sky(Palette.TileTurquoise.Shade(-0.35f), Palette.TileTurquoise.Shade(-0.6f)), Color.White, raycast: true);

        var panel = UiBuild.Rect(root, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(1400f, 900f)).Object;
        UiBuild.Image(panel, AppArt.Panel, Color.White, sliced: true, raycast: true);
        notice.Lines = new Label[2 * Languages.Length];
        for (var i = 0; i < Languages.Length; i++)
        {
            var y = 300f - i * 200f;
            notice.Lines[2 * i] = UiBuild.Label(panel, "Line1_" + Languages[i], UiBuild.Center, new Vector2(0f, y),
                new Vector2(1280f, 80f), "", 50f, Palette.SoftInk, bold: true);
            notice.Lines[2 * i + 1] = UiBuild.Label(panel, "Line2_" + Languages[i], UiBuild.Center, new Vector2(0f, y - 70f),
                new Vector2(1280f, 70f), "", 38f, Palette.SoftInk.WithAlpha(0.85f));
        }
        var ok = UiBuild.Rect(panel, "Ok", UiBuild.Center, new Vector2(0f, -340f), new Vector2(220f, 130f)).Object;
        UiBuild.IconButton(ok, AppArt.ButtonFace(Palette.ConfirmTop, Palette.ConfirmBottom), AppArt.Check, notice.OnOkClick);
    }
}
