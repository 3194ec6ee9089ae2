using System.Diagnostics;
using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Audio;
using Xingchen.Engine.Resources;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Storage;
using Xingchen.Engine.Timing;
using Xingchen.Game.Core;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>
/// Start-up and first-in-process figures, each from fresh child processes: the game and a bare Raylib-cs
/// window opened in a virtual screen until their first presented frame, and the bench itself run once per
/// heavy-frame scenario (<c>--first NAME</c>), so each scenario meets code the process has never run.
/// The game is measured twice: as <c>dotnet run</c> builds it, and published ReadyToRun as it ships.
/// </summary>
public static class StartupBench
{
    public static readonly string[] Scenarios = ["tap", "bomb", "levelend", "levelpass", "hint"];

    public readonly record struct Spread(double Min, double Median, double Max)
    {
        public static Spread Of(IReadOnlyList<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? new Spread(double.NaN, double.NaN, double.NaN) : new Spread(sorted[0], sorted[sorted.Length / 2], sorted[^1]);
        }

        public string Format(string unit, string number = "0") => string.Create(CultureInfo.InvariantCulture,
            $"{Min.ToString(number, CultureInfo.InvariantCulture)} / {Median.ToString(number, CultureInfo.InvariantCulture)} / {Max.ToString(number, CultureInfo.InvariantCulture)} {unit}");
    }

    /// <summary>Start to first presented frame (wall clock, seen by the parent) and the child's peak resident memory.</summary>
    public readonly record struct Start(Spread Millis, Spread PeakMiB, string Steps);

    /// <summary>Runs the children and prints every figure beside its target.</summary>
    public static void PrintAll(int runs)
    {
        var repo = RepoRoot();
        using var screen = VirtualScreen.Ensure();
        if (screen.Display == null)
        {
            Console.WriteLine("start-up: no display and no Xvfb; start-up figures not measured");
            return;
        }
        var bare = Path.Combine(repo, "bench", "Xingchen.BareWindow", "bin", "Release", "net10.0", "Xingchen.BareWindow");
        var built = Path.Combine(repo, "src", "Xingchen.Desktop", "bin", "Release", "net10.0", "Xingchen.Desktop");
        // The game ships Native AOT; without a native tool chain the bench still measures it precompiled the
        // older way, and says so on every row.
        var gameForm = NativeAot;
        var gameDir = Publish(repo, "src/Xingchen.Desktop", "game-aot", NativeAot);
        if (gameDir == null)
        {
            gameForm = ReadyToRunFallback;
            gameDir = Publish(repo, "src/Xingchen.Desktop", "game-r2r", ReadyToRunFallback);
        }
        var bareAotDir = Publish(repo, "bench/Xingchen.BareWindow", "bare-aot", NativeAot);
        var shipped = gameDir == null ? null : Path.Combine(gameDir, "Xingchen.Desktop");
        var bareAot = bareAotDir == null ? null : Path.Combine(bareAotDir, "Xingchen.BareWindow");
        // A later start finds the sprites the first one baked; the first start of each other row has none.
        var cache = Directory.CreateTempSubdirectory("xingchen-cache-");
        string[] cached = ["--cache-dir", cache.FullName];
        if (shipped != null)
        {
            FillCache(shipped, cached, screen.Display);
        }
        // Taken in turns, so a machine that slows down mid-run slows all rows alike.
        var b = new StartRuns();
        var ba = new StartRuns();
        var g = new StartRuns();
        var r = new StartRuns();
        var w = new StartRuns();
        for (var i = 0; i < runs; i++)
        {
            b.Add(bare, [], screen.Display);
            ba.Add(bareAot, [], screen.Display);
            g.Add(built, [], screen.Display);
            r.Add(shipped, [], screen.Display);
            w.Add(shipped, cached, screen.Display);
        }
        cache.Delete(recursive: true);
        Console.WriteLine($"start to first presented frame, {runs} fresh processes each, min / median / max (virtual screen, software GL):");
        var bareStart = b.Print("bare Raylib-cs window (the baseline):");
        var bareAotStart = ba.Print("bare Raylib-cs window, Native AOT (stricter baseline):");
        Start?[] baselines = [bareStart, bareAotStart];
        PrintAgainst(g.Print("game as `dotnet run` builds it (JIT), for information:"), baselines, judged: false);
        var form = gameForm == NativeAot ? "Native AOT" : "ReadyToRun (Native AOT did not publish; not as it ships)";
        PrintAgainst(r.Print($"game published {form}, first start:"), baselines, judged: true);
        PrintAgainst(w.Print($"game published {form}, later start (sprites cached):"), baselines, judged: true);

        if (gameForm == NativeAot)
        {
            PlayedMinuteBench.Print(repo, shipped, bareAot, screen.Display);
        }

        // The scenarios run in the bench itself, published the way the game is: the same code, compiled the same way.
        var benchForm = NativeAot;
        var benchDir = Publish(repo, "bench/Xingchen.Bench", "bench-aot", NativeAot);
        if (benchDir == null)
        {
            benchForm = ReadyToRunFallback;
            benchDir = Publish(repo, "bench/Xingchen.Bench", "bench-r2r", ReadyToRunFallback);
        }
        var bench = benchDir == null ? null : Path.Combine(benchDir, "Xingchen.Bench");
        var shippedName = benchForm == NativeAot ? "Native AOT" : "ReadyToRun (Native AOT did not publish; not as it ships)";
        Console.WriteLine($"first occurrence in a fresh process: the heaviest logic frame of each sequence and what it allocates, min / median / max over {runs} processes (the JIT build for information):");
        foreach (var scenario in Scenarios)
        {
            var jit = new FirstRuns();
            var aot = new FirstRuns();
            // In turns, as the start-ups are.
            for (var i = 0; i < runs; i++)
            {
                jit.Add(Environment.ProcessPath, scenario);
                aot.Add(bench, scenario);
            }
            jit.Print($"{scenario,-10} {"JIT:",-11}", judged: false);
            aot.Print($"{scenario,-10} {shippedName + ":",-11}", judged: true);
        }
    }

