using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.Text;

/// <summary>A diagnostic: logs one table entry and its own localized string.</summary>
public sealed class TestLocalized : Behaviour
{
    public LocalizedString myString = new("Table", "Core/Core/Canvas/Video/Text");

    protected override void Start()
    {
        var op = LocalizationSettings.Instance.StringDatabase.GetLocalizedStringAsync("Table", "Core/Core/Canvas/Video/Text");
        op.Completed += done => Host.Log.Info(done.Result ?? "");
        Host.Log.Info(myString.GetLocalizedString());
    }
}
