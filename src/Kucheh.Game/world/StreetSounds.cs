using System.Collections.Concurrent;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World;

/// <summary>
/// The street's loops (its ambience and its music), made on workers. Synthesising one takes a twentieth to a tenth of
/// a second, so the street starts making the ones of the mood it opens in as its build ends, and a loop asked for
/// later (a checkpoint's new mood) is made on a worker too; its source starts it when it arrives, a moment late at
/// most, inside its fade-in. A loop made here is the one <see cref="ArtCache.Sound"/> hands out: the same samples as one
/// made on the spot. A headless run makes no loops at all (nobody hears them), so its frames and its log do not depend
/// on a worker's timing.
/// </summary>
public static class StreetSounds
{
    // A loop being made, or made and not yet taken by a source. Holding the task holds its clip, which the cache
    // alone would let go.
    private static readonly ConcurrentDictionary<string, Task<AudioClip>> Making = new(StringComparer.Ordinal);

    /// <summary>Starts making the loops of <paramref name="sound"/> when the host can be heard.</summary>
    public static void Warm(GameHost host, StreetMood.Sound sound)
    {
        if (!Drawn.IsShown(host)) return;
        // A loop warmed for a mood the street did not open in is let go.
        foreach (var (key, task) in Making)
            if (task.IsCompleted && key != AmbienceKey(sound.Ambience) && key != MusicKey(sound.Music))
                Making.TryRemove(key, out _);
        Ambience(sound.Ambience);
        if (sound.Rain) Ambience("Rain");
        if (!AudioSystem.For(host).Device.IsSilent) Music(sound.Music);
    }

    /// <summary>The street loop named <paramref name="name"/>: at once if it is made, else when a worker has made it.</summary>
    public static Task<AudioClip> Ambience(string name) => Get(AmbienceKey(name), name switch
    {
        StreetMood.Morning => static () => SoundRecipes.StreetAmbience(10f, 3),
        StreetMood.Evening => static () => SoundRecipes.EveningAmbience(),
        StreetMood.Day => static () => SoundRecipes.DayAmbience(),
        StreetMood.Festive => static () => SoundRecipes.FestiveAmbience(),
        "Rain" => static () => SoundRecipes.Rain(6f, 4),
        _ => static () => SoundRecipes.CrowdAmbience(6f, 2),
    });

    /// <summary>The music of <paramref name="mood"/>: at once if it is made, else when a worker has made it.</summary>
    public static Task<AudioClip> Music(MusicMood mood) => Get(MusicKey(mood), () => SoundRecipes.Music(mood));

    /// <summary>A source has its loop: from now on it holds the clip, and the cache finds it while it does.</summary>
    public static void Taken(Task<AudioClip> made)
    {
        foreach (var kv in Making)
            if (kv.Value == made) Making.TryRemove(kv);
    }

    /// <summary>Lets go of the loops made and not taken (a closing street).</summary>
    public static void Clear() => Making.Clear();

    private static string AmbienceKey(string name) => name switch
    {
        StreetMood.Morning => "ambience:street",
        StreetMood.Evening => "ambience:evening",
        StreetMood.Day => "ambience:day",
        StreetMood.Festive => "ambience:festive",
        "Rain" => "ambience:rain",
        _ => "ambience:crowd",
    };

    private static string MusicKey(MusicMood mood) => "music:" + mood;

    private static Task<AudioClip> Get(string key, Func<AudioClip> make)
    {
        if (Making.TryGetValue(key, out var task))
        {
            if (task.IsCompleted) Taken(task);
            return task;
        }
        if (ArtCache.HoldsSound(key)) return Task.FromResult(ArtCache.Sound(key, make));
        return Making.GetOrAdd(key, static (k, m) => Task.Run(() => ArtCache.Sound(k, m)), make);
    }
}
