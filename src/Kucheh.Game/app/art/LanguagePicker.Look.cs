/*
 * Lays out the language flags, either as a full screen with a sky and a title in three languages
 * or as a smaller row inside another screen. DressLanguagePicker adds the surroundings when asked,
 * then leaves the row to BuildFlags. A flag's index links everything: it picks the entry in
 * MultiLanguage's list for picture and name, and it is what the picker receives on a click.
 */
using Kucheh.Game.Art;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

public static partial class StartScenes
{
    public const string Table = "Start";

    // Each language's own name for itself, and the title asked in each language at once.
    private static string NativeName(MultiLanguage.Language l) => LCustomText.TextIn(new(Table, "LanguageName"), l);

    private static string ChooseLanguage(MultiLanguage.LType type) => LCustomText.TextIn(new(Table, "ChooseLanguage"), type);

    /// <summary>
    /// Types other than Persian and Turkey get the English flag, so a new language needs its own
    /// case here.
    /// </summary>
    private static MultiLanguageFlag FlagOf(MultiLanguage.LType type) => type switch
    {
        MultiLanguage.LType.Persian => MultiLanguageFlag.Persian,
        MultiLanguage.LType.Turkey => MultiLanguageFlag.Turkish,
        _ => MultiLanguageFlag.English,
    };

    /// <summary>Draws the picker's flags, marker and (in the language scene) the title.</summary>
    private static void DressLanguagePicker(LanguageChanger picker, GameHost host, bool title)
    {
        var root = picker.Object.Parent!;
        if (title)
        {
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = 0;
            var sky = UiBuild.Stretch(root, "Background").Object;
            // The sky goes first among the siblings and the picker is moved to the end, so the
            // background lies behind the flags.
            sky.Transform.SetSiblingIndex(0);
            UiBuild.Image(sky, AppArt.Sky(Palette.TileTurquoiseDark, Palette.Night), Color.White);
            picker.Object.Transform.SetAsLastSibling();
            UiBuild.Label(root, "Title_fa", UiBuild.Center, new Vector2(0f, 360f), new Vector2(1400f, 110f), ChooseLanguage(MultiLanguage.LType.Persian), 76f, Palette.Cream);
            UiBuild.Label(root, "Title_tr", UiBuild.Center, new Vector2(0f, 270f), new Vector2(1400f, 60f), ChooseLanguage(MultiLanguage.LType.Turkey), 44f, Palette.Paper);
            UiBuild.Label(root, "Title_en", UiBuild.Center, new Vector2(0f, 210f), new Vector2(1400f, 60f), ChooseLanguage(MultiLanguage.LType.English), 44f, Palette.Paper);
        }
        // Without the title the row shrinks to 0.72: a flag is then 237.6 by 165.6 and the spacing
        // 316.8.
        BuildFlags(picker, title ? 1f : 0.72f, title ? new Vector2(0f, -60f) : new Vector2(0f, -20f));
    }

    /// <summary>The flags in a row, each a button that picks its language, with the selection ring.</summary>
    internal static void BuildFlags(LanguageChanger picker, float scale, Vector2 center)
    {
        UiBuild.Fill(picker.Object);
        // Must hold at least as many languages as the picker has flags, in the same order.
        var languages = MultiLanguage.Instance.Languages;
        var spacing = 440f * scale;
        var size = new Vector2(330f, 230f) * scale;
        for (var i = 0; i < picker.Flags.Length; i++)
        {
            var flag = picker.Flags[i];
            // Centres the row for odd and even counts: three flags at scale 1 sit at -440, 0 and
            // 440, two at -220 and 220.
            UiBuild.Place(flag, UiBuild.Center, center + new Vector2((i - (picker.Flags.Length - 1) / 2f) * spacing, 0f), size);
            UiBuild.Image(flag, AppArt.Flag(FlagOf(languages[i].Type)), Color.White, raycast: true).PreserveAspect = true;
            var button = flag.AddComponent<Button>();
            // The lambda needs its own copy: a captured i would have reached Flags.Length by the
            // time of a click.
            var index = i;
            button.OnClick.AddListener(() => picker.OnClick(index));
            UiBuild.Label(flag, "Name", new Vector2(0.5f, 0f), new Vector2(0f, -48f * scale), new Vector2(size.X + 80f, 70f * scale),
                NativeName(languages[i]), 50f * scale, Palette.Cream);
        }
        // The ring is sized to surround one flag, 374 by 274 at scale 1, and starts hidden in the
        // middle.
        var select = picker.Select!;
        UiBuild.Place(select, UiBuild.Center, Vector2.Zero, size + new Vector2(44f, 44f) * scale);
        UiBuild.Image(select, AppArt.SelectRing, Color.White, sliced: true);
        select.SetActive(false);
    }
}
