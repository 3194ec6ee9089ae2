using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Xingchen.Desktop;

/// <summary>
/// For --frame-log: each frame's logic time on the frame thread (input, the scene's tick, layouts and the
/// font atlas; not a script's own stepping, though what the game does with a script's input counts as a
/// player's would; nor drawing and presenting) and the bytes it
/// allocated there; sprite baking (drawing into textures before the frame draws) is timed apart, kept in memory while playing and written as text when the game ends, with the peak
/// resident memory and the managed heap's figures last. Frames where a rare costly thing happened carry notes (see <see cref="Note"/>).
/// As the frame's probe it also weighs the frame's steps (the loop's parts, each component's update, routine,
/// click and callback), keeping those that cost something worth naming, nested, so a heavy frame says what it did.
/// The bench reads it.
/// </summary>
internal sealed partial class FrameLog : Engine.Logging.IFrameProbe
{
    // A step is kept when it takes this long (wall, or CPU for the loop's parts) or allocates this much.
    private const long StepMicros = 50, StepBytes = 1024;
    private const int StepCapacity = 1 << 16, MaxDepth = 32;

    private const int Capacity = 1 << 17;

    /// <summary>What a frame did that is worth naming beside its figures.</summary>
    [Flags]
    public enum Notes : byte
    {
        None = 0,

        /// <summary>New glyphs were placed in the font atlas and uploaded.</summary>
        Glyphs = 1,

        /// <summary>A sound was played for the first time.</summary>
        FirstPlay = 2,

        /// <summary>The managed heap was collected during the frame (anywhere in it, on any thread).</summary>
        Collection = 4,

        /// <summary>A music stream was opened.</summary>
        Music = 8,
    }

    private static FrameLog? _current;
    private readonly Notes[] _notes = new Notes[Capacity];
    private readonly long[] _notedTicks = new long[Capacity];
    private readonly long[] _asideTicks = new long[Capacity];
    private readonly long[] _asideBytes = new long[Capacity];
    private long _asideStartTicks;
    private long _asideStartBytes;
    private bool _running;

    private readonly string _path;
    private readonly long[] _ticks = new long[Capacity];
    private readonly long[] _bytes = new long[Capacity];
    private readonly long[] _cpuNanos = new long[Capacity];
    private long _startCpu;
    private bool _cpuClock = OperatingSystem.IsLinux();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _count;
    private long _startTicks;
    private long _startBytes;
    private int _collections = GC.CollectionCount(0);

    public FrameLog(string path)
    {
        _path = path;
        _current = this;
        _thread = Environment.CurrentManagedThreadId;
        Engine.Logging.FrameProbe.Current = this;
    }

    private readonly int _thread;
    private readonly object?[] _openWhat = new object?[MaxDepth];
    private readonly long[] _openTicks = new long[MaxDepth];
    private readonly long[] _openCpu = new long[MaxDepth];
    private readonly long[] _openBytes = new long[MaxDepth];
    private readonly long[] _openAsideTicks = new long[MaxDepth];
    private readonly long[] _openAsideCpu = new long[MaxDepth];
    private readonly long[] _openAsideBytes = new long[MaxDepth];
    private int _depth;
    // Time and bytes of drawing work (aside) so far, so a step containing some leaves it out as the frame does.
    private long _asideTicksSum, _asideCpuSum, _asideBytesSum;
    private long _asideStartCpu;
    private readonly int[] _stepFrame = new int[StepCapacity];
    private readonly byte[] _stepDepth = new byte[StepCapacity];
    private readonly object?[] _stepWhat = new object?[StepCapacity];
    private readonly long[] _stepTicks = new long[StepCapacity];
    private readonly long[] _stepCpu = new long[StepCapacity];
    private readonly long[] _stepBytes = new long[StepCapacity];
    private int _steps;

