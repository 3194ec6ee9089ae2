using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Validation;

namespace Xingchen.Game.Core;

/// <summary>The balances the game keeps itself; each moves only through <see cref="Ledger"/>.</summary>
public enum Purse
{
    /// <summary>The local 零钱 ("playerYuE"), in ten-thousandths of a yuan.</summary>
    Cash,

    /// <summary>The local withdrawal ladder's balance, in ten-thousandths of a yuan.</summary>
    Ladder,

    /// <summary>The three-day newcomer total, in the panel's own whole units.</summary>
    ThreeDay,

    /// <summary>The phone draw's red-packet bar, in ten-thousandths of a yuan.</summary>
    DrawHb,

    /// <summary>The phone draw's phone fragments, whole fragments.</summary>
    DrawPhone,

    /// <summary>The newcomer benefits' red-packet total ("NewAddPanel_NewPlayerHb"), in ten-thousandths of a yuan.</summary>
    NoviceHb,
}

/// <summary>A claim granted and not yet collected: offered again until it is.</summary>
public readonly record struct PendingClaim(string Claim, Purse Purse, long Amount, string Source);

/// <summary>
/// The game's books. Every movement of a <see cref="Purse"/> is one row of the store's journal, written in
/// the same frame commit as the claim state it pays for, so after a kill either both are on disk or
/// neither. A claim key is paid once: a second grant under it is refused and moves nothing. The stored
/// balances the older readers use ("playerYuE" and the rest) are mirrors of what the journal says.
/// </summary>
public static class Ledger
{
    /// <summary>Ten-thousandths of a yuan: the unit of every cash purse, and the host's.</summary>
    public const long UnitsPerYuan = Money.HostUnitsPerYuan;

    /// <summary>
    /// The local 零钱 approaches 100 yuan and never reaches it; 99.99 so that no form of it rounds up to 100.
    /// </summary>
    public const long CashCeiling = 999_900;

    /// <summary>No purse holds more than this (a billion yuan in cash units); a move past it is refused.</summary>
    public const long MaxBalance = 10_000_000_000_000L;

    public const string PendingKey = "Ledger.Pending";
    private const int MaxPending = 64;
    private const int MaxKeyLength = 96;

    private static readonly ILogger Log = GameLog.For("Ledger");

    private static readonly PurseInfo[] Purses =
    {
        new(Purse.Cash, "cash", "零钱", "红包、分红和转盘的奖励，攒到可提现", MirrorKind.FloatYuan, "playerYuE"),
        new(Purse.Ladder, "ladder", "提现阶梯余额", "看视频领到的现金，按档位提现", MirrorKind.FloatYuan, "TiXianDataUnreal_CoinCount"),
        new(Purse.ThreeDay, "threeday", "新人三天累计", "新人专享三天任务的累计奖励", MirrorKind.Int, "NewPeopleYuan"),
        new(Purse.DrawHb, "drawhb", "抽手机红包进度", "抽手机攒下的红包金额", MirrorKind.FloatYuan, "Prize_HbProgressMoney"),
        new(Purse.DrawPhone, "drawphone", "手机碎片", "抽手机攒下的碎片", MirrorKind.FloatCount, "Prize_PhoneProgressphone"),
        new(Purse.NoviceHb, "novicehb", "新人福利红包", "新人七天任务攒下的红包，满88.88元可提现", MirrorKind.FloatYuan, "NewAddPanel_NewPlayerHb"),
    };

    private static Books? _books;

    static Ledger() => WorldStatics.Register(typeof(Ledger), () =>
    {
        _books = null;
        Changed = null;
    });

    /// <summary>Forgets what was read, so the next use reads the store again (a test's restart).</summary>
    public static void Reload() => _books = null;

    /// <summary>Raised after a purse moved (on the main thread, in the frame of the move).</summary>
    public static event Action<Purse>? Changed;

    public static IReadOnlyList<PurseInfo> All => Purses;

    public static PurseInfo Info(Purse purse) => Purses[(int)purse];

    public static long Balance(Purse purse) => Books.Of(Open(), purse);

    /// <summary>The cash balance in exact yuan.</summary>
    public static decimal Yuan(Purse purse) => Balance(purse) / (decimal)UnitsPerYuan;

    /// <summary>True when <paramref name="claim"/> has already been paid.</summary>
    public static bool IsPaid(string claim) => Open().Paid.Contains(claim);

    /// <summary>
    /// Pays <paramref name="amount"/> units into <paramref name="purse"/> once under <paramref name="claim"/>.
    /// A cash grant is cut to what keeps the balance under <see cref="CashCeiling"/>. False (with a log line)
    /// when the claim was paid before, the key or amount is not sane, or nothing is left under the ceiling.
    /// </summary>
    public static bool Grant(Purse purse, long amount, string source, string claim) =>
        Grant(purse, amount, source, claim, out _);

