using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Video;

namespace Kucheh.Game.World;

/// <summary>
/// The street's cinema: one new film a day for coins. A watched film stays on show for the rest of the day and is
/// replaced the next time the street starts on a later day (or in a later year); after the last film the
/// coming-soon poster hangs and the owner only talks.
/// </summary>
public sealed class Cinema : Behaviour
{
    public sealed class Movie
    {
        public string Name = "";
        public VideoClip Clip = null!;
        public Sprite? Poster;
    }

    public int FakeAddDay;
    public Movie[] Movies = [];
    public ConversationData? StartCon;
    public ConversationData[] HaveNewMovie = [];
    public ConversationData[] DontHaveNewMovie = [];
    public InteractivePoint.BuyItem _buyItem = new() { Name = "CinemaTicket", Icon = "Ticket" };
    public int _normalPrice = 150;
    public int _firstTimePrice = 50;
    public bool isAvailble;
    public Sprite? _comingSoonPoster;
    public SpriteRenderer? _posterPlace;
    public bool isTalked;
    private int _lastHave;
    private int _lastDontHave;

    /// <summary>The price of the last offer (for the shop and the tests).</summary>
    public int LastOfferPrice { get; private set; }

    public static int CurrentMovie
    {
        get => UserData.GetInt("CurrentMovie", 0);
        set => UserData.SetInt("CurrentMovie", value);
    }

    public static bool IsWatched(Movie m) => UserData.GetBool("CinemaMovieIsWatched" + m.Name, false);

    private int Today => Host.Device.LocalNow.DayOfYear + FakeAddDay;

    protected override void Start() => _refresh();

    public void _refresh()
    {
        var lastDay = UserData.GetInt("CinemaLastDay", -1);
        var lastYear = UserData.GetInt("CinemaLastYear", -1);
        var newDay = lastDay < Today || lastYear < Host.Device.LocalNow.Year;
        var current = CurrentMovie;
        if (newDay && current >= 0 && current < Movies.Length && IsWatched(Movies[current])) CurrentMovie = ++current;
        isAvailble = current >= 0 && current < Movies.Length;
        if (_posterPlace is not null) _posterPlace.Sprite = isAvailble ? Movies[current].Poster : _comingSoonPoster;
    }

    /// <summary>The hero talks to the cinema owner.</summary>
    public void OnVampireClick()
    {
        Story_GamePlay.Instance?.FreezeCharacter();
        if (!isAvailble)
        {
            SetPieces.Talk(SetPieces.Pick(Host, DontHaveNewMovie, ref _lastDontHave), UnFreeze);
            return;
        }
        var current = CurrentMovie;
        var watched = IsWatched(Movies[current]);
        var price = current == 0 ? _firstTimePrice : _normalPrice;
        if (isTalked || watched)
        {
            Offer(price);
            return;
        }
        var talk = current == 0 ? StartCon : SetPieces.Pick(Host, HaveNewMovie, ref _lastHave);
        SetPieces.Talk(talk, () =>
        {
            isTalked = true;
            Offer(price);
        });
    }

    private void Offer(int price)
    {
        LastOfferPrice = price;
        _buyItem.CoinPrice = price;
        Action<bool> afterShop = bought =>
        {
            if (!bought)
            {
                UnFreeze();
                return;
            }
            var movie = Movies[CurrentMovie];
            if (VideoPlayerSystem.Instance is { } video) video.PlayVideo(movie.Clip, true, () => Watched(movie));
            else Watched(movie);
        };
        if (Story_GamePlay.Instance is { } play)
        {
            play.ShowShop(_buyItem, afterShop);
            return;
        }
        // Away from the street (a development scene) the ticket is sold through the message box.
        var fill = Kucheh.Game.Text.MathHelper.GetStringWithComma(price);
        MessageBox.Ask(Kucheh.Game.Text.LCustomText.Text(new Kucheh.Platform.Localization.LocalizedString("World", "Cinema/Buy"), fill), null, yes =>
        {
            if (!yes) afterShop(false);
            else CoinSystem.UseCoinOrSaved(price, true, afterShop);
        });
    }

    private void Watched(Movie movie)
    {
        UserData.SetBool("CinemaMovieIsWatched" + movie.Name, true);
        UserData.SetInt("CinemaLastDay", Today);
        UserData.SetInt("CinemaLastYear", Host.Device.LocalNow.Year);
        UnFreeze();
    }


    private static void UnFreeze() => Story_GamePlay.Instance?.UnFreeze();
}
