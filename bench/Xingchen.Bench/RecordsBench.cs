using System.Diagnostics;
using Xingchen.Engine.Storage;
using Xingchen.Game.Cash;
using Xingchen.Game.Host;

namespace Xingchen.Bench;

/// <summary>
/// The withdrawal records list opened with a long answer from the host and then scrolled: the heaviest
/// frame (time and bytes) from the answer's arrival until its rows show, and while a wheel scrolls it.
/// </summary>
public static class RecordsBench
{
    private const float Dt = 1f / 60f;

    public readonly record struct Figures(int Records, double OpenMicros, long OpenBytes, double ScrollMicros, long ScrollBytes, int Rows, int Runs, int MarqueeFrames);

    public static Figures Measure(string tempDir, int records, int runs)
    {
        using var prefs = SqlitePreferenceStore.Open(Path.Combine(tempDir, "records-bench-" + records + ".db"));
        using var booted = BenchGame.Boot(prefs, tempDir, seed: 1);
        var world = booted.World;
        var marquee = new MarqueeWatch(booted.Host.Calls);
        var marqueeFrames = 0;
        var panel = TiXianPanel.instance ?? throw new InvalidOperationException("The withdrawal panel is not up.");
        var answer = "{\"TxRecord\":[" + string.Join(",", Enumerable.Range(1, records).Select(i =>
            $"{{\"Id\":{records - i + 1},\"Method\":\"wx\",\"Time\":\"2026-12-{1 + i % 28:00} 10:{i % 60:00}:00\",\"Money\":{30 + i % 500},\"TaskState\":\"{(i % 9 == 0 ? "审核未通过" : "已经支付")}\"}}")) + "]}";
        var open = new List<double>();
        var scroll = new List<double>();
        long openBytes = 0, scrollBytes = 0;
        // The first runs compile the code; the heaviest of the later ones is judged.
        for (var run = 0; run < runs + 2; run++)
        {
            var (openMicros, openMost) = Frames(world, marquee, ref marqueeFrames, 30, i =>
            {
                if (i == 0)
                {
                    HostMessages.Send(TiXianPanel.ObjectName, "onRecordCallBack", answer);
                }
            }, () => panel.RecordRows.Count == Math.Min(records, TiXianPanel.MaxRecordRows));
            var centre = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, panel.recordList.Node.CanvasMatrix);
            // A notch every fourth frame, down and then back up, as a hand on the wheel would.
            var (scrollMicros, scrollMost) = Frames(world, marquee, ref marqueeFrames, 240, i =>
            {
                if (i % 4 == 0)
                {
                    world.Pointer.Wheel(centre, i < 160 ? -1f : 1f);
                }
            }, null);
            if (run >= 2)
            {
                open.Add(openMicros);
                scroll.Add(scrollMicros);
                openBytes = Math.Max(openBytes, openMost);
                scrollBytes = Math.Max(scrollBytes, scrollMost);
            }
        }
        var rows = panel.content.Children.Count;
        panel.withdrawalRecordPanel.SetActive(false);
        return new Figures(records, Median(open), openBytes, Median(scroll), scrollBytes, rows, runs, marqueeFrames);
    }

    /// <summary>
    /// Ticks frames, each after <paramref name="before"/>; the slowest frame and its most bytes, leaving out
    /// frames the marquee's list arrives in (counted apart). Waits for <paramref name="shown"/> first when given.
    /// </summary>
    private static (double Micros, long Bytes) Frames(Xingchen.Engine.Scene.SceneWorld world, MarqueeWatch marquee, ref int marqueeFrames, int frames, Action<int> before, Func<bool>? shown)
    {
        double slowest = 0;
        long most = 0;
        for (var i = 0; i < frames || (shown != null && !shown() && i < frames * 20); i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            before(i);
            world.Tick(Dt, Dt);
            var micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            if (marquee.Traffic())
            {
                marqueeFrames++;
                continue;
            }
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - bytes);
            slowest = Math.Max(slowest, micros);
            if (shown != null)
            {
                // The worker reading a long answer gets the time a frame's gap would give it.
                Thread.Sleep(2);
            }
        }
        if (shown != null && !shown())
        {
            throw new InvalidOperationException("The records never showed.");
        }
        return (slowest, most);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
