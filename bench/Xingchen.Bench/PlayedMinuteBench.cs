/*
 * Runs the published game through a scripted session as a child process, then turns the log it
 * wrote into printed verdicts. PrintAlone finds a display and publishes both programs, and Print
 * does the rest with the paths it is handed. Print starts the game through Run, reads the log into
 * frames and their costly steps, judges every frame but the first, and last holds a bare window
 * open for the same number of seconds to compare peak memory. A stage that cannot be measured
 * prints its reason and ends the report, so nothing here signals failure through a return value.
 */
using System.Diagnostics;
using System.Globalization;

namespace Xingchen.Bench;

/// <summary>
/// The shipped game (Native AOT) played for about a minute by scripts/played-minute.txt in a real window,
/// with its sound on ALSA's null device and its real font, logging every frame's logic time and bytes on the
/// frame thread (--frame-log); its peak memory against a bare Raylib-cs window held open as long.
/// </summary>
public static class PlayedMinuteBench
{
    /// <summary>
    /// The limits the verdicts compare with, in the units their names carry. FrameMicros serves
    /// twice, for wall time and for the thread's CPU time. MiBOverBare is a margin added to the
    /// bare window's peak, not a ceiling on the game's own memory.
    /// </summary>
    private const double FrameMicros = 1_000, FrameBytes = 16_384, FirstPlayMicros = 200, GlyphMicros = 500, MiBOverBare = 32;

    /// <summary>
    /// One plain log line, its fields in the order of the line's first eight columns. Notes is a
    /// run of letters, of which this class looks for g, p and c; it is empty when the line has only
    /// seven columns. Times are microseconds.
    /// </summary>
    private sealed record Frame(int Index, double Micros, double CpuMicros, long Bytes, double NotedMicros, double BakeMicros, long BakeBytes, string Notes);

    /// <summary>A costly step of a frame as the game's frame log names it (a loop part, component, routine, callback).</summary>
    private sealed record Step(int Depth, double Micros, long Bytes, string Name);

    /// <summary>Publishes what it needs (incrementally) and prints the figures; for --minute.</summary>
    public static void PrintAlone()
    {
        // The display has to outlive both child processes, so the using declaration keeps it until
        // Print has returned.
        var repo = StartupBench.RepoRoot();
        using var screen = StartupBench.VirtualScreen.Ensure();
        if (screen.Display == null)
        {
            Console.WriteLine("played minute: no display and no Xvfb; not measured");
            return;
        }
        // Publish hands back a directory, or null when there is no build. The null is passed on as
        // a null path, so that Print can word the outcome for each program.
        var game = StartupBench.Publish(repo, "src/Xingchen.Desktop", "game-aot", StartupBench.NativeAot);
        var bare = StartupBench.Publish(repo, "bench/Xingchen.BareWindow", "bare-aot", StartupBench.NativeAot);
        Print(repo, game == null ? null : Path.Combine(game, "Xingchen.Desktop"), bare == null ? null : Path.Combine(bare, "Xingchen.BareWindow"), screen.Display);
    }

