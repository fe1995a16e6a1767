/*
 * Fetches a text list of promoted games, loads their pictures and hands both to the banner and
 * store views through one PromoteBridge. Start picks the bridge by screen orientation and runs
 * Download, which parses the list and then runs Posters; when that ends, isReady is set and
 * OnReady raised. A failed list stops the routine early with isReady still false, so ShowBanner
 * and ShowStore do nothing. PosterLoader decodes on worker tasks and posts the result back, while
 * the routine waits on each Job before asking for the next picture.
 */
using System.Collections;
using Kucheh.Game.Online;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Online;
using Kucheh.Platform.Timing;

namespace Tessar;

/// <summary>
/// Promotion of the studio's other games: downloads the list, caches the posters, then offers a banner for the
/// menu and a store page of all games. A free-coin banner pays once per reward id.
/// </summary>
public sealed class PromoteSystem : Behaviour, Kucheh.Game.Online.IPromoteSystem
{
    public enum Orientation
    {
        Portrait = 0,
        Landscape = 1,
    }

    public enum Market
    {
        Cafe = 0,
        Myket = 1,
        Other = 2,
    }

    public const string ListPath = "/Products/kucheh.txt";
    public const string BannerFolder = "KelvoVoskAdsPoster";
    public const string PosterFolder = "KelvoVoskAds";
    public const float TimeoutSeconds = 10f;

    private static PromoteSystem? _refrence;

    public static PromoteSystem? Instance => _refrence;

    public Orientation _orientation;
    public Market _market = Market.Other;
    public PromoteBridge? _portraitBridge, _landscapeBridge;
    public string bundleID = "com.kucheh.game";
    /// <summary>The list's address; empty means the list under "/Products/" on the studio's web server.</summary>
    public string fileUrl = "";
    public event Action? OnReady;
    public event Action<int>? OnRewardCoin;
    /// <summary>
    /// isReady turns true when the poster pass has ended, whether or not the pictures arrived;
    /// isBannerReady needs at least one banner picture and a banner whose bundle is not this game's
    /// own.
    /// </summary>
    public bool isReady, isBannerReady;
    public PromoteBridge? _selectedBridge;
    public BannerInfo banner = new();
    public List<GameInfo> games = new();
    /// <summary>
    /// Indexes into games whose poster loaded: with three games and a failed second one it holds 0
    /// and 2.
    /// </summary>
    public List<int> loadedGames = new();

    public bool IsReady => isReady;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    // Built under the core object, it lives as long as the game.
    protected override void Awake()
    {
        _refrence = this;
        Host.RegisterUnlessTaken<IPromoteSystem>(this);
    }

    protected override void OnDestroy()
    {
        Host.Unregister<IPromoteSystem>(this);
        if (_refrence == this) _refrence = null;
    }

    protected override void Start()
    {
        _orientation = Host.Screen.Width > Host.Screen.Height ? Orientation.Landscape : Orientation.Portrait;
        var (keep, drop) = _orientation == Orientation.Landscape ? (_landscapeBridge, _portraitBridge) : (_portraitBridge, _landscapeBridge);
        drop?.Object.Destroy();
        _selectedBridge = keep;
        _selectedBridge?.Deactive();
        banner.Store = Host.Store;
        // A closure, so the banner gets the clock's time at the moment it asks, not the time at
        // start. Download sets both members again, because it replaces this object.
        banner.GameTime = () => Host.Clock.Time;
        StartRoutine(Download());
    }

    protected override void Update()
    {
        if (!Host.DevelopmentBuild) return;
        if (Host.Input.WasPressed(Key.B)) ShowBanner();
        if (Host.Input.WasPressed(Key.S)) ShowStore();
    }

    private IEnumerator Download()
    {
        var endpoint = OnlinePlatform.For(Host).WebServer;
        // The callback may run inside WhenKnown or later; the flag covers both, and the wait is
        // skipped when the address is known at once.
        var known = false;
        endpoint.WhenKnown(() => known = true);
        if (!known) yield return Wait.Until(() => known);
        var url = string.IsNullOrEmpty(fileUrl) ? endpoint.Url(ListPath) : fileUrl;
        if (url is null)
        {
            Host.Log.Error("Reading file error:no server");
            yield break;
        }
        var request = Host.Web.Get(url, TimeoutSeconds);
        yield return request;
        var reply = request.Response!;
        if (!reply.Ok)
        {
            Host.Log.Error("Reading file error:" + reply.Error);
            yield break;
        }
        var text = reply.Text;
        Host.Log.Info(text);
        var list = PromoteList.Parse(text, bundleID);
        if (list.Error is not null)
        {
            Host.Log.Error("Reading file error:" + list.Error);
            yield break;
        }
        list.Banner.Store = Host.Store;
        list.Banner.GameTime = () => Host.Clock.Time;
        banner = list.Banner;
        games = list.Games;
        Host.Log.Info("games fetched.");
        yield return Posters();
    }

    private IEnumerator Posters()
    {
        var loader = new PosterLoader(Host);
        Host.Log.Info("directoryb: " + BannerFolder);
        var main = loader.Load(banner.getImageUrl(_orientation, false), BannerFolder, banner.bannerTitle);
        yield return main;
        if (main.Sprite is { } s1)
        {
            banner.image = s1;
            // A banner that advertises this very game is not marked ready, so ShowBanner refuses
            // it.
            if (banner.bundle != bundleID) isBannerReady = true;
        }
        var top = loader.Load(banner.getImageUrl(_orientation, true), BannerFolder, banner.bannerTitle);
        yield return top;
        if (top.Sprite is { } s2)
        {
            banner.topImage = s2;
            if (banner.bundle != bundleID) isBannerReady = true;
        }
        Host.Log.Info("directoryb: " + PosterFolder);
        for (var i = 0; i < games.Count; i++)
        {
            var game = games[i];
            // Skips this game's own entry. Only the id is lowered, so bundleID itself must be in
            // lower case to match: "Com.Kucheh.Game" in the list equals "com.kucheh.game".
            if (game.id.ToLowerInvariant() == bundleID) continue;
            var poster = loader.Load(game.imageUrl, PosterFolder, game.gameTitle);
            yield return poster;
            if (poster.Sprite is { } s)
            {
                game.image = s;
                loadedGames.Add(i);
            }
        }
        // Set before the event, so that a handler of OnReady can call ShowBanner or ShowStore
        // straight away.
        isReady = true;
        OnReady?.Invoke();
    }

