/*
 * Finds scene objects that static state keeps reachable, by reflection over the fields of the
 * game's assemblies. SceneObjects reads each static field and hands its value to Walk, which
 * follows delegates, collections and instance fields until it meets a scene object, a foreign type
 * or the depth limit. One identity set is shared by the whole run, so cycles end and an object is
 * reported once, under the path that reached it first.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;

namespace Xingchen.Tests.Harness;

/// <summary>
/// Walks everything the game's statics reach (our own objects, collections and delegates, a few hops deep)
/// and reports the scene objects found: nodes, components, worlds, tweens and routines.
/// </summary>
public static class StaticsWalker
{
    public static readonly Assembly[] GameAssemblies =
    {
        typeof(Services).Assembly,
        typeof(Xingchen.Game.Core.T).Assembly,
        typeof(Xingchen.HostSim.SimulatedHost).Assembly,
    };

    public sealed record Found(string Path, object Value);

    /// <summary>Every static field of the game's assemblies, generic holders closed over the types in use.</summary>
    public static IEnumerable<(Type Owner, FieldInfo Field)> StaticFields()
    {
        foreach (var asm in GameAssemblies)
        {
            foreach (var t in asm.GetTypes())
            {
                foreach (var owner in Closed(t))
                {
                    // DeclaredOnly keeps an inherited static from being listed again under a
                    // derived type.
                    foreach (var f in owner.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // Constants are left out, since they cannot hold an object.
                        if (!f.IsLiteral)
                        {
                            yield return (owner, f);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Generic type definitions closed over the game's own arguments (Singleton of each manager).</summary>
    private static IEnumerable<Type> Closed(Type t)
    {
        if (!t.IsGenericTypeDefinition)
        {
            return new[] { t };
        }
        // A static of a generic type exists once per closed type, and the open definition has no
        // value to read. A new Singleton user must be added here to be walked; other generic
        // definitions yield nothing.
        if (t == typeof(Xingchen.Game.Ui.Singleton<>))
        {
            return new[] { typeof(Xingchen.Game.Ui.Singleton<Xingchen.Game.Ui.UIManager>), typeof(Xingchen.Game.Ui.Singleton<Xingchen.Game.Ui.ContextManager>) };
        }
        return Array.Empty<Type>();
    }

    public static List<Found> SceneObjects(int maxDepth = 8)
    {
        var found = new List<Found>();
        // Compared by reference, so two distinct objects that count as equal are both visited.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var (owner, f) in StaticFields())
        {
            if (owner.ContainsGenericParameters)
            {
                continue;
            }
            object? value;
            try
            {
                value = f.GetValue(null);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            Walk(value, $"{owner.Name}.{f.Name}", 0, maxDepth, seen, found);
        }
        return found;
    }

    private static bool IsSceneObject(object o) => o is Node or Component or SceneWorld or Tween or Routine or TweenRunner;

    private static void Walk(object? o, string path, int depth, HashSet<object> seen, List<Found> found) =>
        Walk(o, path, depth, 8, seen, found);

    private static void Walk(object? o, string path, int depth, int maxDepth, HashSet<object> seen, List<Found> found)
    {
        if (o == null || depth > maxDepth || o is string || o is Type || o is MemberInfo || o.GetType().IsPrimitive || o.GetType().IsEnum)
        {
            return;
        }
        // Value types are boxed afresh on each read, so their identity says nothing; for them the
        // depth limit alone ends the walk.
        if (!o.GetType().IsValueType && !seen.Add(o))
        {
            return;
        }
        if (IsSceneObject(o))
        {
            // The walk stops here, so the children and components of a found node are not listed
            // as well.
            found.Add(new Found(path, o));
            return;
        }
        switch (o)
        {
            case Delegate d:
                foreach (var one in d.GetInvocationList())
                {
                    // The target is the object a handler belongs to, or the closure holding its
                    // captured variables. A static method has a null target, which the first check
                    // drops.
                    Walk(one.Target, path + "→" + one.Method.Name, depth + 1, maxDepth, seen, found);
                }
                return;
            // Library collections are walked by their items rather than their internal fields. A
            // game type that implements IEnumerable falls through and is walked by its fields.
            case IEnumerable items when o.GetType().Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true || o is Array:
                var i = 0;
                foreach (var item in items)
                {
                    Walk(item, $"{path}[{i++}]", depth + 1, maxDepth, seen, found);
                }
                return;
        }
        var type = o.GetType();
        // Besides game types, this admits closures and generic System structs. A dictionary needs
        // the latter: its items are KeyValuePair structs whose key and value fields are walked
        // next, so a value lies two hops below its dictionary.
        var ours = GameAssemblies.Contains(type.Assembly) || type.IsDefined(typeof(CompilerGeneratedAttribute)) || (type.IsValueType && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && type.IsGenericType);
        if (!ours)
        {
            return;
        }
        // Reflection does not return a base class's private fields for the derived type, so each
        // level of the hierarchy is asked for its own.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Walk(f.GetValue(o), path + "." + f.Name, depth + 1, maxDepth, seen, found);
            }
        }
    }
}
