/*
 * Checks the wallet panel, which lists each local balance with its movements beside what the host
 * reports. Tests book movements through Ledger or inject host answers, run a frame so that the
 * list is rebuilt, and read it back as plain text with Lines and Under. Opening goes through the
 * shared popup queue, so the wallet may have to wait and later popups wait for it. Units differ by
 * purse: cash and ladder count 10,000 to the yuan, the three-day purse whole yuan, and the phone
 * purse pieces.
 */
using Xingchen.Engine.Scene;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Cash;

public sealed class WalletTests
{
    private static WalletPanel Wallet => WalletPanel.Instance!;

    private static GameHarness Up()
    {
        var h = new GameHarness();
        h.Frame();
        return h;
    }

    [Theory]
    [InlineData("GamePanel/Balance", "wallet")]
    [InlineData("hbAni", "wallet")]
    [InlineData("GamePanel/RedPacket", "withdrawal")]
    public void The_money_pills_and_the_bars_red_packet_open_the_wallet_or_the_withdrawal_panel(string path, string opens)
    {
        using var h = Up();
        Xingchen.Game.Host.GameListener.isFake = true;
        // Called after the flag is set so that the screen takes it up; the nodes tapped below must
        // be shown first.
        Xingchen.Game.Host.GameListener.Instance!.FreshFake();
        h.Step(0.5);
        // A path with a slash finds its first part anywhere in the tree and the rest from there; a
        // plain name is searched for in the whole tree.
        var node = path.Contains('/') ? h.World.Root.FindDeep(path[..path.IndexOf('/')])!.Find(path[(path.IndexOf('/') + 1)..])! : h.World.Root.FindDeep(path)!;
        Assert.True(node.ActiveInHierarchy, path + " is not shown");
        h.Tap(node);
        h.Step(0.6);
        // Both panels are checked in each case, so a tap that opens the wrong one, or both, fails.
        Assert.Equal(opens == "wallet", Wallet.IsOpen);
        Assert.Equal(opens == "withdrawal", TiXianPanel.instance!.IsOpen);
    }

    /// <summary>The list as read top to bottom: a heading's name and balance, a row's source, amount and note.</summary>
    private static List<string> Lines()
    {
        var lines = new List<string>();
        foreach (var n in Wallet.list.Content.Children)
        {
            // Children that are destroyed or switched off may still hang under the list, but the
            // player does not see them.
            if (n.IsDestroyed || !n.ActiveSelf)
            {
                continue;
            }
            // A missing child reads as empty text. Rows drop their empty parts, so a row without
            // an amount or note leaves no stray spaces.
            string T(string child) => n.Find(child)?.GetComponent<Text>()?.Content ?? "";
            lines.Add(n.Name.StartsWith("Head_", StringComparison.Ordinal)
                ? $"# {T("Name")} {T("Balance")}"
                : string.Join(' ', new[] { T("What"), T("Amount"), T("Note") }.Where(t => t.Length > 0)));
        }
        return lines;
    }

    private static List<string> Under(string heading)
    {
        var lines = Lines();
        // The space after the name keeps a heading from matching a longer one that begins with the
        // same characters. The rows run up to the next line starting with #.
        var at = lines.FindIndex(l => l.StartsWith("# " + heading + " ", StringComparison.Ordinal));
        Assert.True(at >= 0, $"no heading {heading} in: {string.Join(" | ", lines)}");
        return lines.Skip(at + 1).TakeWhile(l => !l.StartsWith('#')).ToList();
    }

