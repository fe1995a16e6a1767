using Kucheh.Platform.Content;
using Kucheh.Platform.Core;

namespace LanguageTools;

public enum LanguageType
{
    English = 0,
    Persian = 1,
}

public enum CategoryType
{
    UI = 0,
    Dialogues = 1,
    Names = 2,
}

/// <summary>A word's key and category.</summary>
public class WordEntity
{
    public string WordTag = "";
    public CategoryType Category;
}

/// <summary>One language's words.</summary>
public sealed class Language
{
    public List<Word> Words = new();

    public sealed class Word : WordEntity
    {
        public string Translation = "";
    }

    /// <summary>The translation of the first word with this tag, or null (logged) when there is none.</summary>
    public string? GetTranslation(string tag)
    {
        foreach (var w in Words)
            if (w.WordTag == tag) return w.Translation;
        GameHost.CurrentOrNull?.Log.Error("In languege not find word - " + tag);
        return null;
    }
}

public sealed class LanguageClass
{
    public string Name = "";
    public string AbbreviationName = "";
    public LanguageType Type;
    public Language Database = new();
}

/// <summary>The word store, loaded from "LanguageSystem/StringTable".</summary>
public sealed class StringTable
{
    private static StringTable? _refrence;

    public LanguageClass[] MyLanguage = [];
    public List<WordEntity> WordEntity = new();

    public static StringTable Instance
    {
        get => _refrence ??= ContentFiles.ReadJson<StringTable>("resources/LanguageSystem/StringTable.json");
        internal set => _refrence = value;
    }

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public void AddWordEntity(WordEntity w) => WordEntity.Add(w);
}

/// <summary>Holds the word store for the scene.</summary>
public sealed class LanguageSystem : Behaviour
{
    public StringTable? MyStringTable;

    protected override void Start() => MyStringTable = StringTable.Instance;
}
