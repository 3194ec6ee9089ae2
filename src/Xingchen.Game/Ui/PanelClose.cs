using Xingchen.Engine.Scene;
using Xingchen.Game.Host;

namespace Xingchen.Game.Ui;

/// <summary>
/// A panel's animated close: its card shrinks away, then the panel hides. One close at a time: a second
/// press while the card shrinks, or a press on a hidden panel, does nothing.
/// </summary>
public sealed class PanelClose
{
    public bool IsClosing { get; private set; }

    /// <summary>An opening cancels a close still under way.</summary>
    public void Reset() => IsClosing = false;

    /// <summary>
    /// Closes <paramref name="panel"/> by shrinking <paramref name="card"/>; <paramref name="interstitial"/> asks
    /// the host for its interstitial first; <paramref name="then"/> runs once the panel is hidden.
    /// </summary>
    public void Close(Node panel, Node card, bool interstitial = false, Action? then = null)
    {
        if (IsClosing || !panel.ActiveSelf)
        {
            return;
        }
        IsClosing = true;
        if (interstitial)
        {
            AndroidCallBack.Instance?.ShowChaping();
        }
        Tools.ClosePanelAnimator(card, () =>
        {
            IsClosing = false;
            panel.SetActive(false);
            then?.Invoke();
        });
    }
}
