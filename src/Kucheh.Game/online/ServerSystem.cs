/*
 * Connects the game to its backend and keeps what the backend says in fields that start with
 * offline values. Awake calls Connect, which waits in CheckReachability, goes through
 * ConnectionStep to find a title id, and logs in with ConnectToBackend. A login sets the state to
 * Online, asks for the discount and runs the stored success callback, which at start-up loads the
 * gift tags and the time. A failure puts the state back to Offline, so Connect can be tried again.
 * CheckForUpdate stands apart from this chain and acts on the decision of ServerUpdate.
 */
using System.Collections;
using System.Globalization;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;
using Kucheh.Platform.Timing;

namespace Kucheh.Game.Online;

/// <summary>
/// The game's link to its backend: reachability, login under the device id, the discount, the seasonal gift tags,
/// the title id from the remote configuration, and the update check. Every value has an offline default.
/// </summary>
public sealed class ServerSystem : Behaviour, IServerSystem
{
    /// <summary>
    /// Connecting covers the whole attempt, from the call of Connect through both waits to the
    /// answer of the login.
    /// </summary>
    public enum State
    {
        Offline = 0,
        Connecting = 1,
        Online = 2,
    }

    /// <summary>
    /// NoInternet is reported before a login is tried, FailedToConnect when the login itself fails.
    /// </summary>
    public enum Error
    {
        NoInternet = 0,
        FailedToConnect = 1,
    }

    public const string TitleIdKey = "backendTitleID";

    private static ServerSystem? _refrence;

    public static ServerSystem? Instance => _refrence;

    public bool DornikIsAvailble;
    public string DornikURL = "";
    public State CurrentState = State.Offline;
    /// <summary>
    /// May be null; the time is then not requested after connecting.
    /// </summary>
    public ServerTime? MyServerTime;
    public string BackUpTitleID = "";
    public string BackendID = "";
    /// <summary>
    /// Replaced by a new list on each successful reading, so a reference taken earlier keeps the
    /// old tags.
    /// </summary>
    public List<string> Gifts = new();
    /// <summary>
    /// 1 is the whole price and 0.8 is 80 percent of it.
    /// </summary>
    public float discountPrice = 1f;
    /// <summary>
    /// The callbacks of the running attempt, held here because the login may start only after a
    /// delayed call. Each is cleared just before it is run.
    /// </summary>
    public Action? connect_onSucces;
    public Action<Error>? connect_onError;

    /// <summary>
    /// Raised by OnStartConnected, the callback that Awake passes; a Connect call with another
    /// callback does not raise it.
    /// </summary>
    public event Action? OnConnectEvent;
    public event Action? OnGiftEvent;
    /// <summary>
    /// Raised with a usable ratio, or with 1 when the request fails. A missing key or unusable text
    /// raises nothing and leaves the price at 1.
    /// </summary>
    public event Action<float>? OnDiscountPrice;

    public float GetDiscount => discountPrice;

    /// <summary>The title id chosen on the first connection; kept in the stored settings directly.</summary>
    public string backendTitleID
    {
        // An empty result means that no id was chosen yet, which sends ConnectionStep to the
        // remote configuration.
        get => Host.Store.GetString(TitleIdKey, "");
        set => Host.Store.SetString(TitleIdKey, value);
    }

    /// <summary>The tags that title data can switch on, tested in this order.</summary>
    public static readonly string[] PlainGiftKeys = ["DerbyGift", "RamadanEvent", "EidyOffer", "Nowruz"];

    private OnlinePlatform Platform => OnlinePlatform.For(Host);

    /// <summary>
    /// A static outlives its host, so it is cleared before a new host could see the old instance.
    /// </summary>
    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    /// <summary>
    /// A field cannot implement an interface property, so these members pass the public fields on.
    /// </summary>
    ServerSystem.State IServerSystem.CurrentState => CurrentState;
    IReadOnlyList<string> IServerSystem.Gifts => Gifts;
    string IServerSystem.BackendID => BackendID;
    bool IServerSystem.DornikIsAvailble => DornikIsAvailble;
    string IServerSystem.DornikURL => DornikURL;

