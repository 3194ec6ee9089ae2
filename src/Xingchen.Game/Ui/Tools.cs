using System.Globalization;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;

namespace Xingchen.Game.Ui;

/// <summary>Panel pop-in and pop-out, shared by every panel.</summary>
public static class Tools
{
    public const float PopStep = 0.2f;

    /// <summary>Pops a panel in from nothing: 0, then 1.2, then 1, linear, 0.2 s a step.</summary>
    public static Sequence OpenPanelAnimator(Node tran, Action? callback = null)
    {
        tran.ScaleUniform = 0f;
        return TweenAnimatorTools.OpenPanelAnimator(tran, callback);
    }

    /// <summary>Shows a panel built on the shared panel frame and pops its card ("Main") in.</summary>
    public static void OpenPanelFrame(Node root)
    {
        root.SetActive(true);
        if (root.Find("Main") is { } card)
        {
            OpenPanelAnimator(card);
        }
    }

    /// <summary>Pops a panel out: 1.2, then 0, linear, 0.2 s a step.</summary>
    public static Sequence ClosePanelAnimator(Node tran, Action? callback = null) => TweenAnimatorTools.ClosePanelAnimator(tran, callback);

    /// <summary>The current date and time as text the date parser reads back.</summary>
    public static string GetTime() => Services.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>The same pops; the opening one starts from the panel's current scale.</summary>
public static class TweenAnimatorTools
{
    public static Sequence OpenPanelAnimator(Node tran, Action? callback = null)
    {
        tran.DoKill();
        var seq = tran.NewSequence();
        seq.Append(tran.DoScale(1.2f, Tools.PopStep).SetEase(Ease.Linear))
            .Append(tran.DoScale(1f, Tools.PopStep).SetEase(Ease.Linear));
        if (callback != null)
        {
            seq.AppendCallback(callback);
        }
        return seq;
    }

    public static Sequence ClosePanelAnimator(Node tran, Action? callback = null)
    {
        tran.DoKill();
        var seq = tran.NewSequence();
        seq.Append(tran.DoScale(1.2f, Tools.PopStep).SetEase(Ease.Linear))
            .Append(tran.DoScale(0f, Tools.PopStep).SetEase(Ease.Linear));
        if (callback != null)
        {
            seq.AppendCallback(callback);
        }
        return seq;
    }
}
