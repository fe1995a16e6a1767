using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>
/// The market's sounds, made by the synthesiser: bag, item, give, throw, coin, clock, bell and the customers'
/// voices. The seller's own lines stay quiet, as its voice component plays nothing.
/// </summary>
internal static class MarketSound
{
    private static AudioClip Get(string name, Func<AudioClip> make) => ArtCache.Sound("market:" + name, make);

    public static AudioClip? Effect(string name) => name switch
    {
        "bag" => Get("bag", SoundRecipes.Pop),
        "item" => Get("item", SoundRecipes.KeyBeep),
        "give" => Get("give", () => SoundRecipes.Whoosh(0.3f)),
        "throw" => Get("throw", SoundRecipes.Thud),
        "coin" => Economy.EconomyArt.CoinSound,
        "clock" => Get("clock", SoundRecipes.ClockTick),
        "bell" => Get("bell", () => SoundRecipes.Bell()),
        "timeup" => Get("timeup", SoundRecipes.TimeUp),
        "win" => Get("win", SoundRecipes.CashRegister),
        "upgrade" => Get("upgrade", SoundRecipes.Sting),
        _ => null,
    };

    private static VoiceProfile ProfileFor(MarketContent.LookData look) => look.Name switch
    {
        "grandma" or "auntie" => VoiceProfile.Woman,
        "gentleman" => VoiceProfile.OldMan,
        "kid" => VoiceProfile.Child,
        _ => look.Small ? VoiceProfile.Child : VoiceProfile.Man,
    };

    // How long each kind of line runs, in syllables: a short hello, a longer grumble.
    private static int Syllables(NpcVoice.VoiceType t) => t switch
    {
        NpcVoice.VoiceType.Enter => 3,
        NpcVoice.VoiceType.GetPocket_Correct => 4,
        NpcVoice.VoiceType.GetPocket_Mix => 5,
        NpcVoice.VoiceType.GetPocket_Wrong => 5,
        NpcVoice.VoiceType.GetPocket_Empty => 3,
        NpcVoice.VoiceType.GettingAngry => 6,
        _ => 4,
    };

    /// <summary>Two alternative lines of every kind for a customer, in its own kind of voice.</summary>
    public static void Voice(NpcVoice voice, int look, MarketContent.LookData data)
    {
        var profile = ProfileFor(data);
        foreach (var t in Enum.GetValues<NpcVoice.VoiceType>())
        {
            var clips = new VoiceClip[2];
            for (var i = 0; i < clips.Length; i++)
            {
                var seed = look * 97 + (int)t * 13 + i;
                var key = "voice:" + profile.Name + ":" + (int)t + ":" + seed;
                var sound = Get(key, () => SoundRecipes.Babble(profile, Syllables(t), seed));
                clips[i] = new VoiceClip(key, sound.Length, sound);
            }
            voice.Editor_SetClicp(t.ToString(), clips);
        }
    }

    /// <summary>Sends the market's sounds out through two sources: one for effects, one for the voice channel.</summary>
    public static void Wire(MarketSceneParts p, GameHost host)
    {
        var fx = p.Root.AddComponent<AudioSource>();
        fx.RouteTo("Environment");
        MarketAudio.Of(host).Output = name =>
        {
            var clip = Effect(name);
            if (clip is not null && fx.IsAttached && !fx.Object.IsDestroyed) fx.PlayOneShot(clip);
        };
        var voiceObj = p.Voices.Object;
        var channel = voiceObj.AddComponent<AudioSource>();
        channel.RouteTo("Dialogue");
        p.Voices.Player.Output = clip =>
        {
            if (clip.Sound is null) return;
            channel.Clip = clip.Sound;
            channel.Play();
        };
        p.Voices.Player.StopOutput = channel.Stop;
        var looks = p.Content.Customers.Looks;
        foreach (var c in p.Market.CustomerManager.Customers)
            if (c.Object.GetComponent<NpcVoice>() is { } v) Voice(v, c.Look, looks[c.Look]);
    }
}
