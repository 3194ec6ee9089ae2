using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Xingchen.HostSim;

/// <summary>
/// One movement of a host balance, or a refused withdrawal (amount 0). Amounts are whole units of their
/// balance: fen for <see cref="HostLedger.Cash"/>, coins for <see cref="HostLedger.Coins"/>, ten-thousandths of a
/// yuan for <see cref="HostLedger.RedPacket"/>.
/// </summary>
/// <param name="Claim">What was paid ("video:12", "sign:3", "yesterday:2026-03-09", "withdrawal:4"); a key
/// moves a balance once. Empty for a movement without a key (a test credit, a refusal).</param>
/// <param name="Note">The host's answer for a withdrawal ("已经支付" or the refusal text); empty otherwise.</param>
public sealed record HostLedgerRow(
    long Id,
    string Uid,
    string Time,
    string Balance,
    long Amount,
    string Source,
    string Claim,
    long After,
    string Note);

/// <summary>One account's stored balances, the figures its ledger must end on.</summary>
public sealed record HostBalances(string Uid, long CashFen, long Coins, long RedPacket);

/// <summary>
/// The host's books: every movement of an account's cash, coins and red packet is one row of the account
/// file's ledger table, written in the same transaction as the change. <see cref="Audit"/> replays them.
/// </summary>
public static class HostLedger
{
    public const string Cash = "cash";
    public const string Coins = "coins";
    public const string RedPacket = "red_packet";

    /// <summary>Sources, as stored.</summary>
    public const string NewAccount = "new-account";
    public const string Opening = "opening";
    public const string Credit = "credit";
    public const string Video = "video";
    public const string SignReward = "sign-reward";
    public const string YesterdayCoins = "yesterday-coins";
    public const string WithdrawTier = "withdraw-tier";
    public const string WithdrawNewcomer = "withdraw-newcomer";
    public const string WithdrawAll = "withdraw-all";
    public const string WithdrawRefused = "withdraw-refused";

    internal const string Table = """
        CREATE TABLE IF NOT EXISTS ledger(
            id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT NOT NULL, time TEXT NOT NULL, balance TEXT NOT NULL,
            amount INTEGER NOT NULL, source TEXT NOT NULL, claim TEXT NOT NULL, after INTEGER NOT NULL, note TEXT NOT NULL)
        """;

    internal const string Probe = "SELECT id, uid, time, balance, amount, source, claim, after, note FROM ledger LIMIT 0";

    private const string SelectRows = "SELECT id, uid, time, balance, amount, source, claim, after, note FROM ledger";
    private const string SelectBalances = "SELECT uid, cash_fen, coins, red_packet FROM account ORDER BY uid";

    /// <summary>The account column a balance name stands for; null for a name that is none of them.</summary>
    internal static string? Column(string balance) => balance switch
    {
        Cash => "cash_fen",
        Coins => "coins",
        RedPacket => "red_packet",
        _ => null,
    };

    /// <summary>
    /// Replays <paramref name="rows"/> in order: each row's balance after must follow from the one before,
    /// no claim key may move the same balance of an account twice, and every account's last balances must
    /// equal its stored ones. Null when all agree, else the first mismatch.
    /// </summary>
    public static string? Audit(IReadOnlyList<HostLedgerRow> rows, IReadOnlyList<HostBalances> balances, out int rowCount, out int claims)
    {
        var running = new Dictionary<(string Uid, string Balance), long>();
        var seen = new HashSet<(string Uid, string Balance, string Claim)>();
        rowCount = 0;
        claims = 0;
        foreach (var row in rows)
        {
            rowCount++;
            if (Column(row.Balance) == null)
            {
                return $"host row {row.Id}: unknown balance \"{row.Balance}\"";
            }
            var key = (row.Uid, row.Balance);
            var before = running.GetValueOrDefault(key);
            if (before + row.Amount != row.After)
            {
                return $"host row {row.Id} ({row.Source} {row.Claim}): {row.Uid} {row.Balance} {before} {row.Amount:+0;-0} should be {before + row.Amount}, the row says {row.After}";
            }
            running[key] = row.After;
            if (row.Claim.Length > 0 && row.Amount != 0)
            {
                claims++;
                if (!seen.Add((row.Uid, row.Balance, row.Claim)))
                {
                    return $"host row {row.Id}: claim {row.Claim} moved {row.Uid} {row.Balance} twice";
                }
            }
        }
        foreach (var b in balances)
        {
            foreach (var (name, stored) in new[] { (Cash, b.CashFen), (Coins, b.Coins), (RedPacket, b.RedPacket) })
            {
                var replayed = running.GetValueOrDefault((b.Uid, name));
                if (replayed != stored)
                {
                    return $"host account {b.Uid} {name}: the ledger says {replayed}, the stored balance is {stored}";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the ledger and balances of an account file without changing it (the file may be in use by a
    /// running host). Null, with the reason, when there is no readable account file at <paramref name="path"/>.
    /// </summary>
    public static (IReadOnlyList<HostLedgerRow> Rows, IReadOnlyList<HostBalances> Balances)? ReadFile(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            error = "no host account file at " + path;
            return null;
        }
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 };
        try
        {
            using var db = new SqliteConnection(builder.ToString());
            db.Open();
            return (ReadRows(db, null, null), ReadBalances(db, null));
        }
        catch (SqliteException ex)
        {
            error = "host account file " + path + " cannot be read: " + ex.Message;
            return null;
        }
    }

    internal static List<HostLedgerRow> ReadRows(SqliteConnection db, SqliteTransaction? tx, string? uid)
    {
        var list = new List<HostLedgerRow>();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = SelectRows + (uid == null ? "" : " WHERE uid=$uid") + " ORDER BY id";
        if (uid != null)
        {
            cmd.Parameters.AddWithValue("$uid", uid);
        }
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new HostLedgerRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4),
                r.GetString(5), r.GetString(6), r.GetInt64(7), r.GetString(8)));
        }
        return list;
    }

    internal static List<HostBalances> ReadBalances(SqliteConnection db, SqliteTransaction? tx)
    {
        var list = new List<HostBalances>();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = SelectBalances;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new HostBalances(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        }
        return list;
    }

    /// <summary>
    /// A file from before the ledger: each account's balances as they stand become its opening rows, so
    /// the replay starts from them.
    /// </summary>
    internal static void OpenBooks(SqliteConnection db, SqliteTransaction tx, string time)
    {
        foreach (var b in ReadBalances(db, tx))
        {
            foreach (var (name, amount) in new[] { (Cash, b.CashFen), (Coins, b.Coins), (RedPacket, b.RedPacket) })
            {
                if (amount != 0)
                {
                    Insert(db, tx, b.Uid, time, name, amount, Opening, Opening, amount, "");
                }
            }
        }
    }

    internal static void Insert(SqliteConnection db, SqliteTransaction tx, string uid, string time, string balance, long amount, string source, string claim, long after, string note)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO ledger(uid, time, balance, amount, source, claim, after, note) VALUES($uid, $time, $balance, $amount, $source, $claim, $after, $note)";
        cmd.Parameters.AddWithValue("$uid", uid);
        cmd.Parameters.AddWithValue("$time", time);
        cmd.Parameters.AddWithValue("$balance", balance);
        cmd.Parameters.AddWithValue("$amount", amount);
        cmd.Parameters.AddWithValue("$source", source);
        cmd.Parameters.AddWithValue("$claim", claim);
        cmd.Parameters.AddWithValue("$after", after);
        cmd.Parameters.AddWithValue("$note", note);
        cmd.ExecuteNonQuery();
    }

    internal static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
