using System.Collections.Concurrent;
using System.Diagnostics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Graphics;

/// <summary>No usable font was found at start-up.</summary>
public sealed class FontMissingException(string message) : Exception(message);

/// <summary>
/// The faces a game draws with: its own family, whose files the build puts in <see cref="Folder"/> beside the
/// program as <c>{Name}-{style}.ttf</c>, and a system family behind it for code points it lacks.
/// </summary>
public sealed record FontChoice
{
    /// <summary>The game's own family, as its files are named ("Family-Regular.ttf").</summary>
    public required string Name { get; init; }
    /// <summary>The system family found through fontconfig: the fallback, and the main face when the game's is missing.</summary>
    public required string SystemFamily { get; init; }
    /// <summary>What the player is told to install when neither is there.</summary>
    public required string InstallHint { get; init; }
    /// <summary>The folder beside the program that holds the game's files.</summary>
    public string Folder { get; init; } = "fonts";

    public string FileName(string style) => $"{Name}-{style}.ttf";
}

/// <summary>
/// The host's fonts by id ("Regular", "Bold", or any other a game registers), each with a fallback face
/// for code points it lacks. With nothing loaded every id gives <see cref="FontFace.FixedMetric"/>, which is
/// what headless tests measure against. The desktop backend draws the very faces listed here.
/// </summary>
public sealed class FontLibrary
{
    public const string Regular = "Regular";
    public const string Bold = "Bold";

    private static readonly ConcurrentDictionary<string, FontFace> FileCache = new(StringComparer.Ordinal);

    private readonly Dictionary<string, FontFace> _faces = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, FontFace> _fallbacks = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<FontFace> _all = new();
    private FontFace? _defaultFallback;

    /// <summary>The library of a host (made on first use, empty).</summary>
    public static FontLibrary For(GameHost host) => host.GetSystem(static _ => new FontLibrary());

    /// <summary>True once any real font file was registered.</summary>
    public bool HasRealFonts => _all.Count > 0;

    /// <summary>Every distinct face registered (primary and fallback), for backends to load.</summary>
    public IReadOnlyList<FontFace> Faces => _all;

    /// <summary>The face for an id: the registered one, else "Regular", else the fixed metric.</summary>
    public FontFace Get(string? id)
    {
        if (id is not null && _faces.TryGetValue(id, out var f)) return f;
        return _faces.TryGetValue(Regular, out var r) ? r : FontFace.FixedMetric;
    }

    /// <summary>The face that draws code points the face of <paramref name="id"/> lacks.</summary>
    public FontFace GetFallback(string? id)
    {
        if (id is not null && _fallbacks.TryGetValue(id, out var f)) return f;
        return _defaultFallback ?? Get(id);
    }

    public void Register(string id, FontFace face)
    {
        _faces[id] = face;
        Track(face);
    }

    /// <summary>Sets the fallback of one id, or the default fallback of all when <paramref name="id"/> is null.</summary>
    public void SetFallback(FontFace face, string? id = null)
    {
        if (id is null) _defaultFallback = face;
        else _fallbacks[id] = face;
        Track(face);
    }

    private void Track(FontFace face)
    {
        if (!face.IsFixedMetric && !_all.Contains(face)) _all.Add(face);
    }

    /// <summary>Takes every face and fallback of <paramref name="loaded"/>, a library loaded before its host was made.</summary>
    public void Adopt(FontLibrary loaded)
    {
        foreach (var (id, face) in loaded._faces) Register(id, face);
        if (loaded._defaultFallback is { } fallback) SetFallback(fallback);
        foreach (var (id, face) in loaded._fallbacks) SetFallback(face, id);
    }

    /// <summary>Reads a font file once per process (faces are shared by every host).</summary>
    public static FontFace LoadFile(string path) => FileCache.GetOrAdd(Path.GetFullPath(path), static p => FontFace.Load(p));

