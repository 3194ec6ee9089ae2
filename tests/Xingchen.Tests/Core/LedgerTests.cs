/*
 * Covers the money ledger from the stored journal up to its audit. The journal is a list of
 * numbered movements, each with the balance after it and a claim that can be paid only once; the
 * stored preference values mirror the balances in yuan. Several tests reopen one save folder with
 * a new store or game, so what they check must have come from disk and not from memory. Amounts
 * are whole units, 10,000 to the yuan for cash.
 */
using Xingchen.Engine.Storage;
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Core;

public sealed class LedgerTests
{
    [Fact]
    public void Journal_rows_are_saved_with_the_frame_and_a_wipe_starts_the_books_afresh()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            store.SetString("claimed", "1");
            store.Append(new JournalRow(1, "cash", 300, 300, "红包", "hb:1"));
            store.Append(new JournalRow(2, "cash", -100, 200, "提现", "wx:1"));
            // Rows and keys are written together here; the second store below can see only what
            // this flush saved.
            store.Flush();
        }
        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.Equal("1", store.GetString("claimed"));
            Assert.Equal(new[] { "hb:1", "wx:1" }, store.Journal.Select(r => r.Claim));
            Assert.Equal(200, store.Journal[^1].After);
            // A wipe has to clear the journal along with the keys, or old movements would no
            // longer match the emptied balances.
            store.DeleteAll();
            store.Flush();
        }
        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.Empty(store.Journal);
        }
    }

    [Fact]
    public void A_save_from_before_the_journal_opens_and_gains_the_table()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        // Builds a save that has only the key table. The float is stored as the integer of its
        // bits, and the game must read it as 0.3 yuan and add the journal itself.
        RawDb.Exec(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;"
            + "INSERT INTO prefs VALUES('playerYuE', 2, 1050253722);"); // 0.3f
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            // The old balance is recorded once as the opening movement.
            Assert.Equal(3000, Ledger.Balance(Purse.Cash));
            Assert.Equal("opening:cash", h.Prefs.Journal.Single().Claim);
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            Assert.Equal(3000, Ledger.Balance(Purse.Cash));
            // The opening movement has a claim of its own, so a second start does not book the old
            // balance again.
            Assert.Single(h.Prefs.Journal);
        }
    }

    [Fact]
    public void A_claim_is_paid_once_across_a_restart_and_cash_stops_under_100_yuan()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            Assert.True(Ledger.Grant(Purse.Cash, 990_000, "test", "big"));
            Assert.False(Ledger.Grant(Purse.Cash, 1, "test", "big"));
            // 990,000 units leave 9,900 up to the ceiling of 999,900, so only that part of the
            // 50,000 is paid. The grant still counts as done, and the out value tells the caller
            // how much arrived.
            Assert.True(Ledger.Grant(Purse.Cash, 50_000, "test", "over", out var paid));
            Assert.Equal(Ledger.CashCeiling - 990_000, paid);
            Assert.False(Ledger.Grant(Purse.Cash, 100, "test", "more"));
            Assert.Equal(99.99f, T.playerYuE);
            h.Frame();
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            // Claims are shared by all purses: "big" was paid into cash, so it is refused for the
            // ladder too, even after a restart.
            Assert.False(Ledger.Grant(Purse.Ladder, 100, "test", "big"));
            Assert.Equal(0, Ledger.Balance(Purse.Ladder));
            Assert.Equal(Ledger.CashCeiling, Ledger.Balance(Purse.Cash));
            Assert.Null(Ledger.Audit(h.Prefs.Journal, Ledger.StoredMirror, out var rows, out var claims));
            // The grant at the ceiling is recorded as nothing paid, so it cannot come back.
            Assert.Equal(3, rows);
            Assert.Equal(3, claims);
        }
    }

    [Fact]
    public void An_offered_claim_survives_a_quit_and_is_collected_once()
    {
        using var dir = new TempDir();
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            // An offer only reserves the claim and its amount. Nothing reaches the balance until
            // Collect.
            Assert.True(Ledger.Offer(Purse.Cash, 1234, "目标红包", "target:5"));
            Assert.False(Ledger.Offer(Purse.Cash, 1234, "目标红包", "target:5"));
            h.Frame();
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            Assert.Equal(1234, Ledger.FindPending("target:5")!.Value.Amount);
            // Collect may pay another amount than was offered, here 2 × 1,234 = 2,468. After that
            // the claim is spent and can be neither collected nor offered again.
            Assert.True(Ledger.Collect("target:5", 2468));
            Assert.False(Ledger.Collect("target:5"));
            Assert.False(Ledger.Offer(Purse.Cash, 1234, "目标红包", "target:5"));
            Assert.Equal(2468, Ledger.Balance(Purse.Cash));
            h.Frame();
        }
        using (var h = new GameHarness(dataDir: dir.Path))
        {
            Assert.Empty(Ledger.Pending);
            Assert.Equal(0.2468f, h.Prefs.GetFloat(LocalBalance.Key));
        }
    }

    [Theory]
    [InlineData("cash", 100, 150, "should be 100")]
    [InlineData("purse", 100, 100, "unknown balance")]
    public void The_audit_names_the_first_row_that_does_not_follow(string account, long amount, long after, string expected)
    {
        var rows = new List<JournalRow>
        {
            new(1, "cash", 100, 100, "a", "a:1"),
            new(2, account, amount, after, "b", "b:1"),
        };
        // With the amount set to 0 the balance after the row should still be 100, but the row says
        // 150. The other case has a fitting amount and fails on its account name alone.
        if (account == "cash")
        {
            rows[1] = rows[1] with { Amount = 0 };
        }
        var found = Ledger.Audit(rows, _ => null, out _, out _);
        Assert.Contains(expected, found);
    }

    [Fact]
    public void The_audit_finds_a_claim_paid_twice_and_a_stored_balance_the_ledger_does_not_explain()
    {
        // The running balances are right, 100 and then 200, so only the repeated claim can give
        // the second row away.
        var twice = new List<JournalRow> { new(1, "cash", 100, 100, "a", "a:1"), new(2, "cash", 100, 200, "a", "a:1") };
        Assert.Contains("paid twice", Ledger.Audit(twice, _ => null, out _, out _));
        var once = twice.Take(1).ToList();
        // The function stands for the stored balances; null leaves a purse unchecked. The ledger
        // explains 100 here, so 500 is reported and 100 passes.
        Assert.Contains("stored balance is 500", Ledger.Audit(once, p => p == Purse.Cash ? 500 : null, out _, out _));
        Assert.Null(Ledger.Audit(once, p => p == Purse.Cash ? 100 : null, out _, out _));
    }

    [Fact]
    public void The_front_of_the_cash_purse_rounds_exactly()
    {
        using var h = new GameHarness();
        // 0.3 has no exact float form, so the conversion must round to 3,000 units and the stored
        // value must read back as the same float.
        var (before, after) = LocalBalance.Add(0.3f, "test", "t:1");
        Assert.Equal((0f, 0.3f), (before, after));
        Assert.Equal(3000, Ledger.Balance(Purse.Cash));
        Assert.Equal(0.3f, h.Prefs.GetFloat(LocalBalance.Key));
    }
}
