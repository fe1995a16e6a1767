using Kucheh.Game.App;
using Kucheh.Game.Online;
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>
/// The options page: music and dialogue switches with a level beside each, the effects' level, full screen, the
/// text speed, the version line and the credits button.
/// </summary>
public sealed class Menu_Options : Behaviour
{
    /// <summary>The three characters between the title id and the player id.</summary>
    public const string Separator = " · ";

    public SceneObject? _obj;
    public Label? _versionText;
    public Toggle? _musicToggle, _dialogueToggle;
    public Toggle? _fullScreenToggle;
    /// <summary>Each group's level, shown in steps.</summary>
    public LevelBar? _musicLevel, _dialogueLevel, _effectsLevel;
    public Label? _textSpeedText;

    /// <summary>The sounds with a level of their own.</summary>
    public enum Sound { Music, Dialogue, Effects }

    /// <summary>A press of a level's minus or plus moves it by this much.</summary>
    public const float LevelStep = 0.1f;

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
        _fullScreenToggle?.SetIsOnWithoutNotify(Host.Screen.WantFullScreen);
        ShowLevels();
        ShowTextSpeed();
    }

    public void OnFullScreenToggleClick()
    {
        var m = MainManager.Instance;
        if (m is null || _fullScreenToggle is null) return;
        m.FullScreen = _fullScreenToggle.IsOn;
    }

    /// <summary>The next text speed, round from "instant" to the slowest.</summary>
    public void OnTextSpeedClick()
    {
        MainManager.CurrentTextSpeed = (TextSpeed)(((int)MainManager.CurrentTextSpeed + 1) % (int)(TextSpeed.Instant + 1));
        ShowTextSpeed();
    }

    /// <summary>Moves a level a step down (−1) or up (+1), stores it and applies it to the mixer.</summary>
    public void ChangeLevel(Sound sound, int steps)
    {
        var m = MainManager.Instance;
        if (m is null) return;
        // Steps are counted whole, so ten presses up from silence land on the full level exactly.
        float Next(float level) => MathF.Round(level / LevelStep + steps) * LevelStep;
        switch (sound)
        {
            case Sound.Music: m.AudioVolume_Musics_Level = Next(m.AudioVolume_Musics_Level); break;
            case Sound.Dialogue: m.AudioVolume_Dialogues_Level = Next(m.AudioVolume_Dialogues_Level); break;
            default: m.AudioVolume_Effects_Level = Next(m.AudioVolume_Effects_Level); break;
        }
        m.RefreshAudioMixer();
        ShowLevels();
    }

    private void ShowLevels()
    {
        var m = MainManager.Instance;
        if (m is null) return;
        _musicLevel?.Show(m.AudioVolume_Musics_Level);
        _dialogueLevel?.Show(m.AudioVolume_Dialogues_Level);
        _effectsLevel?.Show(m.AudioVolume_Effects_Level);
    }

    private void ShowTextSpeed()
    {
        if (_textSpeedText is not null) _textSpeedText.Text = LCustomText.Text(MenuScene.Table, "TextSpeed/" + MainManager.CurrentTextSpeed);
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
