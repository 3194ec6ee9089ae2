using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Storage;

namespace Xingchen.HostSim;

/// <summary>The account as the host holds it; amounts in fen unless named otherwise.</summary>
public sealed record AccountProfile(
    string Uid,
    string UserName,
    int Avatar,
    long CashFen,
    long Coins,
    long RedPacket,
    int Level,
    long VideosTotal,
    int LoginDays,
    bool FirstLoginDone,
    bool NewcomerShown,
    int LevelsPassed);

/// <summary>A tier with what is left of it today.</summary>
public sealed record TierState(TierRule Rule, int Remaining);

public sealed record WithdrawalRecord(long Id, string Method, string Time, long MoneyFen, string State);

/// <summary>Outcome of a withdrawal request: null error means it was paid.</summary>
public sealed record WithdrawOutcome(string? Error, long AmountFen)
{
    public bool Paid => Error == null;
}

/// <summary>What a completed video changed.</summary>
public sealed record VideoOutcome(int LevelBefore, int LevelAfter, int VideosToday);

public sealed record ClockInStatus(int Needed, int WatchedToday, int SignedDays, bool SignedToday, IReadOnlyList<(ClockReward Reward, bool Claimed)> Rewards);

/// <summary>
/// The host's account in its own SQLite file: balance, coins, red packet, level, tier use per day,
/// withdrawal records, videos per day, clock-in days and the first-login flag. A file that is not a usable
/// account is moved aside (never deleted) and a fresh account started; a file that cannot be reached at all
/// is left alone and the session runs from memory. The account lives in an in-memory copy where every
/// change is made at once, in one transaction (a passed level is only counted aside and put in by the next
/// change or just before the writer's copy); a background writer then saves the whole account to the
/// file (<see cref="AccountWriter"/>), so no host call waits on the disk. The days, tier use and claims the
/// host's answers read are also kept as plain fields, loaded once per account and brought along after each
/// commit, so answering reads no SQL. Main thread only: the writer
/// reads the live copy only under <see cref="_liveGate"/>, which every use of it here holds.
/// </summary>
public sealed class HostAccount : IDisposable
{
    public const string PaidState = "已经支付";
    // 2: the ledger table.
    private const int SchemaVersion = 2;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteError = 1;

    private static readonly ILogger Log = GameLog.For("HostAccount");

    private static readonly string[] Schema =
    {
        """
        CREATE TABLE IF NOT EXISTS account(
            uid TEXT PRIMARY KEY, name TEXT NOT NULL, avatar INTEGER NOT NULL,
            cash_fen INTEGER NOT NULL, coins INTEGER NOT NULL, red_packet INTEGER NOT NULL,
            level INTEGER NOT NULL, videos_total INTEGER NOT NULL, login_days INTEGER NOT NULL,
            last_login_day TEXT NOT NULL, first_login_done INTEGER NOT NULL, newcomer_shown INTEGER NOT NULL,
            levels_passed INTEGER NOT NULL, created TEXT NOT NULL)
        """,
        "CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS tier_use(uid TEXT NOT NULL, code TEXT NOT NULL, day TEXT NOT NULL, used INTEGER NOT NULL, PRIMARY KEY(uid, code, day))",
        "CREATE TABLE IF NOT EXISTS withdrawal(id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT NOT NULL, method TEXT NOT NULL, time TEXT NOT NULL, money_fen INTEGER NOT NULL, state TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS daily(uid TEXT NOT NULL, day TEXT NOT NULL, videos INTEGER NOT NULL, signed INTEGER NOT NULL, bonus_claimed INTEGER NOT NULL, PRIMARY KEY(uid, day))",
        "CREATE TABLE IF NOT EXISTS clock_claim(uid TEXT NOT NULL, reward_day INTEGER NOT NULL, time TEXT NOT NULL, PRIMARY KEY(uid, reward_day))",
        HostLedger.Table,
    };

    // Reading every column of each table already there proves a file is ours and not some other database.
    private static readonly (string Table, string Sql)[] Probes =
    {
        ("account", "SELECT uid, name, avatar, cash_fen, coins, red_packet, level, videos_total, login_days, last_login_day, first_login_done, newcomer_shown, levels_passed, created FROM account LIMIT 0"),
        ("meta", "SELECT key, value FROM meta LIMIT 0"),
        ("tier_use", "SELECT uid, code, day, used FROM tier_use LIMIT 0"),
        ("withdrawal", "SELECT id, uid, method, time, money_fen, state FROM withdrawal LIMIT 0"),
        ("daily", "SELECT uid, day, videos, signed, bonus_claimed FROM daily LIMIT 0"),
        ("clock_claim", "SELECT uid, reward_day, time FROM clock_claim LIMIT 0"),
        ("ledger", HostLedger.Probe),
    };

