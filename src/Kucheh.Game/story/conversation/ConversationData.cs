using System.Globalization;
using System.Numerics;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;

namespace Conversation;

public enum VisionAlign { Right = 0, Left = 1 }

public enum FaceMode { Normal = 0, Angry = 1, Sad = 2, Fear = 3, Smile = 4 }

/// <summary>A recorded voice line: its name and its length in seconds.</summary>
public sealed class VoiceClip
{
    public string Name = "";
    public float Length;
}

/// <summary>A conversation: its characters and its lines. The asset name is the stem of its end event.</summary>
public sealed class ConversationData
{
    public sealed class Dialogue
    {
        public sealed class Language
        {
            public string Name = "";
            public string Dialogue = "";
        }

        public int AvatarIndex;
        public bool WithoutAvatar;
        public string DialogueID = "";
        public bool IsAudible;
        public VoiceClip? AudioClip;
        public FaceMode FaceMode;
        public string FaceModeAnim = "";
        public VisionAlign Vision;
        public bool isCustomColor;
        public string TextColor = "#FFFFFF";
        public List<Language> ExtraLanguages = new();

        public string GetLanguage(string name)
        {
            foreach (var l in ExtraLanguages)
                if (l.Name == name) return l.Dialogue;
            return DialogueID;
        }
    }

    /// <summary>The asset's name (its file name); conversation end events are this + "_End".</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string Name = "";
    /// <summary>The characters, by name in content/conversations/characters.json.</summary>
    public List<string> Avatars = new();
    public bool IsStartWithCustomSound;
    public VoiceClip? StartSound;
    public List<Dialogue> Dialogues = new();

    private static readonly Dictionary<string, ConversationData> Cache = new(StringComparer.Ordinal);

    [ResetOnNewHost]
    internal static void ResetStatics() => Cache.Clear();

    /// <summary>The conversation asset content/conversations/NAME.json, read once.</summary>
    public static ConversationData Load(string name)
    {
        if (Cache.TryGetValue(name, out var c)) return c;
        ContentFiles.PlainName(name, "conversations", "the conversation's name");
        c = ContentFiles.ReadJson<ConversationData>("conversations/" + name + ".json");
        c.Name = name;
        var characters = ConversationCharacters.All;
        for (var i = 0; i < c.Avatars.Count; i++)
            if (!characters.ContainsKey(c.Avatars[i]))
                throw new ContentException("conversations/" + name + ".json", $"$.Avatars[{i}]", $"no character named '{c.Avatars[i]}' in conversations/characters.json");
        for (var i = 0; i < c.Dialogues.Count; i++)
        {
            var d = c.Dialogues[i];
            if (!d.WithoutAvatar && (d.AvatarIndex < 0 || d.AvatarIndex >= c.Avatars.Count))
                throw new ContentException("conversations/" + name + ".json", $"$.Dialogues[{i}].AvatarIndex", $"{d.AvatarIndex} is not an index into Avatars");
        }
        Cache[name] = c;
        return c;
    }

    public static Vector4 ParseColor(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return Vector4.One;
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return Vector4.One;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

/// <summary>A character's portrait as authored: name, text colour, look and faces.</summary>
public sealed class ConversationCharacter
{
    public sealed class FaceEntry
    {
        public FaceMode Mode;
        public string AnimName = "";
        public bool IsLoop = true;
    }

    /// <summary>The babble of lines without a recording: pitch in Hz and timbre (a formant scale); 0 = from the look.</summary>
    public sealed class VoiceEntry
    {
        public float Pitch;
        public float Timbre;
    }

    public string CharacterName = "";
    public string TextColor = "#FFFFFF";
    public VoiceEntry? Voice;
    /// <summary>Colours the painter uses: skin, hair, clothes, and whether the hair is a scarf.</summary>
    public string Skin = "#E8B48A";
    public string Hair = "#3B2A20";
    public string Clothes = "#4A6FA5";
    public bool Scarf;
    public bool Beard;
    public bool Glasses;
    public bool Old;
    public FaceEntry NormalFace = new() { Mode = FaceMode.Normal, AnimName = "Normal" };
    public List<FaceEntry> Faces = new();
}

/// <summary>Every portrait template, read once from content/conversations/characters.json.</summary>
public static class ConversationCharacters
{
    private static Dictionary<string, ConversationCharacter>? _all;

    [ResetOnNewHost]
    internal static void ResetStatics() => _all = null;

    public static Dictionary<string, ConversationCharacter> All
    {
        get
        {
            if (_all is not null) return _all;
            var list = ContentFiles.ReadJson<List<ConversationCharacter>>("conversations/characters.json");
            var map = new Dictionary<string, ConversationCharacter>(StringComparer.Ordinal);
            foreach (var c in list)
            {
                // Every portrait knows the five faces; a file may add more.
                if (c.Faces.Count == 0)
                    foreach (var m in Enum.GetValues<FaceMode>())
                        c.Faces.Add(new ConversationCharacter.FaceEntry { Mode = m, AnimName = m.ToString() });
                map[c.CharacterName] = c;
            }
            return _all = map;
        }
    }
}
