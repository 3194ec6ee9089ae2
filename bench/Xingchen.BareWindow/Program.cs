using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The baseline for the game's start-up: a Raylib-cs window opened the way the game opens its own (same
// size and flags), one frame presented, then the same report line the game prints and exit. With
// "--hold SECONDS" it keeps presenting empty frames that long first (the baseline of a played minute).
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("Could not open a window (is there a display?)");
    return 2;
}
Raylib.SetTargetFPS(60);
var hold = args is ["--hold", var text] && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;
var held = Stopwatch.StartNew();
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
while (held.Elapsed.TotalSeconds < hold && !Raylib.WindowShouldClose());
var uptime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"first-frame uptime-ms={uptime:0} peak-kib={Status("VmHWM:")} gc-kib={GC.GetGCMemoryInfo().HeapSizeBytes / 1024} rss-anon-kib={Status("RssAnon:")} rss-file-kib={Status("RssFile:")} threads={Process.GetCurrentProcess().Threads.Count} steps="));
Console.Out.Flush();
Raylib.CloseWindow();
return 0;

static long Status(string key)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith(key, StringComparison.Ordinal))
        {
            return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
    }
    return key == "VmHWM:" ? Process.GetCurrentProcess().PeakWorkingSet64 / 1024 : -1;
}
