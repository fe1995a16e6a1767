using Conversation;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;

namespace Kucheh.Game.Story;

/// <summary>
/// The short babble a line without a recording speaks: each character has a voice of its own, from the
/// "Voice" entry of its look when authored, otherwise from who it is (a scarf speaks higher, age lower and
/// breathier) with a small, stable offset by name so two alike characters still sound apart.
/// </summary>
public static class SpeakerVoice
{
    /// <summary>Takes of the same length per speaker, so consecutive lines do not repeat one clip.</summary>
    public const int Variants = 3;

    public static VoiceProfile ProfileOf(ConversationCharacter c)
    {
        var h = StableHash(c.CharacterName);
        // Two independent offsets in -1..1 from the name.
        var a = (h & 0xFF) / 127.5f - 1f;
        var b = ((h >> 8) & 0xFF) / 127.5f - 1f;
        VoiceProfile kind = c.Scarf
            ? (c.Old ? VoiceProfile.Woman with { BasePitch = 190f, Breathiness = 0.3f, SyllableSeconds = 0.12f } : VoiceProfile.Woman with { Formant = 1.12f })
            : c.Old ? VoiceProfile.OldMan with { Formant = 0.94f } : VoiceProfile.Man;
        var pitch = c.Voice is { Pitch: > 0f } v ? v.Pitch : kind.BasePitch * (1f + 0.1f * a);
        var formant = c.Voice is { Timbre: > 0f } t ? t.Timbre : kind.Formant * (1f + 0.05f * b);
        return kind with { Name = "talk " + c.CharacterName, BasePitch = pitch, Formant = formant };
    }

    /// <summary>Syllables for a line of <paramref name="letters"/> letters: a short voice, not a reading.</summary>
    public static int SyllablesFor(int letters) => Math.Clamp(letters / 8, 2, 6);

    /// <summary>The voice of one line by <paramref name="speaker"/>; made once per speaker, length and take.</summary>
    public static AudioClip For(ConversationCharacter speaker, int letters, int take)
    {
        var syllables = SyllablesFor(letters);
        take = ((take % Variants) + Variants) % Variants;
        var profile = ProfileOf(speaker);
        var key = "talk:" + speaker.CharacterName + ":" + profile.BasePitch.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
                  + ":" + profile.Formant.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ":" + syllables + ":" + take;
        var seed = (int)(StableHash(speaker.CharacterName) & 0x7FFF) * Variants + take + syllables * 7919;
        return ArtCache.Sound(key, () => SoundRecipes.Babble(profile, syllables, seed));
    }

    // FNV-1a: the same on every run, unlike string.GetHashCode.
    private static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s) h = (h ^ ch) * 16777619u;
        return h;
    }
}
