using System.Collections.Concurrent;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>
/// The one cache of everything the game paints or synthesises. A picture or a sound is made from its key
/// alone: the key names every input (a look's colours, a size, a stage, a seed), never a host or a scene.
/// So the cache is kept for the process and is the one part of the game's state that a new host inherits;
/// textures are plain pixels that every backend uploads by their id, so nothing in here belongs to a window. Sounds are
/// held only while a scene uses them (see <see cref="Sound"/>).
/// Safe to fill from several threads at once (the story paints speakers' faces off the main thread, the street its
/// people): a picture asked for while another thread paints it is waited for, not painted again.
/// A painted picture is packed as soon as it is made (<see cref="Texture.Pack"/>): the cache holds it deflated, and
/// a window backend lets go of the unpacked copy once the picture is on the GPU.
/// </summary>
public static class ArtCache
{
    // A picture is painted once however many threads ask for it at once: the others wait for the one painting it.
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Pictures = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, WeakReference<AudioClip>> Sounds = new(StringComparer.Ordinal);
    // One gate a key: a worker making one loop holds up nobody asking for another sound.
    private static readonly ConcurrentDictionary<string, Lock> SoundGates = new(StringComparer.Ordinal);

    private static PictureStore? _store;

    /// <summary>
    /// Where pictures are kept between runs, or null (tests) to paint every one. A picture the store holds is read
    /// from it instead of being painted; one painted is handed to it.
    /// </summary>
    public static PictureStore? Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value);
    }

    /// <summary>
    /// The art version a store is opened with: it changes with every build of the game's or the engine's code, so a
    /// store never hands out a picture that today's painters would paint differently.
    /// </summary>
    public static string Version { get; } = "1-" +
        typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12] + "-" +
        typeof(Painter).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    /// <summary>The picture of <paramref name="key"/>, painted the first time it is asked for.</summary>
    public static Sprite Picture(string key, Func<Sprite> paint) =>
        Pictures.TryGetValue(key, out var s) ? s.Value : Once(key, paint);

    /// <summary>
    /// The picture of a typed key, for lookups made every frame: a value key and a static painter
    /// make the lookup free of garbage.
    /// </summary>
    public static Sprite Picture<TKey>(TKey key, Func<TKey, Sprite> paint) where TKey : notnull, IEquatable<TKey> =>
        Typed<TKey>.Pictures.TryGetValue(key, out var s) ? s.Value : Once(key, paint);

    /// <summary>Whether the picture of a typed key is painted already (not only being painted).</summary>
    public static bool HasPicture<TKey>(TKey key) where TKey : notnull, IEquatable<TKey> =>
        Typed<TKey>.Pictures.TryGetValue(key, out var s) && s.IsValueCreated;

    // Apart from the lookups, so a picture found captures nothing (the lookups made every frame make no garbage).
    private static Sprite Once(string key, Func<Sprite> paint) => OnceIn(Pictures, key, () => Make(key, paint));

    private static Sprite Once<TKey>(TKey key, Func<TKey, Sprite> paint) where TKey : notnull, IEquatable<TKey> =>
        OnceIn(Typed<TKey>.Pictures, key, () => Make(key, paint));

    // The first asker paints; a painter that fails leaves no picture behind, so the next asker tries again.
    private static Sprite OnceIn<TKey>(ConcurrentDictionary<TKey, Lazy<Sprite>> pictures, TKey key, Func<Sprite> make) where TKey : notnull
    {
        var once = pictures.GetOrAdd(key, static (_, m) => new Lazy<Sprite>(m, LazyThreadSafetyMode.ExecutionAndPublication), make);
        try
        {
            return once.Value;
        }
        catch
        {
            pictures.TryRemove(new KeyValuePair<TKey, Lazy<Sprite>>(key, once));
            throw;
        }
    }

    /// <summary>
    /// The sound of <paramref name="key"/>, synthesised the first time it is asked for. The cache holds a sound only
    /// while something else does (a scene's source, a voice playing it): once no scene has it, the memory goes back,
    /// and the next scene that asks makes it again, sample for sample the same.
    /// </summary>
    public static AudioClip Sound(string key, Func<AudioClip> make)
    {
        if (Sounds.TryGetValue(key, out var kept) && kept.TryGetTarget(out var clip)) return clip;
        lock (SoundGates.GetOrAdd(key, static _ => new Lock()))
        {
            if (Sounds.TryGetValue(key, out kept) && kept.TryGetTarget(out clip)) return clip;
            clip = make();
            if (kept is null) Sounds[key] = new WeakReference<AudioClip>(clip);
            else kept.SetTarget(clip);
            return clip;
        }
    }

    /// <summary>Whether the sound of <paramref name="key"/> is held now (made and not yet let go).</summary>
    internal static bool HoldsSound(string key) => Sounds.TryGetValue(key, out var kept) && kept.TryGetTarget(out _);

    private static int _held;
    private static long _heldBytes;

    /// <summary>How many pictures the cache has made in this process, and their bytes as it keeps them (packed).</summary>
    public static (int Count, long Bytes) Held() => (Volatile.Read(ref _held), Interlocked.Read(ref _heldBytes));

    private static Sprite Counted(Sprite made)
    {
        var t = made.Texture;
        Interlocked.Increment(ref _held);
        Interlocked.Add(ref _heldBytes, t.PackedPixels?.Length ?? (long)t.Width * t.Height * 4);
        return made;
    }

    /// <summary>Forgets one picture of this process, as a new process would not have it (for tests).</summary>
    internal static void Forget(string key) => Pictures.TryRemove(key, out _);

    private static Sprite Make(string key, Func<Sprite> paint)
    {
        var store = Store;
        if (store?.TryLoad(key) is { } kept) return Counted(kept);
        var painted = paint();
        painted.Texture.Pack();
        store?.Save(key, painted);
        return Counted(painted);
    }

    // A typed key is named for the store by its type and its fields (the keys are records of plain values).
    private static Sprite Make<TKey>(TKey key, Func<TKey, Sprite> paint) where TKey : notnull, IEquatable<TKey>
    {
        var store = Store;
        var name = store is null ? null : typeof(TKey).Name + ":" + key;
        if (name is not null && store!.TryLoad(name) is { } kept) return Counted(kept);
        var painted = paint(key);
        painted.Texture.Pack();
        if (name is not null) store!.Save(name, painted);
        return Counted(painted);
    }

    private static class Typed<TKey> where TKey : notnull, IEquatable<TKey>
    {
        public static readonly ConcurrentDictionary<TKey, Lazy<Sprite>> Pictures = new();
    }
}
