using Xingchen.Engine.Logging;

namespace Xingchen.Engine.Tweening;

public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>
/// A timed animation. Start values are captured when the tween first runs (after its delay), so a
/// chained tween starts from wherever the previous one left the target.
/// </summary>
public class Tween
{
    // Every star's every tween carries these fields: the nine flags share one word, and what few tweens
    // use (a caller's own start-up and setter, a kill callback, a property name given by hand) lives in
    // one side object made only for them.
    private Extras? _extras;
    private double _elapsed;
    private int _completedLoops;
    private ushort _flags = (ushort)Flag.Active;
    private byte _ease = (byte)Ease.OutQuad;
    private byte _loopKind = (byte)LoopType.Restart;

    [Flags]
    private enum Flag : ushort
    {
        StartedUp = 1,
        Unscaled = 1 << 1,
        OverlapChecked = 1 << 2,
        Active = 1 << 3,
        Complete = 1 << 4,
        InSequence = 1 << 5,
        Listed = 1 << 6,
        Adopted = 1 << 7,
        Indexed = 1 << 8,
    }

    private sealed class Extras
    {
        public Action? Startup;
        public Action<float>? Apply;
        public Action? OnKill;
        public string? Property;
        public bool PropertyGiven;
    }

    public Tween(float duration, Action? startup, Action<float>? apply)
    {
        Duration = Math.Max(0f, duration);
        if (startup != null || apply != null)
        {
            _extras = new Extras { Startup = startup, Apply = apply };
        }
    }

    private bool Has(Flag flag) => (_flags & (ushort)flag) != 0;

    private void Set(Flag flag, bool on) => _flags = on ? (ushort)(_flags | (ushort)flag) : (ushort)(_flags & ~(ushort)flag);

    private Extras ExtrasMade => _extras ??= new Extras();

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType
    {
        get => (Ease)_ease;
        private set => _ease = (byte)value;
    }

    /// <summary>Loop count; -1 loops without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopKind
    {
        get => (LoopType)_loopKind;
        private set => _loopKind = (byte)value;
    }

    public bool IsUnscaled
    {
        get => Has(Flag.Unscaled);
        private set => Set(Flag.Unscaled, value);
    }

    public object? Target { get; private set; }

    /// <summary>
    /// The property of the target this tween writes ("Scale", "LocalPosition.X", "Image.Color.A"); a dotted
    /// name is part of the one before the dot. Null for tweens that write through a setter of their own.
    /// </summary>
    public string? Property => _extras is { PropertyGiven: true } e ? e.Property : ImpliedProperty;

    /// <summary>What a shortcut's tween writes, known from what it animates (no name stored per tween).</summary>
    protected virtual string? ImpliedProperty => null;

    /// <summary>Set once the runner has looked for another live tween writing the same property.</summary>
    internal bool OverlapChecked
    {
        get => Has(Flag.OverlapChecked);
        set => Set(Flag.OverlapChecked, value);
    }

    public bool IsActive
    {
        get => Has(Flag.Active);
        internal set => Set(Flag.Active, value);
    }

    public bool IsComplete
    {
        get => Has(Flag.Complete);
        private set => Set(Flag.Complete, value);
    }

    public bool InSequence
    {
        get => Has(Flag.InSequence);
        internal set => Set(Flag.InSequence, value);
    }

    internal TweenRunner? Runner { get; set; }
    internal long StartFrame { get; set; }

    /// <summary>True while the runner holds this tween in its lists.</summary>
    internal bool Listed
    {
        get => Has(Flag.Listed);
        set => Set(Flag.Listed, value);
    }

    /// <summary>Taken over by a sequence while listed; the runner drops it at its next tick.</summary>
    internal bool Adopted
    {
        get => Has(Flag.Adopted);
        set => Set(Flag.Adopted, value);
    }

    /// <summary>In the runner's index of its target's tweens (listed, not adopted).</summary>
    internal bool Indexed
    {
        get => Has(Flag.Indexed);
        set => Set(Flag.Indexed, value);
    }

    private bool StartedUp
    {
        get => Has(Flag.StartedUp);
        set => Set(Flag.StartedUp, value);
    }

    internal Tween? PrevOfTarget { get; set; }
    internal Tween? NextOfTarget { get; set; }

    /// <summary>When it was listed: the index keeps each target's tweens in the order the runner ticks them.</summary>
    internal long ListOrder { get; set; }

