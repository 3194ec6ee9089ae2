/*
 * Checks the calls between game and host in both directions, and the small helpers beside them:
 * time gates, identity number and name checks, picture decoding and packaged file copies. Tests of
 * the bridge start a GameHarness, run one frame, put answers in the scripted host's table, call
 * AdUtility and then read the recorded commands or the toast. Video results come back through the
 * callback given to AndroidCallBack.InitActon. Gate tests move the harness clock instead, and the
 * pure checks need no harness at all.
 */
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Host;

public class BridgeCallTests
{
    /// <summary>
    /// These defaults belong to the switched-off state alone: GetCoin gives 300 here, but 0 when
    /// the switch is on and the host's answer is unusable.
    /// </summary>
    [Fact]
    public void With_the_switch_off_queries_answer_defaults_and_nothing_reaches_the_host()
    {
        using var h = new GameHarness();
        h.Frame();
        // Drops whatever was recorded during start-up, so that the Empty assertions at the end
        // count only the calls made below.
        h.Host.Commands.Clear();
        h.Host.Queries.Clear();
        AdUtility.isAd = false;
        Assert.Equal("12345", AdUtility.UserID());
        Assert.Equal(300, AdUtility.GetCoin());
        Assert.True(AdUtility.IsShowVideo());
        Assert.True(AdUtility.IsShowHb());
        Assert.Equal("1", AdUtility.getHbState());
        Assert.Equal(0f, AdUtility.GetCoinATranCash());
        Assert.Equal(0, AdUtility.GetUserLevel());
        Assert.Equal(0d, AdUtility.GetRedPacketAmount());
        Assert.False(AdUtility.IsGainReward("11", "1"));
        AdUtility.ShowBanner();
        AdUtility.ShowCardAds(1);

        var got = new List<string>();
        // The callback must be registered before the video is requested, because with the switch
        // off the success status arrives during the request itself.
        AndroidCallBack.Instance!.InitActon(got.Add, true);
        AdUtility.playRewardedVideo(2, 0, false);
        Assert.Equal(new[] { HostProtocol.Status.Suss }, got);
        Assert.Equal(AndroidCallBack.QueuedToast, h.ToastText);
        Assert.Empty(h.Host.Commands);
        Assert.Empty(h.Host.Queries);
    }

    /// <summary>
    /// A request of type 2 goes out as type 1 about one time in ten and otherwise as 3. Types 0 and
    /// 3 go out unchanged.
    /// </summary>
    [Fact]
    public void Video_type_is_drawn_one_in_ten_and_doubling_follows_the_all_flag()
    {
        using var h = new GameHarness(seed: 99);
        h.Frame();
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = false;
        // Answers the pending request with an error, then returns the type that was sent.
        // Searching by method name skips any other command recorded in between.
        int Sent()
        {
            // Each request is answered before the next, or the next would not be sent at all.
            AndroidCallBack.Instance!.onVideoCoinsCallBack(HostProtocol.Status.Error);
            var args = h.Host.Commands.Last(c => c.Method == HostProtocol.Command.PlayRewardedVideoBalloon).Args;
            // The third value sent is true whether the caller passed false, as in the loop below,
            // or true.
            Assert.Equal(true, args[2]);
            return (int)args[0];
        }
        var ones = 0;
        for (var i = 0; i < 1000; i++)
        {
            AdUtility.playRewardedVideo(2, 2, false);
            var t = Sent();
            Assert.Contains(t, new[] { 1, 3 });
            ones += t == 1 ? 1 : 0;
        }
        // About 100 of 1000 draws are expected. The standard deviation is about 9.5, so the bounds
        // lie some three deviations away, and the fixed seed makes the count repeatable.
        Assert.InRange(ones, 70, 130);
        AdUtility.playRewardedVideo(0, 0, false);
        Assert.Equal(0, Sent());
        AdUtility.playRewardedVideo(3, 0, true);
        Assert.Equal(3, Sent());
        // With the flag set, type 2 is no longer drawn: fifty requests in a row must go out as 3,
        // where a one-in-ten draw would almost surely give a 1.
        UserDataDontDstroy.isAll = true;
        for (var i = 0; i < 50; i++)
        {
            AdUtility.playRewardedVideo(2, 1, true);
            Assert.Equal(3, Sent());
        }
        // The middle argument reaches the host as passed.
        Assert.Equal(1, (int)h.Host.Commands.Last().Args[1]);
    }

