using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Scene;

namespace Xingchen.Engine.Tweening;

/// <summary>Ticks every playing tween once per frame; tweens of destroyed targets die quietly.</summary>
public sealed class TweenRunner
{
    private static readonly ILogger Log = GameLog.For("Tween");
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    // Listed tweens of each target, in listing order, so killing one node's tweens touches only its own.
    private readonly Dictionary<object, Chain> _byTarget = new(ReferenceEqualityComparer.Instance);

    // Per running KillTarget: the last tween it visited, moved back when a callback unlists that one.
    private Tween?[] _cursors = new Tween?[4];
    private int _cursorDepth;
    private long _nextListOrder;

    // Adopted by a sequence while listed: still in the lists until the next tick drops them.
    private int _adoptedListed;
    private bool _ticking;

    private struct Chain
    {
        public Tween Head;
        public Tween Tail;
    }

    public int Count => _tweens.Count + _added.Count - _adoptedListed;

    /// <summary>Frame counter of the owning scene; a tween starts counting time in the frame after its creation.</summary>
    internal Func<long>? FrameSource { get; set; }

    /// <summary>Starts a tween; it must have an owner (its target), whose destruction ends it.</summary>
    public T Play<T>(T tween) where T : Tween
    {
        if (tween.Target == null)
        {
            throw new ArgumentException("A tween needs an owner: set its target before playing it.", nameof(tween));
        }
        tween.Runner = this;
        tween.StartFrame = FrameSource?.Invoke() ?? 0;
        // A replayed tween killed earlier this frame may still be listed: it must not run twice a frame.
        // A sequence's child is run by its sequence alone.
        if (tween.Listed || tween.InSequence)
        {
            return tween;
        }
        tween.Listed = true;
        tween.ListOrder = _nextListOrder++;
        Link(tween);
        if (_ticking)
        {
            _added.Add(tween);
        }
        else
        {
            _tweens.Add(tween);
        }
        return tween;
    }

    /// <summary>A sequence takes the tween over: it leaves the target's index now and the lists at the next tick.</summary>
    internal void Adopt(Tween tween)
    {
        if (!tween.Listed || tween.Adopted || !ReferenceEquals(tween.Runner, this))
        {
            return;
        }
        Unlink(tween);
        tween.Adopted = true;
        _adoptedListed++;
    }

    /// <summary>Called when a listed tween's owner changes: it moves to the new owner's index, in listing order.</summary>
    internal void Retarget(Tween tween, object? target)
    {
        Unlink(tween);
        tween.SetTargetField(target);
        if (target != null && tween.Listed && !tween.Adopted)
        {
            Link(tween);
        }
    }

    public void KillTarget(object target, bool complete = false)
    {
        if (target is null || !_byTarget.ContainsKey(target))
        {
            return;
        }
        if (_cursorDepth == _cursors.Length)
        {
            Array.Resize(ref _cursors, _cursors.Length * 2);
        }
        var depth = _cursorDepth++;
        _cursors[depth] = null;
        try
        {
            // Tweens a callback plays on the same target join the chain's end and are killed too.
            while (true)
            {
                var last = _cursors[depth];
                var next = last == null ? (_byTarget.TryGetValue(target, out var chain) ? chain.Head : null) : last.NextOfTarget;
                if (next == null)
                {
                    break;
                }
                _cursors[depth] = next;
                if (next.IsActive)
                {
                    next.Kill(complete);
                }
            }
        }
        finally
        {
            _cursors[depth] = null;
            _cursorDepth--;
        }
    }

    public void KillAll()
    {
        foreach (var t in _tweens.ToArray())
        {
            if (!t.Adopted)
            {
                t.Kill();
            }
        }
        foreach (var t in _added.ToArray())
        {
            if (!t.Adopted)
            {
                t.Kill();
            }
        }
        foreach (var t in _tweens)
        {
            Unlist(t);
        }
        foreach (var t in _added)
        {
            Unlist(t);
        }
        _tweens.Clear();
        _added.Clear();
        _byTarget.Clear();
        _adoptedListed = 0;
    }

    public bool IsTweening(object target)
    {
        if (target is null || !_byTarget.TryGetValue(target, out var chain))
        {
            return false;
        }
        for (var t = chain.Head; t != null; t = t.NextOfTarget)
        {
            if (t.IsActive)
            {
                return true;
            }
        }
        return false;
    }

