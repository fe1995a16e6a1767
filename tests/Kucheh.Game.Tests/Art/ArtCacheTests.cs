/*
 * Checks that ArtCache hands out one shared picture or sound for as long as its key stays the
 * same, and makes a new one when something it is made from changes. The tests cover looks across
 * two hosts, pictures kept on disk by a PictureStore, sounds let go by the garbage collector, and
 * requests from several threads. The cache is static, so they use names and keys of their own, and
 * the disk test detaches its store again. The threaded tests hold work at a gate, so their order
 * does not hang on timing.
 */
using Conversation;
using Kucheh.Game.Art;
using Kucheh.Game.MarketGame;
using Kucheh.Game.Story;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Art;

/// <summary>
/// The art cache outlives a host, so a picture's key has to name everything it is painted from:
/// otherwise a second game would be shown the first game's people.
/// </summary>
[Collection("Game")]
public sealed class ArtCacheTests
{
    /// <summary>
    /// The name is the same for each look, so only the other fields can tell two keys apart.
    /// </summary>
    private static ConversationCharacter Look(string skin, bool scarf = false) =>
        new() { CharacterName = "CacheTestNeighbour", Skin = skin, Hair = "#202020", Clothes = "#406080", Scarf = scarf };

    [Fact]
    public void ALookThatChangesUnderTheSameNameIsPaintedAfreshAndAnEqualLookIsNot()
    {
        Sprite first, again, otherSkin, otherScarf, face, faceAgain;
        using (new TestHost())
        {
            first = StoryArt.Person(Look("#E8B48A"), StoryArt.StandFrame);
            face = StoryArt.Portrait(Look("#E8B48A"), FaceMode.Smile, mouthOpen: true, blink: false);
        }
        // The first host is gone by now, so a sprite that is the same object can only have come
        // from the static cache.
        using (new TestHost())
        {
            again = StoryArt.Person(Look("#E8B48A"), StoryArt.StandFrame);
            faceAgain = StoryArt.Portrait(Look("#E8B48A"), FaceMode.Smile, mouthOpen: true, blink: false);
            otherSkin = StoryArt.Person(Look("#8A5A3A"), StoryArt.StandFrame);
            otherScarf = StoryArt.Person(Look("#E8B48A", scarf: true), StoryArt.StandFrame);
        }
        Assert.Same(first, again);
        Assert.Same(face, faceAgain);
        Assert.NotSame(first, otherSkin);
        Assert.NotSame(first, otherScarf);
        // Two sprites could differ as objects and still look alike; comparing pixels shows that
        // the skin colour reaches the painting.
        Assert.NotEqual(first.Texture.Pixels, otherSkin.Texture.Pixels);
    }

    [Fact]
    public void TheMarketsPeopleAndGoodsAreKeyedByTheirColours()
    {
        var look = new MarketContent.LookData { Name = "cache-test", Skin = "#e0b090", Shirt = "#4080c0", Hair = "#202020" };
        // Only the shirt differs from the look above, so a key built from the name or the number 7
        // alone would return the wrong portrait.
        var recoloured = new MarketContent.LookData { Name = "cache-test", Skin = "#e0b090", Shirt = "#c04040", Hair = "#202020" };
        Assert.NotSame(MarketPaint.Portrait(7, look), MarketPaint.Portrait(7, recoloured));
        Assert.Same(MarketPaint.Portrait(7, look), MarketPaint.Portrait(7, look));
        Assert.NotSame(MarketPaint.Torso("cache-test", Color.White, Color.Black, false, false), MarketPaint.Torso("cache-test", Color.Black, Color.Black, false, false));
        var milk = new MarketContent.ItemData { Id = "cache-test-milk", Color = "#ffffff" };
        // Same Id as the milk, so the colour has to be part of the key.
        var cream = new MarketContent.ItemData { Id = "cache-test-milk", Color = "#fff0c0" };
        Assert.NotSame(MarketPaint.Item(milk, icon: true), MarketPaint.Item(cream, icon: true));
    }