    /// <summary>
    /// Loads the faces a game chose: its own files beside the program when the build put them there, the system
    /// family (through fontconfig) as the fallback and as the main face when the game's files are missing.
    /// Throws <see cref="FontMissingException"/> with the choice's install hint when there is no font at all.
    /// </summary>
    public void Load(FontChoice choice, ILog? log = null)
    {
        // With the game's own faces beside the program the system family is only the fallback: it is looked for
        // where the system keeps it first, since asking fontconfig starts a process at every launch.
        var own = FindProgramFontFile(choice, Regular) is not null;
        Load(choice, log, style => FindProgramFontFile(choice, style),
            own ? static (family, style) => FindKnownSystemFontFile(family, style) ?? FindSystemFontFile(family, style) : FindSystemFontFile);
    }

    internal void Load(FontChoice choice, ILog? log, Func<string, string?> findGameFont, Func<string, string?, string?> findSystemFont)
    {
        var regularPath = Usable(findGameFont(Regular), log);
        var boldPath = regularPath is null ? null : Usable(findGameFont(Bold), log);
        var sansPath = Usable(findSystemFont(choice.SystemFamily, null), log);
        var sansBoldPath = Usable(findSystemFont(choice.SystemFamily, "Bold"), log) ?? sansPath;
        if (regularPath is null && sansPath is null) throw new FontMissingException(choice.InstallHint);

        var regular = LoadFile(regularPath ?? sansPath!);
        var bold = boldPath is not null ? LoadFile(boldPath) : regularPath is null && sansBoldPath is not null ? LoadFile(sansBoldPath) : regular;
        Register(Regular, regular);
        Register(Bold, bold);
        if (sansPath is not null)
        {
            SetFallback(LoadFile(sansPath));
            if (sansBoldPath is not null) SetFallback(LoadFile(sansBoldPath), Bold);
        }
        else
        {
            SetFallback(regular);
        }
        if (regularPath is null) log?.Warn($"{choice.Name} is not in {Path.Combine(AppContext.BaseDirectory, choice.Folder)}; drawing with {sansPath}.");
        log?.Info($"fonts: regular {regular.Path}, bold {bold.Path}, fallback {GetFallback(Regular).Path}");
    }

    // A font file that cannot be read or fails the checks is passed over with a log line: the next face draws instead.
    private static string? Usable(string? path, ILog? log)
    {
        if (path is null) return null;
        try
        {
            LoadFile(path);
            return path;
        }
        catch (Exception e) when (e is FormatException or FileNotFoundException)
        {
            log?.Error($"fonts: {path} is not usable ({e.Message}); falling back");
            return null;
        }
    }

    /// <summary>The chosen face's file for a style ("Regular" or "Bold") in its folder beside the program, or null.</summary>
    public static string? FindProgramFontFile(FontChoice choice, string style)
    {
        var path = Path.Combine(AppContext.BaseDirectory, choice.Folder, choice.FileName(style));
        return File.Exists(path) ? path : null;
    }

    /// <summary>A system font file through fontconfig (<c>fc-match</c>), then the usual Debian paths; null when none.</summary>
    public static string? FindSystemFontFile(string family, string? style = null)
    {
        var pattern = style is null ? family : $"{family}:style={style}";
        var found = RunFcMatch(pattern);
        // fc-match always answers with something; only take it when it is the family we asked for.
        if (found is not null && File.Exists(found) && Path.GetFileName(found).Replace(" ", "", StringComparison.Ordinal)
                .StartsWith(family.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase))
        {
            if (style is null || found.Contains(style, StringComparison.OrdinalIgnoreCase)) return found;
        }
        return FindKnownSystemFontFile(family, style);
    }

    /// <summary>A system font file in the usual Debian folders (no fontconfig), or null.</summary>
    public static string? FindKnownSystemFontFile(string family, string? style = null)
    {
        var file = family.Replace(" ", "", StringComparison.Ordinal) + (style is null ? "" : "-" + style) + ".ttf";
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts" })
        {
            var p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string? RunFcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
