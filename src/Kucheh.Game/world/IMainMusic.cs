using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>
/// The menu music and the click sound. <c>MainMusic</c> registers itself on the host; without it the game is quiet
/// and the scene flow skips the music.
/// </summary>
public interface IMainMusic : IOptionalService<IMainMusic>
{
    /// <summary>Fades the music in (the scene flow, for the core, the menu and the street).</summary>
    void Play();

    /// <summary>Fades the music out (the scene flow, for the market).</summary>
    void Stop();

    /// <summary>Plays the click sound (message box buttons, coin-board changes, shop tabs, the menu).</summary>
    void Click();

    bool IsPlaying { get; }

    void Mute();

    void UnMute();

    /// <summary>
    /// Changes what the music plays (the street's mood by episode, the menu's own); playing music fades over to it.
    /// A music without moods ignores it.
    /// </summary>
    void SetMood(Kucheh.Game.Art.MusicMood mood) { }

    static IMainMusic IOptionalService<IMainMusic>.Absent => NoMusic.Instance;

    private sealed class NoMusic : IMainMusic
    {
        public static readonly NoMusic Instance = new();
        public void Play() { }
        public void Stop() { }
        public void Click() { }
        public bool IsPlaying => false;
        public void Mute() { }
        public void UnMute() { }
    }
}
