using System.Numerics;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Tweening;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>When the debug overlap warning speaks: a fight over a property, not a move that replaces another.</summary>
public class TweenOverlapTests : LogWatchedTests
{
    private const float Dt = 1f / 100f;

    private static void Run(SceneWorld w, double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / Dt); i++)
        {
            w.Tick(Dt, Dt);
        }
    }

    // The first move starts, and after 0.1 s a second one on the same node (0.3 s fall: 0.2 s of it left).
    [Theory]
    [InlineData("fall, then a longer move", false)]
    [InlineData("fall, then one ending with it", false)]
    [InlineData("fall, then a short move", true)] // the fall writes on after the short move is done
    [InlineData("endless pulse, then a move", true)]
    [InlineData("fall, then a replay ticked before the other", true)]
    public void A_later_move_that_outlasts_the_earlier_one_is_no_fight(string pair, bool warns)
    {
        var log = Log;
        var w = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var n = new Node("star");
        n.SetParent(w.Root);
        if (pair.Contains("replay"))
        {
            // The replay keeps the place in the runner's list it had, before the later move's: that move
            // overwrites it every frame, so the replayed motion is never seen.
            var first = n.DoLocalMove(new Vector2(0, -50), 0.2f);
            Run(w, 0.05);
            n.DoLocalMove(new Vector2(80, -50), 1f);
            Run(w, 0.05);
            first.Kill();
            first.Replay(0.5f);
        }
        else
        {
            if (pair.StartsWith("endless", StringComparison.Ordinal))
            {
                n.DoLocalMove(new Vector2(0, 5), 0.3f).SetLoops(-1, LoopType.Yoyo);
            }
            else
            {
                n.DoLocalMove(new Vector2(0, -50), 0.3f);
            }
            Run(w, 0.1);
            n.DoLocalMove(new Vector2(80, -50), pair.Contains("short") ? 0.05f : pair.Contains("ending") ? 0.2f : 0.5f);
        }
        Run(w, 0.6);
        var warnings = log.Lines.Count(l => l.Message.StartsWith("Two live tweens", StringComparison.Ordinal));
        // The check is compiled into Debug builds only; a Release build never warns.
        Assert.Equal(warns && TestBuild.IsDebug ? 1 : 0, warnings);
    }
}
