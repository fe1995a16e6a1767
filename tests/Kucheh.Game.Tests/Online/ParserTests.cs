/*
 * Feeds literal and random text to the static readers of server replies, addresses and pasted
 * numbers, and checks a few small calculations beside them. Readers answer bad input with a value:
 * null, false, an empty list, a flag or an error text. GetNumbers is the exception and throws.
 * Each reader first gets worked examples; the tests at the end then use CsCheck generators to
 * check rules that must hold whatever the input. Only the forced-version test and the
 * backend-reply test need a TestHost; the rest call the code directly.
 */
using CsCheck;
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.MainMenu;
using Kucheh.Game.Online;
using Kucheh.Platform.Services;
using Kucheh.Testing;
using Tessar;
using VoskGames;

namespace Kucheh.Game.Tests.Online;

/// <summary>The readers of server data: tables of real and hostile inputs, and random inputs that must never throw.</summary>
[Collection("Game")]
public sealed class ParserTests
{
    /// <summary>
    /// Pieces are compared as numbers, so 1.10 is above 1.9 although it sorts lower as text. A
    /// missing piece counts as zero: 1.2 and 1.2.0 are not higher than each other in either order.
    /// Spaces around a piece are tolerated, but one unreadable piece on either side, or one too
    /// large like 99999999999, gives false, so a broken server text cannot offer an update.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("1.0.0", "1.1", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("2.0.0", "1.99.99", false)]
    [InlineData("1.0.0", "1.0.0-beta", false)]
    [InlineData("1.0.0", "", false)]
    [InlineData("1.0.0", "..", false)]
    [InlineData("1.0.0", "99999999999.0", false)]
    [InlineData("1.0.0", " 2 .0", true)]
    [InlineData("garbage", "2.0", false)]
    public void A_version_is_higher_only_when_both_read_as_numbers(string current, string server, bool higher)
        => Assert.Equal(higher, ServerUpdate.NewIsHigher(current, server));

    /// <summary>
    /// The throw matters to NewIsHigher: it answers false for the same kind of text, so the
    /// exception must not travel past it.
    /// </summary>
    [Fact]
    public void GetNumbers_splits_at_dots_and_refuses_pieces_that_are_no_integers()
    {
        Assert.Equal([1, 20, 3], ServerUpdate.GetNumbers("1.20.3"));
        Assert.Throws<FormatException>(() => ServerUpdate.GetNumbers("1.x"));
    }

    [Fact]
    public void A_forced_version_once_announced_stays_in_force_after_it_is_removed()
    {
        // Decide takes the installed version, the forced one and the optional one, and answers
        // whether to offer an update and whether it is forced. It remembers the forced version in
        // LastForce, so these calls depend on their order.
        using var t = new TestHost();
        Assert.Equal((false, false), ServerUpdate.Decide("1.0.0", "", ""));
        Assert.Equal((true, true), ServerUpdate.Decide("1.0.0", "1.2", ""));
        Assert.Equal("1.2", ServerUpdate.LastForce);
        // The optional 1.1 alone would give an unforced offer. The remembered 1.2 is still above
        // 1.0.0, so the answer stays forced.
        Assert.Equal((true, true), ServerUpdate.Decide("1.0.0", "", "1.1"));
        // Once the installed build reaches it, the optional offer is what is left.
        Assert.Equal((true, false), ServerUpdate.Decide("1.2.0", "", "1.3"));
        // 1.3 has passed the remembered 1.2 and only equals the optional 1.3, so neither part of
        // the answer is true.
        Assert.Equal((false, false), ServerUpdate.Decide("1.3", "", "1.3"));
    }

    /// <summary>
    /// None is matched whatever its case and outer spaces, and means the same as an empty text: use
    /// the store page.
    /// </summary>
    [Theory]
    [InlineData(" None ", "https://store/page")]
    [InlineData("NONE", "https://store/page")]
    [InlineData("", "https://store/page")]
    [InlineData("https://example.org/new", "https://example.org/new")]
    public void The_update_goes_to_the_given_address_or_the_store_page(string updateUrl, string target)
        => Assert.Equal(target, ServerSystem.UpdateTarget(updateUrl, "https://store/page"));