    public static bool Grant(Purse purse, long amount, string source, string claim, out long paid)
    {
        paid = 0;
        var books = Open();
        if (!Sane(books, amount, claim, source, allowZero: false))
        {
            return false;
        }
        var before = Books.Of(books, purse);
        var room = purse == Purse.Cash ? Math.Max(0, CashCeiling - before) : MaxBalance - before;
        if (amount > room)
        {
            Log.LogInformation("{Claim}: {Amount} cut to {Room} to stay under the {Purse} ceiling", claim, amount, room, Info(purse).Account);
            amount = room;
        }
        if (amount <= 0)
        {
            // Recorded all the same, so the claim cannot come back and try again.
            Log.LogInformation("{Claim}: {Purse} is at its ceiling; nothing paid", claim, Info(purse).Account);
        }
        paid = amount;
        Move(books, purse, amount, source, claim);
        return amount > 0;
    }

    /// <summary>Takes <paramref name="amount"/> units out once under <paramref name="claim"/>; false when short or paid before.</summary>
    public static bool Spend(Purse purse, long amount, string source, string claim)
    {
        var books = Open();
        if (!Sane(books, amount, claim, source, allowZero: false))
        {
            return false;
        }
        if (Books.Of(books, purse) < amount)
        {
            Log.LogWarning("{Claim}: {Purse} holds {Balance}, short of {Amount}; nothing taken", claim, Info(purse).Account, Books.Of(books, purse), amount);
            return false;
        }
        Move(books, purse, -amount, source, claim);
        return true;
    }

    /// <summary>
    /// Sets a purse to <paramref name="target"/> (a day's reset of a bar, an opening balance): the
    /// difference is recorded as one movement. A claim already paid moves nothing.
    /// </summary>
    public static bool Reset(Purse purse, long target, string source, string claim)
    {
        var books = Open();
        if (!Sane(books, 0, claim, source, allowZero: true) || target < 0 || target > MaxBalance)
        {
            return false;
        }
        var delta = target - Books.Of(books, purse);
        if (delta == 0)
        {
            return false;
        }
        Move(books, purse, delta, source, claim);
        return true;
    }

    /// <summary>
    /// Records a claim as granted and not yet collected, in the same commit as the state that granted it;
    /// <see cref="Collect"/> pays it. Until then it survives a quit and is offered again. False when the
    /// claim is already paid or pending.
    /// </summary>
    public static bool Offer(Purse purse, long amount, string source, string claim)
    {
        var books = Open();
        if (!Sane(books, amount, claim, source, allowZero: true) || books.Pending.Exists(p => p.Claim == claim))
        {
            return false;
        }
        if (books.Pending.Count >= MaxPending)
        {
            Log.LogWarning("{Count} claims are waiting; {Claim} is paid at once", books.Pending.Count, claim);
            return Grant(purse, amount, source, claim);
        }
        books.Pending.Add(new PendingClaim(claim, purse, amount, source));
        SavePending(books);
        return true;
    }

    /// <summary>The offered amount of a pending claim, or null.</summary>
    public static PendingClaim? FindPending(string claim)
    {
        foreach (var p in Open().Pending)
        {
            if (p.Claim == claim)
            {
                return p;
            }
        }
        return null;
    }

    public static IReadOnlyList<PendingClaim> Pending => Open().Pending;

    /// <summary>
    /// Pays a pending claim (at <paramref name="amount"/> when given, such as a doubled packet) and takes it
    /// off the pending list in the same commit. False when it is not pending (never offered, or collected).
    /// </summary>
    public static bool Collect(string claim, long? amount = null)
    {
        var books = Open();
        var at = books.Pending.FindIndex(p => p.Claim == claim);
        if (at < 0)
        {
            Log.LogInformation("{Claim} is not waiting to be collected; nothing paid", Outside.ForLog(claim));
            return false;
        }
        var pending = books.Pending[at];
        books.Pending.RemoveAt(at);
        SavePending(books);
        var units = amount ?? pending.Amount;
        if (units <= 0)
        {
            return false;
        }
        return Grant(pending.Purse, units, pending.Source, claim);
    }

    /// <summary>Drops a pending claim that its panel settled another way (a packet refused or expired).</summary>
    public static void Drop(string claim)
    {
        var books = Open();
        if (books.Pending.RemoveAll(p => p.Claim == claim) > 0)
        {
            SavePending(books);
        }
    }

