using Xingchen.Engine.Logging;

namespace Xingchen.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks: append, join, insert, intervals. Made only through NewSequence on
/// its owner (a node or a component), so no sequence outlives what it belongs to.
/// </summary>
public sealed class Sequence : Tween
{
    // A score label's pop and fade has four steps: that many live in the sequence itself, so a short
    // timeline is one object; longer ones put the rest in an array grown as steps come.
    private const int InlineSteps = 4;
    private InlineItems _first;
    private Item[]? _more;
    private int _count;

    // Which callbacks have run this pass, a bit each; past 64 steps in _moreFired.
    private ulong _fired;
    private ulong[]? _moreFired;
    private double _lastAppendStart;
    private double _end;

    private struct Item
    {
        public double Start;

        // A tween or a callback.
        public object Step;
    }

    [System.Runtime.CompilerServices.InlineArray(InlineSteps)]
    private struct InlineItems
    {
        private Item _item;
    }

    internal Sequence()
        : base(0f, null, null)
    {
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = _end;
        Add(_end, tween);
        return this;
    }

    /// <summary>Runs alongside the last appended tween.</summary>
    public Sequence Join(Tween tween)
    {
        Add(_lastAppendStart, tween);
        return this;
    }

    public Sequence Insert(double at, Tween tween)
    {
        Add(at, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(0f, seconds);
        Duration = (float)_end;
        return this;
    }

    private ref Item ItemAt(int i) => ref i < InlineSteps ? ref _first[i] : ref _more![i - InlineSteps];

    private void AddItem(double start, object step)
    {
        var at = _count - InlineSteps;
        if (at >= 0)
        {
            if (_more == null)
            {
                _more = new Item[InlineSteps];
            }
            else if (at == _more.Length)
            {
                Array.Resize(ref _more, at * 2);
            }
            if (_count >= 64 && (_moreFired == null || (_count - 64) / 64 >= _moreFired.Length))
            {
                Array.Resize(ref _moreFired, (_count - 64) / 64 + 1);
            }
        }
        ref var item = ref ItemAt(_count++);
        item.Start = start;
        item.Step = step;
    }

    private bool Fired(int i) => i < 64 ? (_fired & (1UL << i)) != 0 : (_moreFired![(i - 64) / 64] & (1UL << ((i - 64) % 64))) != 0;

    private void MarkFired(int i)
    {
        if (i < 64)
        {
            _fired |= 1UL << i;
        }
        else
        {
            _moreFired![(i - 64) / 64] |= 1UL << ((i - 64) % 64);
        }
    }

    private void ClearFired()
    {
        _fired = 0;
        if (_moreFired != null)
        {
            Array.Clear(_moreFired);
        }
    }

    public Sequence AppendCallback(Action callback)
    {
        AddItem(_end, callback);
        return this;
    }

    public Sequence InsertCallback(double at, Action callback)
    {
        AddItem(at, callback);
        _end = Math.Max(_end, at);
        Duration = (float)_end;
        return this;
    }

    private void Add(double start, Tween tween)
    {
        Runner?.Adopt(tween);
        tween.InSequence = true;
        AddItem(start, tween);
        _end = Math.Max(_end, start + tween.TotalDuration);
        Duration = (float)_end;
    }

    protected override void ApplyProgress(float easedT, float rawT)
    {
        var local = easedT * (double)Duration;
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref ItemAt(i);
            var start = item.Start;
            var tween = item.Step as Tween;
            if (local + 1e-9 < start && rawT < 1f)
            {
                continue;
            }
            if (tween != null)
            {
                if (tween.IsActive)
                {
                    tween.GoTo(rawT >= 1f ? tween.TotalDuration : local - start);
                }
            }
            else if (!Fired(i))
            {
                MarkFired(i);
                var step = (Action)item.Step;
                FrameProbe.Enter(FrameProbe.Of(step));
                try
                {
                    step();
                }
                finally
                {
                    FrameProbe.Leave();
                }
            }
            if (!IsActive && !IsComplete)
            {
                return; // killed by a callback
            }
        }
    }

    protected override void OnLoopRestart()
    {
        // Finish the previous pass, then rewind every item for the next one.
        ApplyProgress(1f, 1f);
        ClearFired();
        for (var i = 0; i < _count; i++)
        {
            (ItemAt(i).Step as Tween)?.Rewind();
        }
    }

    /// <summary>
    /// Plays a finished or killed sequence again from its start: every step captures its start values
    /// afresh and every callback runs again. A view that plays the same timeline over and over (a pooled
    /// label's pop and fade) keeps one sequence instead of making a new one each time.
    /// </summary>
    public Sequence Replay()
    {
        var runner = Runner ?? throw new InvalidOperationException("Only a sequence that has played can be replayed.");
        if (IsActive || InSequence)
        {
            throw new InvalidOperationException("A sequence still playing (or inside another) cannot be replayed.");
        }
        ResetForReplay();
        runner.Play(this);
        return this;
    }

    internal override void ResetForReplay()
    {
        base.ResetForReplay();
        ClearFired();
        for (var i = 0; i < _count; i++)
        {
            (ItemAt(i).Step as Tween)?.ResetForReplay();
        }
    }

    internal override void Rewind()
    {
        base.Rewind();
        OnLoopRestart();
    }
}
