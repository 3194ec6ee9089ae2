using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Ui;

namespace Xingchen.Bench;

/// <summary>The score label's roll as a bomb drives it: a new total every other frame, the label drawn every frame.</summary>
public static class RollBench
{
    public const int Frames = 2_000;

    /// <summary>Bytes a rolling frame allocates: the effect's step, the new number and its runs as drawing asks for them.</summary>
    public static double BytesPerRollingFrame()
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var text = world.Root.AddChild(new Node("txtCurScore")).AddComponent<Text>();
        text.Content = "1000";
        var total = 1000;
        long bytes = 0;
        var rolling = 0;
        for (var f = -100; f < Frames; f++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            if (f % 2 == 0)
            {
                total += 65;
                NumberUpdateEffect.ShowEffect(text, total, 0.8f);
            }
            var shown = text.Content;
            world.Tick(1f / 60f, 1f / 60f);
            _ = text.Runs;
            if (f >= 0)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - at;
                rolling += ReferenceEquals(shown, text.Content) ? 0 : 1;
            }
        }
        return rolling == Frames ? bytes / (double)rolling : double.NaN;
    }
}
