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
    private bool _ticking;

    public int Count => _tweens.Count + _added.Count;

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
        if (tween.Listed)
        {
            return tween;
        }
        tween.Listed = true;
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

    internal void Detach(Tween tween)
    {
        tween.Listed = false;
        if (!_tweens.Remove(tween))
        {
            _added.Remove(tween);
        }
    }

    public void KillTarget(object target, bool complete = false)
    {
        KillTarget(_tweens, target, complete);
        KillTarget(_added, target, complete);
    }

    private static void KillTarget(List<Tween> list, object target, bool complete)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
            }
        }
    }

    public void KillAll()
    {
        foreach (var t in _tweens.ToArray())
        {
            t.Kill();
            t.Listed = false;
        }
        foreach (var t in _added.ToArray())
        {
            t.Kill();
            t.Listed = false;
        }
        _tweens.Clear();
        _added.Clear();
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }
        foreach (var t in _added)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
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
            if (!done)
            {
                _tweens[w++] = t;
            }
            else
            {
                t.Listed = false;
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
        foreach (var other in _tweens)
        {
            if (other.IsActive && other.OverlapChecked && t.Overlaps(other))
            {
                Log.LogWarning("Two live tweens write {Property} of {Target}: {Other} (since frame {OtherFrame}) and {Tween} (since frame {Frame})",
                    t.Property, t.Target, other.Property, other.StartFrame, t.Property, t.StartFrame);
                return;
            }
        }
    }

    private static bool TargetGone(object? target) => target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsDestroyed || c.Node.IsDestroyed,
        _ => false,
    };
}
