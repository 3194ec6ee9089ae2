namespace Xingchen.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks: append, join, insert, intervals. Made only through NewSequence on
/// its owner (a node or a component), so no sequence outlives what it belongs to.
/// </summary>
public sealed class Sequence : Tween
{
    // One array of steps (no lists of tuples and flags): a sequence is two objects.
    private Item[] _items = new Item[4];
    private int _count;
    private double _lastAppendStart;
    private double _end;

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

    private struct Item
    {
        public double Start;

        // A tween or a callback.
        public object Step;
        public bool Fired;
    }

    private void AddItem(double start, object step)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }
        _items[_count++] = new Item { Start = start, Step = step };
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
            ref var item = ref _items[i];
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
            else if (!item.Fired)
            {
                item.Fired = true;
                ((Action)item.Step).Invoke();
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
        for (var i = 0; i < _count; i++)
        {
            _items[i].Fired = false;
            (_items[i].Step as Tween)?.Rewind();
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
        for (var i = 0; i < _count; i++)
        {
            _items[i].Fired = false;
            (_items[i].Step as Tween)?.ResetForReplay();
        }
    }

    internal override void Rewind()
    {
        base.Rewind();
        OnLoopRestart();
    }
}
