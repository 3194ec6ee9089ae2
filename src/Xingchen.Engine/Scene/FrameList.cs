using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Xingchen.Engine.Scene;

/// <summary>
/// Components of one frame duty (a pending first-shown call, or per-frame updates), kept in the order they
/// first woke, so a frame visits them exactly as a sweep of every component in that order would, without
/// touching the idle ones. Leaving is lazy: the entry is skipped and dropped at the next compaction.
/// </summary>
internal sealed class FrameList
{
    private readonly List<Component> _items = new();
    private readonly bool _starts;
    private bool _dirty;

    public FrameList(bool starts) => _starts = starts;

    public int Count => _items.Count;

    /// <summary>Index of the next entry a running frame visits; a component joining before it waits a frame.</summary>
    public int Cursor { get; set; } = -1;

    public Component this[int index] => _items[index];

    private ref FrameListState StateOf(Component c) => ref _starts ? ref c.StartListState : ref c.UpdateListState;

    public bool IsMember(Component c) => StateOf(c) == FrameListState.Member;

    public void Join(Component c)
    {
        ref var state = ref StateOf(c);
        if (state == FrameListState.Member)
        {
            return;
        }
        if (state == FrameListState.Leaving)
        {
            state = FrameListState.Member;
            return;
        }
        state = FrameListState.Member;
        var at = UpperBound(c.WakeOrder);
        _items.Insert(at, c);
        if (at < Cursor)
        {
            Cursor++;
        }
    }

    public void Leave(Component c)
    {
        ref var state = ref StateOf(c);
        if (state == FrameListState.Member)
        {
            state = FrameListState.Leaving;
            _dirty = true;
        }
    }

    /// <summary>Drops the entries that left.</summary>
    public void Compact()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            ref var state = ref StateOf(c);
            if (state == FrameListState.Member)
            {
                _items[w++] = c;
            }
            else
            {
                state = FrameListState.None;
            }
        }
        _items.RemoveRange(w, _items.Count - w);
    }

    public void Clear()
    {
        foreach (var c in _items)
        {
            StateOf(c) = FrameListState.None;
        }
        _items.Clear();
        _dirty = false;
    }

    private int UpperBound(long order)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_items[mid].WakeOrder <= order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private static readonly ConcurrentDictionary<Type, bool> UpdatingTypes = new();

    /// <summary>Whether components of this type ever want per-frame updates (they override WantsUpdate).</summary>
    public static bool TypeUpdates([DynamicallyAccessedMembers(Properties)] Type type)
    {
        if (!UpdatingTypes.TryGetValue(type, out var updates))
        {
            updates = UpdatingTypes.GetOrAdd(type, Overrides(type));
        }
        return updates;
    }

    internal const DynamicallyAccessedMemberTypes Properties = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private static bool Overrides([DynamicallyAccessedMembers(Properties)] Type t)
    {
        var getter = t.GetProperty("WantsUpdate", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetMethod;
        return getter != null && getter.DeclaringType != typeof(Component);
    }
}

internal enum FrameListState : byte
{
    None,
    Member,
    Leaving,
}