    private Action? _onComplete;

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopKind = type;
        return this;
    }

    public Tween SetUpdate(bool unscaled)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        if (Indexed && !ReferenceEquals(target, Target))
        {
            Runner!.Retarget(this, target);
        }
        else
        {
            Target = target;
        }
        return this;
    }

    internal void SetTargetField(object? target) => Target = target;

    public Tween Writes(string? property)
    {
        var extras = ExtrasMade;
        extras.Property = property;
        extras.PropertyGiven = true;
        return this;
    }

    /// <summary>True when both write the same property of the same target (or one writes part of the other's).</summary>
    public bool Overlaps(Tween other)
    {
        var a = Property;
        var b = other.Property;
        if (ReferenceEquals(this, other) || Target == null || a == null || b == null || !ReferenceEquals(Target, other.Target))
        {
            return false;
        }
        return a == b
            || (a.Length > b.Length && a[b.Length] == '.' && a.StartsWith(b, StringComparison.Ordinal))
            || (b.Length > a.Length && b[a.Length] == '.' && b.StartsWith(a, StringComparison.Ordinal));
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        ExtrasMade.OnKill += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with complete, first jumps to its end and runs its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete && !IsComplete)
        {
            EnsureStartup();
            ApplyEnd();
            IsComplete = true;
            IsActive = false;
            _onComplete?.Invoke();
        }
        IsActive = false;
        _extras?.OnKill?.Invoke();
    }

    /// <summary>Total length including loops; infinite loops answer positive infinity.</summary>
    public double TotalDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal void EnsureStartup()
    {
        if (StartedUp)
        {
            return;
        }
        StartedUp = true;
        StartUp();
    }

    protected virtual void StartUp() => _extras?.Startup?.Invoke();

    protected virtual void ApplyProgress(float easedT, float rawT) => _extras?.Apply?.Invoke(easedT);

    private void ApplyEnd()
    {
        var yoyoEndsAtStart = LoopKind == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        var raw = yoyoEndsAtStart ? 0f : 1f;
        ApplyProgress(EaseFunctions.Evaluate(EaseType, raw), raw);
    }

    /// <summary>Moves the tween to the given time since it began (delay included). Returns true when done.</summary>
    internal bool GoTo(double time)
    {
        if (!IsActive)
        {
            return true;
        }
        _elapsed = time;
        var t = time - Delay;
        if (t < 0)
        {
            return false;
        }
        EnsureStartup();
        if (!IsActive)
        {
            return true;
        }
        if (Duration <= 0f)
        {
            ApplyEnd();
            return Finish();
        }
        var loopIndex = (long)Math.Floor(t / Duration);
        if (Loops > 0 && loopIndex >= Loops)
        {
            ApplyEnd();
            return Finish();
        }
        var within = (float)((t - loopIndex * (double)Duration) / Duration);
        if (loopIndex > _completedLoops)
        {
            _completedLoops = (int)Math.Min(loopIndex, int.MaxValue);
            OnLoopRestart();
        }
        var forward = LoopKind == LoopType.Restart || loopIndex % 2 == 0;
        var raw = forward ? within : 1f - within;
        ApplyProgress(EaseFunctions.Evaluate(EaseType, raw), raw);
        return false;
    }

    /// <summary>Seconds until it ends by itself, on its own clock; endless loops never do.</summary>
    internal double SecondsLeft => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops - _elapsed;

    internal bool Advance(float scaled, float unscaled) => GoTo(_elapsed + (IsUnscaled ? unscaled : scaled));

    private bool Finish()
    {
        if (IsComplete)
        {
            return true;
        }
        IsComplete = true;
        IsActive = false;
        if (_onComplete is { } done)
        {
            FrameProbe.Enter(FrameProbe.Of(done));
            try
            {
                done();
            }
            finally
            {
                FrameProbe.Leave();
            }
        }
        _extras?.OnKill?.Invoke();
        return true;
    }

    protected virtual void OnLoopRestart()
    {
    }

    /// <summary>
    /// Plays a finished or killed tween again from the start, with a new length: its start values are
    /// captured afresh and its callbacks stay. Views that animate the same way over and over use this
    /// instead of a new tween each time, so their cycle allocates nothing.
    /// </summary>
    public Tween Replay(float duration)
    {
        var runner = Runner ?? throw new InvalidOperationException("Only a tween that has played can be replayed.");
        if (IsActive || InSequence)
        {
            throw new InvalidOperationException("A tween still playing (or part of a sequence) cannot be replayed.");
        }
        Duration = Math.Max(0f, duration);
        StartedUp = false;
        OverlapChecked = false;
        Rewind();
        return runner.Play(this);
    }

    /// <summary>Back to before its first frame: start values are captured again when it next runs.</summary>
    internal virtual void ResetForReplay()
    {
        StartedUp = false;
        OverlapChecked = false;
        _elapsed = 0;
        IsComplete = false;
        IsActive = true;
        _completedLoops = 0;
    }

    /// <summary>Rewinds a finished child so a looping sequence can play it again.</summary>
    internal virtual void Rewind()
    {
        _elapsed = 0;
        IsComplete = false;
        IsActive = true;
        _completedLoops = 0;
    }
}