    /// <summary>
    /// The decimal sign is a point whatever the culture, so 0,8 is refused and not read as 8. NaN
    /// needs care when the range check is changed: every comparison with it is false, so a test for
    /// "below zero or above one" would let it through. 1e39 lies beyond the range of float.
    /// </summary>
    [Theory]
    [InlineData("0.8", 0.8f)]
    [InlineData(" 0.5 ", 0.5f)]
    [InlineData("1", 1f)]
    [InlineData("0,8", null)]
    [InlineData("", null)]
    [InlineData("abc", null)]
    [InlineData("NaN", null)]
    [InlineData("-0.5", null)]
    [InlineData("0", null)]
    [InlineData("1e39", null)]
    [InlineData("2", null)]
    public void A_discount_reads_as_a_ratio_above_zero_and_at_most_one(string text, float? ratio)
        => Assert.Equal(ratio, ServerSystem.ParseDiscount(text));

    [Fact]
    public void Gift_tags_come_from_the_texts_that_contain_their_digit()
    {
        // A plain key gives its own name when its text contains a 1, so 10 and 21 count and 0 does
        // not. For WantedPoster and WantedShow the digits 1, 2 and 3 become the endings 0, 1 and
        // 2. One tag comes out even when two digits fit: 12 gives ending 0 and 23 gives ending 1.
        // An unknown key such as Other is ignored.
        var tags = ServerSystem.ReadGiftTags(new Dictionary<string, string>
        {
            ["DerbyGift"] = "10", ["RamadanEvent"] = "21", ["EidyOffer"] = "0", ["Nowruz"] = "1",
            ["WantedPoster"] = "12", ["WantedShow"] = "23", ["Other"] = "1",
        });
        Assert.Equal(["DerbyGift", "RamadanEvent", "Nowruz", "WantedPoster0", "WantedShow1"], tags);
        Assert.Equal(["WantedShow2"], ServerSystem.ReadGiftTags(new Dictionary<string, string> { ["WantedShow"] = "3" }));
        Assert.Empty(ServerSystem.ReadGiftTags(new Dictionary<string, string> { ["WantedShow"] = "9" }));
        Assert.Empty(ServerSystem.ReadGiftTags(null));
    }