    private const double TimesBare = 1.25, MiBOverBare = 48;

    /// <summary>The game's targets against each baseline measured: at most 1.25 times its start time, at most 48 MiB more at its peak.</summary>
    private static void PrintAgainst(Start? start, Start?[] baselines, bool judged)
    {
        if (start is not { } s)
        {
            return;
        }
        string[] names = ["the bare window", "the bare window, Native AOT"];
        for (var i = 0; i < baselines.Length; i++)
        {
            if (baselines[i] is not { } bare)
            {
                continue;
            }
            var time = TimesBare * bare.Millis.Median;
            var peak = bare.PeakMiB.Median + MiBOverBare;
            var line = judged
                ? string.Create(CultureInfo.InvariantCulture, $"time {s.Millis.Median / bare.Millis.Median:0.00}×, ≤ {time:0} ms ({TimesBare:0.##}×): {Holds(s.Millis.Median <= time)}; peak ≤ {peak:0} MiB (+{MiBOverBare:0}): {Holds(s.PeakMiB.Median <= peak)}")
                : string.Create(CultureInfo.InvariantCulture, $"time {s.Millis.Median / bare.Millis.Median:0.00}× (target {TimesBare:0.##}×), peak {s.PeakMiB.Median - bare.PeakMiB.Median:+0;-0} MiB (target +{MiBOverBare:0}); not judged, not the shipped form");
            Console.WriteLine($"    against {names[i] + ":",-29} {line}");
        }
        Console.WriteLine($"    steps of its median run (ms:peak MiB:methods JIT-compiled on the main thread): {s.Steps}");
    }

    /// <summary>One row's start-ups; a program that is missing or fails to report is said once, not fatal.</summary>
    private sealed class StartRuns
    {
        private readonly List<(double Ms, double PeakMiB, string Steps)> _runs = [];
        private string? _failure;

        public void Add(string? program, string[] extra, string display)
        {
            if (program == null)
            {
                _failure ??= "not published";
                return;
            }
            try
            {
                _runs.Add(StartOnce(program, extra, display));
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                _failure ??= ex.Message;
            }
        }

        /// <summary>Prints the row (median over the runs that reported) and returns it; null when none did.</summary>
        public Start? Print(string label)
        {
            if (_runs.Count == 0)
            {
                Console.WriteLine($"  {label,-58} not measured: {_failure}");
                return null;
            }
            var median = _runs.OrderBy(x => x.Ms).ElementAt(_runs.Count / 2);
            var start = new Start(Spread.Of(_runs.Select(x => x.Ms).ToArray()), Spread.Of(_runs.Select(x => x.PeakMiB).ToArray()), median.Steps);
            var failed = _failure == null ? "" : $" (some runs failed: {_failure})";
            Console.WriteLine($"  {label,-58} {start.Millis.Format("ms")}, peak {start.PeakMiB.Format("MiB")}{failed}");
            return start;
        }
    }

