/*
 * Checks the panel that offers a hammer when none are left, and the grant call that adds props.
 * The offer tests boot a whole game, press the hammer button and then move the manual clock,
 * because the panel closes well before the prop is counted. T holds the prop counts as statics, so
 * each test boots its own harness before reading them.
 */
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

public class PropOfferTests
{
    /// <summary>A game with no hammers left and the hammer already explained.</summary>
    private static GameHarness NoHammers()
    {
        var h = new GameHarness(seedPrefs: p =>
        {
            p.SetInt("DeleteStar", 0);
            p.SetInt("DeleteStarTip", 1);
        });
        // 1.7 seconds lets the first board slide in before the hammer button is pressed.
        h.Step(1.7);
        return h;
    }

    private static void PressHammer(GameHarness h) => h.Tap(h.Game.Node.FindDeep("DeleteStarBtn")!);

    [Fact]
    public void Left_alone_the_offer_grants_one_prop_after_three_seconds_once_it_has_flown()
    {
        using var h = NoHammers();
        PressHammer(h);
        var offer = DeleteStarView.Instance!;
        Assert.True(offer.Node.ActiveInHierarchy);
        h.Frame();
        Assert.False(offer.closeBtn.Node.ActiveSelf);
        // The frame above already counts, so the panel is 2.9 seconds old here and about 0.1 / 3 =
        // 0.03 of the ring is left.
        h.Step(2.9 - 1 / 60.0);
        Assert.True(offer.Node.ActiveSelf);
        Assert.InRange(offer.mask.FillAmount, 0.01f, 0.1f);
        h.Step(0.15);
        Assert.False(offer.Node.ActiveSelf);
        Assert.Equal(0, T.deleteStar); // still flying
        h.Step(1.0);
        Assert.Equal(0, T.deleteStar);
        h.Step(0.2);
        Assert.Equal(1, T.deleteStar);
        Assert.Equal("1", h.Game.deleteStarText.Content);
        Assert.False(h.Game.AD3.ActiveSelf);
        h.Step(5);
        Assert.Equal(1, T.deleteStar); // exactly one
    }

    [Fact]
    public void Receiving_early_grants_one_and_reopening_starts_a_full_ring_again()
    {
        using var h = NoHammers();
        PressHammer(h);
        h.Step(1);
        var offer = DeleteStarView.Instance!;
        h.Tap(offer.receiveBtn.Node);
        Assert.False(offer.Node.ActiveSelf);
        h.Step(1.3);
        Assert.Equal(1, T.deleteStar);

        T.deleteStar = 0;
        h.Game.RefreshPropCounts();
        PressHammer(h);
        Assert.Same(offer, DeleteStarView.Instance); // the same panel comes back
        Assert.Equal(1f, offer.mask.FillAmount);
        // One second had passed before the early receive; a ring that carried on would reach 3.5
        // seconds here and have closed the panel.
        h.Step(2.5);
        Assert.True(offer.Node.ActiveSelf);
        Assert.Single(h.World.Find("Canvas")!.Children, c => c.Name == "DeleteStarView");
    }

    /// <summary>
    /// Each count starts at 2, so the 3 in a row marks the prop that grew; grant number 4 matches
    /// no prop and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(AcceptDaoJuReward.Shuffle, 3, 2, 2, 2)]
    [InlineData(AcceptDaoJuReward.ColourChange, 2, 3, 2, 2)]
    [InlineData(AcceptDaoJuReward.Hammer, 2, 2, 3, 2)]
    [InlineData(AcceptDaoJuReward.Bomb, 2, 2, 2, 3)]
    [InlineData(4, 2, 2, 2, 2)]
    public void A_grant_number_adds_its_own_prop_and_no_other(int grant, int shuffles, int colours, int hammers, int bombs)
    {
        using var h = new GameHarness();
        h.Frame();
        AcceptDaoJuReward.Grant(grant);
        Assert.Equal((shuffles, colours, hammers, bombs), (T.exchangeStar, T.changeColor, T.deleteStar, T.zdstar));
    }
}
