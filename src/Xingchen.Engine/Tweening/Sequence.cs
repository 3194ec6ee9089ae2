namespace Xingchen.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks: append, join, insert, intervals. Made only through NewSequence on
/// its owner (a node or a component), so no sequence outlives what it belongs to.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double Start, Tween? Tween, Action? Callback)> _items = new();
    private readonly List<bool> _fired = new();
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

    public Sequence AppendCallback(Action callback)
    {
        _items.Add((_end, null, callback));
        _fired.Add(false);
        return this;
    }

    public Sequence InsertCallback(double at, Action callback)
    {
        _items.Add((at, null, callback));
        _fired.Add(false);
        _end = Math.Max(_end, at);
        Duration = (float)_end;
        return this;
    }

    private void Add(double start, Tween tween)
    {
        Runner?.Adopt(tween);
        tween.InSequence = true;
        _items.Add((start, tween, null));
        _fired.Add(false);
        _end = Math.Max(_end, start + tween.TotalDuration);
        Duration = (float)_end;
    }

    protected override void ApplyProgress(float easedT, float rawT)
    {
        var local = easedT * (double)Duration;
        for (var i = 0; i < _items.Count; i++)
        {
            var (start, tween, callback) = _items[i];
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
            else if (!_fired[i])
            {
                _fired[i] = true;
                callback!.Invoke();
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
        for (var i = 0; i < _items.Count; i++)
        {
            _fired[i] = false;
            _items[i].Tween?.Rewind();
        }
    }

    internal override void Rewind()
    {
        base.Rewind();
        OnLoopRestart();
    }
}
