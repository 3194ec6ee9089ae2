using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Xingchen.Engine;

namespace Xingchen.Game.Ui;

/// <summary>A static holder: empty until <see cref="Create"/> has run.</summary>
public static class Singleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)] TItem> where TItem : class
{
    private static TItem? _instance;

    static Singleton() => WorldStatics.Register(typeof(Singleton<TItem>), Destroy);

    public static TItem? Instance => _instance;

    /// <summary>Constructs the item with its parameterless constructor, public or not, and keeps it.</summary>
    public static TItem Create()
    {
        var ctor = typeof(TItem).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{typeof(TItem).Name} has no parameterless constructor.");
        _instance = (TItem)ctor.Invoke(null);
        return _instance;
    }

    public static void Destroy() => _instance = null;
}