    /// <summary>
    /// Tehran is 3:30 ahead of UTC, so 0 shows as half past three, and 1700000000000, which is
    /// 22:13:20 UTC on 14 November, falls on the next day. The two huge numbers fail differently:
    /// the twenty-digit one does not fit a long, while 9223372036854775807 does but lies beyond the
    /// last DateTime.
    /// </summary>
    [Theory]
    [InlineData("0", "1970-01-01 03:30:00")]
    [InlineData("1700000000000", "2023-11-15 01:43:20")]
    [InlineData("1700000000000\n", "2023-11-15 01:43:20")]
    [InlineData("", null)]
    [InlineData("-5", null)]
    [InlineData("12.5", null)]
    [InlineData("<html>", null)]
    [InlineData("99999999999999999999", null)]
    [InlineData("9223372036854775807", null)]
    public void The_time_service_body_is_unix_milliseconds_shown_at_Tehran_time(string body, string? expected)
        => Assert.Equal(expected, ServerTime.FromWebReply(body)?.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The value may be a JSON number, also with an exponent, or a string of digits. 1e300 is valid
    /// JSON but no possible time. An array has no messageValue to look up, and the deeply nested
    /// one must end in null too, not in an exception from the JSON reader.
    /// </summary>
    [Theory]
    [InlineData("{\"messageValue\": 0}", "1970-01-01 03:30:00")]
    [InlineData("{\"messageValue\": \"1700000000000\"}", "2023-11-15 01:43:20")]
    [InlineData("{\"messageValue\": 1.7e12}", "2023-11-15 01:43:20")]
    [InlineData("{\"messageValue\": 1e300}", null)]
    [InlineData("{\"messageValue\": null}", null)]
    [InlineData("{\"other\": 1}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("{\"messageValue\":", null)]
    [InlineData("", null)]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", null)]
    public void The_cloud_script_time_is_read_from_messageValue(string json, string? expected)
        => Assert.Equal(expected, ServerTime.FromCloudScript(json)?.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// At 60 an hour a minute is worth one coin, so the minutes are also the income before halving
    /// and cap. The step is sharp: nine minutes give 4, ten give 10. In the last row rate times
    /// minutes is about 2.3e18, far beyond int, so the product needs a wider type and the cap must
    /// come before the result is narrowed.
    /// </summary>
    [Theory]
    [InlineData(60, 500, 5, 2)]       // 2.5 rounds to the even 2
    [InlineData(60, 500, 10, 10)]     // ten minutes are not halved
    [InlineData(60, 500, 9, 4)]       // 4.5 rounds to 4
    [InlineData(60, 500, 4320, 500)]  // three days, capped
    [InlineData(60, 500, 0, 0)]
    [InlineData(60, 500, -30, 0)]     // the clock was set back
    [InlineData(60, 500, 1_060_000_000, 500)] // first start: the whole calendar away
    [InlineData(int.MaxValue, int.MaxValue, 1_060_000_000, int.MaxValue)]
    public void Away_income_is_the_rate_times_the_time_halved_under_ten_minutes_and_capped(int perHour, int cap, long minutes, int coins)
        => Assert.Equal(coins, OfflineWorker.Income(perHour, cap, minutes));

    /// <summary>
    /// 77 is no named member of the enum. C# allows such a cast, so the mapping needs a default
    /// that does not throw.
    /// </summary>
    [Theory]
    [InlineData(AdShowResult.Failed, AnalyticsAdAction.FailedShow)]
    [InlineData(AdShowResult.CancelledByUser, AnalyticsAdAction.FailedShow)]
    [InlineData(AdShowResult.Showed, AnalyticsAdAction.RewardReceived)]
    [InlineData(AdShowResult.Installed, AnalyticsAdAction.RewardReceived)]
    [InlineData(AdShowResult.ReachLimit, AnalyticsAdAction.Undefined)]
    [InlineData((AdShowResult)77, AnalyticsAdAction.Undefined)]
    public void Ad_outcomes_map_to_analytics_actions(AdShowResult result, AnalyticsAdAction action)
        => Assert.Equal(action, EventCollector.AdAction(result));

    [Fact]
    public void A_gift_reply_of_Done_alone_has_no_gifts_and_twelve_records_give_ten()
    {
        Assert.Equal(0, GiftReply.Parse(" DONE ").Count);
        Assert.False(GiftReply.Parse("DONE").Malformed);
        // Each record is a category line, an item line, reason lines and a closing row of dashes.
        // Item numbers run from 1 to 12, so finding 10 in the last kept place proves that the
        // first ten records are kept, not the last ten.
        var twelve = "done\n" + string.Concat(Enumerable.Range(1, 12).Select(i => $"-1\n{i}\nreason {i}\n---\n"));
        var reply = GiftReply.Parse(twelve);
        Assert.Equal(10, reply.Count);
        Assert.Equal(10, reply.Gifts[9].ItemID);
        Assert.All(reply.Gifts, g => Assert.True(g.isFull));
    }

    [Fact]
    public void Gift_records_join_their_reason_lines_and_may_end_inside_a_record()
    {
        // Reason lines are joined with the platform's own line break, not the one in the reply, so
        // the expected text uses Environment.NewLine. A row of four dashes closes a record as
        // three do, and the last record counts without any.
        var reply = GiftReply.Parse("Done\r\n92\r\n0\r\nline one\r\nline two\r\n----\r\n701\r\n3\r\ncut short");
        Assert.Equal(2, reply.Count);
        Assert.Equal((92, 0, "line one" + Environment.NewLine + "line two"), (reply.Gifts[0].CategoryID, reply.Gifts[0].ItemID, reply.Gifts[0].Reason));
        Assert.Equal((701, 3, "cut short"), (reply.Gifts[1].CategoryID, reply.Gifts[1].ItemID, reply.Gifts[1].Reason));
        // A record closed straight after its item line has an empty reason, not null.
        Assert.Equal((-1, 500, ""), (GiftReply.Parse("done\n-1\n500\n---").Gifts[0].CategoryID, GiftReply.Parse("done\n-1\n500\n---").Gifts[0].ItemID, GiftReply.Parse("done\n-1\n500\n---").Gifts[0].Reason));
    }

    /// <summary>
    /// Without Done on the first line the reply holds no gifts but is not malformed. The flag is
    /// for replies that begin with done and then cannot be read. One bad record drops the whole
    /// reply: in the last row the first record is sound and the count is still 0. A record may be
    /// cut after its item line, but not after its category.
    /// </summary>
    [Theory]
    [InlineData("", 0, false)]
    [InlineData("Invalid", 0, false)]
    [InlineData("Used\n-1\n500\n---", 0, false)]
    [InlineData("  done  \n\n-1\n5\n---\n\n", 1, false)]
    [InlineData("done\n-1\nfive hundred\n---", 0, true)]
    [InlineData("done\nx\n5\n---", 0, true)]
    [InlineData("done\n-1", 0, true)]
    [InlineData("done\n99999999999\n1\n---", 0, true)]
    [InlineData("done\n-1\n5\n---\n<script>", 0, true)]
    public void Hostile_gift_replies_give_no_gifts(string text, int count, bool malformed)
    {
        var reply = GiftReply.Parse(text);
        Assert.Equal((count, malformed), (reply.Count, reply.Malformed));
    }

    /// <summary>
    /// Fields are found by position: title, bundle, type, repeat, repeatTime, two texts, three
    /// images, three links, rewardCoin and rewardID, fifteen lines closed by a row of stars. Tests
    /// below cut and replace pieces of this text; Replace does nothing when its piece is not found,
    /// so a change here must be followed there.
    /// </summary>
    private const string Banner = "Kucheh 2\ncom.studio.other\n0\n2\n60\nPlay our new game\nGet it\nhttp://s/l.png\nhttp://s/p.png\nhttp://s/t.png\nhttps://cafe/o\nhttps://myket/o\nhttps://base/o\n0\nr1\n*****\n";

    [Fact]
    public void The_promotion_list_reads_the_banner_and_games_and_leaves_out_this_game()
    {
        // Game records have seven lines, with a button text as an optional eighth, and end at a
        // star line. Game C has no star line after it and must still be read. The record left out
        // is the one whose bundle equals the second argument of Parse.
        var text = Banner
                   + "Game A\ncom.a\n1\nhttp://s/a.png\nhttps://cafe/a\nhttps://myket/a\n1\nInstall\n*\n"
                   + "Kucheh\ncom.kucheh.game\n0\nhttp://s/k.png\nhttps://cafe/k\nhttps://myket/k\n1\n*\n"
                   + "Game B\ncom.b\n0\nhttp://s/b.png\nhttps://cafe/b\nhttps://myket/b\n0\n*\n"
                   + "Game C\ncom.c\n0\nhttp://s/c.png\nhttps://cafe/c\nhttps://myket/c\n1";
        var list = PromoteList.Parse(text, "com.kucheh.game");
        Assert.Null(list.Error);
        var b = list.Banner;
        Assert.Equal(("Kucheh 2", "com.studio.other", BannerInfo.Type.Promote, 2, 60), (b.bannerTitle, b.bundle, b.bannerType, b.repeat, b.repeatTime));
        Assert.Equal(("http://s/t.png", "https://base/o", 0, "r1"), (b.imageUrl_topBanner, b.baseUrl, b.rewardCoin, b.rewardID));
        Assert.Equal(["Game A", "Game B", "Game C"], list.Games.Select(g => g.gameTitle));
        Assert.Equal(("Install", true, true), (list.Games[0].buttonText, list.Games[0].isNew, list.Games[0].isAvailable));
        Assert.Equal(("", false, false), (list.Games[1].buttonText, list.Games[1].isNew, list.Games[1].isAvailable));
        Assert.Equal("https://myket/c", list.Games[2].myketUrl);
    }

    [Fact]
    public void A_second_banner_record_overwrites_the_first_and_an_unknown_type_keeps_the_last()
    {
        // With its star line removed, the first banner runs straight into the second. Stars end
        // the banner part, not the fifteenth line, so the next fifteen lines fill the same banner
        // again. Type 7 is unknown and leaves the Promote set by the first record.
        var second = Banner.Replace("*****\n", "") + "Coins\ncom.x\n7\n0\n0\nFree coins\nTake\nl\np\nt\nc\nm\nb\n250\ncoins-1\n*\n";
        var list = PromoteList.Parse(second, "k");
        Assert.Equal(("Coins", BannerInfo.Type.Promote, 250, "coins-1"), (list.Banner.bannerTitle, list.Banner.bannerType, list.Banner.rewardCoin, list.Banner.rewardID));
        Assert.Empty(list.Games);
        // Only the type line changes here, from 0 to 2.
        Assert.Equal(BannerInfo.Type.FreeCoin, PromoteList.Parse(Banner.Replace("\n0\n2\n60\n", "\n2\n2\n60\n"), "k").Banner.bannerType);
    }

    /// <summary>
    /// The error names the field, so each row puts its bad text on that field's line: the fourth,
    /// fifth and fourteenth. 1e3 is refused because exponents are not accepted in whole numbers.
    /// </summary>
    [Theory]
    [InlineData("T\nb\n0\ntwo\n60\n", "repeat")]
    [InlineData("T\nb\n0\n2\n1e3\n", "repeatTime")]
    [InlineData("T\nb\n0\n2\n60\nd\nb\nl\np\nt\nc\nm\nb\nlots\nr\n*\n", "rewardCoin")]
    public void A_number_line_that_is_no_whole_number_makes_the_list_unreadable(string text, string field)
        => Assert.Contains(field, PromoteList.Parse(text, "k").Error);

    [Fact]
    public void Short_and_cut_lists_read_what_they_have()
    {
        Assert.Equal("T", PromoteList.Parse("T\nb", "k").Banner.bannerTitle);
        // A game cut after its third line is dropped, unlike Game C above, which lacks nothing but
        // the star line.
        Assert.Empty(PromoteList.Parse(Banner + "Game\ncom.g\n1\n", "k").Games);
        Assert.Empty(PromoteList.Parse("", "k").Games);
        Assert.Null(PromoteList.Parse(null, "k").Error);
    }

    [Fact]
    public void Seven_games_three_to_a_row_make_a_list_390_high()
    {
        // Seven games fill two rows and start a third, so the height is 3 times 130. An empty list
        // still keeps the height of one row.
        Assert.Equal(390f, PromoteStore.ListHeight(7, 3, 130f));
        Assert.Equal(130f, PromoteStore.ListHeight(0, 3, 130f));
    }

    /// <summary>
    /// The path is percent-decoded before the last piece is taken, so %2F separates like a slash.
    /// Query and fragment fall away, then characters other than ASCII letters, digits, dot, dash
    /// and underscore, then leading dots. The Persian name loses its letters, leaving .png and then
    /// png. Null marks rows where nothing is left.
    /// </summary>
    [Theory]
    [InlineData("http://s/Products/posters/banner.png", "banner.png")]
    [InlineData("http://s/a/b/Poster%20One.png?v=2#x", "PosterOne.png")]
    [InlineData("http://s/../../etc/passwd", "passwd")]
    [InlineData("http://s/x/..%2F..%2F.bashrc", "bashrc")]
    [InlineData("http://s/x/%2e%2e", null)]
    [InlineData("http://s/", null)]
    [InlineData("C:\\Windows\\win.ini", "win.ini")]
    [InlineData("file:///etc/shadow", "shadow")]
    [InlineData("http://s/nul\u0000.png", "nul.png")]
    [InlineData("http://s/\u0628\u0627\u0632\u06cc.png", "png")]
    [InlineData("", null)]
    public void A_poster_file_name_is_one_plain_name_inside_its_folder(string url, string? name)
    {
        var file = UrlSafety.FileNameOf(url);
        // The fallback name is checked by its form only, file- with sixteen hex digits, so how the
        // digits are made may change.
        if (name is null) Assert.Matches("^file-[0-9a-f]{16}\\.png$", file);
        else Assert.Equal(name, file);
    }

    [Theory]
    [InlineData("https://cafebazaar.ir/app/x", true)]
    [InlineData("http://127.0.0.1:5000/x", true)]
    [InlineData(" https://example.org ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("bazaar://details?id=x", false)]
    [InlineData("intent://x#Intent;end", false)]
    [InlineData("data:text/html,hi", false)]
    [InlineData("//evil.example/x", false)]
    [InlineData("/relative", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_http_and_https_addresses_from_server_data_are_opened(string url, bool opened)
        => Assert.Equal(opened, UrlSafety.IsWebAddress(url));

    [Fact]
    public void A_paste_keeps_digits_of_any_script_stars_and_hashes_in_order()
    {
        // Digits are kept as they were typed and not turned into ASCII: the second case mixes
        // Persian and Arabic digits and gets both back.
        Assert.Equal("1234*#", Phone.KeepDialable("12-34 *#a"));
        Assert.Equal("۱۲٣*", Phone.KeepDialable("۱۲٣x*"));
        Assert.Equal("", Phone.KeepDialable(null));
    }

    [Fact]
    public void Random_text_never_breaks_a_reader()
    {
        // Plain random strings rarely get past a first line, so two generators are shaped. One
        // turns every ~ into a line break to make texts of many lines; the other starts with done
        // and puts whole numbers below, to reach the gift record code.
        var text = Gen.OneOf(
            Gen.String[Gen.Char[' ', '~'], 0, 300].Select(s => s.Replace('~', '\n')),
            Gen.Int.Array[0, 40].Select(a => "done\n" + string.Join("\n", a)),
            Gen.String);
        text.Sample(s =>
        {
            var gifts = GiftReply.Parse(s);
            Assert.InRange(gifts.Count, 0, GiftReply.MaxGifts);
            // This reads as an implication: a malformed reply must have no gifts.
            Assert.True(!gifts.Malformed || gifts.Count == 0);
            var list = PromoteList.Parse(s, "com.kucheh.game");
            Assert.DoesNotContain(list.Games, g => g.id == "com.kucheh.game");
            // The results of these four calls are ignored, since an exception alone is enough to
            // fail the sample.
            ServerTime.FromWebReply(s);
            ServerTime.FromCloudScript(s);
            ServerSystem.ParseDiscount(s);
            ServerUpdate.NewIsHigher("1.0.0", s);
            // The pattern asks for at least one character and no dot in front, which rules out an
            // empty name, .. and any path separator.
            Assert.Matches("^[A-Za-z0-9_-][A-Za-z0-9._-]*$", UrlSafety.FileNameOf(s));
            Assert.All(Phone.KeepDialable(s), c => Assert.True(char.IsDigit(c) || c is '*' or '#'));
        }, iter: 3000);
    }

    [Fact]
    public void Random_gift_records_read_back_as_written()
    {
        // Reasons hold letters and digits only, because a dash row or line break inside one would
        // be read as record structure. Length 0 is included, so an empty reason must come back
        // empty. Up to 14 records go past the limit of ten.
        var record = Gen.Select(Gen.Int, Gen.Int, Gen.String[Gen.Char.AlphaNumeric, 0, 20]);
        record.Array[0, 14].Sample(records =>
        {
            var text = "done\n" + string.Concat(records.Select(r => $"{r.Item1}\n{r.Item2}\n{r.Item3}\n---\n"));
            var reply = GiftReply.Parse(text);
            Assert.Equal(Math.Min(10, records.Length), reply.Count);
            for (var i = 0; i < reply.Count; i++)
                Assert.Equal((records[i].Item1, records[i].Item2, records[i].Item3), (reply.Gifts[i].CategoryID, reply.Gifts[i].ItemID, reply.Gifts[i].Reason));
        }, iter: 500);
    }

    [Fact]
    public void Versions_and_income_keep_their_laws()
    {
        var version = Gen.Int[0, 30].Array[1, 4].Select(a => string.Join(".", a));
        // A sample fails when its lambda returns false. No version may be higher than itself, and
        // two versions may not each be higher than the other.
        Gen.Select(version, version).Sample((a, b) => !(ServerUpdate.NewIsHigher(a, b) && ServerUpdate.NewIsHigher(b, a)) && !ServerUpdate.NewIsHigher(a, a));
        // Minutes start at -10 to cover a clock that was set back, where the income must be
        // exactly zero.
        Gen.Select(Gen.Int[0, 100000], Gen.Int[0, 100000], Gen.Long[-10, 10_000_000]).Sample((rate, cap, minutes) =>
        {
            var coins = OfflineWorker.Income(rate, cap, minutes);
            return coins >= 0 && coins <= cap && (minutes > 0 || coins == 0);
        });
    }

    [Fact]
    public void Random_backend_and_remote_configuration_replies_end_in_a_result_or_an_error()
    {
        using var t = new TestHost();
        var endpoint = new Kucheh.Platform.Online.ServerEndpoint();
        endpoint.Resolve("http://server.test");
        var client = new Kucheh.Platform.Online.HttpBackendClient(t.Host, endpoint) { TitleId = "K7C4E" };
        var reply = "";
        var status = 200;
        // Both answers read reply and status when a request arrives, so each sample changes these
        // variables without registering the address again.
        t.Web.Answer("http://server.test/backend/K7C4E/login", (_, _) => new WebResponse { Ok = status == 200, Status = status, Bytes = System.Text.Encoding.UTF8.GetBytes(reply) });
        t.Web.Answer("http://server.test/backend/K7C4E/title-data", (_, _) => new WebResponse { Ok = status == 200, Status = status, Bytes = System.Text.Encoding.UTF8.GetBytes(reply) });
        var json = Gen.OneOf(
            Gen.String,
            Gen.Const("{\"playerId\":\"AB\",\"sessionTicket\":\"t\"}"),
            Gen.Const("{\"data\":{\"DiscountPrice\":0.8,\"Nowruz\":\"1\"}}"),
            Gen.Const("{\"data\":null}"),
            Gen.Const("{\"error\":\"NotAuthenticated\",\"errorMessage\":\"no\"}"),
            Gen.Const("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]"));
        // One thread is required: samples share reply, status, the client and the host, and would
        // overwrite each other's answers if run in parallel.
        Gen.Select(json, Gen.OneOf(Gen.Const(200), Gen.Const(401), Gen.Const(500))).Sample((text, code) =>
        {
            reply = text;
            status = code;
            // Each request must end in one callback, success or error, so two requests make two.
            // The count is read only after a frame has passed, as replies are delivered by then.
            var ends = 0;
            client.LoginWithCustomId("d", true, _ => ends++, _ => ends++);
            // The sample that carries DiscountPrice gives it as a bare number, not a string, and
            // the client must leave such an entry out.
            client.GetTitleData(null, d => { ends++; Assert.DoesNotContain("DiscountPrice", d.Keys); }, _ => ends++);
            t.Frames(1);
            Assert.Equal(2, ends);
            var config = Kucheh.Platform.Online.HttpAnalyticsClient.ReadConfig(new WebResponse { Ok = true, Status = 200, Bytes = System.Text.Encoding.UTF8.GetBytes(text) });
            Assert.True(config is null || config.Values.All(v => v is not null));
        }, iter: 300, threads: 1);
    }
}
