using System.Numerics;
using Conversation;
using GameEvents;
using GameTaskLang = Kucheh.Game.Story.Data.StoryData.Episode.CheckPoint.GameTaskLang;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Physics;
using Kucheh.Platform.Services;

namespace Kucheh.Game.Story.Points;

/// <summary>A place on the street where the hero does something: an ordered list of jobs.</summary>
public sealed class InteractivePoint : Behaviour
{
    public enum JobType { Conversation = 0, GoMarketGamePlay = 1, Buy = 2, Custom = 3, ShowAdditive = 4, ChangeEnv = 5 }

    public sealed class Job
    {
        public string Name = "";
        public JobType Type;
        public int EnvIndexForJobOnly;
        public string EndTrigger = "";
        public bool RefreshEnvAfterEndTrigger;
        public bool ReachCheckPoint;
        [System.Text.Json.Serialization.JsonIgnore] public ConversationData? Conversation;
        /// <summary>Name of the conversation asset in content; resolved into <see cref="Conversation"/>.</summary>
        [System.Text.Json.Serialization.JsonPropertyName("Conversation")] public string ConversationName = "";
        [System.Text.Json.Serialization.JsonIgnore] public Story_NPC? Npc;
        /// <summary>Name of the person object in the scene; resolved into <see cref="Npc"/>.</summary>
        [System.Text.Json.Serialization.JsonPropertyName("Npc")] public string NpcName = "";
        public BuyItem Item = new();
        [System.Text.Json.Serialization.JsonIgnore] public List<Action> SuccesfullEndEvent = new();
        /// <summary>Scene entry points ("Script.Method") run with the end event; resolved into <see cref="SuccesfullEndEvent"/>.</summary>
        public string[] Calls = [];
        public string AdditiveScene = "";
        public string BlackLoadingStartCustomText = "";
        public GameTaskLang[] ForeignBlackLoadingStartCustomText = [new(), new()];
        public string BlackLoadingEndCustomText = "";
        public GameTaskLang[] ForeignBlackLoadingEndCustomText = [new(), new()];

        public string GetBlackLoadingStartCustomText(MultiLanguage.LType t) => GameTaskLang.Pick(BlackLoadingStartCustomText, ForeignBlackLoadingStartCustomText, t);
        public string GetBlackLoadingEndCustomText(MultiLanguage.LType t) => GameTaskLang.Pick(BlackLoadingEndCustomText, ForeignBlackLoadingEndCustomText, t);
        public override string ToString() => Name + " (" + Type + ")";
    }

    public sealed class BuyItem
    {
        public string Name = "";
        /// <summary>The icon's painter name.</summary>
        public string Icon = "";
        public string FarsiName = "";
        public GameTaskLang[] ForeignNames = [new(), new()];
        public int CoinPrice;
        [System.Text.Json.Serialization.JsonIgnore] public ConversationData? StartConversation;
        [System.Text.Json.Serialization.JsonIgnore] public ConversationData? SuccessConversation;
        [System.Text.Json.Serialization.JsonIgnore] public ConversationData? FailConversation;
        [System.Text.Json.Serialization.JsonPropertyName("SuccessConversation")] public string SuccessConversationName = "";
        [System.Text.Json.Serialization.JsonPropertyName("FailConversation")] public string FailConversationName = "";
        [System.Text.Json.Serialization.JsonIgnore] public Story_NPC? Npc;
        [System.Text.Json.Serialization.JsonPropertyName("Npc")] public string NpcName = "";

        public string GetName(MultiLanguage.LType t) => GameTaskLang.Pick(FarsiName, ForeignNames, t);
    }

    public BoxTrigger? ZoneCollider;
    public bool IsTrigger;
    public bool ForceToWalkNear;
    public Vector3 NearPos = new(1f, 0f, 0f);
    public bool IsSelected;
    public bool DontStopWhenEnterTrigger;
    /// <summary>A point no task needs (a worker's payout, a shop of extras): the autoplay walks past it.</summary>
    public bool IsOptional;
    public Transform MyTransform => Transform;
    public List<Job> Jobs = new();
    public event Action? OnStart;
    public event Action? OnEnd;
    public Story_IPVisual? Visual;
    public int counter;

    protected override void OnEnable()
    {
        if (!IsTrigger) Story_IPManager.Instance?.OnEnableIP(this);
    }

    protected override void OnDisable()
    {
        if (!IsTrigger) Story_IPManager.Instance?.OnDisableIP(this);
    }

    public Vector3 GetPos() => Transform.Position;

