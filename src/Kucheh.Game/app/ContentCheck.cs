using System.Text.Json;
using Kucheh.Platform.Content;

namespace Kucheh.Game.App;

/// <summary>
/// Reads and checks the authored content the game relies on later, so a content error stops the game at
/// start-up (naming the file, the place in it and the reason) and never surfaces mid-game. The splash runs it
/// off the main thread while it shows, and goes on only when it is done; nothing else reads these loaders' caches
/// before that, so the caches they fill are the game's.
/// </summary>
public static class ContentCheck
{
    /// <summary>Throws the first <see cref="ContentException"/> found.</summary>
    public static void Run()
    {
        var root = ContentFiles.Root;
        if (!Directory.Exists(root)) throw new ContentException(root, "", "the content folder is missing");

        // Every file is well-formed JSON, whoever reads it.
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(relative, "", "cannot be read: " + e.Message);
            }
            ContentFiles.ParseJson<JsonElement>(bytes, relative);
        }

        // The typed loaders, with their own checks.
        _ = Conversation.ConversationCharacters.All;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "conversations"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name != "characters") Conversation.ConversationData.Load(name);
        }
        var story = Kucheh.Game.Story.City.StoryCityBuilder.LoadEpisodes(out _);
        _ = Kucheh.Game.Story.Data.Story_Database.Instance;
        // The street, its rooms and the episode list are built into scenes later, on the main thread: checked here
        // as data, against each other and against what the game builds.
        Kucheh.Game.Story.City.StoryContentCheck.Run(story, GameEntry.SceneNames);
        CheckCredits();
        Kucheh.Game.MarketGame.MarketContent.Load();
        Kucheh.Game.MarketGame.MarketContent.LoadTutorial();
        Kucheh.Game.Economy.CurrencyDB.Load(Kucheh.Game.Economy.CurrencyDB.ResourcePath);
        Kucheh.Game.Economy.BoosterDB.Load(Kucheh.Game.Economy.BoosterDB.ResourcePath);
    }

    public const string CreditsFile = "menu/credits.json";

    /// <summary>Every credits line names an entry of the credits table, in every language.</summary>
    private static void CheckCredits()
    {
        var credits = ContentFiles.ReadJson<Kucheh.Game.MainMenu.CreditsContent>(CreditsFile);
        var tableFile = "locales/" + Kucheh.Game.MainMenu.CreditsContent.Table + ".json";
        var table = ContentFiles.ReadJson<StringTableFile>(tableFile).Entries ?? new();
        if (credits.Lines is not { Length: > 0 }) throw new ContentException(CreditsFile, "$.Lines", "the credits need at least one line");
        for (var i = 0; i < credits.Lines.Length; i++)
        {
            var entry = credits.Lines[i]?.Entry;
            if (string.IsNullOrEmpty(entry) || !table.TryGetValue(entry, out var texts))
                throw new ContentException(CreditsFile, $"$.Lines[{i}].Entry", $"no entry '{entry}' in {tableFile}");
            foreach (var locale in Kucheh.Game.Text.GameLocales.All)
                if (texts is null || !texts.Keys.Any(k => string.Equals(k, locale.Identifier.Code, StringComparison.OrdinalIgnoreCase)))
                    throw new ContentException(tableFile, $"$.entries.{entry}", $"has no text in '{locale.Identifier.Code}'");
        }
    }

    internal sealed class StringTableFile
    {
        [System.Text.Json.Serialization.JsonPropertyName("entries")]
        public Dictionary<string, Dictionary<string, string>>? Entries { get; init; }
    }
}
