using System.Collections.Concurrent;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>
/// The one cache of everything the game paints or synthesises. A picture or a sound is made from its key
/// alone: the key names every input (a look's colours, a size, a stage, a seed), never a host or a scene.
/// So the cache is kept for the process and is the one part of the game's state that a new host inherits;
/// textures are plain pixels that every backend uploads by their id, so nothing in here belongs to a window.
/// Safe to fill from a worker thread (the story paints speakers' faces off the main thread).
/// A painted picture is packed as soon as it is made (<see cref="Texture.Pack"/>): the cache holds it deflated, and
/// a window backend lets go of the unpacked copy once the picture is on the GPU.
/// </summary>
public static class ArtCache
{
    private static readonly ConcurrentDictionary<string, Sprite> Pictures = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip> Sounds = new(StringComparer.Ordinal);

    /// <summary>The picture of <paramref name="key"/>, painted the first time it is asked for.</summary>
    public static Sprite Picture(string key, Func<Sprite> paint) =>
        Pictures.TryGetValue(key, out var s) ? s : Pictures.GetOrAdd(key, static (_, p) => Packed(p()), paint);

    /// <summary>
    /// The picture of a typed key, for lookups made every frame: a value key and a static painter
    /// make the lookup free of garbage.
    /// </summary>
    public static Sprite Picture<TKey>(TKey key, Func<TKey, Sprite> paint) where TKey : notnull, IEquatable<TKey> =>
        Typed<TKey>.Pictures.TryGetValue(key, out var s) ? s : Typed<TKey>.Pictures.GetOrAdd(key, static (k, p) => Packed(p(k)), paint);

    /// <summary>Whether the picture of a typed key is painted already.</summary>
    public static bool HasPicture<TKey>(TKey key) where TKey : notnull, IEquatable<TKey> => Typed<TKey>.Pictures.ContainsKey(key);

    /// <summary>The sound of <paramref name="key"/>, synthesised the first time it is asked for.</summary>
    public static AudioClip Sound(string key, Func<AudioClip> make) =>
        Sounds.TryGetValue(key, out var c) ? c : Sounds.GetOrAdd(key, static (_, m) => m(), make);

    private static Sprite Packed(Sprite painted)
    {
        painted.Texture.Pack();
        return painted;
    }

    private static class Typed<TKey> where TKey : notnull, IEquatable<TKey>
    {
        public static readonly ConcurrentDictionary<TKey, Sprite> Pictures = new();
    }
}
