using System.Collections;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Routines;

/// <summary>Waits a routine can yield. Yielding null waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract bool KeepWaiting(float scaled, float unscaled);

    internal virtual void Reset()
    {
    }
}

public static class Wait
{
    /// <summary>Waits scaled time.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, unscaled: false);

    /// <summary>Waits real time, unaffected by the time scale.</summary>
    public static WaitInstruction SecondsUnscaled(float seconds) => new WaitSeconds(seconds, unscaled: true);

    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    private sealed class WaitSeconds : WaitInstruction
    {
        private readonly float _seconds;
        private readonly bool _unscaled;
        private double _elapsed;

        public WaitSeconds(float seconds, bool unscaled)
        {
            _seconds = seconds;
            _unscaled = unscaled;
        }

        internal override bool KeepWaiting(float scaled, float unscaled)
        {
            _elapsed += _unscaled ? unscaled : scaled;
            // A small tolerance absorbs float drift of frame deltas.
            return _elapsed + 1e-5 < _seconds;
        }

        internal override void Reset() => _elapsed = 0;
    }

    private sealed class WaitUntil : WaitInstruction
    {
        private readonly Func<bool> _condition;

        public WaitUntil(Func<bool> condition) => _condition = condition;

        internal override bool KeepWaiting(float scaled, float unscaled) => !_condition();
    }
}

/// <summary>A running iterator routine owned by a component; it stops when the component is disabled.</summary>
public sealed class Routine
{
    private static readonly ILogger Log = GameLog.For("Routine");
    // The running iterator, and the ones it is nested in (most routines never nest: no stack for them).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private WaitInstruction? _wait;

    internal Routine(Component owner, IEnumerator body, long startFrame)
    {
        Owner = owner;
        StartFrame = startFrame;
        _top = body;
    }

    /// <summary>Frame in which the routine started; its waits count time from the next frame on.</summary>
    internal long StartFrame { get; }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>What a frame probe names this routine's step by: the iterator running now.</summary>
    internal object ProbeName => (object?)_top?.GetType() ?? typeof(Routine);

    /// <summary>Stops the routine; its pending finally blocks run now.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        while (_top != null)
        {
            var top = _top;
            _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
            (top as IDisposable)?.Dispose();
        }
    }

    /// <summary>Advances the routine by one frame. Returns false when finished.</summary>
    internal bool Step(float scaled, float unscaled)
    {
        if (IsDone)
        {
            return false;
        }
        if (_wait != null)
        {
            if (_wait.KeepWaiting(scaled, unscaled))
            {
                return true;
            }
            _wait = null;
        }
        try
        {
            while (_top != null)
            {
                var top = _top;
                var more = top.MoveNext();
                // The body may have stopped its own routine (destroying its owner does): the stack is gone.
                if (IsDone)
                {
                    return false;
                }
                if (!more)
                {
                    _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return true;
                    case WaitInstruction w:
                        w.Reset();
                        // Zero or negative waits finish at once, without costing a frame.
                        if (!w.KeepWaiting(0, 0))
                        {
                            continue;
                        }
                        _wait = w;
                        return true;
                    case IEnumerator nested:
                        (_outer ??= new Stack<IEnumerator>()).Push(top);
                        _top = nested;
                        continue;
                    default:
                        return true;
                }
            }
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "Routine of {Component} on {Node} failed", Owner.GetType().Name, Owner.Node.Name);
        }
        Stop();
        return false;
    }
}

/// <summary>Ticks every live routine once per frame, after the component updates.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private bool _ticking;

    public int Count => _routines.Count + _added.Count;

    internal void Add(Routine r)
    {
        if (_ticking)
        {
            _added.Add(r);
        }
        else
        {
            _routines.Add(r);
        }
    }

    internal void Tick(long frame, float scaled, float unscaled)
    {
        _ticking = true;
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                r.Owner.RoutineFinished(r);
                continue;
            }
            bool more;
            if (r.StartFrame >= frame)
            {
                more = true;
            }
            else
            {
                FrameProbe.Enter(r.ProbeName);
                more = r.Step(scaled, unscaled);
                FrameProbe.Leave();
            }
            if (more)
            {
                _routines[w++] = r;
            }
            else
            {
                r.Owner.RoutineFinished(r);
            }
        }
        _routines.RemoveRange(w, _routines.Count - w);
        _ticking = false;
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
    }
}