    public void Enter(object what)
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }
        var d = _depth++;
        if (d >= MaxDepth)
        {
            return;
        }
        _openWhat[d] = what;
        _openAsideTicks[d] = _asideTicksSum;
        _openAsideCpu[d] = _asideCpuSum;
        _openAsideBytes[d] = _asideBytesSum;
        _openBytes[d] = GC.GetAllocatedBytesForCurrentThread();
        // The thread's CPU clock is a system call: read for the loop's parts only, not every component.
        _openCpu[d] = d == 0 ? ThreadCpuNanos() : 0;
        _openTicks[d] = Stopwatch.GetTimestamp();
    }

    public void Leave()
    {
        if (Environment.CurrentManagedThreadId != _thread || _depth == 0)
        {
            return;
        }
        var d = --_depth;
        if (d >= MaxDepth)
        {
            return;
        }
        var ticks = Stopwatch.GetTimestamp() - _openTicks[d] - (_asideTicksSum - _openAsideTicks[d]);
        var cpu = d == 0 ? ThreadCpuNanos() - _openCpu[d] - (_asideCpuSum - _openAsideCpu[d]) : 0;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _openBytes[d] - (_asideBytesSum - _openAsideBytes[d]);
        var what = _openWhat[d];
        _openWhat[d] = null;
        if (_steps >= StepCapacity || _count >= Capacity
            || (ticks * 1_000_000 < StepMicros * Stopwatch.Frequency && cpu < StepMicros * 1000 && bytes < StepBytes))
        {
            return;
        }
        var i = _steps++;
        _stepFrame[i] = _count;
        _stepDepth[i] = (byte)d;
        _stepWhat[i] = what;
        _stepTicks[i] = ticks;
        _stepCpu[i] = cpu;
        _stepBytes[i] = bytes;
    }

    private bool _inputStarted;

    public void BeginInput()
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }
        if (!_running)
        {
            Start();
            _inputStarted = true;
        }
        Enter(ScriptInput);
    }

    public void EndInput()
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }
        Leave();
        if (_inputStarted)
        {
            _inputStarted = false;
            Stop();
        }
    }

    private const string ScriptInput = "script-input";

    /// <summary>A step's name: a fixed label, or its type without the game's namespace prefix.</summary>
    private static string StepName(object? what) => what switch
    {
        string label => label,
        Type type => (type.FullName ?? type.Name).Replace("Xingchen.", "", StringComparison.Ordinal).Replace(' ', '_'),
        _ => "?",
    };

    /// <summary>Marks the frame being logged, if a log is kept.</summary>
    public static void Note(Notes what)
    {
        if (_current is { } log && log._count < Capacity)
        {
            log._notes[log._count] |= what;
        }
    }

    /// <summary>Marks the frame and adds the time the noted work itself took (Stopwatch ticks).</summary>
    public static void Note(Notes what, long ticks)
    {
        if (_current is { } log && log._count < Capacity)
        {
            log._notes[log._count] |= what;
            log._notedTicks[log._count] += ticks;
        }
    }

    /// <summary>Starts drawing work done inside a logged section (sprite baking): it is counted apart from the logic.</summary>
    public static void BeginAside()
    {
        if (_current is { _running: true } log)
        {
            log.Stop();
            log._running = true;
            log._asideStartBytes = GC.GetAllocatedBytesForCurrentThread();
            log._asideStartCpu = log.ThreadCpuNanos();
            log._asideStartTicks = Stopwatch.GetTimestamp();
        }
    }

    public static void EndAside()
    {
        if (_current is { _running: true } log)
        {
            var ticks = Stopwatch.GetTimestamp() - log._asideStartTicks;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - log._asideStartBytes;
            log._asideTicksSum += ticks;
            log._asideBytesSum += bytes;
            log._asideCpuSum += log.ThreadCpuNanos() - log._asideStartCpu;
            if (log._count < Capacity)
            {
                log._asideTicks[log._count] += ticks;
                log._asideBytes[log._count] += bytes;
            }
            log.Start();
        }
    }

    private static string Letters(Notes notes) => notes == Notes.None ? "" : string.Concat(
        (notes & Notes.Glyphs) != 0 ? "g" : "", (notes & Notes.FirstPlay) != 0 ? "p" : "",
        (notes & Notes.Collection) != 0 ? "c" : "", (notes & Notes.Music) != 0 ? "m" : "");

    public void Start()
    {
        _running = true;
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startCpu = ThreadCpuNanos();
        _startTicks = Stopwatch.GetTimestamp();
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time this thread has used, so a frame the machine took the processor from shows its own work too.</summary>
    private long ThreadCpuNanos()
    {
        const int threadCpuClock = 3;
        if (!_cpuClock)
        {
            return 0;
        }
        try
        {
            return ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _cpuClock = false;
            return 0;
        }
    }

    public void Stop()
    {
        _running = false;
        var ticks = Stopwatch.GetTimestamp() - _startTicks;
        var cpu = ThreadCpuNanos() - _startCpu;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        if (_count < Capacity)
        {
            _ticks[_count] += ticks;
            _cpuNanos[_count] += cpu;
            _bytes[_count] += bytes;
        }
    }

    public void EndFrame()
    {
        // A step a failure left open must not nest the next frame's steps under it.
        _depth = 0;
        if (_count < Capacity)
        {
            var collections = GC.CollectionCount(0);
            if (collections != _collections)
            {
                _notes[_count] |= Notes.Collection;
                _collections = collections;
            }
            _count++;
        }
    }

    public void Write(ILogger log)
    {
        try
        {
            using var writer = new StreamWriter(_path);
            var inv = CultureInfo.InvariantCulture;
            writer.WriteLine("# frame logic-us thread-cpu-us bytes noted-us baking-us baking-bytes [notes: g glyphs placed, p a sound's first play, c a collection, m music opened]");
            writer.WriteLine($"# then the steps over {StepMicros} µs or {StepBytes} bytes: @ frame depth logic-us thread-cpu-us (depth 0 only, else 0) bytes step (a step includes those nested in it, listed before it)");
            for (var i = 0; i < _count; i++)
            {
                writer.WriteLine(string.Create(inv, $"{i} {_ticks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_cpuNanos[i] / 1000.0:0.0} {_bytes[i]} {_notedTicks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_asideTicks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_asideBytes[i]} {Letters(_notes[i])}").TrimEnd());
            }
            for (var i = 0; i < _steps; i++)
            {
                writer.WriteLine(string.Create(inv, $"@ {_stepFrame[i]} {_stepDepth[i]} {_stepTicks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_stepCpu[i] / 1000.0:0.0} {_stepBytes[i]} {StepName(_stepWhat[i])}"));
            }
            var gc = GC.GetGCMemoryInfo();
            writer.WriteLine(string.Create(inv,
                $"end frames={_count} seconds={_clock.Elapsed.TotalSeconds:0.0} peak-kib={StartupReport.PeakKib()} gc-heap-kib={gc.HeapSizeBytes / 1024} gc-committed-kib={gc.TotalCommittedBytes / 1024} gc-collections={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The frame log {Path} could not be written ({Reason})", _path, ex.Message);
        }
    }
}
