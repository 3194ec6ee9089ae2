/*
 * Runs accounts through rewards, withdrawals and refusals, then checks the ledger rows they leave
 * and the replay that compares those rows with the stored balances. Audit returns null when
 * everything agrees and otherwise a text describing the mismatch. It can be asked through an open
 * account, or given the rows and balances that ReadFile takes from the file. The tests on damaged
 * and older files close the account first, alter the database with plain SQL, and then read or
 * reopen it.
 */
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>The host's ledger: one row per movement with the change it records, and the replay over it.</summary>
public class HostLedgerTests
{
    /// <summary>
    /// A class rather than a plain DateTime, so that the lambda given to HostAccount sees a day
    /// change made after opening.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now = new(2026, 3, 10, 9, 0, 0);
    }

    private static HostAccount Open(string path, Clock clock) => HostAccount.Open(path, () => clock.Now, new Random(3));

    /// <summary>
    /// Reduces a row to the columns that can be compared with literal tuples; Time is left out and
    /// checked separately.
    /// </summary>
    private static (string Balance, long Amount, string Source, string Claim, long After, string Note) Shape(HostLedgerRow r) =>
        (r.Balance, r.Amount, r.Source, r.Claim, r.After, r.Note);

    [Fact]
    public void Every_host_movement_and_refusal_is_a_row_and_the_replay_agrees_after_reopening()
    {
        using var dir = new TempDir();
        var path = dir.File("host.db");
        var clock = new Clock();
        string uid;
        using (var a = Open(path, clock))
        {
            uid = a.Profile.Uid;
            for (var i = 0; i < AccountRules.ClockInVideos; i++)
            {
                // Only the first video pays. Its 300 coins also bring 3 fen of cash, so it leaves
                // three rows, while the zero-reward videos leave none but still count for signing
                // and for the next day's bonus.
                a.CompleteVideo(i == 0 ? 300 : 0, i == 0 ? 20 : 0);
            }
            Assert.True(a.Sign());
            Assert.NotNull(a.ClaimClockReward(1));
            Assert.Null(a.ClaimClockReward(1)); // claimed already: nothing moves, no row
            Assert.True(a.WithdrawTier("new_0.3").Paid);
            // A refused withdrawal moves no money yet leaves a row of amount 0 with the error as
            // its note, unlike the repeated reward claim above.
            Assert.Equal("新人提现仅限一次", a.WithdrawTier("new_0.3").Error);
            // Moving the clock one day turns 2026-03-10 into yesterday, the date that appears in
            // the bonus row's claim.
            clock.Now = clock.Now.AddDays(1);
            Assert.Equal(AccountRules.ClockInVideos * AccountRules.YesterdayCoinsPerVideo, a.ClaimYesterdayBonus());
            Assert.Equal(0, a.ClaimYesterdayBonus());
            Assert.True(a.WithdrawAll().Paid);
            Assert.Equal("提现档位不存在", a.WithdrawTier("nope").Error);
        }

        // Reopening means the rows come from the file and not from the first account's memory.
        using var b = Open(path, clock);
        var rows = b.ReadLedger(uid);
        var start = AccountRules.StartCashFen;
        var sign = AccountRules.ClockRewards[0].Amount / 100;
        var newcomer = AccountRules.Tiers.First(t => t.Code == "new_0.3").AmountFen;
        var coins = 300L + AccountRules.ClockInVideos * AccountRules.YesterdayCoinsPerVideo;
        // Cash before the full withdrawal: start, plus 3 from the video, plus the sign reward,
        // minus the newcomer tier.
        var beforeAll = start + 3 + sign - newcomer;
        // The amount is taken from the row itself, so the list below tests what follows from it:
        // the balance after must be beforeAll + all. The sign is asserted separately.
        var all = rows.Single(r => r.Source == HostLedger.WithdrawAll).Amount;
        Assert.Equal(new[]
        {
            (HostLedger.Cash, start, HostLedger.NewAccount, HostLedger.NewAccount, start, ""),
            (HostLedger.RedPacket, AccountRules.NewcomerRedPacket, HostLedger.NewAccount, HostLedger.NewAccount, AccountRules.NewcomerRedPacket, ""),
            (HostLedger.Cash, 3L, HostLedger.Video, "video:1", start + 3, ""),
            (HostLedger.Coins, 300L, HostLedger.Video, "video:1", 300L, ""),
            (HostLedger.RedPacket, 20L, HostLedger.Video, "video:1", AccountRules.NewcomerRedPacket + 20, ""),
            (HostLedger.Cash, sign, HostLedger.SignReward, "sign:1", start + 3 + sign, ""),
            (HostLedger.Cash, -newcomer, HostLedger.WithdrawNewcomer, "withdrawal:1", beforeAll, HostAccount.PaidState),
            (HostLedger.Cash, 0L, HostLedger.WithdrawRefused, "tier:new_0.3", beforeAll, "新人提现仅限一次"),
            (HostLedger.Coins, coins - 300, HostLedger.YesterdayCoins, "yesterday:2026-03-10", coins, ""),
            (HostLedger.Cash, all, HostLedger.WithdrawAll, "withdrawal:2", beforeAll + all, HostAccount.PaidState),
            (HostLedger.Cash, 0L, HostLedger.WithdrawRefused, "tier:nope", beforeAll + all, "提现档位不存在"),
        }, rows.Select(Shape));
        Assert.True(all < 0);
        // The last cash row is the refusal of the unknown tier; although it moved nothing, its
        // After must still equal the current balance.
        Assert.Equal(b.Profile.CashFen, rows.Last(r => r.Balance == HostLedger.Cash).After);
        Assert.Equal("2026-03-10 09:00:00", rows[0].Time);

        Assert.Null(b.Audit(out var count, out var claims));
        // Eleven rows but nine claims, which matches the eleven less the two refusals that moved
        // nothing.
        Assert.Equal((rows.Count, 9), (count, claims));

        // The same books read from the file alone, as an audit beside a running host would.
        var read = HostLedger.ReadFile(path, out var error);
        Assert.Null(error);
        // Equal to the rows of one uid because this file has only ever held one account.
        Assert.Equal(rows, read!.Value.Rows);
        Assert.Null(HostLedger.Audit(read.Value.Rows, read.Value.Balances, out _, out _));
    }

    [Fact]
    public void Unregistering_and_host_credits_keep_each_accounts_books()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var a = Open(dir.File("host.db"), clock);
        var old = a.Profile.Uid;
        Assert.True(a.Credit(250, 40, 7));
        a.Unregister();
        a.CompleteVideo(100, 0);
        Assert.Null(a.Audit(out var rows, out _));
        // Two opening rows, three for the credit of three non-zero amounts, two opening rows for
        // the new account, and two for its video (cash and coins). The audit spans both accounts.
        Assert.Equal(2 + 3 + 2 + 2, rows);
        Assert.Equal(AccountRules.StartCashFen + 250, a.ReadLedger(old).Last(r => r.Balance == HostLedger.Cash).After);
        Assert.Equal("video:1", a.ReadLedger(a.Profile.Uid).Last().Claim);
    }

    // What the replay finds when the books and the balances part.
    public static TheoryData<string, string, string> Spoils => new()
    {
        { "UPDATE account SET cash_fen=cash_fen+1", "the stored balance is", "a balance moved without a row" },
        { "DELETE FROM ledger WHERE source='video'", "should be", "a row lost" },
        { "UPDATE ledger SET claim='video:1' WHERE source='sign-reward'", "claim video:1 moved", "a claim paid twice" },
        { "UPDATE ledger SET after=after+5 WHERE source='sign-reward'", "should be", "a row that does not follow" },
        { "UPDATE ledger SET balance='gold' WHERE id=1", "unknown balance", "a balance of no account" },
    };

    /// <summary>
    /// Each case breaks one thing. Adding 1 to cash_fen, for example, leaves the rows consistent
    /// among themselves, so only the final comparison with the stored balance can notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoils))]
    public void The_replay_names_the_first_place_where_books_and_balances_part(string spoil, string expected, string what)
    {
        using var dir = new TempDir();
        var path = dir.File("host.db");
        var clock = new Clock();
        using (var a = Open(path, clock))
        {
            // These videos and the sign reward after them create the rows that the SQL edits
            // target; without them some edits would match nothing.
            for (var i = 0; i < AccountRules.ClockInVideos; i++)
            {
                a.CompleteVideo(200, 0);
            }
            a.Sign();
            a.ClaimClockReward(1);
        }
        // Applied once the account is closed, so no later save can write over the damage.
        Sql(path, spoil);
        var read = HostLedger.ReadFile(path, out _)!.Value;
        var mismatch = HostLedger.Audit(read.Rows, read.Balances, out _, out _);
        // A null mismatch also fails here, because the comparison is with true; the case's
        // description then appears in the message.
        Assert.True(mismatch?.Contains(expected, StringComparison.Ordinal) == true, what + ": " + mismatch);
    }

    [Fact]
    public void A_file_from_before_the_ledger_opens_its_books_with_the_balances_it_holds()
    {
        using var dir = new TempDir();
        var path = dir.File("host.db");
        var clock = new Clock();
        long cash;
        using (var a = Open(path, clock))
        {
            a.Credit(40, 12, 0);
            cash = a.Profile.CashFen;
        }
        // Removes the table and lowers the stored version, so the next Open meets a file with
        // balances but no ledger.
        Sql(path, "DROP TABLE ledger; PRAGMA user_version=1;");

        using var b = Open(path, clock);
        // The file must be upgraded in place, not set aside and replaced by a new account.
        Assert.Null(b.MovedAsidePath);
        Assert.Equal(new[] { (HostLedger.Cash, cash), (HostLedger.Coins, 12L), (HostLedger.RedPacket, AccountRules.NewcomerRedPacket) },
            b.ReadLedger().Select(r => (r.Balance, r.Amount)));
        Assert.All(b.ReadLedger(), r => Assert.Equal(HostLedger.Opening, r.Source));
        // A movement after the opening rows shows that the replay carries on from them: coins go
        // from 12 to 112.
        b.CompleteVideo(100, 0);
        Assert.Null(b.Audit(out _, out _));
        Assert.Null(HostLedger.ReadFile(dir.File("none.db"), out var error));
        Assert.Contains("no host account", error);
    }

    private static void Sql(string path, string sql) => RawDb.Exec(path, sql);
}
