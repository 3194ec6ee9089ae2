using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Storage;
using Xingchen.Game.Core;
using Xingchen.HostSim;

namespace Xingchen.Desktop;

/// <summary>
/// <c>--audit</c>: replays the game's ledger in the data folder's prefs.db against the balances stored beside
/// it, and the substitute host's ledger in host.db against the host's accounts, and says where they first
/// part or that they agree. The save is read from a copy and host.db read-only, so neither is ever changed
/// (not even a damaged file moved aside), and no window is opened.
/// </summary>
internal static class LedgerAudit
{
    public const string Flag = "--audit";

    public const int Agree = 0;
    public const int Mismatch = 1;
    public const int Unreadable = 3;

    public const string AgreeText = "ledger and balances agree";

    public static int Run(string dataDir, TextWriter output)
    {
        var prefs = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(prefs))
        {
            output.WriteLine($"audit: no prefs.db in {dataDir}; nothing to audit");
            return Unreadable;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "xingchen-audit-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(scratch);
            var copy = Path.Combine(scratch, "prefs.db");
            // The write-ahead log holds the latest frames until a checkpoint: it is part of the save.
            foreach (var suffix in new[] { "", "-wal" })
            {
                if (File.Exists(prefs + suffix))
                {
                    File.Copy(prefs + suffix, copy + suffix);
                }
            }
            using var store = SqlitePreferenceStore.Open(copy);
            if (!store.IsPersistent || Directory.GetFiles(scratch, "prefs.db.corrupt-*").Length > 0)
            {
                output.WriteLine($"audit: {prefs} cannot be read as a save");
                return Unreadable;
            }
            var game = Report(store, output);
            var host = ReportHost(Path.Combine(dataDir, "host.db"), output);
            return game != Agree ? game : host;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"audit: {prefs} cannot be copied for reading ({ex.Message})");
            return Unreadable;
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The game side's verdict on an open store, printed; answers the exit code.</summary>
    public static int Report(IPreferenceStore store, TextWriter output)
    {
        var had = Services.HasPrefs ? Services.Prefs : null;
        Services.Prefs = store;
        try
        {
            var mismatch = Ledger.Audit(store.Journal, Ledger.StoredMirror, out var rows, out var claims);
            if (mismatch != null)
            {
                output.WriteLine("audit: game ledger: " + mismatch);
                return Mismatch;
            }
            var balances = string.Join(", ", Ledger.All.Select(p => p.Account + " " + Balance(p, store)));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"audit: {AgreeText}: game ledger {rows} rows, {claims} claims paid once, {Pending(store)} waiting to be collected ({balances})"));
            return Agree;
        }
        finally
        {
            if (had != null)
            {
                Services.Prefs = had;
            }
        }
    }

    /// <summary>The substitute host's books in host.db (read-only, so a running host is not disturbed).</summary>
    public static int ReportHost(string hostDb, TextWriter output)
    {
        if (!File.Exists(hostDb))
        {
            output.WriteLine("audit: no host.db beside it; the host's side is not audited");
            return Agree;
        }
        var read = HostLedger.ReadFile(hostDb, out var error);
        if (read is not { } books)
        {
            output.WriteLine("audit: host ledger: " + error);
            return Unreadable;
        }
        var mismatch = HostLedger.Audit(books.Rows, books.Balances, out var rows, out var claims);
        if (mismatch != null)
        {
            output.WriteLine("audit: host ledger: " + mismatch);
            return Mismatch;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audit: {AgreeText}: host ledger {rows} rows, {claims} claims paid once, {books.Balances.Count} accounts"));
        return Agree;
    }

    private static string Balance(PurseInfo purse, IPreferenceStore store)
    {
        long last = 0;
        foreach (var row in store.Journal)
        {
            if (row.Account == purse.Account)
            {
                last = row.After;
            }
        }
        return purse.IsCash ? Money.Fixed(Money.FromHostUnits(last), 4) : last.ToString(CultureInfo.InvariantCulture);
    }

    private static int Pending(IPreferenceStore store) =>
        store.GetString(Ledger.PendingKey, "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
}
