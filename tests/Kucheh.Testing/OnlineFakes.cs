/*
 * Stands in for a game's backend and analytics services in tests, where the answers are set up
 * front and the calls are read back as text. Each backend call logs itself, captures the answer
 * and error set at that moment, and passes a callback to Reply, which posts it to the host or
 * keeps it while Hold is true. Analytics calls only record and have no callback.
 */
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;

namespace Kucheh.Testing;

/// <summary>A game backend answering from fields; replies come on the next frame unless held.</summary>
public sealed class FakeBackend(GameHost host) : IBackendClient
{
    private readonly List<Action> _held = new();

    public string TitleId { get; set; } = "";
    public List<string> Calls { get; } = new();
    public List<string> LoginTitles { get; } = new();
    public string PlayerId { get; set; } = "PLAYER01";
    public BackendError? LoginError { get; set; }
    public Dictionary<string, string> TitleData { get; } = new();
    public BackendError? TitleDataError { get; set; }
    public string CloudResult { get; set; } = "{\"messageValue\": 0}";
    public BackendError? CloudError { get; set; }
    /// <summary>
    /// Setting this back to false doesn't deliver what is already held; only Release does, and it
    /// leaves Hold unchanged.
    /// </summary>
    public bool Hold { get; set; }

    private void Reply(Action a)
    {
        if (Hold) _held.Add(a);
        else host.Post(a);
    }

    public void Release()
    {
        // Copied and cleared first, so a reply held during the loop joins the emptied list without
        // breaking the enumeration.
        var h = _held.ToArray();
        _held.Clear();
        foreach (var a in h) host.Post(a);
    }

    public void LoginWithCustomId(string customId, bool createAccount, Action<string> onSuccess, Action<BackendError> onError)
    {
        Calls.Add($"login {customId} {createAccount}");
        LoginTitles.Add(TitleId);
        // Captured now, so changing the properties while the reply is held doesn't alter it.
        var error = LoginError;
        var id = PlayerId;
        Reply(() => { if (error is null) onSuccess(id); else onError(error); });
    }

    public void GetTitleData(IReadOnlyList<string>? keys, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onError)
    {
        Calls.Add("title-data " + (keys is null ? "*" : string.Join(",", keys)));
        var error = TitleDataError;
        // Null keys return a copy of everything. Otherwise unknown keys are left out without an
        // error: with a and b stored, asking for a and c gives only a.
        var data = keys is null ? new Dictionary<string, string>(TitleData) : TitleData.Where(p => keys.Contains(p.Key)).ToDictionary();
        Reply(() => { if (error is null) onSuccess(data); else onError(error); });
    }

    public void ExecuteCloudScript(string functionName, Action<string> onSuccess, Action<BackendError> onError)
    {
        Calls.Add("script " + functionName);
        var error = CloudError;
        var result = CloudResult;
        Reply(() => { if (error is null) onSuccess(result); else onError(error); });
    }
}

/// <summary>Analytics that records every event as a line of text.</summary>
public sealed class FakeAnalytics : IAnalyticsClient
{
    public int Initialized { get; private set; }
    public Dictionary<string, string> Config { get; } = new();
    public List<string> Events { get; } = new();

    public void Initialize() => Initialized++;

    public string GetRemoteConfigValue(string key) => Config.TryGetValue(key, out var v) ? v : "";

    public void AdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement)
        => Events.Add($"ad {action} {type} {network} {placement}");

    /// <summary>
    /// Null parts are dropped, so "a", null, "c" records the same text as "a", "c".
    /// </summary>
    public void ProgressionEvent(ProgressionStatus status, string part1, string? part2 = null, string? part3 = null)
        => Events.Add($"progression {status} {string.Join(" ", new[] { part1, part2, part3 }.Where(p => p is not null))}");

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on machines that use a decimal comma.
    /// </summary>
    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => Events.Add($"resource {flow} {currency} {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {itemType} {itemId}");

    public void DesignEvent(string eventId) => Events.Add("design " + eventId);
}
