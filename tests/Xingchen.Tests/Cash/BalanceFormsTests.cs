/*
 * Boots the game once against a scripted host and reads the same kind of figure off several
 * screens. The host's answers and the stored preferences go in through the harness constructor, so
 * they are there before a screen asks for them. The screens are then reached through their static
 * instances, and those that need it are told to refresh or open before their text is read.
 */
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Engagement;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Cash;

/// <summary>Every screen that shows a balance shows it in the one form of the unit it is kept in, with that unit.</summary>
public class BalanceFormsTests
{
    [Fact]
    public void Each_balance_screen_reads_its_figure_in_the_form_of_its_unit()
    {
        var host = new ScriptedHost();
        host.Answers[HostProtocol.Query.GetAmount] = "130"; // fen
        host.Answers[HostProtocol.Query.GetRedPacketAmount] = 12345L; // ten-thousandths of a yuan
        using var h = new GameHarness(host: host, seedPrefs: p =>
        {
            p.SetFloat("playerYuE", 67.3684f);
            p.SetString("FirstcomeFenHong", "1");
        });
        h.Step(0.5);

        // The first field is already in yuan, so 1 reads 1.00, while the chest's 130 fen further
        // down must be divided by 100 to read 1.30.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "1,0.3");
        Assert.Equal("1.00元", GameListener.Instance!.goldTxt!.Content);

        var dividend = MeiRiFenHongView.Instance!;
        dividend.RefreshYuE();
        Assert.Equal("67.3684元", dividend.playerYuE_text.Content);

        var daily = MeiRiTiXianView.Instance!;
        daily.Open();
        h.Step(0.5);
        Assert.Equal("67.3684元", daily.playerYuE!.Content);

        var chest = TreasureChestPanel.Instance!;
        chest.RefreshMoney();
        Assert.Equal("当前余额 <size=60>1.30元</size>", chest.moneyTxt.Content);

        var packets = RedPackPanel.Instance!;
        packets.Node.SetActive(true);
        Assert.Equal("1.2345元", packets.redCount.Content);

        Assert.Equal("0.00元", h.Game.goldTxtUnreal!.Content);
    }
}
