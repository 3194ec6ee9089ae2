namespace Xingchen.Engine.Scene;

/// <summary>
/// The one object of each kind a world holds (a panel, a receiver, a manager), found by its type. The
/// world owns the table, so a new world starts with none and an ended one keeps nothing reachable; a
/// destroyed component reads as absent. A class exposes its object as a read-only property:
/// <code>
/// public static MyPanel? Instance => WorldObjects.Current&lt;MyPanel&gt;();
/// </code>
/// </summary>
public sealed class WorldObjects
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>The world's object of type <typeparamref name="T"/>; null when it has none or it was destroyed.</summary>
    public T? Get<T>() where T : class =>
        _byType.TryGetValue(typeof(T), out var item) && item is not Component { IsDestroyed: true } ? (T)item : null;

    /// <summary>The world's object of <paramref name="type"/> (a table that knows types only at run time); null when it has none or it was destroyed.</summary>
    public object? Find(Type type) =>
        _byType.TryGetValue(type, out var item) && item is not Component { IsDestroyed: true } ? item : null;

    /// <summary>Makes <paramref name="item"/> the world's object of its type, in place of any earlier one.</summary>
    public void Set<T>(T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        _byType[typeof(T)] = item;
    }

    /// <summary>Makes <paramref name="item"/> the world's object of <paramref name="type"/> (a table that knows types only at run time).</summary>
    public void SetAs(Type type, object item)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(item);
        if (!type.IsInstanceOfType(item))
        {
            throw new ArgumentException($"A {item.GetType().Name} is no {type.Name}.", nameof(item));
        }
        _byType[type] = item;
    }

    /// <summary>Keeps <paramref name="item"/> only when the world holds no live object of its type yet.</summary>
    public void SetFirst<T>(T item) where T : class
    {
        if (Get<T>() == null)
        {
            Set(item);
        }
    }

    /// <summary>Forgets the world's object of type <typeparamref name="T"/>.</summary>
    public void Remove<T>() where T : class => _byType.Remove(typeof(T));

    internal void Clear() => _byType.Clear();

    /// <summary>The running world's object of type <typeparamref name="T"/>; null when no world runs.</summary>
    public static T? Current<T>() where T : class => Services.HasScene ? Services.Scene.Objects.Get<T>() : null;

    /// <summary>Makes <paramref name="item"/> the running world's object of its type (with no world running, nothing holds it).</summary>
    public static void Keep<T>(T item) where T : class
    {
        if (Services.HasScene)
        {
            Services.Scene.Objects.Set(item);
        }
    }

    /// <summary>Keeps <paramref name="item"/> unless the running world already holds a live one of its type.</summary>
    public static void KeepFirst<T>(T item) where T : class
    {
        if (Services.HasScene)
        {
            Services.Scene.Objects.SetFirst(item);
        }
    }

    /// <summary>Forgets the running world's object of type <typeparamref name="T"/>.</summary>
    public static void Forget<T>() where T : class
    {
        if (Services.HasScene)
        {
            Services.Scene.Objects.Remove<T>();
        }
    }
}
