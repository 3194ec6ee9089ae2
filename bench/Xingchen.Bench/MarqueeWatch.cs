using Xingchen.HostSim;

namespace Xingchen.Bench;

/// <summary>
/// Tells the marquee's list traffic (outside data on its own clock) from a move's own host calls, through
/// the substitute host's call log.
/// </summary>
internal sealed class MarqueeWatch(CallLog calls)
{
    private long _seen;
    private bool _listAsked;
    private bool _working;

    /// <summary>
    /// True while the marquee's list is on its way: from the frame it asks the host for one to the frame
    /// its answer is sent in (the game handles it at the start of the next), and while the game reads it
    /// and makes its lines on workers, up to the frame that takes the last of them.
    /// </summary>
    public bool Traffic()
    {
        var working = _working || Xingchen.Game.Host.GameListener.MarqueeWorkPending > 0;
        _working = Xingchen.Game.Host.GameListener.MarqueeWorkPending > 0;
        var added = (int)Math.Min(calls.Version - _seen, calls.Count);
        _seen = calls.Version;
        var busy = _listAsked;
        for (var i = calls.Count - added; i < calls.Count; i++)
        {
            var e = calls[i];
            if (!e.Outgoing && e.Method == "queryBroadcasts")
            {
                _listAsked = busy = true;
            }
            else if (e.Outgoing && _listAsked && e.Method.EndsWith(".onResponseBody", StringComparison.Ordinal))
            {
                _listAsked = false;
                busy = true;
            }
        }
        return busy || working;
    }
}