    /// <summary>
    /// A fresh claim key for a grant with no natural key of its own: the prefix and a stored counter, which
    /// is saved in the same commit as the grant that uses it.
    /// </summary>
    public static string Serial(string prefix)
    {
        var key = "Ledger.Serial." + prefix;
        var n = Math.Max(0, Services.Prefs.GetInt(key, 0)) + 1;
        Services.Prefs.SetInt(key, n);
        var claim = prefix + ":" + n.ToString(CultureInfo.InvariantCulture);
        // A counter read back lower than before (a damaged value) must not hand out a paid key again.
        while (IsPaid(claim))
        {
            n++;
            Services.Prefs.SetInt(key, n);
            claim = prefix + ":" + n.ToString(CultureInfo.InvariantCulture);
        }
        return claim;
    }

    /// <summary>The natural key of a feature's <paramref name="number"/>th grant on a local day: "rain:2027-01-03:2".</summary>
    public static string DayClaim(string feature, DateTime day, int number) =>
        feature + ":" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ":" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The journal rows of one purse, newest first.</summary>
    public static List<JournalRow> Movements(Purse purse, int max)
    {
        var account = Info(purse).Account;
        var rows = new List<JournalRow>();
        var journal = Services.Prefs.Journal;
        for (var i = journal.Count - 1; i >= 0 && rows.Count < max; i--)
        {
            if (journal[i].Account == account)
            {
                rows.Add(journal[i]);
            }
        }
        return rows;
    }

