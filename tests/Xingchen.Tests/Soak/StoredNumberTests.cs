using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Soak;

/// <summary>Stored money figures past what any conversion takes: the game starts and every panel that shows them works.</summary>
public class StoredNumberTests
{
    public static readonly TheoryData<string, float> Balances = new()
    {
        { TiXianDataUnreal.CoinCountKey, 7.9e28f },
        { TiXianDataUnreal.CoinCountKey, float.MaxValue },
        { TiXianDataUnreal.CoinCountKey, float.NaN },
        { TiXianDataUnreal.CoinCountKey, -1e30f },
        { "playerYuE", 1e30f },
        { "playerYuE", -1e30f },
        { "playerYuE", float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_stored_balance_past_any_range_is_clamped_and_the_game_plays_on(string key, float stored)
    {
        using var h = new GameHarness(seedPrefs: p =>
        {
            p.SetFloat(key, stored);
            p.SetString("FirstcomeFenHong", "1");
        });
        h.Step(2);
        Assert.InRange(TiXianDataUnreal.Instance!.Balance, 0m, Money.MaxYuan);
        Assert.InRange(T.playerYuE, 0f, (float)Money.MaxYuan);

        // The dividend panel and the ladder panel show the figures and take their taps.
        var dividend = MeiRiFenHongView.Instance!;
        dividend.OpenPanel();
        h.Tap(dividend.onClickAd_Btn.Node);
        h.Step(1);
        Assert.True(Money.TryParse(dividend.playerYuE_text.Content, out _), dividend.playerYuE_text.Content);
        dividend.ClosePanel();
        Assert.True(Money.TryParse(h.Game.goldTxtUnreal!.Content, out _), h.Game.goldTxtUnreal.Content);
        Assert.True(h.Game.isFinishXiaLuo);
    }
}