    [Fact]
    public void The_balance_row_opens_every_balance_with_its_movements_newest_first_and_the_hosts_withdrawals()
    {
        using var h = Up();
        // 12,345 units are 1.2345 yuan. With the 3,000 of the next grant the cash heading must
        // read 1.5345, while the ladder's grant and spend cancel out to 0.00.
        Assert.True(Ledger.Grant(Purse.Cash, 12_345, "过关红包", "levelpass:1"));
        Assert.True(Ledger.Grant(Purse.Cash, 3_000, "目标红包", "target:5"));
        Assert.True(Ledger.Grant(Purse.Ladder, 3_000, "看视频领现金", "ladder:v1"));
        Assert.True(Ledger.Spend(Purse.Ladder, 3_000, "提现0.3元", "ladder-withdraw:0.3"));
        Assert.True(Ledger.Grant(Purse.ThreeDay, 100, "新人专享", "newcomer:d1:r1"));
        h.Frame();

        h.Tap(GamePanel.instance!.Node.Find("Balance")!);
        h.Step(0.5);
        Assert.True(Wallet.IsOpen);
        // The wallet asks for the withdrawal records under its own name, where the answers are
        // sent below. Until they come, its heading shows the asking text.
        Assert.Equal(WalletPanel.ObjectName, (string)h.Host.Commands.Single(c => c.Method == HostProtocol.Command.GetTxRecord).Args[0]);
        Assert.Contains(HostProtocol.Command.QueryGoldCoin, h.Host.CommandNames);

        Assert.Equal(new[] { "目标红包 +0.3元", "过关红包 +1.2345元" }, Under("零钱"));
        Assert.Contains("# 零钱 1.5345元", Lines());
        Assert.Equal(new[] { "提现0.3元 -0.3元", "看视频领现金 +0.3元" }, Under("提现阶梯余额"));
        Assert.Contains("# 提现阶梯余额 0.00元", Lines());
        Assert.Equal(new[] { "新人专享 +100元" }, Under("新人三天累计"));
        Assert.Equal(new[] { WalletPanel.NoMovement }, Under("手机碎片"));
        Assert.Contains("# 手机碎片 0片", Lines());
        Assert.Contains("# " + WalletPanel.HostName + " " + WalletPanel.Asking, Lines());

        // The host's answers fill its part; a withdrawal shows with what the host said of it.
        h.HostSends(HostProtocol.Receiver.GameRoot, HostProtocol.Answer.OnBalloonBalanceChanged, "2.5,1.00");
        // Money is in hundredths of a yuan and is shown as an outgoing amount: 57 reads -0.57. The
        // paid state gets the wallet's own wording and other states are shown as they came, with
        // angle brackets widened so that they cannot act as markup.
        h.HostSends(WalletPanel.ObjectName, HostProtocol.Answer.OnRecordCallBack,
            "{\"TxRecord\":[{\"Id\":2,\"Method\":\"wx\",\"Time\":\"2026-12-22 10:00:00\",\"Money\":30,\"TaskState\":\"已经支付\"},"
            + "{\"Id\":1,\"Method\":\"wx\",\"Time\":\"2026-12-21 09:00:00\",\"Money\":57,\"TaskState\":\"审核未通过<b>\"}]}");
        h.Frame();
        Assert.Equal("# " + WalletPanel.HostName + " 2.50元", Lines()[0]);
        Assert.Equal(new[] { "提现到微信 -0.3元 已到账", "提现到微信 -0.57元 审核未通过＜b＞" }, Under(WalletPanel.HostName));

        // The host's own books, where it keeps them, take the place of its records; rows past sense are left out.
        h.HostSends(WalletPanel.ObjectName, WalletPanel.LedgerAnswer,
            "{\"Ledger\":[{\"Time\":\"2026-12-22 11:00:00\",\"Source\":\"withdraw-refused\",\"Amount\":0,\"Note\":\"余额不足\"},"
            + "{\"Amount\":-9223372036854775808,\"Source\":\"<b>\"},null,"
            + "{\"Time\":\"2026-12-22 10:00:00\",\"Source\":\"video\",\"Amount\":25,\"After\":125,\"Note\":\"\"}]}");
        h.Frame();
        Assert.Equal(new[] { "提现未通过 余额不足", "看视频奖励 +0.25元" }, Under(WalletPanel.HostName));
        // An answer that is cut short does not parse, and the rows already shown must stay.
        h.HostSends(WalletPanel.ObjectName, WalletPanel.LedgerAnswer, "{\"Ledger\":[");
        Assert.Equal(new[] { "提现未通过 余额不足", "看视频奖励 +0.25元" }, Under(WalletPanel.HostName));

        // A movement while it is open shows at once, on top of its balance; a run from one source is one line.
        LocalBalance(7);
        h.Frame();
        Assert.Equal("测试 +0.0007元", Under("零钱")[0]);
        LocalBalance(30);
        LocalBalance(30);
        h.Frame();
        // The three grants of 7, 30 and 30 units merge into one line of 67, or 0.0067 yuan, and
        // the balance becomes 15,345 + 67 = 15,412 units.
        Assert.Equal(new[] { "测试 ×3 +0.0067元", "目标红包 +0.3元", "过关红包 +1.2345元" }, Under("零钱"));
        Assert.Contains("# 零钱 1.5412元", Lines());

        // The back key closes it.
        Assert.True(BackKey.Press(h.World));
        h.Step(0.6);
        Assert.False(Wallet.Node.ActiveSelf);
    }

