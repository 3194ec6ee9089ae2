using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Xingchen.Desktop;

/// <summary>
/// For --frame-log: each frame's logic time on the frame thread (input, the scene's tick, layouts and the
/// font atlas, the music stream; not a script's own stepping, nor drawing and presenting) and the bytes it
/// allocated there, kept in memory while playing and written as text when the game ends, with the peak
/// resident memory last. The bench reads it.
/// </summary>
internal sealed class FrameLog
{
    private const int Capacity = 1 << 17;

    private readonly string _path;
    private readonly long[] _ticks = new long[Capacity];
    private readonly long[] _bytes = new long[Capacity];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _count;
    private long _startTicks;
    private long _startBytes;

    public FrameLog(string path) => _path = path;

    public void Start()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void Stop()
    {
        var ticks = Stopwatch.GetTimestamp() - _startTicks;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        if (_count < Capacity)
        {
            _ticks[_count] += ticks;
            _bytes[_count] += bytes;
        }
    }

    public void EndFrame()
    {
        if (_count < Capacity)
        {
            _count++;
        }
    }

    public void Write(ILogger log)
    {
        try
        {
            using var writer = new StreamWriter(_path);
            var inv = CultureInfo.InvariantCulture;
            writer.WriteLine("# frame logic-us bytes");
            for (var i = 0; i < _count; i++)
            {
                writer.WriteLine(string.Create(inv, $"{i} {_ticks[i] * 1_000_000.0 / Stopwatch.Frequency:0.0} {_bytes[i]}"));
            }
            writer.WriteLine(string.Create(inv, $"end frames={_count} seconds={_clock.Elapsed.TotalSeconds:0.0} peak-kib={StartupReport.PeakKib()}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The frame log {Path} could not be written ({Reason})", _path, ex.Message);
        }
    }
}
