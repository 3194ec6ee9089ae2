using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;

namespace Xingchen.Game.Ui;

/// <summary>
/// One popup at a time: a popup asked to show while another is open waits here, in asking order, until
/// every popup before it has closed. A popup counts as open while its node is active; hiding or
/// destroying it lets the next one show on the following frame.
/// </summary>
/// <remarks>
/// Use <c>PopupQueue.Show(root, () => { fill texts; root.SetActive(true); })</c> instead of activating
/// the popup directly. Asking again for the popup that is already open runs its show at once (a refresh).
/// A popup never lands under the player's finger: while the board is being tapped, popups wait (in their
/// order) until it has been still for <see cref="StillSeconds"/>. A popup that still has to ask before it
/// knows whether to show (the calendar asks the time service) can <see cref="Reserve"/> its place; the ones
/// behind it wait, and should the popup in front close before the answer, the player's next taps go to
/// the board, so the reserved one lands only once the board has been still.
/// </remarks>
public static class PopupQueue
{
    private static readonly ILogger Log = GameLog.For("PopupQueue");
    // A reserved place has no show yet (see Reserve).
    private static readonly List<(Node Popup, Action? Show, double Since)> Waiting = new();
    private static Node? _open;

    /// <summary>How long the board must go untapped before a popup may land on it.</summary>
    public const double StillSeconds = 0.8;

    /// <summary>How long a reserved place holds the popups behind it before they go first.</summary>
    public const double ReserveSeconds = 3.0;

    private static double _lastBoardTap = double.NegativeInfinity;
    private static FrameClock? _boardClock;

    static PopupQueue() => Engine.WorldStatics.Register(typeof(PopupQueue), Reset);

    /// <summary>The popup on screen now, if any.</summary>
    public static Node? Current => IsLive(_open) && _open!.ActiveInHierarchy ? _open : null;

    /// <summary>How many popups wait behind the open one.</summary>
    public static int WaitingCount => Waiting.Count;

    /// <summary>Shows <paramref name="popup"/> through <paramref name="show"/> now, or when the popups before it have closed.</summary>
    public static void Show(Node popup, Action show)
    {
        var current = Current;
        // Nothing open and none before it (a reserved place counts): it shows now.
        if (current == popup || (current == null && !BoardBusy && Waiting.Count == 0))
        {
            Open(popup, show);
            return;
        }
        // A popup that asks again while waiting, or that reserved its place, keeps it and takes the newer contents.
        for (var i = 0; i < Waiting.Count; i++)
        {
            if (Waiting[i].Popup == popup)
            {
                Waiting[i] = (popup, show, Waiting[i].Since);
                if (i == 0 && current == null)
                {
                    ShowNext();
                }
                return;
            }
        }
        Waiting.Add((popup, show, Now(popup)));
        if (current == null && !BoardBusy)
        {
            // Behind others with nothing open: the queue moves on between frames (a reserved place may hold it).
            popup.World?.Post(ShowNext);
        }
    }

    /// <summary>
    /// Keeps <paramref name="popup"/>'s place in the order while it finds out whether it shows: its
    /// <see cref="Show"/> takes the place, <see cref="Cancel"/> gives it up. The popups behind wait for it up to
    /// <see cref="ReserveSeconds"/>; after that they go first and it takes the last place when it asks.
    /// </summary>
    public static void Reserve(Node popup)
    {
        if (Current == popup || IsWaiting(popup) || popup.World is not { } world)
        {
            return;
        }
        Waiting.Add((popup, null, world.Clock.Time));
        Wake(world.Root);
    }

    /// <summary>Gives up the place <paramref name="popup"/> reserved and has not taken; the next one may show.</summary>
    public static void Cancel(Node popup)
    {
        for (var i = 0; i < Waiting.Count; i++)
        {
            if (Waiting[i].Popup == popup && Waiting[i].Show == null)
            {
                Waiting.RemoveAt(i);
                if (Current == null)
                {
                    ShowNext();
                }
                return;
            }
        }
    }

    /// <summary>
    /// The player tapped the board now: popups that arrive within <see cref="StillSeconds"/> wait. The board
    /// carries the waker that lets them in once it is still.
    /// </summary>
    public static void BoardTapped(Node board)
    {
        if (board.World is not { } world)
        {
            return;
        }
        _boardClock = world.Clock;
        _lastBoardTap = world.Clock.Time;
        Wake(board);
    }

    // The waker that lets waiting popups in once the board is still (and ends a reservation held too long).
    private static void Wake(Node host)
    {
        if (host.GetComponent<StillWaker>() == null)
        {
            host.AddComponent<StillWaker>();
        }
    }

    private static double Now(Node popup) => popup.World?.Clock.Time ?? 0;

    /// <summary>Whether the board was tapped too recently for a popup to land.</summary>
    public static bool BoardBusy => _boardClock is { } clock && clock.Time - _lastBoardTap < StillSeconds;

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
        _lastBoardTap = double.NegativeInfinity;
        _boardClock = null;
    }

    private static void Open(Node popup, Action show)
    {
        if (popup.GetComponent<Watch>() == null)
        {
            popup.AddComponent<Watch>();
        }
        _open = popup;
        FrameProbe.Enter(FrameProbe.Of(show));
        try
        {
            show();
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "Popup {Popup} failed to show", popup.Name);
        }
        FrameProbe.Leave();
        if (Current != popup)
        {
            // It declined to show (or closed at once): the next one may go.
            _open = null;
            ShowNext();
        }
    }

    private static void ShowNext()
    {
        while (Current == null && Waiting.Count > 0 && !BoardBusy)
        {
            var (popup, show, since) = Waiting[0];
            if (show == null)
            {
                // Reserved: the ones behind wait for its answer, for a while.
                if (IsLive(popup) && Now(popup) - since < ReserveSeconds)
                {
                    return;
                }
                Waiting.RemoveAt(0);
                continue;
            }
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
        if (Waiting.Count > 0 && Waiting[0].Show == null && popup.World is { } closing)
        {
            // The next one has not its answer yet: the player's next taps go to the board, so when it comes
            // it lands only once the board has been still, as after a tap.
            _boardClock = closing.Clock;
            _lastBoardTap = closing.Clock.Time;
        }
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

    /// <summary>Lets waiting popups in once the board has been still; ticks only while one waits on it.</summary>
    private sealed class StillWaker : Component
    {
        protected override bool WantsUpdate => Waiting.Count > 0 && _open == null;

        public override void Update()
        {
            if (Current == null && !BoardBusy)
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
