using System.Collections;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Rewards;

/// <summary>
/// The 3-2-1 before a red-packet popup can be closed: the countdown picture stands where the close
/// button will be, and the button fades in once it ends. Run from the popup, so it stops when it hides.
/// </summary>
public static class HbCloseCountdown
{
    public const float StepSeconds = 1f;
    public const float FadeSeconds = 1f;

    /// <summary>The three countdown pictures: item 0 shows 1, item 1 shows 2, item 2 shows 3.</summary>
    public static readonly string[] Pictures = { "hb/djs1", "hb/djs2", "hb/djs3" };

    public static IEnumerator Run(Image djs, string[] pictures, Node closeBtn, CanvasGroup closeGroup)
    {
        // A fade left over from an earlier showing must not lift the fresh zero.
        closeGroup.World.Tweens.KillTarget(closeGroup);
        djs.Node.SetActive(true);
        djs.Sprite = pictures[2];
        closeBtn.SetActive(false);
        closeGroup.Alpha = 0f;
        yield return Wait.Seconds(StepSeconds);
        djs.Sprite = pictures[1];
        yield return Wait.Seconds(StepSeconds);
        djs.Sprite = pictures[0];
        yield return Wait.Seconds(StepSeconds);
        djs.Node.SetActive(false);
        closeBtn.SetActive(true);
        closeGroup.DoFade(1f, FadeSeconds).SetEase(Ease.Linear);
    }
}