    /// <summary>
    /// Replays the journal: every row's balance after must follow from the one before, no claim key may be
    /// paid twice, and each purse's last balance must equal its stored mirror. Null when all agree, else
    /// the first mismatch.
    /// </summary>
    public static string? Audit(IReadOnlyList<JournalRow> journal, Func<Purse, long?> stored, out int rows, out int claims)
    {
        var running = new long[Purses.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        rows = 0;
        claims = 0;
        foreach (var row in journal)
        {
            rows++;
            var info = Array.Find(Purses, p => p.Account == row.Account);
            if (info == null)
            {
                return $"row {rows}: unknown balance \"{Outside.ForLog(row.Account)}\"";
            }
            var i = (int)info.Id;
            if (running[i] + row.Amount != row.After)
            {
                return $"row {rows} ({row.Claim}): {info.Account} {running[i]} {row.Amount:+0;-0} should be {running[i] + row.Amount}, the row says {row.After}";
            }
            if (row.After < 0)
            {
                return $"row {rows} ({row.Claim}): {info.Account} goes below zero ({row.After})";
            }
            running[i] = row.After;
            if (row.Claim.Length > 0)
            {
                claims++;
                if (!seen.Add(row.Claim))
                {
                    return $"row {rows}: claim {row.Claim} paid twice";
                }
            }
        }
        foreach (var p in Purses)
        {
            var s = stored(p.Id);
            if (s != null && s.Value != running[(int)p.Id])
            {
                return $"{p.Account}: the ledger says {running[(int)p.Id]}, the stored balance is {s.Value}";
            }
        }
        return null;
    }

    /// <summary>Cash units from a stored float yuan value (the mirrors' form): clamped, never throws.</summary>
    public static long UnitsFromYuan(float yuan)
    {
        if (!float.IsFinite(yuan) || yuan <= 0)
        {
            return 0;
        }
        var d = (double)yuan * UnitsPerYuan;
        return d >= MaxBalance ? MaxBalance : (long)Math.Round((decimal)yuan * UnitsPerYuan, MidpointRounding.AwayFromZero);
    }

    /// <summary>The float yuan a mirror stores for <paramref name="units"/>.</summary>
    public static float YuanFloat(long units) => (float)(units / (decimal)UnitsPerYuan);

    private static bool Sane(Books books, long amount, string claim, string source, bool allowZero)
    {
        if (string.IsNullOrEmpty(claim) || claim.Length > MaxKeyLength || string.IsNullOrEmpty(source))
        {
            Log.LogWarning("A movement without a sane claim key ({Claim}) was refused", Outside.ForLog(claim ?? ""));
            return false;
        }
        if (amount < 0 || (!allowZero && amount == 0) || amount > MaxBalance)
        {
            Log.LogWarning("{Claim}: amount {Amount} refused", Outside.ForLog(claim), amount);
            return false;
        }
        if (books.Paid.Contains(claim))
        {
            Log.LogWarning("{Claim} was paid before; refused", Outside.ForLog(claim));
            return false;
        }
        return true;
    }

    private static void Move(Books books, Purse purse, long delta, string source, string claim)
    {
        var info = Info(purse);
        var after = books.Balances[(int)purse] + delta;
        books.Balances[(int)purse] = after;
        books.Paid.Add(claim);
        var time = new DateTimeOffset(Services.Now.ToUniversalTime()).ToUnixTimeMilliseconds();
        Services.Prefs.Append(new JournalRow(time, info.Account, delta, after, source, claim));
        WriteMirror(purse, after);
        Log.LogInformation("{Purse} {Delta:+0;-0} = {After} ({Source}, {Claim})", info.Account, delta, after, source, claim);
        Changed?.Invoke(purse);
    }

    private static void WriteMirror(Purse purse, long after)
    {
        var info = Info(purse);
        var prefs = Services.Prefs;
        switch (info.Mirror)
        {
            case MirrorKind.FloatYuan:
                prefs.SetFloat(info.MirrorKey, YuanFloat(after));
                break;
            case MirrorKind.FloatCount:
                prefs.SetFloat(info.MirrorKey, after);
                break;
            default:
                prefs.SetInt(info.MirrorKey, (int)Math.Min(after, int.MaxValue));
                break;
        }
    }

    /// <summary>The balance a purse's stored mirror holds now, or null where nothing is stored.</summary>
    public static long? StoredMirror(Purse purse)
    {
        var prefs = Services.Prefs;
        var key = Info(purse).MirrorKey;
        if (!prefs.HasKey(key))
        {
            return null;
        }
        switch (Info(purse).Mirror)
        {
            case MirrorKind.FloatYuan:
                return UnitsFromYuan(prefs.GetFloatInRange(key, 0f, 0f, (float)Money.MaxYuan));
            case MirrorKind.FloatCount:
                var f = prefs.GetFloat(key, 0f);
                return float.IsFinite(f) && f > 0 ? (long)Math.Min(Math.Round(f), MaxBalance) : 0;
            default:
                return Math.Max(0, prefs.GetInt(key, 0));
        }
    }

    private static Books Open()
    {
        if (_books != null)
        {
            return _books;
        }
        var books = new Books();
        var journal = Services.Prefs.Journal;
        var known = new bool[Purses.Length];
        foreach (var row in journal)
        {
            var info = Array.Find(Purses, p => p.Account == row.Account);
            if (info != null)
            {
                books.Balances[(int)info.Id] = Math.Clamp(row.After, 0, MaxBalance);
                known[(int)info.Id] = true;
            }
            if (row.Claim.Length > 0)
            {
                books.Paid.Add(row.Claim);
            }
        }
        LoadPending(books);
        _books = books;
        // A save from before the books: what it holds is recorded once as the opening balance.
        foreach (var p in Purses)
        {
            if (known[(int)p.Id])
            {
                var mirror = StoredMirror(p.Id);
                if (mirror != null && mirror.Value != books.Balances[(int)p.Id])
                {
                    Log.LogWarning("Stored {Purse} {Stored} differs from the ledger's {Ledger}; the ledger holds", p.Account, mirror.Value, books.Balances[(int)p.Id]);
                    WriteMirror(p.Id, books.Balances[(int)p.Id]);
                }
            }
            else if (StoredMirror(p.Id) is > 0 and var opening)
            {
                Move(books, p.Id, opening, "opening", "opening:" + p.Account);
            }
        }
        return books;
    }

    private static void LoadPending(Books books)
    {
        var text = Services.Prefs.GetString(PendingKey, "");
        if (text.Length == 0)
        {
            return;
        }
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length == 4 && f[0].Length is > 0 and <= MaxKeyLength
                && Enum.TryParse<Purse>(f[1], out var purse) && Enum.IsDefined(purse)
                && long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var amount) && amount <= MaxBalance
                && f[3].Length > 0 && !books.Paid.Contains(f[0]) && books.Pending.Count < MaxPending)
            {
                books.Pending.Add(new PendingClaim(f[0], purse, amount, f[3]));
            }
            else
            {
                Log.LogWarning("A pending claim could not be read and was dropped: {Line}", Outside.ForLog(line));
            }
        }
    }

    private static void SavePending(Books books)
    {
        var sb = new StringBuilder();
        foreach (var p in books.Pending)
        {
            sb.Append(p.Claim).Append('\t').Append(p.Purse.ToString()).Append('\t')
                .Append(p.Amount.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(p.Source).Append('\n');
        }
        Services.Prefs.SetString(PendingKey, sb.ToString());
    }

    private sealed class Books
    {
        public readonly long[] Balances = new long[Purses.Length];
        public readonly HashSet<string> Paid = new(StringComparer.Ordinal);
        public readonly List<PendingClaim> Pending = new();

        public static long Of(Books books, Purse purse) => books.Balances[(int)purse];
    }
}

/// <summary>What the wallet shows of a purse, and where its stored mirror lives.</summary>
public sealed record PurseInfo(Purse Id, string Account, string Name, string Purpose, MirrorKind Mirror, string MirrorKey)
{
    /// <summary>Counted in ten-thousandths of a yuan (else in whole units of its own).</summary>
    public bool IsCash => Mirror == MirrorKind.FloatYuan;
}

/// <summary>How a purse's balance is stored for the readers that predate the ledger.</summary>
public enum MirrorKind
{
    FloatYuan,
    FloatCount,
    Int,
}
