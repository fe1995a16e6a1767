using Conversation;
using GameEvents;
using Kucheh.Game.Story.Data;
using Kucheh.Game.World;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;
using StoryAdditive;

namespace Kucheh.Game.Story;

/// <summary>An additive scene that only plays conversations: the first job whose start event happened and whose end did not.</summary>
public sealed class Story_CustomScene : AdditiveBase
{
    public sealed class Job
    {
        public string StartEvent = "";
        public string EndEvent = "";
        [System.Text.Json.Serialization.JsonIgnore] public ConversationData[] Datas = [];
        [System.Text.Json.Serialization.JsonPropertyName("Datas")] public string[] DataNames = [];
        public bool RefreshEnv;
        public bool ReachCheckPoint;
        public Story_AmbientSfx.OtherType AmbientType;
        [System.Text.Json.Serialization.JsonIgnore] public VoiceClip? AudioClip;
        [System.Text.Json.Serialization.JsonPropertyName("AudioClip")] public string AudioClipName = "";
    }

    /// <summary>What a file of content/story/rooms holds.</summary>
    public sealed class Content
    {
        public string Name = "";
        /// <summary>Which room the painter draws.</summary>
        public string Room = "";
        public Job[] Jobs = [];
    }

    public Job[] Jobs = [];
    public int doJob = -1;
    public int currentData;
    public string Room = "";

    public override void Init()
    {
        base.Init();
        for (var i = 0; i < Jobs.Length; i++)
        {
            var j = Jobs[i];
            if (!EventManager.Exists(j.StartEvent) || EventManager.Exists(j.EndEvent)) continue;
            Story_GamePlay.Instance?.Ambient?.PlayOther(j.AmbientType, j.AudioClip);
            doJob = i;
            doThisJob(i);
            return;
        }
        // With no job due the room would hold the frozen hero for good: close it again.
        Host.Log.Warn("room '" + Object.Name + "': no job is due; closing it");
        EndAdditive();
    }

    public void doThisJob(int i)
    {
        doJob = i;
        currentData = 0;
        PlayCurrent();
    }

    private void PlayCurrent()
    {
        var job = Jobs[doJob];
        if (currentData >= job.Datas.Length)
        {
            FinishJob();
            return;
        }
        var system = ConversationSystem.Instance;
        if (system is null)
        {
            currentData++;
            PlayCurrent();
            return;
        }
        system.PlayConversation(job.Datas[currentData], _ =>
        {
            currentData++;
            Invoke(PlayCurrent, 0.1f);
        });
    }

    private void FinishJob()
    {
        var job = Jobs[doJob];
        if (!string.IsNullOrEmpty(job.EndEvent)) EventManager.Instance?.AddEvent(job.EndEvent, false);
        if (job.ReachCheckPoint) StoryData.Instance?.ReachCheckPoint(false);
        EndAdditive();
    }

    public override void EndAdditive()
    {
        if (doJob >= 0 && doJob < Jobs.Length && Jobs[doJob].RefreshEnv) Story_GamePlay.Instance?.RefreshEnv(true, -1);
        base.EndAdditive();
    }

    public override void EndAdditive(bool isDone) => base.EndAdditive(isDone);

    /// <summary>Every room file becomes an additive scene of the same name.</summary>
    public static void RegisterRooms(SceneManager scenes)
    {
        foreach (var name in RoomNames())
        {
            if (scenes.Has(name)) continue;
            scenes.Register(name, (scene, host) => BuildRoom(name));
        }
    }

    /// <summary>
    /// Reads content/story/rooms/NAME.json with its conversations, and checks it: a room with no job due would only
    /// close again, so every job has a start event and plays at least one conversation that exists.
    /// </summary>
    public static Content LoadRoom(string name)
    {
        var path = "story/rooms/" + ContentFiles.PlainName(name, "story/rooms", "the room's name") + ".json";
        var content = ContentFiles.ReadJson<Content>(path);
        if (content.Jobs is not { Length: > 0 }) throw new ContentException(path, "$.Jobs", "a room needs at least one job");
        for (var i = 0; i < content.Jobs.Length; i++)
        {
            var j = content.Jobs[i] ?? throw new ContentException(path, $"$.Jobs[{i}]", "a job cannot be null");
            if (string.IsNullOrWhiteSpace(j.StartEvent)) throw new ContentException(path, $"$.Jobs[{i}].StartEvent", "a job needs the event that starts it");
            if (j.DataNames is not { Length: > 0 }) throw new ContentException(path, $"$.Jobs[{i}].Datas", "a job needs at least one conversation");
            j.Datas = new ConversationData[j.DataNames.Length];
            for (var k = 0; k < j.DataNames.Length; k++)
            {
                try { j.Datas[k] = ConversationData.Load(j.DataNames[k]); }
                catch (ContentException e) { throw new ContentException(path, $"$.Jobs[{i}].Datas[{k}]", e.Message, e); }
            }
            if (!string.IsNullOrEmpty(j.AudioClipName)) j.AudioClip = new VoiceClip { Name = j.AudioClipName, Length = 4f };
        }
        return content;
    }

    /// <summary>The names of the room files: each is an additive scene of that name.</summary>
    public static IReadOnlyList<string> RoomNames()
    {
        var dir = ContentFiles.PathOf("story/rooms");
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    /// <summary>Builds a room scene from content/story/rooms/NAME.json.</summary>
    public static Story_CustomScene BuildRoom(string name)
    {
        var content = LoadRoom(name);
        var root = new SceneObject(name);
        var s = root.AddComponent<Story_CustomScene>();
        s.MyGameObject = root;
        s.Jobs = content.Jobs;
        s.Room = content.Room;
        s.MyCamera = new SceneObject("RoomCamera", root);
        RoomPeople.Dress(root, s, RoomLook.Dress(root, content.Room));
        return s;
    }
}
