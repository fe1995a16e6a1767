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

    /// <summary>Every effect <see cref="Effect"/> knows, which a market scene holds while it runs.</summary>
    internal static readonly string[] EffectNames = ["bag", "item", "give", "throw", "coin", "clock", "bell", "timeup", "win", "upgrade"];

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
        var effects = p.Root.AddComponent<MarketEffects>();
        MarketAudio.Of(host).Output = name =>
        {
            if (!fx.IsAttached || fx.Object.IsDestroyed) return;
            if (effects.Get(name) is { } clip) fx.PlayOneShot(clip);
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
        // After the voices, so the worker's sounds do not hold up theirs at the cache.
        effects.Warm();
    }
}

/// <summary>
/// The market's effects, made on a worker as the scene opens and held while it runs. The cache keeps a sound only
/// while somebody holds it, so without this a sound played once a day (the time-up bell) would be made again, on the
/// main thread, at every day's end.
/// </summary>
internal sealed class MarketEffects : Component
{
    private readonly Dictionary<string, AudioClip?> _held = new(StringComparer.Ordinal);
    private Task<AudioClip?[]>? _warm;

    /// <summary>Starts making every effect on a worker; the clips are held from then on.</summary>
    public void Warm() => _warm ??= Task.Run(static () => Array.ConvertAll(MarketSound.EffectNames, MarketSound.Effect));

    /// <summary>The worker's making of the effects (done at once when it was never started).</summary>
    internal Task Warmed => _warm ?? Task.CompletedTask;

    /// <summary>
    /// The effect's clip, held from its first play on. Made on the spot when the worker has not come to it yet (the
    /// cache hands out the one the worker made when it has): the same samples either way.
    /// </summary>
    public AudioClip? Get(string name)
    {
        if (_held.TryGetValue(name, out var clip)) return clip;
        clip = MarketSound.Effect(name);
        _held[name] = clip;
        return clip;
    }

    protected override void OnComponentDestroyed()
    {
        _held.Clear();
        _warm = null;
    }
}
