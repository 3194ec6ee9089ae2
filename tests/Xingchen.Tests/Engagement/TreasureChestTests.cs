/*
 * Runs the treasure chest, its prop panel, its senior cards and the address form inside a
 * GameHarness, with a LoopbackServer answering as the time service. Start sets the server's reply
 * and then builds the harness; OpenChest opens the chest and runs frames until the reply's date
 * has reached the preferences. A second harness over the same directory plays the part of a
 * restart, so what was stored can be checked. Prop counts are static fields of T, which is why the
 * tests compare them with a value read beforehand and not with fixed numbers.
 */
using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engagement;

/// <summary>The chest's daily openings by server date, its senior cards, the prop panel and the address form.</summary>
public sealed class TreasureChestTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LoopbackServer _time = new();

    /// <summary>
    /// TimeServiceUrl is static, so it has to point at this test's own server before a harness
    /// starts. xUnit builds a new instance for each test case, which gives each one a new server
    /// and directory.
    /// </summary>
    public TreasureChestTests() => HostSettings.TimeServiceUrl = _time.Url("getSysTime.do");

    public void Dispose()
    {
        _time.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The reply is set before the harness exists, so that even its first request gets the wanted
    /// date. One frame is run before the harness is handed over, and the caller has to end it.
    /// </summary>
    private GameHarness Start(string serverDate)
    {
        _time.Body = "{\"sysTime2\":\"" + serverDate + " 09:00:00\",\"sysTime1\":\"0\"}";
        var h = new GameHarness(dataDir: _dir.Path);
        h.Frame();
        return h;
    }

    /// <summary>
    /// The date arrives over a real connection, so each pass runs a frame and then sleeps a little
    /// real time. The loop ends when the stored date equals the wanted one, which is at once if an
    /// earlier run stored it. After five seconds it gives up without failing, and the caller's own
    /// asserts then show the problem.
    /// </summary>
    private static TreasureChestPanel OpenChest(GameHarness h, string date)
    {
        var chest = TreasureChestPanel.Instance!;
        chest.Open();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until && h.Prefs.GetString("ServerTime" + TreasureChestPanel.ObjectName, "") != date)
        {
            h.Frame();
            Thread.Sleep(5);
        }
        h.Step(0.5);
        return chest;
    }

    /// <summary>
    /// An opening may give any of several kinds of prop, so the tests watch the sum: a rise of
    /// exactly 1 means one prop, whichever it was.
    /// </summary>
    private static int Props() => T.deleteStar + T.zdstar + T.changeColor + T.exchangeStar;

    [Fact]
    public void Five_openings_a_server_day_each_a_prop_then_grey_and_a_new_day_gives_five_again()
    {
        // The block ends the harness before the next Start opens the same directory.
        using (var h = Start("2026-12-22"))
        {
            var chest = OpenChest(h, "2026-12-22");
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, TreasureChestPanel.OpportunityFormat, 5), chest.opportunity.Content);
            for (var i = 0; i < 5; i++)
            {
                // Read anew for each opening. The check after the panel's button is tapped
                // therefore covers the opening and the accepting together: 1 prop in all, not 2.
                var before = Props();
                h.Tap(chest.normalBtn.Node);
                h.Frame();
                Assert.True(chest.normalView.Node.ActiveSelf);
                h.Tap(chest.normalView.btn_props.Node);
                h.Frame();
                Assert.Equal(before + 1, Props());
            }
            // The text is spelled out here, where the first check used OpportunityFormat, so a
            // change to the format's wording fails the test.
            Assert.Equal("今日仅剩0次机会", chest.opportunity.Content);
            Assert.Equal(chest.zhihui, chest.normalBtn.Node.GetComponent<Xingchen.Engine.Widgets.Image>()!.Sprite);
            var props = Props();
            h.Tap(chest.normalBtn.Node); // a sixth opening does nothing
            h.Frame();
            Assert.False(chest.normalView.Node.ActiveSelf);
            Assert.Equal(props, Props());
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, h.Prefs.GetInt(TreasureChestPanel.CountKey, -1));
        }

        // Same server day after a restart: still none left, even before the time service answers.
        using (var h = Start("2026-12-22"))
        {
            // Opened without OpenChest, so just one frame passes before the count is read and the
            // 0 has to come from what was stored.
            TreasureChestPanel.Instance!.Open();
            h.Frame();
            Assert.Equal(0, TreasureChestPanel.Instance.opportunityCount);
            // Opening the chest again on the same date must not refill it either.
            var chest = OpenChest(h, "2026-12-22");
            Assert.Equal(0, chest.opportunityCount);
        }

        // A later server date takes the stored 0 back to 5, and the button loses the grey sprite.
        using (var h = Start("2026-12-23"))
        {
            var chest = OpenChest(h, "2026-12-23");
            Assert.Equal(5, chest.opportunityCount);
            Assert.Equal("今日仅剩5次机会", chest.opportunity.Content);
            Assert.Equal(5, h.Prefs.GetInt(TreasureChestPanel.CountKey, -1));
            Assert.NotEqual(chest.zhihui, chest.normalBtn.Node.GetComponent<Xingchen.Engine.Widgets.Image>()!.Sprite);
        }
    }

    [Fact]
    public void An_opening_quit_while_its_prop_panel_is_up_keeps_both_the_count_and_the_prop()
    {
        int props;
        var h = Start("2026-12-22");
        var chest = OpenChest(h, "2026-12-22");
        // Taken before the tap, as the base for both the check before the kill and those after the
        // restart.
        props = Props();
        h.Tap(chest.normalBtn.Node);
        h.Frame();
        Assert.True(chest.normalView.Node.ActiveSelf);
        Assert.Equal(props + 1, Props());
        // The run ends with the panel still up and its button never tapped. The count (5 - 1 = 4)
        // and the prop must both have been stored by the opening itself.
        h.Kill();
        using (h = Start("2026-12-22"))
        {
            Assert.Equal(4, h.Prefs.GetInt(TreasureChestPanel.CountKey, -1));
            Assert.Equal(props + 1, Props());
            // Accepting after the grant adds nothing more.
            chest = OpenChest(h, "2026-12-22");
            // The first run's opening gave 1 and this one gives 1, which makes props + 2; a grant
            // on accepting as well would make it 3.
            h.Tap(chest.normalBtn.Node);
            h.Frame();
            h.Tap(chest.normalView.btn_props.Node);
            h.Frame();
            Assert.Equal(props + 2, Props());
            Assert.False(chest.normalView.Node.ActiveSelf);
        }
    }

    [Fact]
    public void Without_the_time_service_the_count_is_kept_and_the_chest_keeps_asking()
    {
        // With no body the server gives no date, yet it still counts the requests that reach it.
        _time.Body = null;
        // The seeded 2 differs from a full day's 5, so a refill without a known date would show
        // up.
        using var h = new GameHarness(dataDir: _dir.Path, seedPrefs: s => s.SetInt(TreasureChestPanel.CountKey, 2));
        h.Frame();
        var chest = TreasureChestPanel.Instance!;
        chest.Open();
        // Tries after 1 s and 3 s of play: up to 20 s of play, a little real time a frame for the answers.
        for (var i = 0; i < 60 * 20 && _time.Requests < 3; i++)
        {
            h.Frame();
            Thread.Sleep(2);
        }
        Assert.True(_time.Requests >= 3);
        Assert.Equal(2, chest.opportunityCount);
        Assert.Equal("今日仅剩2次机会", chest.opportunity.Content);
    }

    [Fact]
    public void The_senior_view_turns_its_cards_over_to_coins_that_add_up_to_the_total()
    {
        using var h = Start("2026-12-22");
        var chest = OpenChest(h, "2026-12-22");
        h.Tap(chest.seniorBtn.Node);
        h.Frame();
        Assert.True(chest.seniorView.ActiveSelf);
        // One frame after the tap no card may have turned yet; 2.5 s later all of them must have,
        // with no further tap.
        Assert.All(chest.seniorRewards, c => Assert.Equal(CardTurnOver.CardState.Front, c.mCardState));
        h.Step(2.5);
        Assert.All(chest.seniorRewards, c =>
        {
            Assert.Equal(CardTurnOver.CardState.Back, c.mCardState);
            Assert.False(c.isActive);
            // A card's side is shown by its horizontal scale: 1 is fully open and 0 is edge-on, so
            // unseen. The last argument is the number of decimals compared.
            Assert.Equal(1f, c.mBack.Scale.X, 3);
            Assert.Equal(0f, c.mFront.Scale.X, 3);
        });
        // The first two characters of each card's label are cut off before the number is parsed.
        // The sum must equal coinCount, which the total's label shows after "+ ".
        var total = chest.seniorRewards.Sum(c => int.Parse(c.coin_Count!.Content[2..], CultureInfo.InvariantCulture));
        Assert.Equal(chest.coinCount, total);
        Assert.Equal("+ " + chest.coinCount, chest.showAllCoin.Content);
        h.Tap(chest.seniorViewBtn.Node);
        h.Frame();
        Assert.False(chest.seniorView.ActiveSelf);
    }

    /// <summary>
    /// The first four shares may each be 8 to 11, so together they take 32 to 44 and the last one
    /// is left with 56 to 68. Several seeds are tried because the shares are drawn at random.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_senior_split_of_100_over_five_gives_four_near_a_tenth_and_a_last_that_makes_100(int seed)
    {
        // Split takes no generator as an argument, so the shared one is replaced to make each case
        // repeatable.
        Services.Random = new GameRandom(seed);
        var split = TreasureChestPanel.Split(100, 5);
        Assert.All(split.Take(4), c => Assert.InRange(c, 8, 11));
        Assert.Equal(100, split.Sum());
        // With 3 coins over 3 cards a tenth is less than one coin. The sum must still be exact and
        // no share may fall below zero.
        var small = TreasureChestPanel.Split(3, 3);
        Assert.Equal(3, small.Sum());
        Assert.All(small, c => Assert.True(c >= 0));
    }

    [Fact]
    public void A_card_flips_in_two_quarter_turns_and_ignores_a_second_flip_meanwhile()
    {
        using var h = Start("2026-12-22");
        var card = TreasureChestPanel.Instance!.seniorRewards[0];
        TreasureChestPanel.Instance.Open();
        // The view is switched on directly and not by tapping seniorBtn, after which the cards
        // turn over by themselves. Here the card is turned by the calls below.
        TreasureChestPanel.Instance.seniorView.SetActive(true);
        h.Frame();
        card.Show(CardTurnOver.CardState.Front);
        card.StartBack();
        h.Step(0.15);
        Assert.True(card.isActive);
        // The range is wide on purpose: it proves that the front is partly turned at 0.15 s
        // without fixing the speed curve.
        Assert.InRange(card.mFront.Scale.X, 0.05f, 0.95f);
        card.StartFront(); // ignored while turning
        // Now 0.35 s in, the first quarter turn is over and the front is edge-on.
        h.Step(0.2);
        Assert.Equal(0f, card.mFront.Scale.X, 2);
        // At 0.75 s in all, both quarter turns are done. Ending on Back shows that the StartFront
        // call made on the way was dropped, not queued.
        h.Step(0.4);
        Assert.False(card.isActive);
        Assert.Equal(CardTurnOver.CardState.Back, card.mCardState);
        Assert.Equal(1f, card.mBack.Scale.X, 3);
        // With isActive false again, the same call is accepted and turns the card back.
        card.StartFront();
        h.Step(0.7);
        Assert.Equal(CardTurnOver.CardState.Front, card.mCardState);
        Assert.Equal(1f, card.mFront.Scale.X, 3);
        Assert.Equal(0f, card.mBack.Scale.X, 3);
    }

    [Theory]
    [InlineData(0, "ExchangeStar")]
    [InlineData(1, "ChangeColor")]
    [InlineData(2, "DeleteStar")]
    [InlineData(3, "ZdStar")]
    public void The_prop_panel_adds_the_prop_of_its_grant_number_and_stores_it(int type, string key)
    {
        using var h = Start("2026-12-22");
        // Reads the static field that belongs to the case's key; the last arm stands for "ZdStar".
        int Count() => key switch { "ExchangeStar" => T.exchangeStar, "ChangeColor" => T.changeColor, "DeleteStar" => T.deleteStar, _ => T.zdstar };
        var before = Count();
        var props = Props();
        GetPropsPanel.AcceptEvent(type);
        h.Frame();
        Assert.Equal(before + 1, Count());
        // The sum rising by 1 as well shows that no other kind of prop was added along with the
        // expected one.
        Assert.Equal(props + 1, Props());
        Assert.Equal(before + 1, h.Prefs.GetInt(key, -1));
        // Grant numbers run from 0 to 3, so 4 is the first one outside them and must add nothing.
        GetPropsPanel.AcceptEvent(4);
        Assert.Equal(props + 1, Props());
    }

    [Fact]
    public void The_address_form_stores_plain_capped_text_and_shows_it_again_without_tags()
    {
        using (var h = Start("2026-12-22"))
        {
            var form = AddressUI.Instance!;
            form.Open();
            h.Frame();
            h.Tap(form.peopleInput.Node);
            // Typed text goes to the field that has the focus, so each field is tapped before its
            // text is sent.
            h.World.TextInput("<b>张三</b>");
            h.Tap(form.phoneInput.Node);
            h.World.TextInput(new string('1', 40));
            h.Tap(form.addressInput.Node);
            // 3 + 200 characters, more than the field takes, so the stored length must be exactly
            // AddressLimit.
            h.World.TextInput("北京市" + new string('路', 200));
            h.Tap(form.Node.Find("Main/SaveBtn")!);
            h.Frame();
            Assert.False(form.Node.ActiveSelf);
            Assert.Equal(AddressUI.SavedTip, h.ToastText);
            Assert.Equal("<b>张三</b>", h.Prefs.GetString("peopleInput", ""));
            Assert.Equal(new string('1', AddressUI.PhoneLimit), h.Prefs.GetString("phoneInput", ""));
            Assert.Equal(AddressUI.AddressLimit, h.Prefs.GetString("addressInput", "").Length);
        }
        // A new harness over the same directory has to fill the form from what the first one
        // stored.
        using (var h = Start("2026-12-22"))
        {
            var form = AddressUI.Instance!;
            form.Open();
            h.Frame();
            Assert.Equal("<b>张三</b>", form.peopleInput.Text);
            var label = form.peopleInput.TextComponent!;
            // With rich text off, the label shows the stored tags as plain characters and does not
            // apply them.
            Assert.False(label.RichText);
            Assert.Equal(new string('1', AddressUI.PhoneLimit), form.phoneInput.Text);
        }
    }

    [Fact]
    public void A_stored_address_longer_than_its_field_shows_cut_and_stays_stored_until_saved()
    {
        var longPhone = new string('8', 60);
        // The 60 digits are seeded straight into the preferences, past the field's limit. Opening
        // the form must cut only what is shown: without a save, the stored value keeps its full
        // length.
        using var h = new GameHarness(dataDir: _dir.Path, seedPrefs: s =>
        {
            s.SetString("peopleInput", "李四");
            s.SetString("phoneInput", longPhone);
        });
        h.Frame();
        var form = AddressUI.Instance!;
        form.Open();
        h.Frame();
        Assert.Equal("李四", form.peopleInput.Text);
        Assert.Equal(new string('8', AddressUI.PhoneLimit), form.phoneInput.Text);
        Assert.Equal(longPhone, h.Prefs.GetString("phoneInput", ""));
    }
}
