using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Xingchen.Desktop;

/// <summary>
/// Times the steps before the first presented frame and, for --exit-after-first-frame, prints one line
/// a bench parses: "first-frame uptime-ms=… peak-kib=… gc-kib=… steps=window:ms:peak-MiB:methods-jitted,font:…".
/// </summary>
internal sealed class StartupReport
{
    private readonly List<(string Step, double Ms, long PeakKib, long Jitted)> _steps = new();
    private long _jitted;
    private long _mark = Stopwatch.GetTimestamp();

    /// <summary>Closes the step that ran since the last mark.</summary>
    public void Step(string name)
    {
        var now = Stopwatch.GetTimestamp();
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _steps.Add((name, Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds, PeakKib(), jitted - _jitted));
        _jitted = jitted;
        _mark = Stopwatch.GetTimestamp();
    }

    public string Line()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var uptime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var gc = GC.GetGCMemoryInfo();
        sb.Append(inv, $"first-frame uptime-ms={uptime:0} peak-kib={PeakKib()} gc-kib={gc.HeapSizeBytes / 1024} gc-committed-kib={gc.TotalCommittedBytes / 1024} ");
        sb.Append(inv, $"rss-anon-kib={Status("RssAnon:")} rss-file-kib={Status("RssFile:")} threads={Process.GetCurrentProcess().Threads.Count} steps=");
        for (var i = 0; i < _steps.Count; i++)
        {
            sb.Append(inv, $"{(i > 0 ? "," : "")}{_steps[i].Step}:{_steps[i].Ms:0.0}:{_steps[i].PeakKib / 1024}:{_steps[i].Jitted}");
        }
        return sb.ToString();
    }

    /// <summary>Peak resident memory (VmHWM) in KiB; the process's peak working set where /proc is missing.</summary>
    public static long PeakKib() => Status("VmHWM:") is var kib and >= 0 ? kib : Process.GetCurrentProcess().PeakWorkingSet64 / 1024;

    /// <summary>A KiB figure of /proc/self/status; -1 where there is none.</summary>
    private static long Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib))
                {
                    return kib;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return -1;
    }
}
