namespace Xingchen.Engine;

/// <summary>
/// Every static that belongs to one running world (events, shared flags, caches) registers its reset here,
/// from the static constructor of the class that declares it. A boot resets them all, so a new world never
/// inherits a listener or flag of an earlier one. A class that has not been touched yet still holds its
/// start values, so registering on first use is enough. The one object of a kind (a panel, a receiver) is
/// not a static at all: the world holds it (<see cref="Scene.WorldObjects"/>).
/// <code>
/// public static event Action? Changed;
/// static MyPanel() => WorldStatics.Register&lt;MyPanel&gt;(() => Changed = null);
/// </code>
/// </summary>
public static class WorldStatics
{
    private static readonly object Gate = new();
    private static readonly List<(Type Owner, Action Reset)> Entries = new();

    /// <summary>Registers the reset of the statics declared by <typeparamref name="TOwner"/>; once per owner.</summary>
    public static void Register<TOwner>(Action reset) => Register(typeof(TOwner), reset);

    public static void Register(Type owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            foreach (var e in Entries)
            {
                if (e.Owner == owner)
                {
                    throw new InvalidOperationException($"The statics of {owner.Name} are registered twice.");
                }
            }
            Entries.Add((owner, reset));
        }
    }

    public static bool IsRegistered(Type owner)
    {
        lock (Gate)
        {
            foreach (var e in Entries)
            {
                if (e.Owner == owner)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Returns every registered static to its start value, in registration order.</summary>
    public static void ResetAll()
    {
        // A reset may touch a class for the first time and so register it: walk by index, and that one is
        // fresh already, so running its reset too is harmless.
        for (var i = 0; ; i++)
        {
            Action reset;
            lock (Gate)
            {
                if (i >= Entries.Count)
                {
                    return;
                }
                reset = Entries[i].Reset;
            }
            reset();
        }
    }
}

/// <summary>
/// Marks a class whose statics are settings of the process (configuration read before the first boot,
/// platform hooks), kept across worlds on purpose and so not registered with <see cref="WorldStatics"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string why) => Why = why;

    public string Why { get; }
}
