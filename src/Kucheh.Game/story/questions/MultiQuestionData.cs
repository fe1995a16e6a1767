using Kucheh.Game.Story;
using Conversation;
using Kucheh.Game.App;
using Kucheh.Platform.Content;

namespace Kucheh.Game.Story.Questions;

/// <summary>A question: the topics the hero may raise, each with its own conversation.</summary>
public sealed class MultiQuestionData
{
    public sealed class Question
    {
        /// <summary><see cref="ID"/> + "-" + the topic's index; the key of its heard flag.</summary>
        public string id = "";

        /// <summary>The key of the button's label in the "Questions" string table.</summary>
        public string QuestionTitleCode = "";

        /// <summary>The name of the conversation played for this topic (content/conversations).</summary>
        public string Conversation = "";

        [System.Text.Json.Serialization.JsonIgnore] public ConversationData? Data;

        public bool Used
        {
            get => UserData.GetBool(id + "-Used", false);
            set => UserData.SetBool(id + "-Used", value);
        }
    }

    public string ID = "";
    public List<Question> Questions = new();
    public bool WithCloseQuestions;

    /// <summary>Gives every topic its id (<see cref="ID"/> + "-" + index), as the editor does when the asset changes.</summary>
    public MultiQuestionData Refresh()
    {
        for (var i = 0; i < Questions.Count; i++)
            Questions[i].id = ID + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return this;
    }

    /// <summary>The question asset content/story/questions/NAME.json with its conversations.</summary>
    public static MultiQuestionData Load(string name)
    {
        var path = "story/questions/" + name + ".json";
        var data = ContentFiles.ReadJson<MultiQuestionData>(path);
        if (string.IsNullOrEmpty(data.ID)) data.ID = name;
        for (var i = 0; i < data.Questions.Count; i++)
        {
            var q = data.Questions[i];
            if (string.IsNullOrEmpty(q.QuestionTitleCode))
                throw new ContentException(path, $"$.Questions[{i}].QuestionTitleCode", "a topic needs the key of its label");
            if (string.IsNullOrEmpty(q.Conversation))
                throw new ContentException(path, $"$.Questions[{i}].Conversation", "a topic needs a conversation");
            q.Data = ConversationData.Load(q.Conversation);
        }
        return data.Refresh();
    }
}