    /// <summary>
    /// Needs a display that is already running. A null shipped path ends the report at once, while
    /// a null bareAot only leaves the peak memory without a verdict, because every other figure
    /// comes from the game alone.
    /// </summary>
    public static void Print(string repo, string? shipped, string? bareAot, string display)
    {
        Console.WriteLine("a played minute of the shipped game (Native AOT, real window, sound on ALSA's null device, real font; scripts/played-minute.txt):");
        if (shipped == null)
        {
            Console.WriteLine("  not measured: the game did not publish Native AOT");
            return;
        }
        // One throwaway directory serves as home, working directory and data directory of the
        // children, so the run starts without earlier saves and leaves none behind.
        var home = Directory.CreateTempSubdirectory("xingchen-minute-");
        try
        {
            // Must be written before Run, which points HOME here: the sound library reads its
            // configuration when the child opens its device.
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\n");
            var data = Directory.CreateDirectory(Path.Combine(home.FullName, "data")).FullName;
            var log = Path.Combine(home.FullName, "frames.txt");
            var script = Path.Combine(repo, "scripts", "played-minute.txt");
            // The fixed seed and the script give runs the same input, which makes their figures
            // comparable. The log path lies inside the temporary home and is therefore gone after
            // the report.
            var (exit, output) = Run(shipped, home.FullName, display,
                ["--data-dir", data, "--seed", "1", "--script", script, "--frame-log", log, "--log-level", "Warning"]);
            // A clean exit is not enough, since everything below is read from the log file; the
            // few lines Run kept from the child's output are printed as the explanation.
            if (exit != 0 || !File.Exists(log))
            {
                Console.WriteLine($"  not measured: the game exited with {exit}{(output.Length == 0 ? "" : ": " + output)}");
                return;
            }
            var frames = new List<Frame>();
            var steps = new Dictionary<int, List<Step>>();
            string? end = null;
            // The prefixes are tested before the plain case: a line that is not the end line, a #
            // line or an @ line is parsed as a frame. A new kind of line in the log needs its own
            // test here, or int.Parse throws on its first word.
            foreach (var line in File.ReadLines(log))
            {
                if (line.StartsWith("end ", StringComparison.Ordinal))
                {
                    end = line;
                    continue;
                }
                if (line.StartsWith('#'))
                {
                    continue;
                }
                if (line.StartsWith("@ ", StringComparison.Ordinal))
                {
                    // The words after the @ are frame, depth, microseconds, one word that is not
                    // read, bytes and name. For "@ 120 2 850 x 4096 Foo" that gives frame 120 a
                    // step Foo at depth 2 with 850 µs and 4,096 bytes. The name ends at the next
                    // space.
                    var w = line.Split(' ');
                    var at = int.Parse(w[1], CultureInfo.InvariantCulture);
                    // Steps are appended in log order, and Steps() depends on that order to tell
                    // nested steps apart, so the lists must not be sorted here.
                    if (!steps.TryGetValue(at, out var list))
                    {
                        steps[at] = list = new List<Step>();
                    }
                    list.Add(new Step(int.Parse(w[2], CultureInfo.InvariantCulture), double.Parse(w[3], CultureInfo.InvariantCulture),
                        long.Parse(w[5], CultureInfo.InvariantCulture), w[6]));
                    continue;
                }
                var parts = line.Split(' ');
                // Numbers are read with the invariant culture, so a machine with a decimal comma
                // reads the same values. The eighth column is optional.
                frames.Add(new Frame(int.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
                    double.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture), double.Parse(parts[4], CultureInfo.InvariantCulture),
                    double.Parse(parts[5], CultureInfo.InvariantCulture), long.Parse(parts[6], CultureInfo.InvariantCulture), parts.Length > 7 ? parts[7] : ""));
            }
            // The totals below come from the end line, and two frames are the least that leave one
            // after the first is dropped; with none, the maxima would be null and the median's
            // index out of range.
            if (end == null || frames.Count < 2)
            {
                Console.WriteLine("  not measured: the frame log is incomplete");
                return;
            }
            // Field yields a double that may be non-finite, which is why some of these values are
            // tested with IsFinite further down. The sizes arrive in KiB and become MiB by the
            // division.
            var seconds = StartupBench.Field(end, "seconds");
            var peakMiB = StartupBench.Field(end, "peak-kib") / 1024;
            var gcHeapMiB = StartupBench.Field(end, "gc-heap-kib") / 1024;
            var gcCommittedMiB = StartupBench.Field(end, "gc-committed-kib") / 1024;
            // The first frame carries the start-up work and would win every maximum, so it is left
            // out of all the judged figures and reported on a line of its own.
            var played = frames.Skip(1).ToList();
            var slowest = played.MaxBy(f => f.Micros)!;
            var most = played.MaxBy(f => f.Bytes)!;
            // The comparison is strict: a frame of exactly 1,000 µs is within the limit. The same
            // goes for the CPU time and the bytes.
            var overTime = played.Count(f => f.Micros > FrameMicros);
            var slowestCpu = played.MaxBy(f => f.CpuMicros)!;
            var overCpu = played.Count(f => f.CpuMicros > FrameMicros);
            var overBytes = played.Count(f => f.Bytes > FrameBytes);
            // Ascending, so positions serve as percentiles. With 3,600 frames the median is
            // element 1,800, the upper of the middle two, and the 99th percentile is element
            // 3,564; the truncated index stays below the length for any non-empty list.
            var sorted = played.Select(f => f.Micros).Order().ToArray();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"  {played.Count:N0} frames after the first over {seconds:0.0} s; logic time median {sorted[sorted.Length / 2]:0} µs, 99th percentile {sorted[(int)(sorted.Length * 0.99)]:0} µs"));
            Console.WriteLine(string.Create(inv, $"  slowest frame: #{slowest.Index} {slowest.Micros:0} µs {Described(slowest)}; frames over {FrameMicros:0} µs: {overTime} (target none: {Holds(overTime == 0)})"));
            Console.WriteLine(string.Create(inv, $"  on the frame thread's own CPU clock (what the frame's work took, apart from time the machine gave other processes): slowest #{slowestCpu.Index} {slowestCpu.CpuMicros:0} µs {Described(slowestCpu)}; frames over {FrameMicros:0} µs: {overCpu} (target none: {Holds(overCpu == 0)})"));
            Console.WriteLine(string.Create(inv, $"  most bytes in a frame: #{most.Index} {most.Bytes:N0} {Described(most)}; frames over {FrameBytes:N0} bytes: {overBytes} (target none: {Holds(overBytes == 0)})"));
            if (overBytes > 0)
            {
                Console.WriteLine($"  frames over {FrameBytes:N0} bytes: {string.Join(", ", played.Where(f => f.Bytes > FrameBytes).Select(f => string.Create(inv, $"#{f.Index} {f.Bytes:N0} B{(f.Notes.Length > 0 ? " " + f.Notes : "")}")))}");
            }
            Console.WriteLine($"  the heaviest frames: {string.Join(", ", played.OrderByDescending(f => f.Micros).Take(6).Select(f => string.Create(inv, $"#{f.Index} {f.Micros:0} µs (cpu {f.CpuMicros:0}) {f.Bytes:N0} B{(f.Notes.Length > 0 ? " " + f.Notes : "")}")))}");
            // Wall time alone does not bring a frame into this list: another process may have held
            // the machine meanwhile. Only bytes or the thread's own CPU time count.
            var overLimits = played.Where(f => f.Bytes > FrameBytes || f.CpuMicros > FrameMicros).ToList();
            if (overLimits.Count > 0)
            {
                Console.WriteLine("  what the frames over a limit (bytes, or time on the thread's CPU clock) did, their costliest steps (µs wall, bytes):");
                // Capped at twelve frames to keep the report readable; the counts printed above
                // still cover them all.
                foreach (var f in overLimits.Take(12))
                {
                    Console.WriteLine(string.Create(inv, $"    #{f.Index} cpu {f.CpuMicros:0} µs, {f.Bytes:N0} B: {Steps(steps, f.Index)}"));
                }
            }
            Console.WriteLine(string.Create(inv, $"  the first frame (start-up, not judged): {frames[0].Micros:0} µs, {frames[0].Bytes:N0} bytes"));
            // For both kinds of note the limit applies to NotedMicros, the part timed on its own,
            // and not to the whole frame it fell into.
            PrintNoted(played, 'g', "new glyphs placed in the font atlas and uploaded", "the placing", GlyphMicros);
            PrintNoted(played, 'p', "a sound's first play", "the first play itself", FirstPlayMicros);
            var collected = played.Where(f => f.Notes.Contains('c', StringComparison.Ordinal)).ToList();
            Console.WriteLine(collected.Count == 0
                ? "  collections of the managed heap after the first frame: none"
                : string.Create(inv, $"  collections of the managed heap after the first frame: in {collected.Count} frames, those frames' logic at most {collected.Max(f => f.Micros):0} µs (#{collected.MaxBy(f => f.Micros)!.Index}), for information"));
            // Zero means that nothing was baked in the frame. Baking is timed outside the logic
            // time, so it has no part in the frame verdicts above.
            var baking = played.Where(f => f.BakeMicros > 0).ToList();
            if (baking.Count > 0)
            {
                var heaviest = baking.MaxBy(f => f.BakeMicros)!;
                Console.WriteLine(string.Create(inv, $"  sprite baking (drawing into textures before a frame is drawn; timed apart, not logic): {baking.Count} frames, at most {heaviest.BakeMicros:0} µs (#{heaviest.Index}) and {baking.Max(f => f.BakeBytes):N0} bytes in a frame, for information"));
            }
            // Skipped when the end line gave no usable figure. The 15 is the length of
            // "gc-collections=", so the slice starts at the value and the split cuts it at the
            // next space.
            if (double.IsFinite(gcCommittedMiB))
            {
                Console.WriteLine(string.Create(inv, $"  the managed heap at the end: {gcHeapMiB:0.0} MiB after its last collection, {gcCommittedMiB:0.0} MiB committed; collections (gen 0/1/2): {end[(end.IndexOf("gc-collections=", StringComparison.Ordinal) + 15)..].Split(' ')[0]}, for information"));
            }
            if (bareAot == null)
            {
                Console.WriteLine(string.Create(inv, $"  peak memory {peakMiB:0} MiB; the bare window did not publish Native AOT, not judged"));
                return;
            }
            // The game's own running time becomes the hold time, so both peaks cover equally long
            // runs. The peak is searched for in the lines Run lets through, so the bare window
            // must report it on one of those.
            var (bareExit, bareOutput) = Run(bareAot, home.FullName, display, ["--hold", seconds.ToString("0.0", inv)]);
            var barePeak = StartupBench.Field(bareOutput, "peak-kib") / 1024;
            if (bareExit != 0 || !double.IsFinite(barePeak))
            {
                Console.WriteLine(string.Create(inv, $"  peak memory {peakMiB:0} MiB; the bare window held as long did not report ({bareExit})"));
                return;
            }
            // The sign format prints the difference with an explicit plus. With 150 MiB against
            // 120 MiB it shows +30 and holds, as 150 is not above 120 + 32.
            Console.WriteLine(string.Create(inv, $"  peak memory over the minute: {peakMiB:0} MiB; a bare Raylib-cs window (Native AOT) held open {seconds:0} s: {barePeak:0} MiB; {peakMiB - barePeak:+0;-0} MiB (target ≤ +{MiBOverBare:0}: {Holds(peakMiB <= barePeak + MiBOverBare)})"));
        }
        finally
        {
            // Runs on the early returns above too, and only after Run has waited for its child to
            // exit.
            home.Delete(recursive: true);
        }
    }

    /// <summary>The innermost costly steps of a frame (a step nesting a costlier one is named by it), heaviest first.</summary>
    private static string Steps(Dictionary<int, List<Step>> steps, int frame)
    {
        // A frame can be over a limit without a recorded step, for instance when its cost is
        // spread over many small ones.
        if (!steps.TryGetValue(frame, out var list))
        {
            return "no step over the log's threshold";
        }
        // Listed innermost first: a step is a leaf unless the one listed just before it is deeper.
        var leaves = list.Where((s, i) => i == 0 || list[i - 1].Depth <= s.Depth).ToList();
        // Time and bytes are put on one scale, 100 bytes to a microsecond: 50 µs with 40,000 bytes
        // weighs 45,000 and comes before 300 µs with 2,000 bytes at 32,000. As for the filter
        // above, depths 3, 2, 3, 1 keep the first and third steps, because the others directly
        // follow a deeper one.
        return string.Join(", ", leaves.OrderByDescending(s => s.Bytes + (long)(s.Micros * 100)).Take(4)
            .Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Name} {s.Micros:0} µs {s.Bytes:N0} B")));
    }

    private static string Described(Frame f) => f.Notes.Length == 0 ? "" : $"(notes {f.Notes})";

    /// <summary>The frames carrying a note: the noted work's own time judged when it is timed, else the frame's.</summary>
    private static void PrintNoted(List<Frame> frames, char note, string what, string? timed, double targetMicros)
    {
        // A frame may carry several letters and is then counted under each of them.
        var noted = frames.Where(f => f.Notes.Contains(note, StringComparison.Ordinal)).ToList();
        if (noted.Count == 0)
        {
            Console.WriteLine($"  {what}: none in this run");
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        var worstFrame = noted.MaxBy(f => f.Micros)!;
        // With a name in timed the list shows the noted work's own time; without one it shows wall
        // and CPU time of the whole frame, since there is nothing narrower to show.
        var all = string.Join(" ", noted.Select(f => timed == null
            ? string.Create(inv, $"{f.Micros:0}/{f.CpuMicros:0}")
            : string.Create(inv, $"{f.NotedMicros:0}")));
        // Without a time of its own the work is judged by its frames, wall and CPU separately; the
        // two maxima may come from different frames.
        if (timed == null)
        {
            Console.WriteLine(string.Create(inv,
                $"  {what}: {noted.Count} frames, slowest #{worstFrame.Index} {worstFrame.Micros:0} µs (cpu {worstFrame.CpuMicros:0}), {worstFrame.Bytes:N0} bytes; each frame wall/cpu µs: {all} (target ≤ {targetMicros:0} µs a frame: wall {Holds(worstFrame.Micros <= targetMicros)}, cpu {Holds(noted.Max(f => f.CpuMicros) <= targetMicros)})"));
            return;
        }
        // The frame with the slowest noted work need not be the slowest frame, so both are looked
        // up; only the noted work is judged.
        var worst = noted.MaxBy(f => f.NotedMicros)!;
        Console.WriteLine(string.Create(inv,
            $"  {what}: {noted.Count} frames; {timed}: slowest {worst.NotedMicros:0} µs (#{worst.Index}), each: {all} µs (target ≤ {targetMicros:0} µs: {Holds(worst.NotedMicros <= targetMicros)}); those whole frames at most {worstFrame.Micros:0} µs (cpu {noted.Max(f => f.CpuMicros):0})"));
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with at most three telling lines of its
    /// output. Blocks with no time limit, so the program has to finish by itself.
    /// </summary>
    private static (int Exit, string Output) Run(string program, string home, string display, string[] args)
    {
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = home };
        foreach (var a in args)
        {
            // ArgumentList quotes each argument by itself, so paths with spaces arrive whole.
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display;
        // ALSA reads the null device from ~/.asoundrc.
        info.Environment["HOME"] = home;
        using var child = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + program);
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: a child that fills the unread pipe stops and
        // never closes the first.
        var error = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Keeps the line with the start-up figures and anything that mentions a failure or an
        // error. The rest is dropped, which also means that callers can read fields only from
        // lines that pass this filter.
        var said = (output + error.Result).Split('\n').Where(l => l.Contains("first-frame", StringComparison.Ordinal) || l.Contains("fail", StringComparison.OrdinalIgnoreCase) || l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(3);
        return (child.ExitCode, string.Join(" | ", said));
    }

    private static string Holds(bool holds) => holds ? "HOLDS" : "does not hold";
}
