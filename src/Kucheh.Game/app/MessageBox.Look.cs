/*
 * Copies the three message strings into whichever labels are bound; Open calls this after setting
 * them, and null labels are skipped.
 */
using Kucheh.Platform.UI;

namespace Kucheh.Game.App;

public sealed partial class MessageBox
{
    public Label? UpLineText;
    public Label? CenterLineText;
    public Label? DownLineText;

    partial void ApplyTexts()
    {
        if (UpLineText is not null) UpLineText.Text = _upLine;
        if (CenterLineText is not null) CenterLineText.Text = _centerLine;
        if (DownLineText is not null) DownLineText.Text = _downLine;
    }
}