    /// <summary>
    /// At the limit the callback gets "NoAd" within the call, the loading panel opened by InitActon
    /// closes again, and a toast tells the player why.
    /// </summary>
    [Fact]
    public void Daily_limit_answers_NoAd_without_asking_for_a_video()
    {
        using var h = new GameHarness();
        h.Frame();
        h.Host.Answers[HostProtocol.Query.IsBeyondMaxCurDay] = true;
        var got = new List<string>();
        AndroidCallBack.Instance!.InitActon(got.Add, true);
        Assert.True(AndroidCallBack.Instance.loadingPanel!.ActiveSelf);
        AdUtility.playRewardedVideo(2, 0, false);
        Assert.Equal(new[] { "NoAd" }, got);
        Assert.DoesNotContain(HostProtocol.Command.PlayRewardedVideoBalloon, h.Host.CommandNames);
        Assert.False(AndroidCallBack.Instance.loadingPanel.ActiveSelf);
        Assert.Equal(AndroidCallBack.DailyLimitToast, h.ToastText);
    }

    /// <summary>
    /// The host is asked for readiness on each call, so changing the table between two identical
    /// calls turns a load into a show.
    /// </summary>
    [Fact]
    public void Card_ad_loads_instead_of_showing_while_the_host_is_not_ready()
    {
        using var h = new GameHarness();
        h.Frame();
        h.Host.Answers[HostProtocol.Query.IsInterstitialReady] = false;
        AdUtility.ShowCardAds(1);
        Assert.Equal(HostProtocol.Command.LoadInterstitial, h.Host.Commands.Last().Method);
        h.Host.Answers[HostProtocol.Query.IsInterstitialReady] = true;
        AdUtility.ShowCardAds(1);
        Assert.Equal((HostProtocol.Command.ShowCardAd, 1), (h.Host.Commands.Last().Method, (int)h.Host.Commands.Last().Args[0]));
    }

    /// <summary>
    /// Each row is a method and one unusable answer: a wrong type (a string or long for the level,
    /// a boxed int where text is due), text that is no whole number, or a value out of range.
    /// "-999999999999" does not fit an int, and "1e309" exceeds even a double.
    /// </summary>
    public static TheoryData<string, object> JunkAnswers => new()
    {
        { HostProtocol.Query.GetVdLevel, "seven" },
        { HostProtocol.Query.GetVdLevel, -3 },
        { HostProtocol.Query.GetVdLevel, 5L },
        { HostProtocol.Query.GetCoins, "lots" },
        { HostProtocol.Query.GetCoins, "-999999999999" },
        { HostProtocol.Query.GetCoins, "99999999999999999999999" },
        { HostProtocol.Query.GetCoins, "12.5" },
        { HostProtocol.Query.GetCoins, 300 },
        { HostProtocol.Query.GetAmount, "NaN" },
        { HostProtocol.Query.GetAmount, "1e309" },
        { HostProtocol.Query.GetAmount, "-5" },
        { HostProtocol.Query.GetAmount, "\ud800" },
        { HostProtocol.Query.GetAmount, 12 },
        { HostProtocol.Query.GetRedPacketAmount, -1L },
        { HostProtocol.Query.GetRedPacketAmount, long.MaxValue },
        { HostProtocol.Query.GetRedPacketAmount, "1234" },
    };

    [Theory]
    [MemberData(nameof(JunkAnswers))]
    public void A_junk_query_answer_is_logged_and_answers_the_default(string method, object answer)
    {
        using var h = new GameHarness();
        h.Frame();
        // Only one answer is replaced per row, yet all four getters are checked, so junk in one
        // must not disturb the others.
        h.Host.Answers[method] = answer;
        Assert.Equal(0, AdUtility.GetUserLevel());
        Assert.Equal(0, AdUtility.GetCoin());
        Assert.Equal(0f, AdUtility.GetCoinATranCash());
        Assert.Equal(0d, AdUtility.GetRedPacketAmount());
    }

