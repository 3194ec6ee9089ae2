using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The baseline for the game's start-up: a Raylib-cs window opened the way the game opens its own (same
// size and flags), one frame presented, then the same report line the game prints and exit.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("Could not open a window (is there a display?)");
    return 2;
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
var uptime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame uptime-ms={uptime:0} peak-kib={PeakKib()} gc-kib={GC.GetGCMemoryInfo().HeapSizeBytes / 1024} steps="));
Console.Out.Flush();
Raylib.CloseWindow();
return 0;

static long PeakKib()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
        {
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
    }
    return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
}