    internal void Tick(long frame, float scaled, float unscaled)
    {
        _ticking = true;
        var w = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Adopted)
            {
                Unlist(t);
                continue;
            }
            var done = !t.IsActive || TargetGone(t.Target);
            if (!done && t.StartFrame < frame)
            {
                WarnOverlap(t);
                try
                {
                    done = t.Advance(scaled, unscaled);
                }
                catch (Exception ex)
                {
                    Log.LogError(ex, "Tween on {Target} failed and was killed", t.Target);
                    t.IsActive = false;
                    done = true;
                }
            }
            // A callback may have handed this tween to a sequence meanwhile.
            if (!done && !t.Adopted)
            {
                _tweens[w++] = t;
            }
            else
            {
                Unlist(t);
            }
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _ticking = false;
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    private void Unlist(Tween t)
    {
        if (t.Adopted)
        {
            t.Adopted = false;
            _adoptedListed--;
        }
        Unlink(t);
        t.Listed = false;
    }

    private void Link(Tween t)
    {
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_byTarget, t.Target!, out var exists);
        t.Indexed = true;
        if (!exists)
        {
            chain.Head = chain.Tail = t;
            t.PrevOfTarget = t.NextOfTarget = null;
            return;
        }
        // Nearly always the newest; a retargeted tween goes back to its place.
        var before = chain.Tail;
        while (before != null && before.ListOrder > t.ListOrder)
        {
            before = before.PrevOfTarget;
        }
        t.PrevOfTarget = before;
        t.NextOfTarget = before == null ? chain.Head : before.NextOfTarget;
        if (before == null)
        {
            chain.Head = t;
        }
        else
        {
            before.NextOfTarget = t;
        }
        if (t.NextOfTarget == null)
        {
            chain.Tail = t;
        }
        else
        {
            t.NextOfTarget.PrevOfTarget = t;
        }
    }

    private void Unlink(Tween t)
    {
        if (!t.Indexed)
        {
            return;
        }
        t.Indexed = false;
        for (var d = 0; d < _cursorDepth; d++)
        {
            if (ReferenceEquals(_cursors[d], t))
            {
                _cursors[d] = t.PrevOfTarget;
            }
        }
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(_byTarget, t.Target!);
        if (Unsafe.IsNullRef(ref chain))
        {
            t.PrevOfTarget = t.NextOfTarget = null;
            return;
        }
        var prev = t.PrevOfTarget;
        var next = t.NextOfTarget;
        if (prev == null)
        {
            if (next == null)
            {
                _byTarget.Remove(t.Target!);
            }
            else
            {
                chain.Head = next;
                next.PrevOfTarget = null;
            }
        }
        else
        {
            prev.NextOfTarget = next;
            if (next == null)
            {
                chain.Tail = prev;
            }
            else
            {
                next.PrevOfTarget = prev;
            }
        }
        t.PrevOfTarget = t.NextOfTarget = null;
    }

    /// <summary>
    /// Debug builds: a tween that starts running while another live one writes the same property of the same
    /// target is named in a warning, since the two fight over it frame by frame.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void WarnOverlap(Tween t)
    {
        if (t.OverlapChecked || t.Property == null)
        {
            return;
        }
        t.OverlapChecked = true;
        if (!_byTarget.TryGetValue(t.Target!, out var chain))
        {
            return;
        }
        for (var other = chain.Head; other != null; other = other.NextOfTarget)
        {
            if (other.IsActive && other.OverlapChecked && t.Overlaps(other) && !TakesOver(t, other))
            {
                Log.LogWarning("Two live tweens write {Property} of {Target}: {Other} (since frame {OtherFrame}) and {Tween} (since frame {Frame})",
                    t.Property, t.Target, other.Property, other.StartFrame, t.Property, t.StartFrame);
                return;
            }
        }
    }

    // A later tween that is ticked after the earlier one and lasts at least as long overwrites it every
    // frame and ends last, so only its motion is seen (a star's new move replacing its fall). The fight
    // is two started together, or an earlier one that writes on once the later one is done.
    private static bool TakesOver(Tween later, Tween earlier) =>
        later.StartFrame > earlier.StartFrame && later.ListOrder > earlier.ListOrder && later.SecondsLeft >= earlier.SecondsLeft;

    private static bool TargetGone(object? target) => target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsDestroyed || c.Node.IsDestroyed,
        _ => false,
    };
}
