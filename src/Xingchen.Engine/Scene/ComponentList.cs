using System.Collections;

namespace Xingchen.Engine.Scene;

/// <summary>
/// A node's components, read live. The node keeps none, one component or an array made again on every
/// change (never written in place), so a walk started before a change keeps seeing the components it began with.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly Node _node;

    internal ComponentList(Node node) => _node = node;

    public int Count => CountOf(_node.ComponentStore);

    public Component this[int index] => At(_node.ComponentStore, index);

    public Enumerator GetEnumerator() => new(_node.ComponentStore);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static int CountOf(object? store) => store switch
    {
        null => 0,
        Component[] many => many.Length,
        _ => 1,
    };

    private static Component At(object? store, int index) => store switch
    {
        Component[] many => many[index],
        Component one when index == 0 => one,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public struct Enumerator : IEnumerator<Component>
    {
        private readonly object? _store;
        private readonly int _count;
        private int _index;

        internal Enumerator(object? store)
        {
            _store = store;
            _count = CountOf(store);
            _index = -1;
        }

        public readonly Component Current => At(_store, _index);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
