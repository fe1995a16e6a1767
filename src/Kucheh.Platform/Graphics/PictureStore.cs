using System.Collections.Concurrent;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kucheh.Platform.Graphics;

/// <summary>
/// Painted pictures kept on disk between runs, so a later start reads them instead of painting them again.
/// Pictures live in a folder of their own for each art version (a game passes a version that changes whenever its
/// painting could); one file a picture, named by a hash of its key, holding the key, the sprite, the texture's
/// packed pixels and a SHA-256 of all of it. A file that is damaged, cut short, of another version or of another
/// key is never used: the picture is painted again and the file replaced.
/// The folder is read on a worker as soon as the store opens; the first <see cref="TryLoad"/> waits for that read.
/// Files are written on a worker too (each written whole under a temporary name, then moved into place, so a
/// reader never sees half of one); <see cref="Flush"/> waits for them.
/// </summary>
public sealed class PictureStore : IDisposable
{
    private const uint Magic = 0x4349504B; // "KPIC"
    private const int Format = 1;
    private const string Extension = ".pic";
    private const int HashLength = 32;
    private const string FolderPrefix = "art-";

    private readonly ILog? _log;
    private readonly Task<ConcurrentDictionary<string, byte[]>> _read;
    private readonly BlockingCollection<(string Key, Sprite Sprite)> _writes = new();
    private readonly Task _writer;
    private readonly object _pendingGate = new();
    private int _pending;
    private int _loaded, _painted, _rejected;

    /// <summary>Opens the store for <paramref name="version"/> under <paramref name="root"/>, and starts reading it.</summary>
    public PictureStore(string root, string version, ILog? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        Version = version;
        Folder = Path.Combine(root, FolderPrefix + FileSafe(version));
        _log = log;
        _read = Task.Run(ReadFolder);
        _writer = Task.Factory.StartNew(WriteLoop, TaskCreationOptions.LongRunning);
    }

    /// <summary>The folder this version's pictures are in.</summary>
    public string Folder { get; }
    public string Version { get; }

    /// <summary>Pictures read from the store, painted because it lacked them, and files it refused, so far.</summary>
    public (int Loaded, int Painted, int Rejected) Counts => (_loaded, _painted, _rejected);

    /// <summary>The picture stored for <paramref name="key"/>, or null when there is none this store can trust.</summary>
    public Sprite? TryLoad(string key)
    {
        if (!_read.Result.TryRemove(key, out var file)) return null;
        var sprite = Decode(file, Version, key);
        if (sprite is null)
        {
            Interlocked.Increment(ref _rejected);
            _log?.Warn($"art cache: the file of {key} did not match its version or key; painting it again");
            return null;
        }
        Interlocked.Increment(ref _loaded);
        return sprite;
    }

    /// <summary>Keeps a freshly painted picture for later runs (written on a worker; its texture is packed first).</summary>
    public void Save(string key, Sprite sprite)
    {
        Interlocked.Increment(ref _painted);
        sprite.Texture.Pack();
        lock (_pendingGate) _pending++;
        try
        {
            _writes.Add((key, sprite));
        }
        catch (InvalidOperationException)
        {
            Done();     // the store is closing: this one is painted again next time
        }
    }

