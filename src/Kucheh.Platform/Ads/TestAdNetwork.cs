using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.Ads;

/// <summary>How one network's full-screen ad looks: its colours and the texts the game gives it.</summary>
public sealed record AdLook
{
    public Color Backdrop { get; init; } = Color.Black;
    public Color Panel { get; init; } = Color.Gray;
    public Color Accent { get; init; } = Color.White;
    public Color Text { get; init; } = Color.White;
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public string Close { get; init; } = "X";
    public string RewardEarned { get; init; } = "";

    /// <summary>The countdown's text for the whole seconds left.</summary>
    public Func<int, string> Countdown { get; init; } = s => s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A picture shown in the ad's middle, or none.</summary>
    public Sprite? Art { get; init; }
}

/// <summary>A native ad's content: its headline (plain text), its icon and where a click leads.</summary>
public sealed record NativeCreative(string Headline, Func<Texture> Icon, string Target);

/// <summary>
/// A simulated ad network of one host: loads fill by chance after a delay, and a shown ad is a full-screen panel
/// in the game window with a countdown and a close button, while the game's sound is muted. The two SDK styles
/// (<see cref="SimAd"/> objects, and <see cref="AdListener"/> placements) and native ads are served from here.
/// </summary>
public sealed class TestAdNetwork
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Func<AdLook>> _looks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadedPlacements = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rewardedPlacements = new(StringComparer.Ordinal);
    private AdListener? _listener;
    private AdScreen? _screen;

    private TestAdNetwork(GameHost host) => _host = host;

    public static TestAdNetwork For(GameHost host) => host.GetSystem(static h => new TestAdNetwork(h));

    public AdNetworkSettings Settings { get; set; } = AdNetworkSettings.Default;

    /// <summary>The house ad a native ad loads, made by the game when asked; without one native loads fail.</summary>
    public Func<NativeCreative>? Native { get; set; }

    /// <summary>The app ids the adapters configured, in order.</summary>
    public List<string> Configured { get; } = new();

    /// <summary>True while an ad covers the window.</summary>
    public bool IsShowing => _screen is not null;

    /// <summary>The ad on screen, for tests and scripts: its seconds left and its close button.</summary>
    public AdScreen? Screen => _screen;

    internal GameHost Host => _host;

    /// <summary>Gives a network its look; it is asked for each ad, so its texts follow the language.</summary>
    public void SetLook(string appId, Func<AdLook> look) => _looks[appId] = look;

    public AdLook LookOf(string appId) => _looks.TryGetValue(appId, out var l) ? l() : new AdLook();

    public void Configure(string appId) => Configured.Add(appId);

    // ---- loading ----

    /// <summary>Runs <paramref name="done"/> after the load delay with whether an ad filled, or the reason it did not.</summary>
    internal void Load(Action<bool, string> done)
    {
        var s = Settings;
        if (!s.Enabled)
        {
            _host.Post(() => done(false, "ads are off"));
            return;
        }
        _host.Scheduler.After(s.Delay, () =>
        {
            if (_host.Random.Chance(s.Fill)) done(true, "");
            else done(false, "no fill");
        }, realTime: true);
    }

    /// <summary>Shows a full-screen ad; <paramref name="closed"/> gets whether it ran to its end.</summary>
    internal bool Show(string appId, bool rewarded, Action reward, Action<bool> closed)
    {
        if (_screen is not null || _host.Random.Chance(Settings.Fail)) return false;
        _screen = AdScreen.Open(this, LookOf(appId), rewarded, Settings.Length, reward, done =>
        {
            _screen = null;
            closed(done);
        });
        return true;
    }

    // ---- the listener style ----

    public void SetListener(AdListener listener) => _listener = listener;

    /// <summary>Starts loading a placement; the listener hears loaded or error.</summary>
    public void Prepare(string placementId, bool rewarded)
    {
        if (rewarded) _rewardedPlacements.Add(placementId);
        Load((ok, reason) =>
        {
            if (ok)
            {
                _loadedPlacements.Add(placementId);
                if (rewarded) _listener?.RaiseRewardedLoaded(placementId);
                else _listener?.RaiseInterstitialLoaded(placementId);
            }
            else _listener?.RaiseError(placementId, reason);
        });
    }

    public bool IsLoaded(string placementId) => _loadedPlacements.Contains(placementId);

    /// <summary>Shows a loaded placement; a failure is told to the listener as an error of that placement.</summary>
    public void ShowPlacement(string appId, string placementId)
    {
        var rewarded = _rewardedPlacements.Contains(placementId);
        if (!_loadedPlacements.Remove(placementId))
        {
            _host.Post(() => _listener?.RaiseError(placementId, "not loaded"));
            return;
        }
        var earned = false;
        var shown = Show(appId, rewarded, () => earned = true, _ =>
        {
            if (rewarded) _listener?.RaiseRewardedClosed(placementId, earned);
            else _listener?.RaiseInterstitialClosed(placementId);
            Prepare(placementId, rewarded);
        });
        if (!shown) _host.Post(() => _listener?.RaiseError(placementId, "show failed"));
    }

    // ---- the object style ----

    public SimAd CreateAd(string appId, string placementId) => new(this, appId, placementId);

    public SimNativeAd CreateNative(string placementId) => new(this, placementId);
}