    protected override void Awake()
    {
        _refrence = this;
        // A service registered earlier stays in the host, while Instance still points here; the
        // two can then differ.
        Host.RegisterUnlessTaken<IServerSystem>(this);
        Connect(OnStartConnected, e => Host.Log.Info("Connection Failed... : " + e));
    }

    protected override void OnDestroy()
    {
        Host.Unregister<IServerSystem>(this);
        // Cleared only if it is still this object, so a newer instance is not wiped out.
        if (_refrence == this) _refrence = null;
    }

    /// <summary>
    /// Once online, the success callback runs at once. During an attempt the call is dropped and
    /// neither of its callbacks runs.
    /// </summary>
    public void Connect(Action onSucces, Action<Error> onError)
    {
        if (CurrentState == State.Connecting) return;
        if (CurrentState == State.Online)
        {
            onSucces();
            return;
        }
        // Set before the routine starts, so a second call during its first wait cannot begin
        // another login.
        CurrentState = State.Connecting;
        StartRoutine(CheckReachability(onSucces, onError));
    }

    private IEnumerator CheckReachability(Action onSucces, Action<Error> onError)
    {
        yield return Wait.RealSeconds(1f);
        if (Host.Web.Reachability == NetworkReachability.NotReachable)
        {
            // The state is reset before the callback, which may therefore call Connect again.
            CurrentState = State.Offline;
            onError(Error.NoInternet);
            yield break;
        }
        connect_onSucces = onSucces;
        connect_onError = onError;
        ConnectionStep();
    }

    private void ConnectionStep()
    {
        Platform.Analytics.Initialize();
        // Without a stored id the remote configuration is read four real seconds after analytics
        // starts; with one, the login follows at once.
        if (string.IsNullOrEmpty(backendTitleID)) Invoke(GetRemoteConfig, 4f, realTime: true);
        else ConnectToBackend();
    }

    public void GetRemoteConfig()
    {
        var id = Platform.Analytics.GetRemoteConfigValue("CServer");
        if (string.IsNullOrEmpty(id)) id = BackUpTitleID;
        // Storing the id, even the backup, lets later connections skip this step and its wait.
        backendTitleID = id;
        ConnectToBackend();
    }

    private void ConnectToBackend()
    {
        var id = backendTitleID;
        Host.Log.Info("Title id: " + id);
        var backend = Platform.Backend;
        backend.TitleId = id;
        backend.LoginWithCustomId(Host.Device.DeviceId, true,
            playerId =>
            {
                // The answer may come after this object is destroyed; its state and callbacks are
                // then left alone.
                if (IsGone) return;
                // Must come before the success callback: the gift check returns unless the state
                // is Online, and ServerTime would answer with the device clock.
                CurrentState = State.Online;
                BackendID = playerId ?? "";
                check_discount();
                var success = connect_onSucces;
                connect_onSucces = null;
                success?.Invoke();
            },
            _ =>
            {
                if (IsGone) return;
                CurrentState = State.Offline;
                var error = connect_onError;
                connect_onError = null;
                error?.Invoke(Error.FailedToConnect);
            });
    }

    private bool IsGone => Object.IsGone;

    private void OnStartConnected()
    {
        OnConnectEvent?.Invoke();
        CheckForGifts_Backend();
        ConnectToTimeService();
    }

    private void check_discount()
    {
        Host.Log.Info("check_discount");
        // Back to the whole price first, so an old discount does not outlast a check that brings
        // no usable ratio.
        discountPrice = 1f;
        Platform.Backend.GetTitleData(["DiscountPrice"],
            data =>
            {
                if (IsGone || !data.TryGetValue("DiscountPrice", out var text)) return;
                Host.Log.Info("Get key: " + text);
                if (ParseDiscount(text) is not { } ratio)
                {
                    // A text that is no ratio fails this check only: the price stays whole.
                    Host.Log.Warn("DiscountPrice is not a usable ratio: " + text);
                    return;
                }
                discountPrice = ratio;
                OnDiscountPrice?.Invoke(ratio);
            },
            _ =>
            {
                if (IsGone) return;
                discountPrice = 1f;
                OnDiscountPrice?.Invoke(1f);
            });
    }

