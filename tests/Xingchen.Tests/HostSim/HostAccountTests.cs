/*
 * Drives the host's account through withdrawals, credits, videos, clock-ins and unregistering, and
 * checks both what the open account reports and what its SQLite file holds. Each test works in its
 * own temporary folder, usually through Open, which ties the account to a Clock the test can move;
 * a new day comes from changing that clock, not from a reset call. Where the file itself matters,
 * the test reopens the account or queries it through RawDb, after a Flush or Dispose has brought
 * pending changes to the file.
 */
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.HostSim;

/// <summary>The host's account file: money, tiers per day, records, videos, clock-in, and bad files.</summary>
public class HostAccountTests
{
    /// <summary>
    /// A class rather than a bare value, so the account's time callback and the test share one
    /// instance and a change to Now reaches an account that is already open.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now = new(2026, 3, 10, 9, 0, 0);
    }

    /// <summary>
    /// The lambda reads clock.Now on each call instead of capturing one time. The fixed seed makes
    /// the account's random choices repeatable.
    /// </summary>
    private static HostAccount Open(TempDir dir, Clock clock) => HostAccount.Open(dir.File("host.db"), () => clock.Now, new Random(3));

    [Fact]
    public void A_new_account_starts_with_its_gift_and_survives_reopening()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        string uid;
        using (var a = Open(dir, clock))
        {
            Assert.Equal(AccountRules.StartCashFen, a.Profile.CashFen);
            Assert.Equal(AccountRules.NewcomerRedPacket, a.Profile.RedPacket);
            Assert.Equal(1, a.Profile.Level);
            Assert.False(a.Profile.FirstLoginDone);
            Assert.StartsWith("星辰玩家", a.Profile.UserName);
            a.RecordLogin();
            a.RecordLogin();
            a.MarkFirstLoginDone();
            // The arguments are cash in fen, coins and red packet, in that order; the coins and
            // the red packet are checked again after reopening.
            Assert.True(a.Credit(250, 40, 7));
            Assert.True(a.WithdrawAll().Paid);
            uid = a.Profile.Uid;
        }
        // Moved on before reopening, so the login recorded below falls on a second day and raises
        // LoginDays from 1 to 2.
        clock.Now = clock.Now.AddDays(1);
        using (var b = Open(dir, clock))
        {
            Assert.Equal(uid, b.Profile.Uid);
            Assert.True(b.Profile.FirstLoginDone);
            Assert.Equal(40, b.Profile.Coins);
            Assert.Equal(AccountRules.NewcomerRedPacket + 7, b.Profile.RedPacket);
            Assert.Single(b.Records());
            Assert.Equal(1, b.Profile.LoginDays); // twice on one day counts once
            b.RecordLogin();
            Assert.Equal(2, b.Profile.LoginDays);
        }
    }

    [Fact]
    public void Tier_withdrawals_pay_within_the_share_and_count_per_day()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var a = Open(dir, clock);
        // Level 1 may withdraw 30% of the balance: 100 fen allow 30 fen, the newcomer tier.
        Assert.Equal(30, a.WithdrawableFen);
        var paid = a.WithdrawTier("new_0.3");
        Assert.True(paid.Paid);
        Assert.Equal(30, paid.AmountFen);
        Assert.Equal(70, a.Profile.CashFen); // exactly the tier leaves the balance: 1.00 - 0.30
        Assert.Equal("新人提现仅限一次", a.WithdrawTier("new_0.3").Error);

        // The balance becomes 70 + 10,000 = 10,070 fen, of which 30% is 3,021. That covers several
        // one-yuan withdrawals, so the third is refused for its daily count and not for lack of
        // money.
        a.Credit(10_000, 0, 0);
        var cashBefore = a.Profile.CashFen;
        Assert.True(a.WithdrawTier("tx_1").Paid);
        Assert.True(a.WithdrawTier("tx_1").Paid);
        Assert.Equal("该档位今日提现次数已用完", a.WithdrawTier("tx_1").Error);
        Assert.Equal(cashBefore - 2 * 100, a.Profile.CashFen); // two 1-yuan tiers, nothing more
        Assert.Equal(0, a.Tiers().Single(t => t.Rule.Code == "tx_1").Remaining);

        clock.Now = clock.Now.AddDays(1);
        Assert.Equal(2, a.Tiers().Single(t => t.Rule.Code == "tx_1").Remaining);
        Assert.Equal(0, a.Tiers().Single(t => t.Rule.Code == "new_0.3").Remaining); // once ever, not once a day

        var records = a.Records();
        Assert.Equal(3, records.Count);
        // Newest first. All three were made at the same clock time, so the order cannot rest on
        // the timestamp alone.
        Assert.Equal(new long[] { 100, 100, 30 }, records.Select(r => r.MoneyFen));
        Assert.All(records, r => Assert.Equal(HostAccount.PaidState, r.State));
        // The clock already stands on the next day, yet the record keeps the time at which the
        // withdrawal was made.
        Assert.Equal("2026-03-10 09:00:00", records[0].Time);
    }

    /// <summary>
    /// One code exists but asks for more than the 30 fen a new account may withdraw; the other
    /// matches no tier. Both must leave the profile and the records as they were.
    /// </summary>
    [Theory]
    [InlineData("tx_5", "可提现余额不足")]
    [InlineData("nosuch", "提现档位不存在")]
    public void A_refused_withdrawal_changes_nothing(string code, string error)
    {
        using var dir = new TempDir();
        using var a = Open(dir, new Clock());
        var before = a.Profile;
        var outcome = a.WithdrawTier(code);
        Assert.Equal(error, outcome.Error);
        Assert.Equal(before, a.Profile);
        Assert.Empty(a.Records());
    }

    /// <summary>
    /// 3000 ten-thousandths are 0.30 yuan, or 30 fen, which is just what a new account may
    /// withdraw. Both kinds must lead to the same tier, and its Remaining falling to 0 shows which
    /// tier was used.
    /// </summary>
    [Theory]
    [InlineData(3000, 6, "new_0.3")] // the low tier names its amount in ten-thousandths of a yuan
    [InlineData(3000, 2, "new_0.3")]
    public void Withdrawal_by_amount_finds_its_tier(long amount, int kind, string code)
    {
        using var dir = new TempDir();
        using var a = Open(dir, new Clock());
        Assert.True(a.WithdrawAmount(amount, kind).Paid);
        Assert.Equal(0, a.Tiers().Single(t => t.Rule.Code == code).Remaining);
    }

    [Fact]
    public void Videos_count_per_day_raise_the_level_and_unlock_the_clock_in()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var a = Open(dir, clock);
        // Clock-in is refused until the day's videos are done, so this must come before the loop.
        Assert.False(a.Sign());
        VideoOutcome last = null!;
        for (var i = 0; i < AccountRules.ClockInVideos; i++)
        {
            last = a.CompleteVideo(1000, 200);
        }
        Assert.Equal(AccountRules.ClockInVideos, last.VideosToday);
        // Integer division: the level starts at 1 and rises once per full group of VideosPerLevel,
        // and a remainder adds nothing.
        Assert.Equal(1 + AccountRules.ClockInVideos / AccountRules.VideosPerLevel, a.Profile.Level);
        // Each completed video in this loop adds 10 fen to the balance.
        Assert.Equal(AccountRules.StartCashFen + AccountRules.ClockInVideos * 10, a.Profile.CashFen);

        Assert.True(a.Sign());
        Assert.True(a.Sign()); // confirming again the same day stays confirmed
        Assert.Equal(1, a.ClockIn().SignedDays);
        Assert.NotNull(a.ClaimClockReward(1));
        Assert.Null(a.ClaimClockReward(1)); // paid once
        Assert.Null(a.ClaimClockReward(3)); // three days not reached
        Assert.Null(a.ClaimClockReward(2)); // no such reward

        // Moving the clock is enough to empty today's video count and clock-in. Yesterday's videos
        // then become the basis of a bonus, paid once; a second claim gives 0.
        clock.Now = clock.Now.AddDays(1);
        Assert.Equal(0, a.VideosToday);
        Assert.False(a.ClockIn().SignedToday);
        Assert.Equal(AccountRules.ClockInVideos * AccountRules.YesterdayCoinsPerVideo, a.ClaimYesterdayBonus());
        Assert.Equal(0, a.ClaimYesterdayBonus());
    }

    [Fact]
    public void Unregistering_starts_a_fresh_account_and_keeps_the_old_one_in_the_file()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var a = Open(dir, clock);
        a.WithdrawTier("new_0.3");
        var old = a.Profile.Uid;
        a.Unregister();
        Assert.NotEqual(old, a.Profile.Uid);
        Assert.Empty(a.Records());
        // The once-ever limit is counted per account, so the new uid has its newcomer tier back
        // although the old one used it.
        Assert.Equal(1, a.Tiers().Single(t => t.Rule.Code == "new_0.3").Remaining);
        // Closes the account before the file is queried directly. The using declaration disposes
        // it again at the end, so a second Dispose has to be harmless.
        a.Dispose();

        Assert.Equal(1L, RawDb.Scalar(dir.File("host.db"), "SELECT COUNT(*) FROM withdrawal WHERE uid=$uid", ("$uid", old)));
    }

    [Fact]
    public void Passed_levels_reach_the_file_and_stay_with_their_account_across_changes_and_unregistering()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        string old, fresh;
        using (var a = Open(dir, clock))
        {
            old = a.Profile.Uid;
            a.CountLevelPassed();
            a.CountLevelPassed();
            Assert.Equal(2, a.Profile.LevelsPassed);
            // Level counts are written later than they are made; Flush forces them out, so the
            // file can be checked while the account is still open.
            Assert.True(a.Flush());
            Assert.Equal(2L, FileLevels(dir, old));
            a.CountLevelPassed();
            // A change made before the writer got to the count keeps it.
            Assert.True(a.Credit(5, 0, 0));
            Assert.Equal(3, a.Profile.LevelsPassed);
            a.CountLevelPassed();
            // The old account stands at 4 here: two flushed, one before the credit and one after
            // it. The fourth has not been flushed by the test, and it must still go to the old uid
            // rather than the new one.
            a.Unregister();
            fresh = a.Profile.Uid;
            Assert.Equal(0, a.Profile.LevelsPassed);
            a.CountLevelPassed();
            Assert.True(a.Credit(9, 0, 0));
            Assert.Equal(1, a.Profile.LevelsPassed);
            // Only the 9 fen credited after unregistering are added; the 5 from before stay with
            // the old account.
            Assert.Equal(AccountRules.StartCashFen + 9, a.Profile.CashFen);
            a.CountLevelPassed();
        }

        // Leaving the block disposed the account with no Flush before it, so these totals also
        // show that closing writes the last counts.
        Assert.Equal(4L, FileLevels(dir, old));
        Assert.Equal(2L, FileLevels(dir, fresh));
        using var reopened = Open(dir, clock);
        Assert.Equal(fresh, reopened.Profile.Uid);
        Assert.Equal(2, reopened.Profile.LevelsPassed);
    }

    /// <summary>
    /// SQLite integers arrive as long. If no row has this uid the cast of null throws, so a missing
    /// account fails the test instead of counting as zero.
    /// </summary>
    private static long FileLevels(TempDir dir, string uid) =>
        (long)RawDb.Scalar(dir.File("host.db"), "SELECT levels_passed FROM account WHERE uid=$uid", ("$uid", uid))!;

    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "garbage", path => File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray()) },
        { "someone else's database", path => Sql(path, "CREATE TABLE account(id INTEGER PRIMARY KEY, other TEXT); INSERT INTO account(other) VALUES('keep me');") },
        { "a newer format", path => Sql(path, "PRAGMA user_version=99;") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unusable_file_is_moved_aside_untouched_and_a_fresh_account_starts(string what, Action<string> spoil)
    {
        using var dir = new TempDir();
        var path = dir.File("host.db");
        spoil(path);
        // Read before the account is opened, so that any write to the file ahead of the move would
        // show up in the comparison below.
        var original = File.ReadAllBytes(path);

        using var a = HostAccount.Open(path, () => new DateTime(2026, 3, 10), new Random(1));
        Assert.True(a.MovedAsidePath != null, what);
        Assert.Equal(original, File.ReadAllBytes(a.MovedAsidePath!));
        Assert.Equal(path, a.FilePath);
        // The fresh account must be usable at the same path, starting from the normal opening cash
        // and not from anything in the spoiled file.
        Assert.True(a.Credit(5, 0, 0));
        Assert.Equal(AccountRules.StartCashFen + 5, a.Profile.CashFen);
    }

    [Fact]
    public void An_unreachable_folder_leaves_the_account_in_memory()
    {
        using var dir = new TempDir();
        // An ordinary file stands where the folder should be, so nothing can be created beneath
        // it. A null FilePath marks an account held only in memory; it still takes credits, and
        // the blocking file keeps its content.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using var a = HostAccount.Open(Path.Combine(blocker, "host.db"), () => new DateTime(2026, 3, 10), new Random(1));
        Assert.Null(a.FilePath);
        Assert.True(a.Credit(5, 0, 0));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    private static void Sql(string path, string sql) => RawDb.Exec(path, sql);
}
