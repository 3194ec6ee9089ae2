/*
 * Chooses by the command line which benchmarks to run and prints each figure beside its target. A
 * recognised switch runs its one section and returns; anything else falls through to the full run,
 * whose first argument may be the number of idle frames. The sections of the full run share one
 * temporary directory, removed at the end, and run one after another so that they do not disturb
 * each other's timing. The local functions at the end format the lines that are long or are
 * printed from more than one place. A missed target changes only the text, not the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Xingchen.Bench;

// Figures for the game screen with a full board, measured headless in one run.
if (args is ["--first", var scenario])
{
    // A child of the start-up figures: one scenario, first time in its process.
    return StartupBench.RunFirst(scenario);
}
// One rule for every verdict, so that a single slow run on a shared machine neither passes nor fails a target alone.
Console.WriteLine("Each figure is printed beside its target, with HOLDS or does not hold. The time of a frame or a start-up is judged on");
Console.WriteLine("the median over runs, printed as min / median / max (warm: runs in this process; first occurrence and start-up: fresh");
Console.WriteLine("processes of the game as it ships, Native AOT); bytes on the most of any warm run (a first time also fills the pools");
Console.WriteLine("later ones reuse: shown, not judged); the store's and the host's calls on their 99th percentile; single operations");
Console.WriteLine("(searches, tweens) on the average or the best of repeats, as each line says.");
Console.WriteLine("Warm means steady: before a warm section of moves, the level pass or the hint is measured, its sequence is repeated");
// The two limits are taken from SteadyState's constants, so this explanation follows them when
// they change.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"until {SteadyState.QuietRepetitions} repetitions in a row, and a pause longer than the runtime's tiering delay after them, compile no method on"));
Console.WriteLine("any thread (the JIT promotes a method to optimised code after 30 calls, and code run once a sequence gets one call a");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"repetition), at most {SteadyState.MaxRepetitions} repetitions; each such section says how many it took and whether it settled."));
// The slice pattern lets a run count follow the switch. NumberStyles.None accepts digits only, so
// a missing count, "-3" or "x" all give 5.
if (args is ["--startup", ..])
{
    // Only the start-up and first-in-process figures.
    StartupBench.PrintAll(args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 5);
    return 0;
}
// Matches only when the switch stands alone. With a further argument the pattern fails and the
// full run starts with its default frame count, as "--minute" is no number.
if (args is ["--minute"])
{
    // Only the played minute of the shipped game.
    PlayedMinuteBench.PrintAlone();
    return 0;
}
// Also an exact match, unlike the switches that allow for more arguments.
if (args is ["--records"])
{
    // Only the withdrawal records list.
    var dir = Directory.CreateTempSubdirectory("xingchen-bench-").FullName;
    // The directory is removed even when a measurement throws.
    try
    {
        // Two sizes ten times apart show whether the cost of a frame grows with the number of
        // records or stays level. The full run measures the same two.
        foreach (var count in (int[])[500, 5_000])
        {
            Console.WriteLine(RecordsLine(RecordsBench.Measure(dir, count, 5)));
        }
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
    return 0;
}
if (args is ["--host"])
{
    // Only the host account's files after a long run.
    var dir = Directory.CreateTempSubdirectory("xingchen-bench-").FullName;
    try
    {
        // The count has to agree with the "1,000 passed levels" written out in HostRunLine, which
        // is not told how many were played.
        Console.WriteLine(HostRunLine(HostAccountBench.MeasureLevelRun(dir, 1_000)));
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
    return 0;
}
if (args is ["--web", ..])
{
    // Only the frames with every web address dead, hanging or trickling.
    var dir = Path.Combine(Path.GetTempPath(), "xingchen-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    try
    {
        // Goes through the enum itself, so a newly added kind of stall is measured here and in the
        // full run without a change to either loop.
        foreach (var kind in Enum.GetValues<WebStallBench.Kind>())
        {
            Console.WriteLine(WebStallLine(WebStallBench.Measure(dir, kind)));
        }
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
    return 0;
}
if (args is ["--levelpass", ..])
{
    // Only the level-pass figures (the raw spreads, as the full run judges them).
    var dir = Path.Combine(Path.GetTempPath(), "xingchen-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    // Seven passes unless a count of plain digits follows the switch, the same number as in the
    // full run.
    var passes = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 7;
    var f = LevelPassBench.Measure(dir, passes);
    // Prints the result's own text form with no verdicts; the targets are applied only in the full
    // run.
    Console.WriteLine(f);
    Directory.Delete(dir, recursive: true);
    return 0;
}
// The first argument counts only if it is all digits, so an unknown switch is ignored and gives
// 200,000 frames.
var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 200_000;
// The random part of the name keeps benchmarks running side by side out of each other's files.
var temp = Path.Combine(Path.GetTempPath(), "xingchen-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
try
{
    // One measurement feeds several sections: the result also carries the figures for the scrolled
    // list and, in Board, those for the moves and the hint printed further down.
    var idle = FrameBench.MeasureIdleFrames(temp, frames);
    // All three are microseconds for the same five keys: the frame loop's share of one batch, five
    // commits that each wait for the disk, and the writer thread's share of a batch.
    var (batched, separate, writer) = StoreBench.MeasureFiveKeyCommit(temp, 2_000);
    var busy = StoreBench.MeasureCommitBehindBusyWriter(temp, 5, 10_000);
    var account = HostAccountBench.MeasureBalanceChange(temp, 2_000, 500);
    var held = HostAccountBench.MeasureChangeWhileFileHeld(temp, 50);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle frames per second (headless, full board): {idle.FramesPerSecond:N0} (target ≥ 20,000: {Holds(idle.FramesPerSecond >= 20_000)})"));
    // Judged against exactly zero, so a single allocation in any quiet frame fails it. Frames with
    // host traffic are kept apart, as their bytes come from outside data and would hide a
    // regression here.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes allocated per idle frame (host quiet):    {idle.BytesPerQuietFrame:0.###} over {idle.QuietFrames:N0} frames (target 0: {Holds(idle.BytesPerQuietFrame == 0)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames with host traffic (marquee list):        {idle.HostFrames:N0}, {idle.BytesPerHostFrame:N0} bytes each on average"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes per idle frame, all frames:               {idle.BytesPerFrame:0.###}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"components visited per idle frame:              {idle.Visited} of {idle.Live} live"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quest list open (99 rows), wheel-scrolled:      {idle.Scroll.FramesPerSecond:N0} frames per second, {idle.Scroll.BytesPerFrame:0.###} bytes per frame"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one wheel turn over the list (hit test):        {idle.Scroll.MicrosPerWheelTurn:0.0} µs"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one frame's commit of five changed keys:        {batched:0.0} µs on the frame loop (writer idle at each commit, as after a 16 ms frame gap)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"writer thread's time per five-key batch:        {writer:0.0} µs (off the frame loop)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"five separate commits of one key each:          {separate:0.0} µs (set + Flush, waiting for the disk each time)"));
    // The quotient of the two commit times: 60 µs for the separate commits and 2 µs for the batch
    // give 30×, which holds. Both must be measured on the same machine in the same run for this to
    // mean anything.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"batching is {separate / batched:0.0}× cheaper for the frame loop (target ≥ 20×): {(separate / batched >= 20 ? "HOLDS" : "does not hold")}"));
    // The verdict here and on the two account lines comes from the result object, which knows more
    // than the printed median; the target shown is the constant of its type.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a frame's commit while the previous batch is still being written: {busy.MedianMicros:0.0} µs median, {busy.P99Micros:0.0} µs at the 99th percentile, {busy.MinMicros:0.0}–{busy.MaxMicros:0.0} µs over {busy.Frames:N0} frames during writes of up to {busy.WriteMillis:0} ms (target: does not wait, ≤ {BusyWriterCommit.TargetMicros:N0} µs): {(busy.Holds ? "HOLDS" : "does not hold")}"));
    // Frames hit by a garbage collection are reported here and not in the line above, so that a
    // pause caused by the writer's allocations is not taken for waiting.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  apart from those, frames a collection fell into: {busy.CollectedFrames}, slowest {busy.CollectedMaxMicros:0} µs (the writer's row conversions allocate; the frame's commit itself allocates nothing)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a host call that changes the account (balance): {account.MedianMicros:0} µs median, {account.P99Micros:0} µs at the 99th percentile, {account.MinMicros:0}–{account.MaxMicros:0} µs on the calling thread, last change {(account.Saved ? "in the file" : "NOT in the file")} at reopen (target ≤ {AccountChangeCost.TargetMicros:N0} µs, no disk wait): {(account.Holds ? "HOLDS" : "does not hold")}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the same change while another program holds the file: {held.MedianMicros:0} µs median, slowest {held.MaxMicros:0} µs of {held.Changes}, {(held.Accepted ? "all accepted" : "REFUSED")}, {(held.Saved ? "saved once the file was free" : "NOT saved")} (target ≤ {AccountChangeCost.TargetMicros:N0} µs, none waiting on the file): {(held.Holds ? "HOLDS" : "does not hold")}"));
    Console.WriteLine(HostRunLine(HostAccountBench.MeasureLevelRun(temp, 1_000)));
    foreach (var count in (int[])[500, 5_000])
    {
        Console.WriteLine(RecordsLine(RecordsBench.Measure(temp, count, 5)));
    }
    // These figures were taken during the idle measurement above; from here to the hint they are
    // only printed.
    var b = idle.Board;
    Console.WriteLine("one-colour board (the worst case):");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  hint search over the board:                   {b.Hint.Micros:0.0} µs, {b.Hint.Bytes:0} bytes (the hint's whole frame is judged below)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  test for a move left:                         {b.GameOverTest.Micros:0.00} µs, {b.GameOverTest.Bytes:0} bytes"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  group search of the 100-star group:           {b.Group.Micros:0.0} µs, {b.Group.Bytes:0} bytes"));
    // The four moves share PrintMove and with it one set of limits.
    PrintMove("a tap on the 100-star group", b.Tap);
    PrintMove("the bomb on it", b.Bomb);
    PrintMove("the level-end clearing of 98 stars (last pair tapped)", b.LevelEnd);
    PrintMove("a tap on the bottom row, 90 stars falling one row", b.Fall);
    var h = b.HintFrame;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the idle hint's frame ({h.Stars} stars, {h.After} frames after the board settled):"));
    // Shown without a verdict because it includes compiling the methods.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    first in this process: {h.Cold.Micros:0} µs, {h.Cold.Bytes:N0} bytes (JIT, for information; the first occurrence is judged in fresh processes below)"));
    Console.WriteLine($"    warming up: {h.Warming}");
    // WarmMicros takes the function that reduces the runs to one number, here the minimum, the
    // median and the maximum. One verdict covers both targets: the median time and the most bytes
    // of any run must each be within its limit.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    warm ({h.Warm.Length} runs): min {h.WarmMicros(v => v.Min()):0} / median {h.WarmMicros(Median):0} / max {h.WarmMicros(v => v.Max()):0} µs, at most {h.WarmMostBytes:N0} bytes (targets ≤ 500 µs, ≤ 16,384 bytes: {Holds(h.WarmMicros(Median) <= 500 && h.WarmMostBytes <= 16_384)})"));
    // Seven passes, an odd number, so the median is a time that was really measured.
    var lp = LevelPassBench.Measure(temp, 7);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level pass, warm (min / median / max over {lp.Cycles} passes):"));
    Console.WriteLine($"  warming up: the level pass {lp.Warming}; the new board alone {lp.LayoutWarming}; closing columns {lp.ClosingWarming}");
    // Time is judged on the median, which one slow pass cannot move, but bytes on the maximum,
    // since allocation does not depend on how busy the machine is. The lines below keep to the
    // same rule.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame the level is passed in:                 {lp.PassMicros.Min:0} / {lp.PassMicros.Median:0} / {lp.PassMicros.Max:0} µs, at most {lp.PassBytes.Max:N0} bytes (targets ≤ 500 µs, ≤ 16,384 bytes: {Holds(lp.PassMicros.Median <= 500 && lp.PassBytes.Max <= 16_384)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame laying out the next board:              {lp.LayoutFrameMicros.Min:0} / {lp.LayoutFrameMicros.Median:0} / {lp.LayoutFrameMicros.Max:0} µs, at most {lp.LayoutFrameBytes.Max:N0} bytes (targets ≤ 500 µs, ≤ 16,384 bytes: {Holds(lp.LayoutFrameMicros.Median <= 500 && lp.LayoutFrameBytes.Max <= 16_384)})"));
    // The heaviest frame is looked for in each pass separately, so its median is over passes and
    // not over frames.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  heaviest of its {lp.SequenceFrames.Median:0} frames (time):           {lp.HeaviestMicros.Min:0} / {lp.HeaviestMicros.Median:0} / {lp.HeaviestMicros.Max:0} µs (target ≤ 500 µs: {Holds(lp.HeaviestMicros.Median <= 500)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  most allocating of its frames:                {lp.MostBytes.Max:N0} bytes (target ≤ 16,384: {Holds(lp.MostBytes.Max <= 16_384)})"));
    // A limit on the sum: many frames, each below 16,384 bytes, can still exceed 65,536 together.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the whole level-pass sequence:                {lp.SequenceBytes.Min:N0} / {lp.SequenceBytes.Median:N0} / {lp.SequenceBytes.Max:N0} bytes (target ≤ 65,536: {Holds(lp.SequenceBytes.Max <= 65_536)})"));
    // This line and the next have no target; they show how much of the frames above is the layout
    // and the closing of columns.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a new board laid out (ResetGame, no frame):   {lp.LayoutMicros.Min:0} / {lp.LayoutMicros.Median:0} / {lp.LayoutMicros.Max:0} µs, {lp.LayoutBytes.Median:N0} bytes"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  closing five empty columns (40 stars move):   {lp.ClosingMicros.Min:0.0} / {lp.ClosingMicros.Median:0.0} / {lp.ClosingMicros.Max:0.0} µs, {lp.ClosingBytes.Median:N0} bytes"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  host traffic apart (marquee lists, all passes): {lp.MarqueeFrames} frames, {lp.MarqueeBytes:N0} bytes"));
    var tw = TweenBench.Measure();
    Console.WriteLine($"engine tweens, {TweenBench.LiveTweens:N0} live (best of five runs):");
    // The frame's time is divided by the number of live tweens before it is judged: 150 µs for
    // 1,000 tweens is 0.15 µs each and holds, 250 µs does not. The label states the count in
    // words, so it has to be changed together with LiveTweens.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a frame of 1,000 live tweens (250 sequences): {tw.TickMicros:0.0} µs, {tw.TickBytes:0.###} bytes ({tw.TickMicros / TweenBench.LiveTweens:0.000} µs a tween; target ≤ 0.2 µs a tween, 0 bytes: {Holds(tw.TickMicros / TweenBench.LiveTweens <= 0.2 && tw.TickBytes == 0)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  DoKill of one node's tween:                   {tw.KillMicros:0.000} µs, {tw.KillBytes:0.###} bytes (target ≤ 1 µs, 0 bytes: {Holds(tw.KillMicros <= 1 && tw.KillBytes == 0)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  destroying a node with two tweens:            {tw.DestroyMicros:0.000} µs, {tw.DestroyBytes:0.###} bytes (target ≤ 2 µs, 0 bytes: {Holds(tw.DestroyMicros <= 2 && tw.DestroyBytes == 0)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  building a sequence of 100 tweens:            {tw.SequenceBuildMicros:0.0} µs (target ≤ 50 µs: {Holds(tw.SequenceBuildMicros <= 50)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bytes per node tween (DoScale):               {tw.BytesPerTween:0} (target ≤ 160: {Holds(tw.BytesPerTween <= 160)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bytes per component tween (a fade):           {tw.BytesPerComponentTween:0} (target ≤ 160: {Holds(tw.BytesPerComponentTween <= 160)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bytes per score sequence (3 tweens, 1 call):  {tw.BytesPerScoreSequence:0} (target ≤ 640: {Holds(tw.BytesPerScoreSequence <= 640)})"));
    // Zero is the target because a replay should reuse the objects the first playing made; any
    // byte here means that something is created again.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the same sequence replayed, with its frames:  {tw.BytesPerReplayedSequence:0} bytes (target 0: {Holds(tw.BytesPerReplayedSequence == 0)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bytes per routine (its iterator included):    {tw.BytesPerRoutine:0} (target ≤ 96: {Holds(tw.BytesPerRoutine <= 96)})"));
    // Drawing asks for the text's runs too, so the figure includes more than the new string.
    var roll = RollBench.BytesPerRollingFrame();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the score's roll, a frame with its text's runs as drawing asks: {roll:0} bytes (target ≤ 128, the new number and its one run: {Holds(roll <= 128)})"));
    foreach (var kind in Enum.GetValues<WebStallBench.Kind>())
    {
        Console.WriteLine(WebStallLine(WebStallBench.Measure(temp, kind)));
    }
    // Comes last and starts child processes, so that the first occurrences of the moves and the
    // hint, only shown for information above, are judged without code this process has already
    // compiled.
    StartupBench.PrintAll(runs: 5);
}
finally
{
    // A file still held open must not turn a finished run into a failure, or replace an exception
    // on its way out of the try block. Only IOException is swallowed; the directory may then stay
    // behind.
    try
    {
        Directory.Delete(temp, recursive: true);
    }
    catch (IOException)
    {
    }
}
// Reached whatever the verdicts say, so a script that wants to fail on a missed target has to read
// the text.
return 0;

static string Holds(bool holds) => holds ? "HOLDS" : "does not hold";

// One verdict over four figures, time and bytes for both opening and scrolling, so a single one
// over its limit fails the line. Times are medians of the runs, as the line says.
static string RecordsLine(RecordsBench.Figures f) => string.Create(CultureInfo.InvariantCulture,
    $"withdrawal records list, {f.Records:N0} records ({f.Rows} rows made; median of {f.Runs} runs): opening, heaviest frame {f.OpenMicros:0} µs, most bytes {f.OpenBytes:N0}; wheel-scrolled, heaviest frame {f.ScrollMicros:0} µs, most bytes {f.ScrollBytes:N0} (targets ≤ 500 µs, ≤ 16,384 bytes: {Holds(f.OpenMicros <= 500 && f.ScrollMicros <= 500 && f.OpenBytes <= 16_384 && f.ScrollBytes <= 16_384)}); marquee list frames apart: {f.MarqueeFrames}");

// The verdict uses Most, the largest total after any save, because a log that grows and is then
// folded back would look small at the end. File and Log are bytes: 400 KiB and 300 KiB print as
// 0.68 MiB. Exactly 1 MiB does not hold.
static string HostRunLine((long File, long Log, long Most) s) => string.Create(CultureInfo.InvariantCulture,
    $"host account after 1,000 passed levels, each saved: host.db {s.File / 1024.0:N0} KiB + host.db-wal {s.Log / 1024.0:N0} KiB = {(s.File + s.Log) / 1048576.0:0.00} MiB, at most {s.Most / 1048576.0:0.00} MiB after any save (target < 1 MiB: {Holds(s.Most < 1024 * 1024)})");

// Sorts a copy, so the caller's runs keep their order. An odd count gives the middle value, an
// even one the mean of the middle two: 3, 1, 2 gives 2 and 4, 1, 3, 2 gives 2.5. Needs at least
// one value; an empty array throws.
static double Median(double[] values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// Prints the cold run for information and judges the warm runs by four separate verdicts: the
// move's own frame, the slowest frame, the most bytes in a frame and the bytes of the whole move.
static void PrintMove(string name, BoardBench.Move m)
{
    // The move's total may be four times the limit of one frame, so a move can meet every frame's
    // limit and still miss this one.
    const double warmMicros = 500, frameBytes = 16_384, moveBytes = 65_536;
    var c = m.Cold;
    // WarmSlowest reduces one value per run, the run's slowest frame, with the function it is
    // given; Median therefore ranks runs, not frames.
    var slowest = m.WarmSlowest(Median);
    var most = m.WarmMostBytes;
    // The maximum over the runs, and it is this number the last verdict uses; the median is
    // printed only beside it.
    var bytes = m.WarmBytes(v => v.Max());
    Console.WriteLine($"  {name}, {c.Frames} frames:");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    first in this process (JIT, for information; the first occurrence is judged in fresh processes below): its frame {c.First.Micros:0} µs, {c.First.Bytes:N0} bytes; slowest frame {c.Slowest:0} µs; most bytes in a frame {c.MostBytes:N0}; whole move {c.Bytes:N0} bytes"));
    var own = m.WarmFirst(Median);
    Console.WriteLine($"    warming up: {m.Warming}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    warm ({m.Warm.Length} runs), the move's own frame: min {m.WarmFirst(v => v.Min()):0} / median {own:0} / max {m.WarmFirst(v => v.Max()):0} µs, at most {m.WarmFirstBytes:N0} bytes (target ≤ {warmMicros:0} µs: {Holds(own <= warmMicros)})"));
    // The frame numbers per run tell a steady hot spot from chance: the same frame each time
    // points to the game's work, scattered ones to the machine.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    warm, slowest of all its frames: min {m.WarmSlowest(v => v.Min()):0} / median {slowest:0} / max {m.WarmSlowest(v => v.Max()):0} µs (target ≤ {warmMicros:0} µs: {Holds(slowest <= warmMicros)}); frame (µs) per run: {m.WarmSlowestFrames}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    warm, most bytes in any frame: {most:N0} (target ≤ {frameBytes:N0}: {Holds(most <= frameBytes)})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    warm, whole move:              min {m.WarmBytes(v => v.Min()):N0} / median {m.WarmBytes(Median):N0} / max {bytes:N0} bytes (target ≤ {moveBytes:N0}: {Holds(bytes <= moveBytes)})"));
    // Adds the cold run's traffic to that of the warm runs. The collections help to explain a high
    // maximum, as a pause lands in whichever frame is running.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    marquee list traffic apart (over all runs): {c.HostFrames + m.WarmHostFrames} frames, {c.HostBytes + m.WarmHostBytes:N0} bytes; garbage collections during the warm runs: {m.WarmCollections}"));
}

// The kind is padded to nine columns so that the lines of the different kinds stay aligned. The
// verdict is the result's own; the target is printed from the constant.
static string WebStallLine(WebStallBench.Figures f) => string.Create(CultureInfo.InvariantCulture,
    $"web addresses {f.Kind.ToString().ToLowerInvariant(),-9}: slowest frame {f.MaxMillis:0.0} ms, median {f.MedianMillis:0.00} ms over {f.Frames:N0} real-time frames, every time-service reader and an avatar started (target ≤ {WebStallBench.TargetMillis:0} ms: {Holds(f.Holds)})");
