using System.Diagnostics;
using System.Globalization;
using Xingchen.Desktop;
using Xingchen.Tests.Harness;
using Xunit.Abstractions;

namespace Xingchen.Tests.Desktop;

public sealed class KillTests
{
    private const string Playing = "scripted steps from";

    // The ledger's log line of each movement ("cash +30 = 678560 (每日分红, ...)").
    private static readonly System.Text.RegularExpressions.Regex Moved = new(@"Ledger\[0\] \w+ [+-]\d+ = \d+ \(");
    private const string Ticking = "每日分红";

    // Three runs a day: the host's clock (which the game's follows) moves a day on every third run, so the
    // daily packets and draws are there to be claimed again.
    private const int RunsPerDay = 3;

    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The real desktop game on one data folder, killed (SIGKILL) at a random moment while scripts/money-churn.txt
    /// keeps claiming, drawing and withdrawing, its blocks in another order each run. After every kill the
    /// audit must find both ledgers equal to their stored balances and no claim key paid twice; the next
    /// run is the restart. XINGCHEN_KILL_RUNS sets the number of kills (50), XINGCHEN_KILL_SEED the draw.
    /// Costs about 10 s a kill, 9 minutes for the 50.
    /// </summary>
    [DisplayFact]
    public void Killing_the_game_at_random_moments_of_claims_draws_and_withdrawals_never_parts_the_books_from_the_balances()
    {
        var runs = Soak.HostileInput.Setting("XINGCHEN_KILL_RUNS", 50);
        var seed = Soak.HostileInput.Setting("XINGCHEN_KILL_SEED", 23);
        var desktop = Path.Combine(AppContext.BaseDirectory, "Xingchen.Desktop.dll");
        Assert.True(File.Exists(desktop), $"the desktop is not built next to the tests: {desktop}");
        var blocks = Blocks(File.ReadAllText(Path.Combine(Repo(), "scripts", "money-churn.txt")));
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var rnd = new Random(seed);
        var rowsBefore = 0;
        var afterMoves = 0;
        for (var run = 1; run <= runs; run++)
        {
            var script = dir.File($"churn-{run}.txt");
            File.WriteAllText(script, Shuffled(blocks, rnd));
            // Half the kills fall just after a claim, draw or withdrawal moved money, a random way into the
            // frames that follow; the others at any moment of the start (its re-offers, the dividend's steps).
            var moves = rnd.Next(2);
            var killAfter = TimeSpan.FromSeconds(moves == 0 ? 0.2 + rnd.NextDouble() * 6 : rnd.NextDouble() * 1.2);
            var (tail, trigger) = Kill(desktop, data, script, run, moves, killAfter);
            afterMoves += trigger != null && moves > 0 ? 1 : 0;

            var report = new StringWriter();
            var verdict = LedgerAudit.Run(data, report);
            var when = string.Create(CultureInfo.InvariantCulture, $"{killAfter.TotalSeconds:0.00} s {(moves == 0 ? "into the script" : "after a movement")}");
            Assert.True(verdict == LedgerAudit.Agree, $"kill {run}, {when}: {report}\nlast lines of the game:\n{string.Join("\n", tail)}");
            var rows = Rows(report.ToString());
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kill {run}, {when}: {rows - rowsBefore} new rows; {report.ToString().Trim().Replace('\n', ' ')}{(trigger == null ? "" : " after: " + trigger[(trigger.IndexOf("Ledger", StringComparison.Ordinal))..])}"));
            rowsBefore = rows;
        }
        // The kills fell among movements, not on a game that paid nothing.
        Assert.True(afterMoves >= runs / 4, $"only {afterMoves} of {runs} kills followed a movement ({rowsBefore} ledger rows)");
    }

    /// <summary>
    /// Starts the game, lets it play until its ledger logged <paramref name="moves"/> movements (or for long
    /// enough) and <paramref name="after"/> more, and kills it; answers its last lines.
    /// </summary>
    private static (Queue<string> Tail, string? Trigger) Kill(string desktop, string data, string script, int run, int moves, TimeSpan after)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { desktop, "--data-dir", data, "--seed", run.ToString(CultureInfo.InvariantCulture), "--script", script })
        {
            start.ArgumentList.Add(arg);
        }
        // Short videos, and a web port of its own so another game on this machine is no obstacle.
        start.Environment["XINGCHEN_HostSim__VideoSeconds"] = "1";
        start.Environment["XINGCHEN_HostSim__WebPort"] = "0";
        start.Environment["XINGCHEN_HostSim__TimeOffset"] = TimeSpan.FromDays((run - 1) / RunsPerDay).ToString("c", CultureInfo.InvariantCulture);
        var tail = new Queue<string>();
        using var playing = new ManualResetEventSlim();
        using var moved = new ManualResetEventSlim(moves == 0);
        var seen = 0;
        string? last = null;
        using var process = Process.Start(start)!;
        void Line(string? line)
        {
            if (line == null)
            {
                return;
            }
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 30)
                {
                    tail.Dequeue();
                }
            }
            if (line.Contains(Playing, StringComparison.Ordinal))
            {
                playing.Set();
            }
            // The dividend's every-second step is left out of the count, or the kills would fall on it alone.
            if (Moved.IsMatch(line) && !line.Contains(Ticking, StringComparison.Ordinal) && Interlocked.Increment(ref seen) >= moves && !moved.IsSet)
            {
                last = line;
                moved.Set();
            }
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(playing.Wait(TimeSpan.FromSeconds(60)), $"run {run}: the game did not start its script:\n{string.Join("\n", tail)}");
            // A run whose day has nothing left to claim is killed among the dividend's steps.
            moved.Wait(TimeSpan.FromSeconds(20));
            Assert.False(process.WaitForExit(after), $"run {run}: the game ended before its kill:\n{string.Join("\n", tail)}");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
        }
        return (tail, last);
    }

    /// <summary>The script's blocks between blank lines: the start first, the quit last, the rest in between.</summary>
    private static List<string> Blocks(string text) =>
        text.Replace("\r", "").Split("\n\n", StringSplitOptions.RemoveEmptyEntries).Select(b => b.Trim('\n')).ToList();

    private static string Shuffled(List<string> blocks, Random rnd)
    {
        var middle = blocks.Skip(1).Where(b => b.Trim() != "quit").OrderBy(_ => rnd.Next()).ToList();
        return string.Join("\n\n", new[] { blocks[0] }.Concat(middle).Append("quit")) + "\n";
    }

    /// <summary>The game ledger's row count the audit reported.</summary>
    private static int Rows(string report)
    {
        var m = System.Text.RegularExpressions.Regex.Match(report, @"game ledger (\d+) rows");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Xingchen.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }
}