    /// <summary>Waits until every picture saved so far is on disk (or could not be written), at most <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_pendingGate)
        {
            while (_pending > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_pendingGate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    private void Done()
    {
        lock (_pendingGate)
        {
            _pending--;
            Monitor.PulseAll(_pendingGate);
        }
    }

    /// <summary>Stops taking pictures and waits a little for the files still being written.</summary>
    public void Dispose()
    {
        if (_writes.IsAddingCompleted) return;
        _writes.CompleteAdding();
        _writer.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>The file a key is kept in.</summary>
    public string FileOf(string key) => Path.Combine(Folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0, 16) + Extension);

    // ---- reading -------------------------------------------------------------------------------------------

    /// <summary>Versions of other builds kept beside this one's; older ones are deleted when a store opens.</summary>
    public const int OtherVersionsKept = 3;

    private ConcurrentDictionary<string, byte[]> ReadFolder()
    {
        var found = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            PruneOtherVersions();
            if (!Directory.Exists(Folder)) return found;
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(path);
                }
                catch (IOException) { continue; }
                catch (UnauthorizedAccessException) { continue; }
                // Checked here, on the worker: a file whose hash fails is dropped and its picture painted again.
                if (KeyOf(bytes, Version) is { } key) found[key] = bytes;
                else
                {
                    Interlocked.Increment(ref _rejected);
                    _log?.Warn($"art cache: {Path.GetFileName(path)} is damaged or of another version; its picture will be painted again");
                }
            }
        }
        catch (IOException e) { _log?.Warn("art cache: cannot read " + Folder + ": " + e.Message); }
        catch (UnauthorizedAccessException e) { _log?.Warn("art cache: cannot read " + Folder + ": " + e.Message); }
        return found;
    }

    // Every build paints into a folder of its own; without this the cache would grow by one folder a build.
    private void PruneOtherVersions()
    {
        if (Path.GetDirectoryName(Folder) is { } root) PruneOtherVersions(root, Folder);
    }

    /// <summary>Deletes the version folders under <paramref name="root"/> but <paramref name="keep"/> and the latest others.</summary>
    internal static void PruneOtherVersions(string root, string keep)
    {
        if (!Directory.Exists(root)) return;
        var others = new DirectoryInfo(root).GetDirectories(FolderPrefix + "*")
            .Where(d => !string.Equals(d.FullName, Path.GetFullPath(keep), StringComparison.Ordinal))
            .OrderByDescending(d => d.LastWriteTimeUtc)
            .Skip(OtherVersionsKept);
        foreach (var old in others)
        {
            try
            {
                old.Delete(recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The key a whole, undamaged file of this version holds, or null.</summary>
    private static string? KeyOf(byte[] file, string version)
    {
        if (file.Length < 8 + HashLength) return null;
        var body = file.AsSpan(0, file.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(file.AsSpan(file.Length - HashLength))) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, 0, body.Length, writable: false), Encoding.UTF8);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Format) return null;
            return r.ReadString() == version ? r.ReadString() : null;
        }
        catch (EndOfStreamException) { return null; }
    }

    /// <summary>The sprite in a file already checked by <see cref="KeyOf"/>, or null when its content does not hold together.</summary>
    internal static Sprite? Decode(byte[] file, string version, string key)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, 0, file.Length - HashLength, writable: false), Encoding.UTF8);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Format || r.ReadString() != version || r.ReadString() != key) return null;
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var filter = (TextureFilter)r.ReadInt32();
            var textureName = ReadName(r);
            var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var pivot = new Vector2(r.ReadSingle(), r.ReadSingle());
            var ppu = r.ReadSingle();
            var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var spriteName = ReadName(r);
            var length = r.ReadInt32();
            if (width <= 0 || height <= 0 || (long)width * height > 1 << 26 || !Enum.IsDefined(filter)) return null;
            if (length <= 0 || length != file.Length - HashLength - r.BaseStream.Position) return null;
            var packed = r.ReadBytes(length);
            var texture = Texture.FromPacked(width, height, packed, textureName);
            texture.Filter = filter;
            return new Sprite(texture, rect, pivot, ppu, border, spriteName);
        }
        catch (EndOfStreamException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private static string? ReadName(BinaryReader r) => r.ReadBoolean() ? r.ReadString() : null;

    // ---- writing -------------------------------------------------------------------------------------------

    private void WriteLoop()
    {
        foreach (var (key, sprite) in _writes.GetConsumingEnumerable())
        {
            try
            {
                Write(key, sprite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Warn($"art cache: cannot keep {key}: {e.Message}");
            }
            finally
            {
                Done();
            }
        }
    }

    private void Write(string key, Sprite sprite)
    {
        var bytes = Encode(key, sprite, Version);
        Directory.CreateDirectory(Folder);
        var path = FileOf(key);
        var temporary = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    internal static byte[] Encode(string key, Sprite sprite, string version)
    {
        var t = sprite.Texture;
        var packed = t.PackedPixels ?? Texture.Deflate(t.Pixels);
        using var output = new MemoryStream(packed.Length + 256);
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(version);
            w.Write(key);
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write((int)t.Filter);
            WriteName(w, t.Name);
            w.Write(sprite.Rect.X); w.Write(sprite.Rect.Y); w.Write(sprite.Rect.Width); w.Write(sprite.Rect.Height);
            w.Write(sprite.Pivot.X); w.Write(sprite.Pivot.Y);
            w.Write(sprite.PixelsPerUnit);
            w.Write(sprite.Border.X); w.Write(sprite.Border.Y); w.Write(sprite.Border.Z); w.Write(sprite.Border.W);
            WriteName(w, sprite.Name);
            w.Write(packed.Length);
            w.Write(packed);
        }
        output.Write(SHA256.HashData(output.GetBuffer().AsSpan(0, (int)output.Length)));
        return output.ToArray();
    }

    private static void WriteName(BinaryWriter w, string? name)
    {
        w.Write(name is not null);
        if (name is not null) w.Write(name);
    }

    private static string FileSafe(string version)
    {
        var b = new StringBuilder(version.Length);
        foreach (var c in version) b.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '_');
        return b.ToString();
    }
}
