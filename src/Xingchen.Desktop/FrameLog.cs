using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Xingchen.Desktop;

/// <summary>
/// For --frame-log: each frame's logic time on the frame thread (input, the scene's tick, layouts and the
/// font atlas, the music stream; not a script's own stepping, nor drawing and presenting) and the bytes it
/// allocated there; sprite baking (drawing into textures before the frame draws) is timed apart, kept in memory while playing and written as text when the game ends, with the peak
/// resident memory and the managed heap's figures last. Frames where a rare costly thing happened carry notes (see <see cref="Note"/>).
/// The bench reads it.
/// </summary>
internal sealed partial class FrameLog
{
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
    }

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
            log._asideStartTicks = Stopwatch.GetTimestamp();
        }
    }

    public static void EndAside()
    {
        if (_current is { _running: true } log)
        {
            if (log._count < Capacity)
            {
                log._asideTicks[log._count] += Stopwatch.GetTimestamp() - log._asideStartTicks;
                log._asideBytes[log._count] += GC.GetAllocatedBytesForCurrentThread() - log._asideStartBytes;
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
            for (var i = 0; i < _count; i++)
            {
                writer.WriteLine(string.Create(inv, $"{i} {_ticks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_cpuNanos[i] / 1000.0:0.0} {_bytes[i]} {_notedTicks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_asideTicks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_asideBytes[i]} {Letters(_notes[i])}").TrimEnd());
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