    private readonly SqliteConnection _db;
    private readonly Func<DateTime> _now;
    private readonly Random _rng;
    private readonly AccountWriter? _writer;
    private readonly object _liveGate;
    private SqliteCommand? _readProfile;
    private SqliteCommand? _putLevels;
    // Passed levels already in the profile but not yet in the live copy, and whose they are (under the live gate).
    private int _levelsPending;
    private string _levelsPendingUid = "";
    // The current account's days, tier use and clock-in claims as the live copy holds them: loaded once per
    // account and changed after each commit that changes them, so host calls answer without reading SQL.
    private readonly Dictionary<string, DayState> _days = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Code, string Day), int> _tierUse = new();
    private readonly Dictionary<string, int> _tierUseTotal = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tierUseDays = new(StringComparer.Ordinal);
    private readonly HashSet<int> _claimedRewards = new();
    private int _signedDays;
    private DateTime _todayDate = DateTime.MinValue;
    private string _today = "";

    private sealed class DayState
    {
        public int Videos;
        public bool Signed;
        public bool BonusClaimed;
    }

    private HostAccount(SqliteConnection db, string? path, Func<DateTime> now, Random rng, AccountWriter? writer, object liveGate)
    {
        _db = db;
        FilePath = path;
        _now = now;
        _rng = rng;
        _writer = writer;
        _liveGate = liveGate;
        if (writer != null)
        {
            writer.BeforeCopy = PutPendingLevelsLocked;
        }
        Profile = LoadOrCreateCurrent();
        LoadState();
    }

    /// <summary>The account file, or null when this session runs from memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable file was moved to at open, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }

    public AccountProfile Profile { get; private set; }

    public string Today
    {
        get
        {
            var date = _now().Date;
            if (date != _todayDate)
            {
                _today = Day(date);
                _todayDate = date;
            }
            return _today;
        }
    }

    /// <summary>Counts every change of the tier use or of the account it belongs to; answers built from them key on it.</summary>
    public long TierVersion { get; private set; }

    /// <summary>Counts every change of the videos per day, clock-in days and claims or of their account.</summary>
    public long ClockVersion { get; private set; }

    public long WithdrawableFen => AccountRules.WithdrawableFen(Profile.CashFen, Profile.Level);

    /// <summary>Opens the account at <paramref name="path"/>; never throws for a bad or missing file.</summary>
    public static HostAccount Open(string path, Func<DateTime>? now = null, Random? rng = null)
    {
        now ??= () => DateTime.Now;
        rng ??= new Random();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.LogError(ex, "Host account folder for {Path} is unusable; the account lives in memory this session", path);
            return InMemory(now, rng);
        }

        var (db, error, contentAtFault) = TryOpen(full);
        if (db != null)
        {
            return Create(db, full, now, rng) ?? InMemory(now, rng);
        }
        if (!contentAtFault)
        {
            Log.LogError(error, "Host account {Path} cannot be opened; it is left as it is and the account lives in memory this session", full);
            return InMemory(now, rng);
        }
        var moved = MoveAside(full);
        if (moved == null)
        {
            return InMemory(now, rng);
        }
        Log.LogWarning(error, "Host account {Path} is unreadable; moved it to {Moved} and started a fresh account", full, moved);
        (db, error, _) = TryOpen(full);
        if (db == null)
        {
            Log.LogError(error, "Fresh host account {Path} cannot be created; the account lives in memory this session", full);
            return InMemory(now, rng);
        }
        var account = Create(db, full, now, rng) ?? InMemory(now, rng);
        account.MovedAsidePath = moved;
        return account;
    }

    /// <summary>Loads the checked file into the live in-memory copy and hands the file to its writer.</summary>
    private static HostAccount? Create(SqliteConnection file, string path, Func<DateTime> now, Random rng)
    {
        SqliteConnection? live = null;
        AccountWriter? writer = null;
        try
        {
            live = new SqliteConnection("Data Source=:memory:");
            live.Open();
            file.BackupDatabase(live);
            var liveGate = new object();
            writer = new AccountWriter(file, path, live, liveGate);
            return new HostAccount(live, path, now, rng, writer, liveGate);
        }
        catch (SqliteException ex)
        {
            Log.LogError(ex, "Host account {Path} could not be set up", path);
            if (writer != null)
            {
                writer.Dispose();
            }
            else
            {
                file.Dispose();
            }
            live?.Dispose();
            return null;
        }
    }

    private static HostAccount InMemory(Func<DateTime> now, Random rng)
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateSchema(db);
        return new HostAccount(db, null, now, rng, null, new object());
    }

    private static (SqliteConnection? Db, Exception? Error, bool ContentAtFault) TryOpen(string full)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and block moving it aside.
            Pooling = false,
            // Opening waits this long at most for a second program holding the file; saves retry on the writer thread.
            DefaultTimeout = 2,
        };
        var db = new SqliteConnection(builder.ToString());
        try
        {
            db.Open();
            // Everything is checked before the first write, so a file that is not ours stays as it was.
            var check = Scalar(db, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                db.Dispose();
                return (null, new InvalidDataException("integrity check: " + check), true);
            }
            var version = Convert.ToInt32(Scalar(db, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
            {
                db.Dispose();
                return (null, new InvalidDataException($"account format {version} is newer than {SchemaVersion}"), true);
            }
            var existing = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var cmd = Command(db, "SELECT name FROM sqlite_master WHERE type='table'", null))
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    existing.Add(r.GetString(0));
                }
            }
            foreach (var (table, probe) in Probes)
            {
                if (existing.Contains(table))
                {
                    Exec(db, probe);
                }
            }
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=NORMAL");
            CreateSchema(db, openBooks: existing.Contains("account") && !existing.Contains("ledger"));
            return (db, null, false);
        }
        catch (SqliteException ex)
        {
            db.Dispose();
            var code = ex.SqliteErrorCode & 0xFF;
            // SQLITE_ERROR here means a table of ours has other columns: some other database sits there.
            return (null, ex, code is SqliteCorrupt or SqliteNotADatabase or SqliteError);
        }
    }

    private static void CreateSchema(SqliteConnection db, bool openBooks = false)
    {
        using var tx = db.BeginTransaction();
        foreach (var sql in Schema)
        {
            Exec(db, sql, tx);
        }
        if (openBooks)
        {
            HostLedger.OpenBooks(db, tx, HostLedger.Stamp(DateTime.Now));
        }
        Exec(db, "PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture), tx);
        tx.Commit();
    }

    private static string? MoveAside(string full)
    {
        try
        {
            return DamagedFile.MoveAside(full, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogError(ex, "Could not move unreadable host account {Path} aside; it is left in place and the account lives in memory this session", full);
            return null;
        }
    }

    // ---------- account ----------

    private AccountProfile LoadOrCreateCurrent()
    {
        lock (_liveGate)
        {
            var uid = Scalar(_db, "SELECT value FROM meta WHERE key='current'") as string;
            var profile = uid == null ? null : Read(uid);
            return profile ?? NewAccount();
        }
    }

    /// <summary>Reads the current account's days, tier use and claims from the live copy; once per account.</summary>
    private void LoadState()
    {
        lock (_liveGate)
        {
            _days.Clear();
            _tierUse.Clear();
            _tierUseTotal.Clear();
            _tierUseDays.Clear();
            _claimedRewards.Clear();
            _signedDays = 0;
            TierVersion++;
            ClockVersion++;
            var uid = Profile.Uid;
            try
            {
                using (var cmd = Command(_db, "SELECT day, videos, signed, bonus_claimed FROM daily WHERE uid=$uid", null, ("$uid", uid)))
                using (var r = cmd.ExecuteReader())
                {
                    while (r.Read())
                    {
                        var day = new DayState { Videos = r.GetInt32(1), Signed = r.GetInt64(2) == 1, BonusClaimed = r.GetInt64(3) != 0 };
                        _days[r.GetString(0)] = day;
                        _signedDays += day.Signed ? 1 : 0;
                    }
                }
                using (var cmd = Command(_db, "SELECT code, day, used FROM tier_use WHERE uid=$uid", null, ("$uid", uid)))
                using (var r = cmd.ExecuteReader())
                {
                    while (r.Read())
                    {
                        AddTierUse(r.GetString(0), r.GetString(1), r.GetInt32(2));
                    }
                }
                using (var cmd = Command(_db, "SELECT reward_day FROM clock_claim WHERE uid=$uid", null, ("$uid", uid)))
                using (var r = cmd.ExecuteReader())
                {
                    while (r.Read())
                    {
                        _claimedRewards.Add(r.GetInt32(0));
                    }
                }
            }
            catch (SqliteException ex)
            {
                Log.LogError(ex, "Host account days, tier use and claims could not be read");
            }
        }
    }

    private void AddTierUse(string code, string day, int used)
    {
        _tierUse[(code, day)] = _tierUse.GetValueOrDefault((code, day)) + used;
        _tierUseTotal[code] = _tierUseTotal.GetValueOrDefault(code) + used;
        _tierUseDays.Add(day);
    }

    private DayState DayOf(string day)
    {
        if (!_days.TryGetValue(day, out var state))
        {
            _days[day] = state = new DayState();
        }
        return state;
    }

    private AccountProfile NewAccount()
    {
        lock (_liveGate)
        {
            var uid = NewUid();
            var name = "星辰玩家" + uid[^4..];
            var avatar = _rng.Next(0, AvatarArt.Count);
            using (var tx = _db.BeginTransaction())
            {
                Exec(_db, """
                    INSERT INTO account(uid, name, avatar, cash_fen, coins, red_packet, level, videos_total, login_days,
                        last_login_day, first_login_done, newcomer_shown, levels_passed, created)
                    VALUES($uid, $name, $avatar, $cash, 0, $red, 1, 0, 0, '', 0, 0, 0, $created)
                    """, tx,
                    ("$uid", uid), ("$name", name), ("$avatar", avatar), ("$cash", AccountRules.StartCashFen),
                    ("$red", AccountRules.NewcomerRedPacket), ("$created", Stamp()));
                Exec(_db, "INSERT INTO meta(key, value) VALUES('current', $uid) ON CONFLICT(key) DO UPDATE SET value=excluded.value", tx, ("$uid", uid));
                Post(tx, uid, HostLedger.Cash, AccountRules.StartCashFen, HostLedger.NewAccount, HostLedger.NewAccount);
                Post(tx, uid, HostLedger.RedPacket, AccountRules.NewcomerRedPacket, HostLedger.NewAccount, HostLedger.NewAccount);
                tx.Commit();
            }
            _writer?.Changed();
            return Read(uid)!;
        }
    }

    private string NewUid()
    {
        for (; ; )
        {
            var uid = "10" + _rng.Next(10000000, 100000000).ToString(CultureInfo.InvariantCulture);
            if (Scalar(_db, "SELECT 1 FROM account WHERE uid=$uid", null, ("$uid", uid)) == null)
            {
                return uid;
            }
        }
    }

    private AccountProfile? Read(string uid)
    {
        lock (_liveGate)
        {
            // Read after every change: prepared once and kept.
            var cmd = _readProfile ??= Command(_db, """
                SELECT uid, name, avatar, cash_fen, coins, red_packet, level, videos_total, login_days,
                    first_login_done, newcomer_shown, levels_passed
                FROM account WHERE uid=$uid
                """, null, ("$uid", uid));
            cmd.Parameters[0].Value = uid;
            using var r = cmd.ExecuteReader();
            if (!r.Read())
            {
                return null;
            }
            // Levels counted but not yet put in the row are the account's all the same.
            var pending = uid == _levelsPendingUid ? _levelsPending : 0;
            return new AccountProfile(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
                r.GetInt32(6), r.GetInt64(7), r.GetInt32(8), r.GetInt64(9) != 0, r.GetInt64(10) != 0, r.GetInt32(11) + pending);
        }
    }

    private void Reload() => Profile = Read(Profile.Uid) ?? Profile;

    /// <summary>Counts a login day the first time the account is opened on a calendar day.</summary>
    public void RecordLogin() => Write(tx => Exec(_db,
        "UPDATE account SET login_days=login_days+1, last_login_day=$day WHERE uid=$uid AND last_login_day<>$day", tx,
        ("$day", Today), ("$uid", Profile.Uid)));

    public void MarkFirstLoginDone() => Write(tx => Exec(_db, "UPDATE account SET first_login_done=1 WHERE uid=$uid", tx, ("$uid", Profile.Uid)));

    /// <summary>True the first time only: the newcomer red packet is offered once per account.</summary>
    public bool TakeNewcomerOffer()
    {
        if (Profile.NewcomerShown)
        {
            return false;
        }
        return Write(tx => Exec(_db, "UPDATE account SET newcomer_shown=1 WHERE uid=$uid", tx, ("$uid", Profile.Uid)));
    }

    /// <summary>
    /// Counts a passed level. It comes on the frame a level is passed in, so only the profile and a count
    /// change there; the writer puts the count into the live copy just before it copies it (or the next
    /// change does, whichever comes first).
    /// </summary>
    public void CountLevelPassed()
    {
        lock (_liveGate)
        {
            if (_levelsPending > 0 && _levelsPendingUid != Profile.Uid)
            {
                PutPendingLevelsLocked();
            }
            _levelsPendingUid = Profile.Uid;
            _levelsPending++;
            Profile = Profile with { LevelsPassed = Profile.LevelsPassed + 1 };
            if (_writer == null)
            {
                PutPendingLevelsLocked();
            }
        }
        _writer?.Changed();
    }

    /// <summary>Under the live gate: puts the passed levels counted so far into the live copy (kept on failure, retried).</summary>
    private void PutPendingLevelsLocked()
    {
        if (_levelsPending == 0)
        {
            return;
        }
        try
        {
            var cmd = _putLevels ??= Command(_db, "UPDATE account SET levels_passed=levels_passed+$n WHERE uid=$uid", null, ("$n", 0), ("$uid", ""));
            cmd.Parameters[0].Value = _levelsPending;
            cmd.Parameters[1].Value = _levelsPendingUid;
            cmd.ExecuteNonQuery();
            _levelsPending = 0;
        }
        catch (SqliteException ex)
        {
            Log.LogError(ex, "Host account could not count {Count} passed level(s); will retry", _levelsPending);
        }
    }

    /// <summary>Adds cash (fen), coins and red packet (ten-thousandths of a yuan); false when nothing could be saved.</summary>
    public bool Credit(long cashFen, long coins, long redPacket) => Write(tx =>
    {
        Exec(_db, "UPDATE account SET cash_fen=cash_fen+$cash, coins=coins+$coins, red_packet=red_packet+$red WHERE uid=$uid", tx,
            ("$cash", cashFen), ("$coins", coins), ("$red", redPacket), ("$uid", Profile.Uid));
        PostAll(tx, cashFen, coins, redPacket, HostLedger.Credit, "");
    });

    /// <summary>Cancels the account: a fresh one takes its place. The old one stays in the file, records and all.</summary>
    public void Unregister()
    {
        try
        {
            Profile = NewAccount();
            LoadState();
        }
        catch (SqliteException ex)
        {
            Log.LogError(ex, "Host account could not be replaced");
        }
    }

    // ---------- videos ----------

    public int VideosToday => VideosOnDay(Today);

    public int VideosOn(DateTime day) => VideosOnDay(Day(day));

    private int VideosOnDay(string day) => _days.TryGetValue(day, out var state) ? state.Videos : 0;

    /// <summary>Counts a watched video for today and the level, and pays the reward with it, in one transaction.</summary>
    public VideoOutcome CompleteVideo(int coinsReward, int redReward)
    {
        var before = Profile.Level;
        var today = Today;
        Write(tx =>
        {
            EnsureDaily(tx, today);
            Exec(_db, "UPDATE daily SET videos=videos+1 WHERE uid=$uid AND day=$day", tx, ("$uid", Profile.Uid), ("$day", today));
            var total = Profile.VideosTotal + 1;
            Exec(_db, """
                UPDATE account SET videos_total=$total, level=MAX(level, $level),
                    cash_fen=cash_fen+$cash, coins=coins+$coins, red_packet=red_packet+$red
                WHERE uid=$uid
                """, tx,
                ("$total", total), ("$level", AccountRules.LevelFor(total)), ("$cash", coinsReward / 100),
                ("$coins", coinsReward), ("$red", redReward), ("$uid", Profile.Uid));
            PostAll(tx, coinsReward / 100, coinsReward, redReward, HostLedger.Video, "video:" + total.ToString(CultureInfo.InvariantCulture));
        }, () =>
        {
            DayOf(today).Videos++;
            ClockVersion++;
        });
        return new VideoOutcome(before, Profile.Level, VideosToday);
    }

    // ---------- withdrawals ----------

    public IReadOnlyList<TierState> Tiers()
    {
        var list = new List<TierState>(AccountRules.Tiers.Count);
        foreach (var t in AccountRules.Tiers)
        {
            var used = t.OncePerAccount
                ? _tierUseTotal.GetValueOrDefault(t.Code)
                : _tierUse.GetValueOrDefault((t.Code, Today));
            list.Add(new TierState(t, Math.Max(0, t.PerDay - used)));
        }
        return list;
    }

    public bool WithdrewToday => _tierUseDays.Contains(Today);

    /// <summary>A tier withdrawal by its code.</summary>
    public WithdrawOutcome WithdrawTier(string code)
    {
        var tier = Tiers().FirstOrDefault(t => t.Rule.Code == code);
        return tier == null ? Refuse("tier:" + code, "提现档位不存在") : Withdraw(tier);
    }

    /// <summary>A withdrawal of the first tier with this amount (ten-thousandths of a yuan) and withdrawals left.</summary>
    public WithdrawOutcome WithdrawAmount(long amount, int amountType)
    {
        var tiers = Tiers().Where(t => t.Rule.Amount == amount && (amountType != 2 || t.Rule.AmountType == 2)).ToList();
        if (tiers.Count == 0)
        {
            return Refuse("amount:" + amount.ToString(CultureInfo.InvariantCulture), "提现档位不存在");
        }
        return Withdraw(tiers.FirstOrDefault(t => t.Remaining > 0) ?? tiers[0]);
    }

    private WithdrawOutcome Withdraw(TierState tier)
    {
        var request = "tier:" + tier.Rule.Code;
        if (tier.Remaining <= 0)
        {
            return Refuse(request, tier.Rule.OncePerAccount ? "新人提现仅限一次" : "该档位今日提现次数已用完");
        }
        var fen = tier.Rule.AmountFen;
        if (WithdrawableFen < fen)
        {
            return Refuse(request, "可提现余额不足");
        }
        var today = Today;
        var ok = Write(tx =>
        {
            Exec(_db, """
                INSERT INTO tier_use(uid, code, day, used) VALUES($uid, $code, $day, 1)
                ON CONFLICT(uid, code, day) DO UPDATE SET used=used+1
                """, tx, ("$uid", Profile.Uid), ("$code", tier.Rule.Code), ("$day", today));
            Pay(tx, tier.Rule.OncePerAccount ? "新人提现" : "档位提现", tier.Rule.OncePerAccount ? HostLedger.WithdrawNewcomer : HostLedger.WithdrawTier, fen);
        }, () =>
        {
            AddTierUse(tier.Rule.Code, today, 1);
            TierVersion++;
        });
        return ok ? new WithdrawOutcome(null, fen) : new WithdrawOutcome("提现失败，请稍后再试", 0);
    }

    /// <summary>Withdraws everything that may be withdrawn.</summary>
    public WithdrawOutcome WithdrawAll()
    {
        var fen = WithdrawableFen;
        if (fen <= 0)
        {
            return Refuse("all", "可提现余额不足");
        }
        var ok = Write(tx => Pay(tx, "全部提现", HostLedger.WithdrawAll, fen));
        return ok ? new WithdrawOutcome(null, fen) : new WithdrawOutcome("提现失败，请稍后再试", 0);
    }

    /// <summary>Pays out exactly <paramref name="fen"/>: the share only limits what may be withdrawn, it costs nothing extra.</summary>
    private void Pay(SqliteTransaction tx, string method, string source, long fen)
    {
        Exec(_db, "UPDATE account SET cash_fen=cash_fen-$fen WHERE uid=$uid", tx, ("$fen", fen), ("$uid", Profile.Uid));
        Exec(_db, "INSERT INTO withdrawal(uid, method, time, money_fen, state) VALUES($uid, $method, $time, $fen, $state)", tx,
            ("$uid", Profile.Uid), ("$method", method), ("$time", Stamp()), ("$fen", fen), ("$state", PaidState));
        var id = Convert.ToInt64(Scalar(_db, "SELECT last_insert_rowid()", tx), CultureInfo.InvariantCulture);
        Post(tx, Profile.Uid, HostLedger.Cash, -fen, source, "withdrawal:" + id.ToString(CultureInfo.InvariantCulture), PaidState);
    }

    /// <summary>Longest request text kept in a refusal's row.</summary>
    public const int MaxRequestChars = 40;

    /// <summary>
    /// A withdrawal request refused: the refusal is a row of the ledger (nothing moves), and the outcome
    /// carries <paramref name="reason"/> for the game.
    /// </summary>
    public WithdrawOutcome Refuse(string request, string reason)
    {
        var key = request.Length > MaxRequestChars ? request[..MaxRequestChars] : request;
        Write(tx => Post(tx, Profile.Uid, HostLedger.Cash, 0, HostLedger.WithdrawRefused, key, reason));
        return new WithdrawOutcome(reason, 0);
    }

    /// <summary>This account's withdrawals, newest first.</summary>
    public IReadOnlyList<WithdrawalRecord> Records()
    {
        var list = new List<WithdrawalRecord>();
        try
        {
            lock (_liveGate)
            {
                using var cmd = Command(_db, "SELECT id, method, time, money_fen, state FROM withdrawal WHERE uid=$uid ORDER BY id DESC", null, ("$uid", Profile.Uid));
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    list.Add(new WithdrawalRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4)));
                }
            }
        }
        catch (SqliteException ex)
        {
            Log.LogError(ex, "Withdrawal records could not be read");
        }
        return list;
    }

    // ---------- clock-in ----------

    public ClockInStatus ClockIn()
    {
        var today = Today;
        var signedToday = _days.TryGetValue(today, out var day) && day.Signed;
        var rewards = new List<(ClockReward Reward, bool Claimed)>(AccountRules.ClockRewards.Count);
        foreach (var r in AccountRules.ClockRewards)
        {
            rewards.Add((r, _claimedRewards.Contains(r.Day)));
        }
        return new ClockInStatus(AccountRules.ClockInVideos, VideosOnDay(today), _signedDays, signedToday, rewards);
    }

    /// <summary>Confirms today's clock-in once enough videos were watched; true when today is clocked in.</summary>
    public bool Sign()
    {
        var status = ClockIn();
        if (status.SignedToday)
        {
            return true;
        }
        if (status.WatchedToday < status.Needed)
        {
            return false;
        }
        var today = Today;
        return Write(tx =>
        {
            EnsureDaily(tx, today);
            Exec(_db, "UPDATE daily SET signed=1 WHERE uid=$uid AND day=$day", tx, ("$uid", Profile.Uid), ("$day", today));
        }, () =>
        {
            var state = DayOf(today);
            _signedDays += state.Signed ? 0 : 1;
            state.Signed = true;
            ClockVersion++;
        });
    }

    /// <summary>Pays a clock-in reward once its days are reached; null when it cannot be claimed.</summary>
    public ClockReward? ClaimClockReward(int day)
    {
        var status = ClockIn();
        var entry = status.Rewards.FirstOrDefault(r => r.Reward.Day == day);
        if (entry.Reward == null || entry.Claimed || status.SignedDays < entry.Reward.NeedDays)
        {
            return null;
        }
        var ok = Write(tx =>
        {
            Exec(_db, "INSERT INTO clock_claim(uid, reward_day, time) VALUES($uid, $d, $time)", tx, ("$uid", Profile.Uid), ("$d", day), ("$time", Stamp()));
            Exec(_db, "UPDATE account SET cash_fen=cash_fen+$cash WHERE uid=$uid", tx, ("$cash", entry.Reward.Amount / 100), ("$uid", Profile.Uid));
            Post(tx, Profile.Uid, HostLedger.Cash, entry.Reward.Amount / 100, HostLedger.SignReward, "sign:" + day.ToString(CultureInfo.InvariantCulture));
        }, () =>
        {
            _claimedRewards.Add(day);
            ClockVersion++;
        });
        return ok ? entry.Reward : null;
    }

    public (int Count, long Amount) ClockClaims()
    {
        var claimed = ClockIn().Rewards.Where(r => r.Claimed).Select(r => r.Reward).ToList();
        return (claimed.Count, claimed.Sum(r => r.Amount));
    }

    /// <summary>Pays the bonus coins of the day before once; the coins paid (0 when nothing is due).</summary>
    public int ClaimYesterdayBonus()
    {
        var yesterday = Day(_now().AddDays(-1));
        var videos = _days.TryGetValue(yesterday, out var state) && !state.BonusClaimed ? state.Videos : 0;
        if (videos <= 0)
        {
            return 0;
        }
        var coins = videos * AccountRules.YesterdayCoinsPerVideo;
        var ok = Write(tx =>
        {
            Exec(_db, "UPDATE daily SET bonus_claimed=1 WHERE uid=$uid AND day=$day", tx, ("$uid", Profile.Uid), ("$day", yesterday));
            Exec(_db, "UPDATE account SET coins=coins+$coins WHERE uid=$uid", tx, ("$coins", coins), ("$uid", Profile.Uid));
            Post(tx, Profile.Uid, HostLedger.Coins, coins, HostLedger.YesterdayCoins, "yesterday:" + yesterday);
        }, () => state!.BonusClaimed = true);
        return ok ? coins : 0;
    }

    // ---------- ledger ----------

    /// <summary>Every account's ledger rows, oldest first; empty when it cannot be read (logged).</summary>
    public IReadOnlyList<HostLedgerRow> ReadLedger() => ReadLedgerOf(null);

    /// <summary>One account's ledger rows, oldest first.</summary>
    public IReadOnlyList<HostLedgerRow> ReadLedger(string uid) => ReadLedgerOf(uid);

    private List<HostLedgerRow> ReadLedgerOf(string? uid)
    {
        try
        {
            lock (_liveGate)
            {
                return HostLedger.ReadRows(_db, null, uid);
            }
        }
        catch (SqliteException ex)
        {
            Log.LogError(ex, "Host ledger could not be read");
            return new List<HostLedgerRow>();
        }
    }

    /// <summary>Every account's stored balances.</summary>
    public IReadOnlyList<HostBalances> ReadBalances()
    {
        try
        {
            lock (_liveGate)
            {
                return HostLedger.ReadBalances(_db, null);
            }
        }
        catch (SqliteException ex)
        {
            Log.LogError(ex, "Host balances could not be read");
            return Array.Empty<HostBalances>();
        }
    }

    /// <summary>Replays the ledger against the stored balances: null when they agree, else the first mismatch.</summary>
    public string? Audit(out int rows, out int claims)
    {
        // One read under the gate, so no change falls between the rows and the balances.
        lock (_liveGate)
        {
            return HostLedger.Audit(ReadLedgerOf(null), ReadBalances(), out rows, out claims);
        }
    }

    // Within a write, after the change: one balance's movement with the balance it leaves.
    private void Post(SqliteTransaction tx, string uid, string balance, long amount, string source, string claim, string note = "")
    {
        if (amount == 0 && source != HostLedger.WithdrawRefused)
        {
            return;
        }
        var after = Convert.ToInt64(Scalar(_db, "SELECT " + HostLedger.Column(balance) + " FROM account WHERE uid=$uid", tx, ("$uid", uid)), CultureInfo.InvariantCulture);
        HostLedger.Insert(_db, tx, uid, Stamp(), balance, amount, source, claim, after, note);
    }

    private void PostAll(SqliteTransaction tx, long cashFen, long coins, long redPacket, string source, string claim)
    {
        Post(tx, Profile.Uid, HostLedger.Cash, cashFen, source, claim);
        Post(tx, Profile.Uid, HostLedger.Coins, coins, source, claim);
        Post(tx, Profile.Uid, HostLedger.RedPacket, redPacket, source, claim);
    }

    // ---------- plumbing ----------

    private void EnsureDaily(SqliteTransaction tx, string day) => Exec(_db,
        "INSERT INTO daily(uid, day, videos, signed, bonus_claimed) VALUES($uid, $day, 0, 0, 0) ON CONFLICT(uid, day) DO NOTHING", tx,
        ("$uid", Profile.Uid), ("$day", day));

    /// <summary>
    /// Runs one transaction and reloads the profile; <paramref name="committed"/> then brings the in-memory
    /// state along. A failure is logged and changes nothing.
    /// </summary>
    private bool Write(Action<SqliteTransaction> body, Action? committed = null)
    {
        try
        {
            lock (_liveGate)
            {
                PutPendingLevelsLocked();
                using (var tx = _db.BeginTransaction())
                {
                    body(tx);
                    tx.Commit();
                }
                committed?.Invoke();
                Reload();
            }
            _writer?.Changed();
            return true;
        }
        catch (SqliteException ex)
        {
            Log.LogError(ex, "Host account change could not be saved");
            return false;
        }
    }

    private string Stamp() => _now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static string Day(DateTime t) => t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static SqliteCommand Command(SqliteConnection db, string sql, SqliteTransaction? tx, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        return cmd;
    }

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using var cmd = Command(db, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using var cmd = Command(db, sql, tx, args);
        return cmd.ExecuteScalar();
    }

    /// <summary>Waits until the last change is in the file; false when saving it failed (it is still retried).</summary>
    public bool Flush() => _writer?.Flush() ?? true;

    /// <summary>Saves the last change, then closes the file.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        lock (_liveGate)
        {
            _readProfile?.Dispose();
            _putLevels?.Dispose();
            _db.Dispose();
        }
    }
}