    [Fact]
    public void A_picture_kept_by_an_earlier_run_is_read_not_painted_and_shows_the_same_pixels()
    {
        // Folder and key are new on each run, so nothing left by an earlier one can answer in
        // place of the painter.
        var folder = Path.Combine(Path.GetTempPath(), "kucheh-art-" + Guid.NewGuid().ToString("N"));
        var key = "test:" + Guid.NewGuid().ToString("N");
        var painted = 0;
        Sprite Paint()
        {
            painted++;
            // A real look of the game, so the round trip covers what the painters make.
            var src = StoryArt.Person(Look("#C89070"), StoryArt.StandFrame);
            // Wraps the same texture under another name, so that the name can be checked after the
            // round trip as well.
            return new Sprite(src.Texture, src.Rect, src.Pivot, src.PixelsPerUnit, src.Border, "kept");
        }
        try
        {
            byte[] pixels;
            using (var first = new PictureStore(folder, ArtCache.Version))
            {
                ArtCache.Store = first;
                // Cloned so that the later comparison does not lean on an array the cached sprite
                // still holds.
                pixels = (byte[])ArtCache.Picture(key, Paint).Texture.Pixels.Clone();
                // The picture has to be on disk before this store is disposed, or the second store
                // would have nothing to read.
                Assert.True(first.Flush(TimeSpan.FromSeconds(10)));
            }
            Assert.Equal(1, painted);

            // The next run: a new store over the same folder, and a cache that has not seen the key.
            using var second = new PictureStore(folder, ArtCache.Version);
            ArtCache.Store = second;
            ArtCache.Forget(key);
            // A painter that throws makes any repainting fail the test, so the sprite has to come
            // from the folder.
            var read = ArtCache.Picture(key, () => throw new InvalidOperationException("painted again"));
            Assert.Equal(1, painted);
            Assert.Equal(pixels, read.Texture.Pixels);
            Assert.Equal("kept", read.Name);
        }
        finally
        {
            // The static cache must not go on using a store whose folder is about to be deleted.
            // The second store itself is disposed on leaving the try block, before this runs.
            ArtCache.Store = null;
            Directory.Delete(folder, recursive: true);
        }
    }
    [Fact]
    public void A_sound_no_scene_holds_is_let_go_and_made_again_the_same_while_one_held_is_kept()
    {
        const string key = "test:released-bell";
        var makes = 0;
        AudioClip Make()
        {
            makes++;
            return SoundRecipes.Bell(660f);
        }
        var first = Steps(key, Make);
        Collect();
        // The cache alone must not keep a clip alive. Steps handed back only copied samples, so no
        // one else holds it.
        Assert.False(ArtCache.HoldsSound(key));

        var held = ArtCache.Sound(key, Make);
        // One make inside Steps and one here. The samples must match, so that letting a sound go
        // cannot be heard.
        Assert.Equal(2, makes);
        Assert.Equal(first, held.Pcm.ToArray());
        Collect();
        Assert.Same(held, ArtCache.Sound(key, Make));
        Assert.Equal(2, makes);
        // Keeps the clip reachable up to this point, so the collection above cannot take it while
        // the checks run.
        GC.KeepAlive(held);
    }

    [Fact]
    public async Task A_picture_asked_for_on_several_threads_at_once_is_painted_once_and_a_failed_painting_is_tried_again()
    {
        const string key = "test:asked-at-once";
        ArtCache.Forget(key);
        var paints = 0;
        using var painting = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        Sprite Paint()
        {
            // Counted with Interlocked because a cache that let two painters run at once would
            // raise this from several threads.
            Interlocked.Increment(ref paints);
            painting.Set();
            go.Wait(TimeSpan.FromSeconds(10));
            var p = new Painter(8, 8);
            p.FillRect(0, 0, 8, 8, Color.White);
            return p.ToSprite(8f);
        }
        var first = Task.Run(() => ArtCache.Picture(key, Paint));
        // The others start only once the first is inside Paint, so they ask while the painting is
        // under way and not after it.
        Assert.True(painting.Wait(TimeSpan.FromSeconds(10)));
        var others = Enumerable.Range(0, 4).Select(_ => Task.Run(() => ArtCache.Picture(key, Paint))).ToArray();
        go.Set();
        var sprites = await Task.WhenAll([first, .. others]);
        Assert.Equal(1, paints);
        Assert.All(sprites, s => Assert.Same(sprites[0], s));

        const string failing = "test:fails-once";
        ArtCache.Forget(failing);
        // A failure must not be remembered: the next call with the same key has to run its own
        // painter and return what that gives.
        Assert.Throws<InvalidOperationException>(() => ArtCache.Picture(failing, static () => throw new InvalidOperationException("no paint")));
        Assert.Same(sprites[0], ArtCache.Picture(failing, () => sprites[0]));
        ArtCache.Forget(key);
        ArtCache.Forget(failing);
    }

    [Fact]
    public async Task A_sound_being_made_holds_up_only_those_asking_for_that_sound()
    {
        using var go = new ManualResetEventSlim();
        // Held at the gate for up to ten seconds, so this sound is still in the making while the
        // other is asked for.
        var slow = Task.Run(() => ArtCache.Sound("test:slow-loop", () =>
        {
            go.Wait(TimeSpan.FromSeconds(10));
            return SoundRecipes.Bell(440f);
        }));
        var other = Task.Run(() => ArtCache.Sound("test:quick-bell", () => SoundRecipes.Bell(880f)));
        // WhenAny returns whichever task ends first. If making one sound blocked the whole cache,
        // the quick bell would be stuck behind the slow one; the delay limits the wait to ten
        // seconds.
        Assert.Same(other, await Task.WhenAny(other, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.False(slow.IsCompleted);
        go.Set();
        GC.KeepAlive(await slow);
        GC.KeepAlive(await other);
    }

    // The clip is only looked at in here, so nothing of the caller's frame keeps it alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static short[] Steps(string key, Func<AudioClip> make) => ArtCache.Sound(key, make).Pcm.ToArray();

    private static void Collect()
    {
        // The first pass finds what is unreachable, the finalizers then run, and the second pass
        // takes what they let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
