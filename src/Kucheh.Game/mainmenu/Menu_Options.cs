using Kucheh.Game.App;
using Kucheh.Game.Online;
using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>The options page: music and dialogue switches, the version line and the credits button.</summary>
public sealed class Menu_Options : Behaviour
{
    /// <summary>The three characters between the title id and the player id.</summary>
    public const string Separator = " · ";

    public SceneObject? _obj;
    public Label? _versionText;
    public Toggle? _musicToggle, _dialogueToggle;

    private SceneObject Page => _obj ?? Object;

    public static string StoreLetter(TargetStore store) => store switch
    {
        TargetStore.CafeBazaar => "C",
        TargetStore.Myket => "M",
        _ => "",
    };

    public string VersionLine() => "Version: " + StoreLetter(MainManager.Store) + Host.Device.AppVersion + " - "
        + Backend.backendTitleID + Separator + Backend.BackendID;

    private IServerSystem Backend => Host.Service<IServerSystem>();

    public void Active()
    {
        Page.SetActive(true);
        BackKey.Join(Page, Deactive);
        if (_versionText is not null) _versionText.Text = VersionLine();
        var m = MainManager.Instance;
        _musicToggle?.SetIsOnWithoutNotify(!(m?.AudioVolume_Musics_Mute ?? false));
        _dialogueToggle?.SetIsOnWithoutNotify(!(m?.AudioVolume_Dialogues_Mute ?? false));
    }

    public void Deactive() => Page.SetActive(false);

    public void OnMusicToggleClick()
    {
        var m = MainManager.Instance;
        if (m is null || _musicToggle is null) return;
        m.AudioVolume_Musics_Mute = !_musicToggle.IsOn;
        m.RefreshAudioMixer();
    }

    public void OnDialoguesToggleClick()
    {
        var m = MainManager.Instance;
        if (m is null || _dialogueToggle is null) return;
        m.AudioVolume_Dialogues_Mute = !_dialogueToggle.IsOn;
        m.RefreshAudioMixer();
    }

    public void OnCreditsClick()
    {
        Menu.Instance?.ShowCredits();
    }
}