    private static string Holds(bool holds) => holds ? "HOLDS" : "does not hold";

    /// <summary>
    /// A few seconds of the game, so that it bakes every sprite (the first frame bakes none: the screen
    /// fades in) and caches them for the later-start row.
    /// </summary>
    private static void FillCache(string program, string[] cached, string display)
    {
        var data = Directory.CreateTempSubdirectory("xingchen-fill-");
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])["--data-dir", data.FullName, "--seed", "1", "--capture", Path.Combine(data.FullName, "shot.png"), "--capture-after", "3", "--log-level", "Warning", .. cached])
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = display;
            using var child = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + program);
            child.OutputDataReceived += (_, _) => { };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            child.WaitForExit();
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>One child from its start until it reports its first presented frame.</summary>
    private static (double Ms, double PeakMiB, string Steps) StartOnce(string program, string[] extra, string display)
    {
        var data = Directory.CreateTempSubdirectory("xingchen-start-");
        try
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in (string[])["--data-dir", data.FullName, "--seed", "1", "--exit-after-first-frame", "--log-level", "Warning", .. extra])
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = display;
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + program);
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            string? line;
            double ms = double.NaN;
            string? report = null;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("first-frame ", StringComparison.Ordinal))
                {
                    ms = clock.Elapsed.TotalMilliseconds;
                    report = line;
                }
            }
            child.WaitForExit();
            if (report == null)
            {
                throw new InvalidOperationException($"{program} exited ({child.ExitCode}) without reporting a first frame");
            }
            var peak = Field(report, "peak-kib") / 1024;
            var steps = report.Contains("steps=", StringComparison.Ordinal) ? report[(report.IndexOf("steps=", StringComparison.Ordinal) + 6)..] : "";
            return (ms, peak, steps);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    internal static double Field(string line, string name)
    {
        foreach (var part in line.Split(' '))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal)
                && double.TryParse(part.AsSpan(name.Length + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                return v;
            }
        }
        return double.NaN;
    }

    /// <summary>
    /// One scenario's fresh processes. A process that fails or reports no frame counts as slower than any
    /// target (infinite), so it can only make the verdict worse.
    /// </summary>
    private sealed class FirstRuns
    {
        private const double TargetMicros = 1_000;
        private readonly List<double> _micros = [];
        private readonly List<double> _bytes = [];
        private readonly List<double> _totals = [];
        private readonly List<string> _details = [];
        private string? _failure;

        public void Add(string? bench, string scenario)
        {
            if (bench == null)
            {
                _failure ??= "not published";
                return;
            }
            var line = RunFirstChild(bench, scenario, out var failure);
            if (line == null || !double.IsFinite(Field(line, "micros")))
            {
                _failure ??= failure ?? (line == null ? "no figure reported" : line[(line.IndexOf("detail=", StringComparison.Ordinal) + 7)..]);
                _micros.Add(double.PositiveInfinity);
                _bytes.Add(double.PositiveInfinity);
                _totals.Add(double.PositiveInfinity);
                _details.Add("");
                return;
            }
            _micros.Add(Field(line, "micros"));
            _bytes.Add(Field(line, "bytes"));
            _totals.Add(Field(line, "total"));
            _details.Add(line[(line.IndexOf("detail=", StringComparison.Ordinal) + 7)..]);
        }

        public void Print(string label, bool judged)
        {
            if (_micros.Count == 0)
            {
                Console.WriteLine($"  {label} not measured: {_failure}");
                return;
            }
            var micros = Spread.Of(_micros);
            var bytes = Spread.Of(_bytes);
            var totals = Spread.Of(_totals);
            var failed = _failure == null ? "" : $"; a process failed: {_failure}";
            // The details of the run the time's verdict rests on.
            var median = Enumerable.Range(0, _micros.Count).OrderBy(i => _micros[i]).ElementAt(_micros.Count / 2);
            // The byte targets are judged warm (the garbage a running game keeps making); a first time also fills
            // the pools the later ones reuse, so its bytes are shown, not judged.
            var verdict = (judged ? $" (≤ 1,000 µs: {Holds(micros.Median <= TargetMicros)})" : "")
                + $"; most in a frame {bytes.Format("bytes", "N0")}, all of it {totals.Format("bytes", "N0")} (first fill of the pools, not judged)";
            Console.WriteLine($"  {label} {micros.Format("µs")}{verdict} [median run: {_details[median]}{failed}]");
        }
    }

    /// <summary>The child's report line ("first NAME micros=… bytes=… total=… detail=…"), or null with the reason.</summary>
    private static string? RunFirstChild(string bench, string scenario, out string? failure)
    {
        failure = null;
        var info = new ProcessStartInfo(bench) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--first");
        info.ArgumentList.Add(scenario);
        try
        {
            using var child = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + bench);
            var lastError = "";
            child.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    lastError = e.Data.Trim();
                }
            };
            child.BeginErrorReadLine();
            string? line;
            string? report = null;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("first ", StringComparison.Ordinal))
                {
                    report = line;
                }
            }
            child.WaitForExit();
            if (report == null)
            {
                failure = $"exit code {child.ExitCode}, {lastError}";
            }
            return report;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            failure = ex.Message;
            return null;
        }
    }

    /// <summary>How a program is published: its name on the rows and the properties that make it.</summary>
    internal sealed record PublishForm(string Name, string[] Arguments);

    internal static readonly PublishForm NativeAot = new("Native AOT", ["-p:PublishAot=true"]);

    private static readonly PublishForm ReadyToRunFallback = new("ReadyToRun",
        ["-p:PublishAot=false", "-p:PublishReadyToRun=true", "--self-contained", "false"]);

    /// <summary>
    /// Publishes a project for this machine into bin/published/NAME (incremental after the first time);
    /// null, with the reason printed, when that fails (a Native AOT publish needs clang and zlib).
    /// </summary>
    internal static string? Publish(string repo, string project, string name, PublishForm form)
    {
        var output = Path.Combine(repo, "bench", "Xingchen.Bench", "bin", "published", name);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = repo };
        foreach (var a in (string[])["publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
            .. form.Arguments, "-o", output, "--nologo", "-v", "q"])
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
            var said = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0)
            {
                return output;
            }
            // The build repeats each error once per project that meets it; the first few distinct ones say why.
            var errors = (said.Result + "\n" + err).Split('\n')
                .Select(l => l.Trim())
                .Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))
                .Distinct()
                .Take(4)
                .ToArray();
            Console.WriteLine($"publishing {project} {form.Name} failed (exit code {p.ExitCode}){(errors.Length == 0 ? "" : ":")}");
            foreach (var e in errors)
            {
                Console.WriteLine("    " + e);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"publishing {project} {form.Name} failed: {ex.Message}");
        }
        return null;
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Xingchen.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Run the bench from inside the repository.");
    }

    /// <summary>The display to open windows on: DISPLAY when set, else an Xvfb started for this run.</summary>
    internal sealed class VirtualScreen : IDisposable
    {
        private readonly Process? _server;

        private VirtualScreen(string? display, Process? server)
        {
            Display = display;
            _server = server;
        }

        public string? Display { get; }

        public static VirtualScreen Ensure()
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(display))
            {
                return new VirtualScreen(display, null);
            }
            try
            {
                // -displayfd: the server picks a free display and writes its number once it accepts clients.
                var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                {
                    info.ArgumentList.Add(a);
                }
                var server = Process.Start(info)!;
                server.ErrorDataReceived += (_, _) => { };
                server.BeginErrorReadLine();
                var number = server.StandardOutput.ReadLine();
                return new VirtualScreen(string.IsNullOrWhiteSpace(number) ? null : ":" + number.Trim(), server);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return new VirtualScreen(null, null);
            }
        }

        public void Dispose()
        {
            if (_server is { HasExited: false })
            {
                _server.Kill();
                _server.WaitForExit();
            }
            _server?.Dispose();
        }
    }

    // ---- child side: one scenario, first time in this process ----

    /// <summary>Boots the game headless, sets the scenario up, and prints its heaviest frame, its most allocating frame and all it allocated ("first NAME micros=… bytes=… total=… detail=…").</summary>
    public static int RunFirst(string scenario)
    {
        if (!Scenarios.Contains(scenario))
        {
            Console.Error.WriteLine($"unknown scenario '{scenario}'; one of {string.Join(", ", Scenarios)}");
            return 2;
        }
        // As the desktop game does at its start: the framework code of the heavy frames compiled on a worker.
        var warmUpClock = Stopwatch.StartNew();
        var warmUp = Task.Run(() => (Methods: CodeWarmUp.Run(), Millis: warmUpClock.Elapsed.TotalMilliseconds));
        var temp = Directory.CreateTempSubdirectory("xingchen-first-");
        try
        {
            using var prefs = SqlitePreferenceStore.Open(Path.Combine(temp.FullName, "prefs.db"));
            // A returning player: the newcomer red packet does not wait in front of the level pass.
            prefs.SetString("IsNewPlayer", "true");
            prefs.Commit();
            using var booted = BenchGame.Boot(prefs, temp.FullName, seed: 1);
            var world = booted.World;
            var game = StarGameMainView.Instance ?? throw new InvalidOperationException("No game screen.");
            // A player's first move comes seconds after the start; the warm-up is over within the first second.
            var (warmMethods, warmMillis) = warmUp.GetAwaiter().GetResult();
            // ReadyToRun code needs no JIT; generic code of the framework over the game's types still does.
            var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var (micros, bytes, total, detail) = scenario switch
            {
                "tap" => Tap(world, game),
                "bomb" => Bomb(world, game),
                "levelend" => LevelEnd(world, game),
                "levelpass" => LevelPass(world, game),
                _ => Hint(world, game),
            };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first {scenario} micros={micros:0} bytes={bytes:0} total={total:0} detail={detail}; {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted} methods JIT-compiled in the scenario (start-up warm-up: {warmMethods} methods in {warmMillis:0} ms on a worker)"));
            return 0;
        }
        finally
        {
            try
            {
                temp.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (double, double, double, string) Sequence(BoardBench.Sequence seq, string what) =>
        (seq.Slowest, seq.MostBytes, seq.Bytes, string.Create(CultureInfo.InvariantCulture,
            $"heaviest of the {seq.Frames} frames of {what} (frame {seq.SlowestAt}{(seq.SlowestCollected ? ", a collection in it" : "")}); its first frame {seq.First.Micros:0} µs, {seq.First.Bytes:N0} bytes"));

    private static (double, double, double, string) Tap(SceneWorld world, StarGameMainView game)
    {
        BoardBench.Lay(world, game, BoardBench.OneColour());
        return Sequence(BoardBench.Run(world, 600, () => game.OnClickStar(BoardBench.Corner(game))), "a tap on the 100-star group");
    }

    private static (double, double, double, string) Bomb(SceneWorld world, StarGameMainView game)
    {
        BoardBench.Lay(world, game, BoardBench.OneColour());
        return Sequence(BoardBench.Run(world, 600, () =>
        {
            Services.Prefs.SetInt("ZDStarTip", 1);
            T.zdstar = Math.Max(T.zdstar, 1);
            game.ZDStarBtnVoid();
        }), "the bomb on a full one-colour board");
    }

    private static (double, double, double, string) LevelEnd(SceneWorld world, StarGameMainView game)
    {
        BoardBench.Lay(world, game, BoardBench.LastPair());
        return Sequence(BoardBench.Run(world, 1_500, () => game.OnClickStar(BoardBench.Corner(game))), "the last pair tapped and the level-end clearing of 98 stars");
    }

    /// <summary>A one-colour board cleared, the level passed, its red packet closed and the next board laid out.</summary>
    private static (double, double, double, string) LevelPass(SceneWorld world, StarGameMainView game)
    {
        var c = LevelPassBench.PassOneLevel(world, game);
        return (c.SlowestMicros, c.MostBytes, c.TotalBytes, string.Create(CultureInfo.InvariantCulture,
            $"heaviest of the {c.Frames} frames from the pass to the next board settled; the pass frame {c.Pass.Micros:0} µs, the frame laying out the next board {c.Layout.Micros:0} µs"));
    }

    /// <summary>The frame in which the idle hint searches a one-colour board and starts its pulses.</summary>
    private static (double, double, double, string) Hint(SceneWorld world, StarGameMainView game)
    {
        var (frame, after, stars) = BoardBench.Hint(world, game);
        return stars == 0
            ? (double.NaN, double.NaN, double.NaN, "no hint within 15 s")
            : (frame.Micros, frame.Bytes, frame.Bytes, $"the hint's frame ({stars} stars), {after} frames after the board settled");
    }
}
