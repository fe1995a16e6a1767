using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kucheh.Platform.Content;

namespace Kucheh.Game;

/// <summary>
/// Every type the game reads content into, described at compile time with the rules of <see cref="ContentFiles.Json"/>.
/// A type read through <see cref="ContentFiles"/> that is missing here fails on its first read, in any test that reads it.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(Text.MultiLanguage))]
[JsonSerializable(typeof(global::LanguageTools.StringTable))]
[JsonSerializable(typeof(MainMenu.CreditsContent))]
[JsonSerializable(typeof(App.ContentCheck.StringTableFile))]
[JsonSerializable(typeof(MarketGame.MarketContent))]
[JsonSerializable(typeof(global::Conversation.ConversationData))]
[JsonSerializable(typeof(List<global::Conversation.ConversationCharacter>))]
[JsonSerializable(typeof(World.StreetContent))]
[JsonSerializable(typeof(World.Street.StreetLifeContent))]
[JsonSerializable(typeof(Story.City.CityContent))]
[JsonSerializable(typeof(Story.City.StoryCityBuilder.StoryFile))]
[JsonSerializable(typeof(Story.Data.CheckPointData))]
[JsonSerializable(typeof(Story.Data.Story_Database))]
[JsonSerializable(typeof(Story.Data.Episodes.Content), TypeInfoPropertyName = "EpisodesContent")]
[JsonSerializable(typeof(Story.Questions.MultiQuestionData))]
[JsonSerializable(typeof(Story.Story_CustomScene.Content), TypeInfoPropertyName = "RoomContent")]
[JsonSerializable(typeof(Economy.BoosterDB))]
[JsonSerializable(typeof(Economy.CurrencyDB))]
// Nested types of the same name, told apart (the generator would describe only the first of them).
[JsonSerializable(typeof(Story.Data.Episodes.Episode), TypeInfoPropertyName = "EpisodesEpisode")]
[JsonSerializable(typeof(Story.Data.Episodes.Episode[]), TypeInfoPropertyName = "EpisodesEpisodeArray")]
[JsonSerializable(typeof(Story.Data.Story_Database.Episode), TypeInfoPropertyName = "DatabaseEpisode")]
[JsonSerializable(typeof(Story.Data.Story_Database.Episode[]), TypeInfoPropertyName = "DatabaseEpisodeArray")]
[JsonSerializable(typeof(Story.Data.StoryData.Episode), TypeInfoPropertyName = "StoryEpisode")]
[JsonSerializable(typeof(Story.Data.StoryData.Episode[]), TypeInfoPropertyName = "StoryEpisodeArray")]
[JsonSerializable(typeof(Story.Points.InteractivePoint.Job), TypeInfoPropertyName = "PointJob")]
[JsonSerializable(typeof(Story.Story_CustomScene.Job), TypeInfoPropertyName = "RoomJob")]
[JsonSerializable(typeof(Text.MultiLanguage.Language), TypeInfoPropertyName = "MultiLanguageLanguage")]
[JsonSerializable(typeof(Text.LanguageHandler.Language), TypeInfoPropertyName = "HandlerLanguage")]
[JsonSerializable(typeof(global::LanguageTools.Language), TypeInfoPropertyName = "WordsLanguage")]
[JsonSerializable(typeof(global::Conversation.ConversationData.Dialogue.Language), TypeInfoPropertyName = "DialogueLanguage")]
internal sealed partial class GameJsonContext : JsonSerializerContext
{
    // Runs before any of the game's code, so every read of content (tests' own included) finds the game's types.
#pragma warning disable CA2255 // a library's module initializer: the one point that precedes all of the game's reads
    [ModuleInitializer]
    internal static void AddToContent() => ContentFiles.AddTypes(Default);
#pragma warning restore CA2255
}
