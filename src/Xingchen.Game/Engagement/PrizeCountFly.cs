using System.Collections;
using System.Numerics;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The phone draw's two bars show a won amount the same way: the figure pops in over the bar, waits a
/// second and flies to its bar, then hides.
/// </summary>
internal static class PrizeCountFly
{
    public static void Play(Component owner, Node flyer, Node ui, Node label, Vector2 to)
    {
        ui.SetActive(true);
        label.SetActive(true);
        flyer.DoKill();
        flyer.LocalPosition = Vector2.Zero;
        flyer.ScaleUniform = 0f;
        flyer.DoScale(1f, 1f);
        owner.StopAllRoutines();
        owner.StartRoutine(Fly(flyer, ui, label, to));
    }

    private static IEnumerator Fly(Node flyer, Node ui, Node label, Vector2 to)
    {
        yield return Wait.Seconds(1f);
        flyer.DoLocalMove(to, 1f).OnComplete(() =>
        {
            flyer.ScaleUniform = 0f;
            flyer.LocalPosition = Vector2.Zero;
            ui.SetActive(false);
            label.SetActive(false);
        });
    }
}
