using System.Diagnostics;
using System.Globalization;
using Xingchen.Bench;

// Figures for the game screen with a full board, measured headless in one run.
var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 200_000;
var temp = Path.Combine(Path.GetTempPath(), "xingchen-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
try
{
    var idle = FrameBench.MeasureIdleFrames(temp, frames);
    var (batched, separate, writer) = StoreBench.MeasureFiveKeyCommit(temp, 2_000);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle frames per second (headless, full board): {idle.FramesPerSecond:N0}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes allocated per idle frame (host quiet):    {idle.BytesPerQuietFrame:0.###} over {idle.QuietFrames:N0} frames (target 0)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames with host traffic (marquee list):        {idle.HostFrames:N0}, {idle.BytesPerHostFrame:N0} bytes each on average"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes per idle frame, all frames:               {idle.BytesPerFrame:0.###}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"components visited per idle frame:              {idle.Visited} of {idle.Live} live"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quest list open (99 rows), wheel-scrolled:      {idle.Scroll.FramesPerSecond:N0} frames per second, {idle.Scroll.BytesPerFrame:0.###} bytes per frame"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one wheel turn over the list (hit test):        {idle.Scroll.MicrosPerWheelTurn:0.0} µs"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one frame's commit of five changed keys:        {batched:0.0} µs on the frame loop (writer idle at each commit, as after a 16 ms frame gap)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"writer thread's time per five-key batch:        {writer:0.0} µs (off the frame loop)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"five separate commits of one key each:          {separate:0.0} µs (set + Flush, waiting for the disk each time)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"batching is {separate / batched:0.0}× cheaper for the frame loop"));
    Console.WriteLine($"targets: 0 bytes per idle frame, at least 20,000 idle frames per second, batching at least 20× cheaper");
}
finally
{
    try
    {
        Directory.Delete(temp, recursive: true);
    }
    catch (IOException)
    {
    }
}