/// <summary>One ad object of the object-per-ad SDK style (always of the rewarded kind).</summary>
public sealed class SimAd
{
    private readonly TestAdNetwork _network;
    private readonly string _appId;
    private bool _loading;

    internal SimAd(TestAdNetwork network, string appId, string placementId)
    {
        _network = network;
        _appId = appId;
        PlacementId = placementId;
    }

    public string PlacementId { get; }
    public event Action? OnAdLoaded;
    public event Action? OnAdClosed;
    public event Action? OnUserEarnedReward;
    public event Action<string>? OnAdFailedToShow;
    public event Action<string>? OnAdFailedToLoad;

    private bool _loaded;

    public bool IsLoaded() => _loaded;

    public void LoadAd()
    {
        if (_loaded || _loading) return;
        _loading = true;
        _network.Load((ok, reason) =>
        {
            _loading = false;
            _loaded = ok;
            if (ok) OnAdLoaded?.Invoke();
            else OnAdFailedToLoad?.Invoke(reason);
        });
    }

    public void Show()
    {
        if (!_loaded)
        {
            _network.Host.Post(() => OnAdFailedToShow?.Invoke("not loaded"));
            return;
        }
        _loaded = false;
        if (!_network.Show(_appId, rewarded: true, () => OnUserEarnedReward?.Invoke(), _ => OnAdClosed?.Invoke()))
            _network.Host.Post(() => OnAdFailedToShow?.Invoke("show failed"));
    }
}

/// <summary>The listener of the listener SDK style: the network raises these on the main thread.</summary>
public sealed class AdListener
{
    public event Action<string, string>? OnError;
    public event Action<string>? OnInterstitialLoaded;
    public event Action<string>? OnInterstitialClosed;
    public event Action<string>? OnRewardedLoaded;

    /// <summary>A rewarded placement closed; the flag says whether the view was rewarded.</summary>
    public event Action<string, bool>? OnRewardedClosed;

    internal void RaiseError(string placement, string reason) => OnError?.Invoke(placement, reason);
    internal void RaiseInterstitialLoaded(string placement) => OnInterstitialLoaded?.Invoke(placement);
    internal void RaiseInterstitialClosed(string placement) => OnInterstitialClosed?.Invoke(placement);
    internal void RaiseRewardedLoaded(string placement) => OnRewardedLoaded?.Invoke(placement);
    internal void RaiseRewardedClosed(string placement, bool rewarded) => OnRewardedClosed?.Invoke(placement, rewarded);
}

/// <summary>A native ad: a headline and an icon for the game to show, and a click that opens the advertised page.</summary>
public sealed class SimNativeAd
{
    private readonly TestAdNetwork _network;

    internal SimNativeAd(TestAdNetwork network, string placementId)
    {
        _network = network;
        PlacementId = placementId;
    }

    public string PlacementId { get; }
    public event Action? OnLoaded;
    public event Action<string>? OnError;
    public string Headline { get; private set; } = "";
    public Texture? Icon { get; private set; }
    public int Clicks { get; private set; }
    private string? _target;

    public void Load()
    {
        _network.Load((ok, reason) =>
        {
            var creative = ok ? _network.Native?.Invoke() : null;
            if (ok && creative is null) { ok = false; reason = "no native creative"; }
            if (!ok)
            {
                OnError?.Invoke(reason);
                return;
            }
            Headline = creative!.Headline;
            _target = creative.Target;
            Icon = creative.Icon();
            OnLoaded?.Invoke();
        });
    }

    /// <summary>Records a click; the network opens the advertised page (only a web address).</summary>
    public void RecordClick()
    {
        Clicks++;
        var target = _target;
        if (target is not null && Uri.TryCreate(target, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            _network.Host.Device.OpenUrl(target);
    }
}
