using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>
/// One popup at a time: a popup asked to show while another is open waits here, in asking order, until
/// every popup before it has closed. A popup counts as open while its node is active; hiding or
/// destroying it lets the next one show on the following frame.
/// </summary>
/// <remarks>
/// Use <c>PopupQueue.Show(root, () => { fill texts; root.SetActive(true); })</c> instead of activating
/// the popup directly. Asking again for the popup that is already open runs its show at once (a refresh).
/// </remarks>
public static class PopupQueue
{
    private static readonly ILogger Log = GameLog.For("PopupQueue");
    private static readonly List<(Node Popup, Action Show)> Waiting = new();
    private static Node? _open;

    static PopupQueue() => Engine.WorldStatics.Register(typeof(PopupQueue), Reset);

    /// <summary>The popup on screen now, if any.</summary>
    public static Node? Current => IsLive(_open) && _open!.ActiveInHierarchy ? _open : null;

    /// <summary>How many popups wait behind the open one.</summary>
    public static int WaitingCount => Waiting.Count;

    /// <summary>Shows <paramref name="popup"/> through <paramref name="show"/> now, or when the popups before it have closed.</summary>
    public static void Show(Node popup, Action show)
    {
        var current = Current;
        if (current == null || current == popup)
        {
            Open(popup, show);
            return;
        }
        // A popup that asks again while waiting keeps its place and takes the newer contents.
        for (var i = 0; i < Waiting.Count; i++)
        {
            if (Waiting[i].Popup == popup)
            {
                Waiting[i] = (popup, show);
                return;
            }
        }
        Waiting.Add((popup, show));
    }

    /// <summary>Whether <paramref name="popup"/> is waiting for its turn.</summary>
    public static bool IsWaiting(Node popup)
    {
        foreach (var w in Waiting)
        {
            if (w.Popup == popup)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The open popup stops holding the queue while it stays on screen: the player now works from it
    /// (it asked for a video whose reward popup must show over it). The next popup may show.
    /// </summary>
    public static void Release(Node popup)
    {
        if (_open != popup)
        {
            return;
        }
        _open = null;
        if (popup.World is { } world)
        {
            world.Post(ShowNext);
        }
        else
        {
            ShowNext();
        }
    }

    /// <summary>Forgets everything (a new scene).</summary>
    public static void Reset()
    {
        Waiting.Clear();
        _open = null;
    }

    private static void Open(Node popup, Action show)
    {
        if (popup.GetComponent<Watch>() == null)
        {
            popup.AddComponent<Watch>();
        }
        _open = popup;
        try
        {
            show();
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "Popup {Popup} failed to show", popup.Name);
        }
        if (Current != popup)
        {
            // It declined to show (or closed at once): the next one may go.
            _open = null;
            ShowNext();
        }
    }

    private static void ShowNext()
    {
        while (Current == null && Waiting.Count > 0)
        {
            var (popup, show) = Waiting[0];
            Waiting.RemoveAt(0);
            if (IsLive(popup))
            {
                Open(popup, show);
            }
        }
    }

    private static bool IsLive(Node? n) => n is { IsDestroyed: false, World: not null };

    private static void Closed(Node popup)
    {
        if (_open != popup)
        {
            return;
        }
        _open = null;
        if (Waiting.Count > 0)
        {
            // The next popup shows between frames, never in the middle of the closing one's own code.
            if (popup.World is { } world)
            {
                world.Post(ShowNext);
            }
            else
            {
                ShowNext();
            }
        }
    }

    /// <summary>Tells the queue when its popup is hidden or destroyed.</summary>
    private sealed class Watch : Component
    {
        protected override void OnDisable() => Closed(Node);
    }
}