    /// <summary>A discount text as a price ratio; null unless it is a number above 0 and at most 1.</summary>
    public static float? ParseDiscount(string? text)
    {
        // The invariant culture makes '.' the decimal sign on every device: " 0.75 " gives 0.75,
        // while "75" parses and is refused by the range below.
        if (text is null || !float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var r)) return null;
        return float.IsFinite(r) && r > 0f && r <= 1f ? r : null;
    }

    private void CheckForGifts_Backend()
    {
        if (CurrentState != State.Online) return;
        // No keys are named here, because ReadGiftTags picks several out of the answer.
        Platform.Backend.GetTitleData(null,
            data =>
            {
                if (IsGone) return;
                // Replaced before the event, so listeners read the new tags. A failed request
                // leaves the old list as it was.
                Gifts = ReadGiftTags(data);
                OnGiftEvent?.Invoke();
            },
            e => Host.Log.Info("Got error getting titleData:" + e.GenerateErrorReport()));
    }

    /// <summary>The active gift and event tags of the title data, in the game's fixed order.</summary>
    public static List<string> ReadGiftTags(IReadOnlyDictionary<string, string>? data)
    {
        // A plain key counts as on when its value holds a '1' anywhere: "1" and "10" do, "0" does
        // not.
        var tags = new List<string>();
        if (data is null) return tags;
        foreach (var key in PlainGiftKeys)
            if (data.TryGetValue(key, out var v) && v is not null && v.Contains('1'))
                tags.Add(key);
        AddVariant(data, "WantedPoster", tags);
        AddVariant(data, "WantedShow", tags);
        return tags;
    }

    /// <summary>
    /// Adds at most one tag. The digit counts from 1 and the suffix from 0, so "2" under
    /// "WantedShow" adds "WantedShow1". A '1' is tested first and wins, so "21" gives "0" as the
    /// suffix.
    /// </summary>
    private static void AddVariant(IReadOnlyDictionary<string, string> data, string key, List<string> tags)
    {
        if (!data.TryGetValue(key, out var v) || v is null) return;
        if (v.Contains('1')) tags.Add(key + "0");
        else if (v.Contains('2')) tags.Add(key + "1");
        else if (v.Contains('3')) tags.Add(key + "2");
    }

    public void ConnectToTimeService()
    {
        // The time is only logged here; the call also fills the hour-long store in ServerTime. An
        // error is ignored.
        MyServerTime?.GetTime(t => Host.Log.Info("Time: " + t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)), _ => { });
    }

    public void CheckForUpdate()
    {
        ServerUpdate.CheckUpdates((haveUpdate, force) =>
        {
            if (!haveUpdate) return;
            // With no usable "UpdateURL" and no MainManager the target is empty, and Open refuses
            // it with a warning.
            var target = UpdateTarget(Platform.Analytics.GetRemoteConfigValue("UpdateURL"), MainManager.Instance?.GetStoreURL() ?? "");
            var texts = LCustomText.I;
            var box = MessageBox.Instance;
            if (box is null || texts is null) return;
            // A forced update gives one message that opens the link and then quits, even if the
            // link was refused. An optional one asks, and does nothing on a no.
            if (force)
            {
                box.ShowMessage(LCustomText.Text(texts.Message_Show_ForceUpdate_Line1), LCustomText.Text(texts.Message_Show_ForceUpdate_Line2), () =>
                {
                    Open(target);
                    Host.Device.Quit();
                });
            }
            else
            {
                box.AskMeessage(LCustomText.Text(texts.Message_Ask_NewUpdateAvailable_Line1), LCustomText.Text(texts.Message_Ask_NewUpdateAvailable_Line2),
                    yes => { if (yes) Open(target); });
            }
        });
    }

    /// <summary>Where the update message sends the player: "UpdateURL", unless it is empty or "none", then the store page.</summary>
    public static string UpdateTarget(string? updateUrl, string storeUrl)
        => string.IsNullOrEmpty(updateUrl) || updateUrl.Trim(' ').ToLowerInvariant() == "none" ? storeUrl : updateUrl;

    private void Open(string url)
    {
        // The address may come from the remote configuration, so only an http or https address
        // with a host reaches the device.
        if (!UrlSafety.IsWebAddress(url))
        {
            Host.Log.Warn("not opening a link that is no web address: " + url);
            return;
        }
        Host.Device.OpenUrl(url);
    }
}
