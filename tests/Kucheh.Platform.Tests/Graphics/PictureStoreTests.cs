/*
 * Saves painted sprites to disk and checks that they load unchanged, and that files which are
 * damaged, from another version or filed under the wrong key are refused. Saved writes through one
 * store and returns a second on the same folder, so a load has to come from disk. Each test works
 * in its own temporary folder, released by Dispose. The last two tests cover the pruning of old
 * version folders and the choice of cache folder.
 */
using System.Numerics;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Tests.Storage;

namespace Kucheh.Platform.Tests.Graphics;

public sealed class PictureStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Pivot, border and scale get uneven values, so a field that is lost or swapped on the way
    /// through the file shows up in the comparison.
    /// </summary>
    private static Sprite Painted()
    {
        var p = new Painter(48, 32);
        p.FillRoundedRect(2f, 2f, 44f, 28f, 6f, new Color(0.2f, 0.5f, 0.8f));
        p.FillCircle(30f, 16f, 9f, new Color(1f, 0.8f, 0.1f, 0.7f));
        var s = p.ToSprite("sign", 64f, new Vector2(0.25f, 0f), new Vector4(3, 4, 5, 6));
        s.Texture.Filter = TextureFilter.Point;
        return s;
    }

    /// <summary>
    /// Flush must report true before the first store closes, which shows the write finished within
    /// ten seconds. The caller disposes the returned store.
    /// </summary>
    private PictureStore Saved(string key, Sprite sprite, string version = "v1")
    {
        using (var first = new PictureStore(_dir.Path, version))
        {
            first.Save(key, sprite);
            Assert.True(first.Flush(TimeSpan.FromSeconds(10)));
        }
        return new PictureStore(_dir.Path, version);
    }

    [Fact]
    public void A_stored_picture_comes_back_with_the_same_pixels_and_sprite_once()
    {
        var painted = Painted();
        // Cloned before saving, so the comparison does not rest on an array the store has been
        // handed.
        var pixels = (byte[])painted.Texture.Pixels.Clone();
        using var later = Saved("ui:sign", painted);

        var back = later.TryLoad("ui:sign");
        Assert.NotNull(back);
        Assert.True(back.Texture.IsPacked);
        Assert.Equal(pixels, back.Texture.Pixels);
        Assert.Equal((painted.Rect, painted.Pivot, painted.PixelsPerUnit, painted.Border, painted.Name),
            (back.Rect, back.Pivot, back.PixelsPerUnit, back.Border, back.Name));
        Assert.Equal((48, 32, TextureFilter.Point, "sign"), (back.Texture.Width, back.Texture.Height, back.Texture.Filter, back.Texture.Name));
        Assert.Null(later.TryLoad("ui:other"));
        Assert.Equal((1, 0, 0), later.Counts);
    }

    /// <summary>
    /// Pairs a label for the failure message with an action that spoils the file. The flipped bit
    /// leaves the length as it was, so only a check of the content can notice it; the other three
    /// change the length.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "one byte of the pixels flipped", f => { var b = File.ReadAllBytes(f); b[^40] ^= 0x10; File.WriteAllBytes(f, b); } },
        { "cut short", f => { var b = File.ReadAllBytes(f); File.WriteAllBytes(f, b[..(b.Length / 2)]); } },
        { "empty", f => File.WriteAllBytes(f, []) },
        { "grown by a byte", f => File.AppendAllText(f, "x") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_and_painting_again_replaces_it(string what, Action<string> damage)
    {
        var painted = Painted();
        string file;
        // Only the path is wanted here, and the store is closed before its file is altered.
        using (var store = Saved("ui:sign", painted)) file = store.FileOf("ui:sign");
        damage(file);

        using (var refusing = new PictureStore(_dir.Path, "v1"))
        {
            Assert.True(refusing.TryLoad("ui:sign") is null, what);
            Assert.Equal(1, refusing.Counts.Rejected);
            // The store that refused the file must still accept a new save under the same key and
            // overwrite it.
            refusing.Save("ui:sign", Painted());
            Assert.True(refusing.Flush(TimeSpan.FromSeconds(10)));
        }
        // A third store reads from disk, so the result cannot come from the memory of the one that
        // saved.
        using var mended = new PictureStore(_dir.Path, "v1");
        Assert.Equal(painted.Texture.Pixels, mended.TryLoad("ui:sign")!.Texture.Pixels);
    }

    [Fact]
    public void Another_version_or_a_file_holding_another_key_is_not_trusted()
    {
        // The body is empty because only the file left on disk matters.
        using (var old = Saved("ui:sign", Painted(), version: "v1")) { }
        using (var newer = new PictureStore(_dir.Path, "v2")) Assert.Null(newer.TryLoad("ui:sign"));

        // A file moved under another key's name (or two keys meeting on one name) holds the wrong key.
        using var store = new PictureStore(_dir.Path, "v1");
        // The copy has the other key's file name but still records "ui:sign" inside. File.Copy
        // throws if the target exists, so the two keys must map to different names.
        File.Copy(store.FileOf("ui:sign"), store.FileOf("ui:other"));
        using var reread = new PictureStore(_dir.Path, "v1");
        Assert.Null(reread.TryLoad("ui:other"));
        Assert.NotNull(reread.TryLoad("ui:sign"));
    }

    [Fact]
    public void Opening_a_store_keeps_only_the_latest_other_versions()
    {
        // Makes two folders more than the limit, so exactly the two oldest must go.
        for (var v = 1; v <= PictureStore.OtherVersionsKept + 2; v++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(_dir.Path, "art-v" + v)).FullName;
            File.WriteAllBytes(Path.Combine(folder, "x.pic"), [1, 2, 3]);
            // Set after the file is written, since adding a file updates the folder's time. v1
            // becomes 99 hours old and v5 95, so a higher number is newer.
            Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow.AddHours(v - 100));
        }
        Directory.CreateDirectory(Path.Combine(_dir.Path, "art-now"));
        // The current folder is passed separately and does not use up one of the kept places.
        PictureStore.PruneOtherVersions(_dir.Path, Path.Combine(_dir.Path, "art-now"));
        // The file system promises no order, so the names are sorted before comparing.
        var left = Directory.GetDirectories(_dir.Path).Select(d => Path.GetFileName(d)!).Order().ToArray();
        Assert.Equal(["art-now", "art-v3", "art-v4", "art-v5"], left);
    }

    [Fact]
    public void The_cache_folder_follows_the_xdg_rules_and_the_data_dir()
    {
        // The lookup reads this dictionary, so the machine's real environment plays no part.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CACHE_HOME"] = "/var/cache/p" };
        Assert.Equal("/var/cache/p/kucheh", DataPaths.Resolve(null, k => env.GetValueOrDefault(k)).Cache);
        // A relative path is passed over, and the folder falls back to .cache under HOME.
        env["XDG_CACHE_HOME"] = "relative/is/ignored";
        Assert.Equal("/home/p/.cache/kucheh", DataPaths.Resolve(null, k => env.GetValueOrDefault(k)).Cache);
        Assert.Equal(Path.Combine(_dir.Path, "cache"), DataPaths.Resolve(_dir.Path).Cache);
    }
}