    /// <summary>
    /// Takes a new serial claim for each call, because Ledger refuses a claim it has already paid
    /// and the repeated grants would fail.
    /// </summary>
    private static void LocalBalance(long units) => Assert.True(Ledger.Grant(Purse.Cash, units, "测试", Ledger.Serial("test")));

    [Fact]
    public void The_wallet_waits_for_an_open_popup_and_a_popup_waits_for_the_wallet()
    {
        using var h = Up();
        var other = new Node("OtherPopup");
        other.SetParent(h.World.Root);
        other.SetActive(false);
        // A bare node is enough as a popup: the queue treats it as open while it is active and
        // moves on once it is switched off.
        PopupQueue.Show(other, () => other.SetActive(true));

        Wallet.Open();
        h.Frame();
        Assert.False(Wallet.Node.ActiveSelf);
        other.SetActive(false);
        h.Step(0.5);
        Assert.True(Wallet.IsOpen);

        // The same rule the other way round: the popup is asked for while the wallet is open and
        // appears only after it has closed.
        PopupQueue.Show(other, () => other.SetActive(true));
        h.Frame();
        Assert.False(other.ActiveSelf);
        Wallet.Close();
        h.Step(0.6);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void On_the_substitute_host_the_wallet_lists_the_hosts_own_cash_movements_with_its_answers()
    {
        using var game = new Xingchen.Tests.HostSim.RealGame();
        game.Step(2);
        // One paid and one refused withdrawal of the same tier. Both leave a movement, but only
        // the first changes the balance: 1 yuan less 0.3 is the 0.70 expected below.
        Assert.True(game.Host.Account.WithdrawTier("new_0.3").Paid);
        Assert.False(game.Host.Account.WithdrawTier("new_0.3").Paid);
        // The start's own popups go first, as the wallet waits its turn behind them.
        for (var i = 0; i < 10 && BackKey.Press(game.World); i++)
        {
            game.Step(0.8);
        }
        Wallet.Open();
        game.Step(1);
        Assert.True(Wallet.IsOpen);
        Assert.Equal("# " + WalletPanel.HostName + " 0.70元", Lines()[0]);
        var rows = Under(WalletPanel.HostName);
        Assert.Equal(new[] { "提现未通过 新人提现仅限一次", "新人提现 -0.3元 已到账" }, rows.Take(2));
        Assert.Contains("新用户红包 +1元", rows);
    }

    /// <summary>
    /// Movements carry a sign and drop trailing zeros, while yuan balances in cash keep at least
    /// two decimals and use four when needed: 3,000 units read +0.3 and 0.30, 123 units read 0.0123
    /// in both. The three-day purse and the phone pieces show whole numbers.
    /// </summary>
    [Theory]
    [InlineData(Purse.Cash, 3_000, "+0.3元", "0.30元")]
    [InlineData(Purse.Cash, 123, "+0.0123元", "0.0123元")]
    [InlineData(Purse.Ladder, -10_000, "-1元", "")]
    [InlineData(Purse.DrawHb, 999_900, "+99.99元", "99.99元")]
    [InlineData(Purse.ThreeDay, 100, "+100元", "100元")]
    [InlineData(Purse.DrawPhone, 2, "+2片", "2片")]
    public void Amounts_read_in_exact_decimal_with_one_sign_and_their_unit(Purse purse, long units, string movement, string balance)
    {
        var info = Ledger.Info(purse);
        Assert.Equal(movement, WalletPanel.AmountText(info, units));
        if (balance.Length > 0)
        {
            Assert.Equal(balance, WalletPanel.BalanceText(info, units));
        }
    }
}