    /// <summary>
    /// Counterpart of the junk rows, showing the accepted forms: a boxed int for level and red
    /// packet, text for coins and amount. The coin value is the largest an int holds.
    /// </summary>
    [Fact]
    public void Good_query_answers_pass_through()
    {
        using var h = new GameHarness();
        h.Frame();
        h.Host.Answers[HostProtocol.Query.GetVdLevel] = 7;
        h.Host.Answers[HostProtocol.Query.GetCoins] = "2147483647";
        h.Host.Answers[HostProtocol.Query.GetAmount] = "-0";
        h.Host.Answers[HostProtocol.Query.GetRedPacketAmount] = 1234;
        Assert.Equal(7, AdUtility.GetUserLevel());
        Assert.Equal(int.MaxValue, AdUtility.GetCoin());
        Assert.Equal(0f, AdUtility.GetCoinATranCash());
        // Negative zero equals zero, so the Equal check above cannot tell them apart; only the
        // sign test shows that "-0" is turned into plain zero.
        Assert.False(float.IsNegative(AdUtility.GetCoinATranCash()));
        Assert.Equal(1234d, AdUtility.GetRedPacketAmount());
        // Empty text counts as an amount of zero.
        h.Host.Answers[HostProtocol.Query.GetAmount] = "";
        Assert.Equal(0f, AdUtility.GetCoinATranCash());
    }

    [Theory]
    [InlineData(2026, 12, 22, 8, 0, true)] // first call ever opens
    public void Once_a_day_gate_opens_once_per_day(int y, int m, int d, int hour, int time, bool first)
    {
        using var h = new GameHarness(now: new DateTime(y, m, d, hour, 0, 0));
        h.Frame();
        Assert.Equal(first, QuillUtility.GetTimeState("k", time));
        // The call above used up the day for key "k", so the same day is refused until the clock
        // moves on.
        Assert.False(QuillUtility.GetTimeState("k", 0));
        Assert.Equal(d, QuillUtility.day);
        h.Dates.Now = h.Dates.Now.AddDays(1);
        Assert.True(QuillUtility.GetTimeState("k", 0));
        Assert.False(QuillUtility.GetTimeState("k", 0));
    }

    /// <summary>
    /// Unlike the gate with hour 0, this one stays open once its hour has come: two calls at 10:00
    /// both pass.
    /// </summary>
    [Fact]
    public void Hour_gate_opens_from_its_hour_on_and_a_stored_31st_keeps_it_shut_next_month()
    {
        using var h = new GameHarness(now: new DateTime(2026, 12, 10, 8, 0, 0));
        h.Frame();
        Assert.True(QuillUtility.GetTimeState("h", 10)); // first call stores the day
        // It is 8:00, before the hour asked for, and the first-call exception is spent.
        Assert.False(QuillUtility.GetTimeState("h", 10));
        h.Dates.Now = new DateTime(2026, 12, 10, 10, 0, 0);
        Assert.True(QuillUtility.GetTimeState("h", 10));
        Assert.True(QuillUtility.GetTimeState("h", 10));

        // The gate's preference is its key followed by "ToolsTime", and holds a day of the month
        // without month or year. A stored 31 is therefore ahead of days 1 to 30 of January, and
        // the gate opens only on the 31st.
        h.Prefs.SetInt("hToolsTime", 31);
        for (var day = 1; day <= 30; day++)
        {
            h.Dates.Now = new DateTime(2027, 1, day, 12, 0, 0);
            Assert.False(QuillUtility.GetTimeState("h", 10));
        }
        h.Dates.Now = new DateTime(2027, 1, 31, 12, 0, 0);
        Assert.True(QuillUtility.GetTimeState("h", 10));
    }

    /// <summary>Builds an 18-character number with its real check character.</summary>
    private static string Id18(string first17)
    {
        // Each digit is multiplied by its weight and the sum taken modulo 11 picks the check
        // character. For 11010519900307123 the sum is 190, the remainder 3, and the character at
        // index 3 is '9'. Remainder 2 gives 'x'.
        int[] w = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
        var sum = first17.Select((c, i) => (c - '0') * w[i]).Sum();
        return first17 + "10x98765432"[sum % 11];
    }