    public Vector3 GetNearPos(Vector3 pos)
    {
        var log = Host.Log;
        log.Info("pos: " + pos);
        var p = Transform.Position.X;
        var a = MathF.Abs(NearPos.X);
        var result = pos;
        if (pos.X > p + a) result.X = p + a;
        else if (pos.X < p - a) result.X = p - a;
        log.Info("result pos: " + result);
        return result;
    }

    public void OnClick() => Story_GamePlay.Instance?.SetCurrentZone(this, IsTrigger);

    protected override void OnTriggerEnter(BoxTrigger other)
    {
        Host.Log.Info("TAG: " + other.Object.Tag);
        if (other.Object.Tag == "Player" && IsTrigger) Story_GamePlay.Instance?.SetCurrentZone(this, true);
    }

    public void DoYourJob(int index)
    {
        counter = index;
        var job = Jobs[index];
        var gameplay = Story_GamePlay.Instance;
        var heroX = gameplay?.MyCharacter.X ?? 0f;
        switch (job.Type)
        {
            case JobType.Conversation:
                job.Npc?.LookAtPlayer(heroX);
                PlayConversationSafe(job.Conversation, done =>
                {
                    if (done)
                        addEndEvent(index, () =>
                        {
                            Host.Log.Info("addEndEvent");
                            job.Npc?.LookNormal();
                            DoneJob(index, true);
                        });
                    // Another conversation held the panel: nothing was said, so nothing is done.
                    else ReleasePoint(index);
                });
                break;

            case JobType.GoMarketGamePlay:
                // The visit counts once its day is played: the street finishes this job when it opens again.
                MessageBox.Ask(Story_GamePlay.AskGoToMarketText(), "", yes =>
                {
                    if (!yes || !Story_GamePlay.PlayMarketGameForStory()) ReleasePoint(index);
                });
                break;

            case JobType.Buy:
                if (gameplay is null)
                {
                    DoneJob(index, false);
                    break;
                }
                void Bought()
                {
                    if (job.Item.SuccessConversation is { } success)
                        PlayConversationSafe(success, _ => addEndEvent(index, () => DoneJob(index, true)));
                    else addEndEvent(index, () => DoneJob(index, true));
                }
                // Paid for already, and the game ended before the checkpoint was reached: not charged twice.
                if (Kucheh.Game.App.UserData.GetBool(BoughtKey(index), false))
                {
                    Host.Log.Info("buy: " + job.Item.Name + " was paid for before; not charged again");
                    Bought();
                    break;
                }
                gameplay.ShowShop(job.Item, bought =>
                {
                    if (bought)
                    {
                        // Recorded in the frame the coins are spent, so both reach the disk together.
                        Kucheh.Game.App.UserData.SetBool(BoughtKey(index), true);
                        Bought();
                    }
                    else if (job.Item.FailConversation is { } fail)
                    {
                        job.Item.Npc?.LookAtPlayer(heroX);
                        PlayConversationSafe(fail, _ =>
                        {
                            DoneJob(index, false);
                            job.Item.Npc?.LookNormal();
                        });
                    }
                    else DoneJob(index, false);
                });
                break;

            case JobType.Custom:
                addEndEvent(index, () => DoneJob(index, true));
                break;

            case JobType.ShowAdditive:
                var t = MultiLanguage.Instance.GetCurrent().Type;
                if (gameplay is null) DoneJob(index, true);
                else gameplay.PlayAdditive(job.AdditiveScene, job.GetBlackLoadingStartCustomText(t), job.GetBlackLoadingEndCustomText(t), () => DoneJob(index, true));
                break;

            case JobType.ChangeEnv:
                if (gameplay is null) DoneJob(index, true);
                else gameplay.WithLoading("", () =>
                {
                    gameplay.RefreshEnv(false, job.EnvIndexForJobOnly);
                    DoneJob(index, true);
                }, null);
                break;
        }
    }

    private static void PlayConversationSafe(ConversationData? data, Action<bool> end)
    {
        var system = ConversationSystem.Instance;
        if (system is null) end(true);
        else system.PlayConversation(data, end);
    }

    public void addEndEvent(int index, Action? done)
    {
        var job = Jobs[index];
        if (!string.IsNullOrEmpty(job.EndTrigger)) EventManager.Instance?.AddEvent(job.EndTrigger, false);
        foreach (var a in job.SuccesfullEndEvent) a();
        done?.Invoke();
    }

    /// <summary>Lets the point go with nothing recorded: no end event, no further job, no checkpoint.</summary>
    private void ReleasePoint(int index)
    {
        Host.Log.Info("Job not done: " + Jobs[index]);
        Story_GamePlay.Instance?.ActiveZoneJobIsDone(this, index);
    }

