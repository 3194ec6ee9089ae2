/*
 * Checks that the ledger audit agrees with a sound save, names the mismatch in a damaged one and
 * leaves an unreadable one untouched. Play writes a save through the game harness; a test then
 * runs the audit over the folder and checks both the returned result and the printed text. Damage
 * is done directly to prefs.db or host.db between two audits, so the agreement of the first shows
 * that the damage caused the second result. Each test has its own temporary folder.
 */
using Xingchen.Desktop;
using Xingchen.Engine.Storage;
using Xingchen.Game.Core;
using Xingchen.HostSim;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Desktop;

public sealed class LedgerAuditTests
{
    /// <summary>A save with cash, ladder and three-day movements and one claim waiting, written by the real game.</summary>
    private static void Play(string dataDir)
    {
        // The harness is disposed when Play returns, before an audit or a damage case opens the
        // same files.
        using var h = new GameHarness(dataDir: dataDir);
        // The expected texts below rest on these amounts: cash 12345 prints as 1.2345, ladder 3000
        // - 1000 = 2000 as 0.2000, and threeday 100 as it is. Three grants and one spend make the
        // 4 rows; the offer only waits.
        Assert.True(Ledger.Grant(Purse.Cash, 12_345, "过关红包", "levelpass:1"));
        Assert.True(Ledger.Grant(Purse.Ladder, 3_000, "看视频领现金", "ladder:v1"));
        Assert.True(Ledger.Spend(Purse.Ladder, 1_000, "提现", "ladderwx:1"));
        Assert.True(Ledger.Grant(Purse.ThreeDay, 100, "新人专享", "newcomer:d1:r1"));
        Assert.True(Ledger.Offer(Purse.Cash, 500, "目标红包", "target:5"));
        h.Frame();
    }

    /// <summary>
    /// Each case breaks one rule and keeps the others. The float 5 reads as 50000 against 12345;
    /// the repeated claim carries a balance that does follow, 12345 + 100 = 12445; the ladder row
    /// should reach 2000 + 100 = 2100.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>, string> Damage => new()
    {
        { "a mirror changed behind the ledger", s => s.SetFloat("playerYuE", 5f), "cash: the ledger says 12345, the stored balance is 50000" },
        { "a claim paid twice", s => s.Append(new JournalRow(9, "cash", 100, 12_445, "过关红包", "levelpass:1")), "claim levelpass:1 paid twice" },
        { "a row whose balance does not follow", s => s.Append(new JournalRow(9, "ladder", 100, 5_000, "x", "x:1")), "should be 2100, the row says 5000" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_audit_agrees_on_a_played_save_and_names_the_first_mismatch_of_a_damaged_one(string what, Action<IPreferenceStore> damage, string expected)
    {
        using var dir = new TempDir();
        Play(dir.Path);
        var output = new StringWriter();
        Assert.Equal(LedgerAudit.Agree, LedgerAudit.Run(dir.Path, output));
        Assert.Contains(LedgerAudit.AgreeText + ": game ledger 4 rows, 4 claims paid once, 1 waiting to be collected", output.ToString());
        Assert.Contains("cash 1.2345, ladder 0.2000, threeday 100", output.ToString());

        // The store is flushed and closed before the second audit, so that audit reads the damage
        // from the file.
        using (var store = SqlitePreferenceStore.Open(dir.File("prefs.db")))
        {
            damage(store);
            store.Flush();
        }
        output = new StringWriter();
        Assert.True(LedgerAudit.Run(dir.Path, output) == LedgerAudit.Mismatch, what);
        Assert.Contains(expected, output.ToString());
        Assert.DoesNotContain(LedgerAudit.AgreeText, output.ToString());
    }

    [Fact]
    public void The_hosts_books_are_audited_beside_the_games_and_a_changed_host_balance_fails_it()
    {
        using var dir = new TempDir();
        Play(dir.Path);
        using (var account = HostAccount.Open(dir.File("host.db"), () => new DateTime(2026, 12, 22, 10, 0, 0), new Random(1)))
        {
            Assert.True(account.Credit(30, 500, 0));
            account.Flush();
        }
        var output = new StringWriter();
        Assert.Equal(LedgerAudit.Agree, LedgerAudit.Run(dir.Path, output));
        Assert.Matches(@"agree: host ledger \d+ rows, \d+ claims paid once, 1 accounts", output.ToString());

        // Raw SQL goes round HostAccount, so the balance moves by one with no ledger row to
        // explain it.
        RawDb.Exec(dir.File("host.db"), "UPDATE account SET cash_fen = cash_fen + 1");
        output = new StringWriter();
        Assert.Equal(LedgerAudit.Mismatch, LedgerAudit.Run(dir.Path, output));
        Assert.Contains("host ledger: host account", output.ToString());
        // The game's side still agrees and says so.
        Assert.Contains(LedgerAudit.AgreeText + ": game ledger", output.ToString());
    }

    [Fact]
    public void A_missing_or_damaged_save_is_reported_and_left_as_it_is()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        Assert.Equal(LedgerAudit.Unreadable, LedgerAudit.Run(dir.Path, output));
        Assert.Contains("no prefs.db", output.ToString());
        // SQLite can create a missing database on opening, so this proves the audit did not leave
        // one behind.
        Assert.False(File.Exists(dir.File("prefs.db")));

        var junk = new byte[4096];
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(dir.File("prefs.db"), junk);
        output = new StringWriter();
        Assert.Equal(LedgerAudit.Unreadable, LedgerAudit.Run(dir.Path, output));
        Assert.Contains("cannot be read", output.ToString());
        Assert.Equal(junk, File.ReadAllBytes(dir.File("prefs.db")));
        // The damaged file must also gain no companion, such as a journal or a backup copy.
        Assert.Single(Directory.GetFiles(dir.Path));
    }
}