    public void ShowBanner()
    {
        if (!isReady || !isBannerReady || !banner.CanShow()) return;
        _selectedBridge?.ActiveBanner(banner);
        // Reached only past every gate above, so a refused call leaves the banner's show state
        // untouched.
        banner.SetShow();
    }

    public void ShowStore()
    {
        // isBannerReady is not asked here: the store opens even when no banner picture loaded.
        if (!isReady) return;
        _selectedBridge?.ActiveStore(banner, games);
    }

    public void OnBannerLinkClick()
    {
        switch (banner.bannerType)
        {
            case BannerInfo.Type.Promote:
            case BannerInfo.Type.ComingSoon:
                OpenLink(_market switch
                {
                    Market.Cafe => banner.cafeUrl,
                    Market.Myket => banner.myketUrl,
                    _ => banner.baseUrl,
                });
                break;
            case BannerInfo.Type.FreeCoin:
                // A second click on a claimed reward returns here, before the event that pays.
                if (banner.IsClaimed()) return;
                OnRewardCoin?.Invoke(banner.rewardCoin);
                banner.Claim();
                break;
        }
    }

    /// <summary>Opens a link from the list; only http and https addresses are ever opened.</summary>
    public static void OpenLink(string url)
    {
        var host = GameHost.Current;
        if (!UrlSafety.IsWebAddress(url))
        {
            host.Log.Warn("promotion: not opening a link that is no web address: " + url);
            return;
        }
        host.Device.OpenUrl(url.Trim());
    }
}

/// <summary>
/// Loads posters one at a time: from the cache when the file is there, else from the web (then kept in the cache).
/// Reading, decoding and writing run off the main thread.
/// </summary>
internal sealed class PosterLoader(GameHost host)
{
    /// <summary>
    /// What the waiting routine yields on: it is pending until Finish, and a null Sprite after that
    /// means the picture could not be had.
    /// </summary>
    public sealed class Job : IPendingOperation
    {
        /// <summary>
        /// Volatile, and written after Sprite in Finish, so a thread that sees IsDone true also
        /// sees the sprite.
        /// </summary>
        private volatile bool _done;
        public Sprite? Sprite;
        public bool IsDone => _done;
        internal void Finish(Sprite? sprite)
        {
            Sprite = sprite;
            _done = true;
        }
    }

    /// <summary>
    /// Hands back the job without waiting for the picture; the caller waits on it. The cache key is
    /// the folder plus the address's file name, so two addresses with the same file name share one
    /// file within a folder.
    /// </summary>
    public Job Load(string url, string folder, string title)
    {
        var job = new Job();
        var path = folder + "/" + UrlSafety.FileNameOf(url);
        var device = host.Device;
        var log = host.Log;
        // A cached file is used without going to the web, so a new picture needs a new file name
        // to be seen.
        if (device.FileExists(path))
        {
            host.Awaited.Add(Task.Run(() =>
            {
                var sprite = Decode(device.ReadFile(path), out var error);
                host.Post(() =>
                {
                    if (sprite is null) log.Warn($"Error fetching file from local disk, game {title}, image url={path} , error={error}");
                    else log.Info($"Poster of game {title} fetched from local disk");
                    job.Finish(sprite);
                });
            }));
            return job;
        }
        if (!UrlSafety.IsWebAddress(url))
        {
            log.Warn($"Error fetching file from internet, game {title}, image url={url} , error=not a web address");
            job.Finish(null);
            return job;
        }
        host.Web.Get(url, PromoteSystem.TimeoutSeconds, reply =>
        {
            if (!reply.Ok)
            {
                log.Warn($"Error fetching file from internet, game {title}, image url={url} , error={reply.Error}");
                job.Finish(null);
                return;
            }
            var bytes = reply.Bytes;
            host.Awaited.Add(Task.Run(() =>
            {
                var sprite = Decode(bytes, out var error);
                string? writeError = null;
                // Only bytes that decoded are written, so a broken download is not kept and is
                // asked for again next time.
                if (sprite is not null)
                {
                    // A failed write of these kinds costs only the cache entry: the message is
                    // logged and the decoded sprite still goes out.
                    try { device.WriteFile(path, bytes); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { writeError = e.Message; }
                }
                host.Post(() =>
                {
                    if (sprite is null) log.Warn($"Error fetching file from internet, game {title}, image url={url} , error={error}");
                    else log.Info($"Poster of game {title} fetched from internet");
                    if (writeError is not null) log.Warn($"promotion: cannot keep {path}: {writeError}");
                    job.Finish(sprite);
                });
            }));
        });
        return job;
    }

    /// <summary>
    /// Gives null with a reason in error for missing, empty or undecodable bytes. The listed
    /// exception types are turned into that result; others pass through to the task.
    /// </summary>
    private static Sprite? Decode(byte[]? bytes, out string error)
    {
        error = "";
        if (bytes is null || bytes.Length == 0) { error = "empty file"; return null; }
        try
        {
            return Texture.FromPng(bytes).ToSprite(100f, System.Numerics.Vector2.Zero);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }
}