    /// <summary>
    /// A market day asked for at this point has been played: the visit's end event is announced and the point
    /// goes on as after a finished job. False when this point has no market visit waiting.
    /// </summary>
    public bool FinishMarketVisit()
    {
        if (!Object.ActiveInHierarchy) return false;
        for (var i = 0; i < Jobs.Count; i++)
        {
            var job = Jobs[i];
            if (job.Type != JobType.GoMarketGamePlay) continue;
            if (job.EndTrigger.Length > 0 && EventManager.Exists(job.EndTrigger)) continue;
            var index = i;
            counter = index;
            if (Story_GamePlay.Instance is { } gameplay)
            {
                gameplay.CurrentPoint = this;
                gameplay.FreezeCharacter();
                IsSelected = true;
            }
            addEndEvent(index, () => DoneJob(index, true));
            return true;
        }
        return false;
    }

    /// <summary>
    /// The key that records that the item of job <paramref name="index"/> was paid for at this point of the story
    /// (episode and checkpoint), so a restart before the checkpoint is reached does not ask for the coins again.
    /// </summary>
    internal string BoughtKey(int index)
    {
        var story = StoryData.Instance;
        return "Bought-" + (story?.CurrentEpisode ?? 0) + "-" + (story?.CurrentCheckPoint ?? 0) + "-" + Object.Name + "-" + index;
    }

    public void DoneJob(int index, bool missionComplete)
    {
        Host.Log.Info("Done Job:" + Jobs[index]);
        counter++;
        if (counter < Jobs.Count)
        {
            DoYourJob(counter);
            return;
        }
        FinishPoint(index, missionComplete);
    }

    private void FinishPoint(int index, bool missionComplete)
    {
        var job = Jobs[index];
        Host.Log.Info("_doneJobStaff  missionComplete:" + missionComplete + ", Jobs[index].ReachCheckPoint: " + job.ReachCheckPoint);
        if (missionComplete && job.ReachCheckPoint)
        {
            StoryData.Instance?.ReachCheckPoint(false);
            Host.Log.Info("Reach");
        }
        var gameplay = Story_GamePlay.Instance;
        if (job.RefreshEnvAfterEndTrigger && gameplay is not null)
        {
            gameplay.WithLoading("", () => gameplay.RefreshEnv(false, -1), () =>
            {
                gameplay.ActiveZoneJobIsDone(this, index);
                OnEnd?.Invoke();
            });
            return;
        }
        gameplay?.ActiveZoneJobIsDone(this, index);
        OnEnd?.Invoke();
    }

    public void playConversation(ConversationData? data, Action? onEnd)
    {
        if (data is null)
        {
            OnEnd?.Invoke();
            return;
        }
        PlayConversationSafe(data, _ => OnEnd?.Invoke());
    }

    /// <summary>Never raised; kept for the authored data that names it.</summary>
    internal void RaiseStart() => OnStart?.Invoke();

    // Authoring commands: they fill a point's data in the editor and never run in play.
    public void addNameToEvent()
    {
        foreach (var j in Jobs)
        {
            if (j.Type == JobType.Buy) j.EndTrigger = "Buy_" + j.Item.Name;
            else if (j.Type == JobType.Conversation && j.Conversation is not null) j.EndTrigger = j.Conversation.Name + "_End";
        }
    }

    public void addActiveEvent()
    {
        var t = Object.AddComponent<EventTrigger>();
        t.Events = [new EventTrigger.EventClass { Name = Jobs[0].EndTrigger, EvenInUpdate = true, Type = EventTypes.ActivateObjects, Objects = [Object], GoActive = false }];
    }

    public void addActiveEventBetween()
    {
        var t = Object.AddComponent<EventTriggerBetween>();
        t.Event = new EventTriggerBetween.EventClass { EndName = Jobs[0].EndTrigger, Objects = [Object], GoActive = true };
    }
}

/// <summary>A person standing on the street who turns to the hero while they talk.</summary>
public sealed class Story_NPC : Behaviour
{
    public Transform MyTransform => Transform;
    public AvatarAnimator? Animator;
    public float Normal = 1f;
    public Vector3 normalLook;

    protected override void Awake() => normalLook = new Vector3(Transform.LocalScale, 0f);

    public void LookAtPlayer(float x)
    {
        var s = Transform.LocalScale;
        normalLook = new Vector3(s, 0f);
        Transform.LocalScale = new Vector2(Transform.Position.X < x ? Normal : -Normal, s.Y);
        Animator?.SetBool("LookPlayer", true);
    }

    public void LookNormal()
    {
        Transform.LocalScale = new Vector2(normalLook.X, normalLook.Y);
        Animator?.SetBool("LookPlayer", false);
    }
}