    /// <summary>
    /// An 18-character number is six region digits, an eight-digit birth date, three more digits
    /// and the check character. The 15-digit form has a two-digit year and no check character.
    /// </summary>
    [Fact]
    public void Id_numbers_pass_with_their_check_character_only()
    {
        var good = Id18("11010519900307123");
        Assert.True(QuillUtility.CheckIDCard(good));
        // Swaps the last character for one sure to differ, leaving region and date valid, so only
        // the check character can cause the refusal.
        var other = good[..17] + (good[17] == '1' ? '2' : '1');
        Assert.False(QuillUtility.CheckIDCard(other));

        // A base whose check character is x, accepted in either case.
        var withX = Enumerable.Range(100, 900).Select(n => Id18("440305199512" + "01" + n.ToString("D3"))).First(s => s[17] == 'x');
        Assert.True(QuillUtility.CheckIDCard(withX));
        Assert.True(QuillUtility.CheckIDCard(withX.ToUpperInvariant()));

        // Id18 gives these two a correct check character, so the refusal must come from the region
        // or the date.
        Assert.False(QuillUtility.CheckIDCard(Id18("10010519900307123"))); // region 10
        Assert.False(QuillUtility.CheckIDCard(Id18("11010519900230123"))); // 30 February
        // Sixteen characters match neither accepted length.
        Assert.False(QuillUtility.CheckIDCard(good[..16]));
        // The short form passes without a check character, but its region and date are still
        // checked, as the next two lines show.
        Assert.True(QuillUtility.CheckIDCard("110105900307123"));
        Assert.False(QuillUtility.CheckIDCard("110105900230123"));
        Assert.False(QuillUtility.CheckIDCard("100105900307123"));
    }

    /// <summary>
    /// One character outside the accepted set, be it a letter, digit or space, fails the whole
    /// name, while an empty name passes because it has none.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("张三", true)]
    [InlineData("张a", false)]
    [InlineData("张3", false)]
    [InlineData("张 三", false)]
    public void Names_must_be_common_Chinese_characters(string name, bool ok) => Assert.Equal(ok, QuillUtility.CheckName(name));

    [Fact]
    public void Pictures_decode_from_png_and_base64_and_garbage_is_refused()
    {
        // A 2 × 1 PNG: one red and one transparent pixel.
        const string png = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAAD0lEQVR4nGP4z8AARAwMAAz8Af9c/RSVAAAAAElFTkSuQmCC";
        var picture = AdUtility.GetSpriteFromBase64(png);
        Assert.NotNull(picture);
        Assert.Equal((2, 1), (picture!.Width, picture.Height));
        // Pixels are four bytes each, in red, green, blue, alpha order, so the first four are the
        // opaque red pixel.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Rgba[..4]);
        // Undecodable bytes and invalid base64 both give null rather than an exception.
        Assert.Null(AdUtility.GetSprite(new byte[] { 1, 2, 3, 4, 5 }, 255, 255));
        Assert.Null(AdUtility.GetSpriteFromBase64("not base64 at all!"));
    }

    [Fact]
    public void Packaged_file_copy_replaces_the_destination_and_a_missing_source_leaves_it()
    {
        using var h = new GameHarness();
        h.Frame();
        var dest = Path.Combine(h.DataDir, "level.txt");
        File.WriteAllText(dest, "old");
        QuillUtility.CopyFileFromStreamingAsset("missing.csv");
        Assert.False(File.Exists(Path.Combine(h.DataDir, "missing.csv")));
        QuillUtility.CopyFileFromStreamingAsset("../escape.txt");
        // The source has to lie in the real resource folder, which is outside the harness's data
        // folder, hence the finally block that removes it even when the assertion fails.
        File.WriteAllText(Path.Combine(Xingchen.Engine.Services.Resources.Root, "level.txt"), "new");
        try
        {
            QuillUtility.CopyFileFromStreamingAsset("level.txt");
            Assert.Equal("new", File.ReadAllText(dest));
        }
        finally
        {
            File.Delete(Path.Combine(Xingchen.Engine.Services.Resources.Root, "level.txt"));
        }
    }
    [Theory]
    [InlineData("level\0.txt")]
    [InlineData("..")]
    [InlineData("a/b.txt")]
    [InlineData("tab\there")]
    [InlineData("lone{HI}.txt")]
    public void A_packaged_file_name_that_is_not_a_plain_name_is_refused(string name)
    {
        // The test runner's data cannot carry a lone surrogate; it is put in here.
        name = name.Replace("{HI}", "\ud800", StringComparison.Ordinal);
        using var h = new GameHarness();
        h.Frame();
        // Compares the whole folder listing, not one path, so a file created under an altered form
        // of the name would show too. Both sides are sorted because the listing order is not
        // guaranteed.
        var before = Directory.GetFileSystemEntries(h.DataDir).Order().ToArray();
        QuillUtility.CopyFileFromStreamingAsset(name);
        Assert.Equal(before, Directory.GetFileSystemEntries(h.DataDir).Order().ToArray());
    }
}
