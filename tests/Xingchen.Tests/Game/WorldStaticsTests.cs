/*
 * Guards the rule that static state belongs to one world, using reflection over the static fields
 * that StaticsWalker lists. One test demands a registered reset from each class with such state,
 * one looks for scene objects still held after a teardown, and one boots three times to see that
 * listeners do not pile up. The failure messages name the offending fields or classes, so a new
 * static can be traced from the test output.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Game.Host;
using Xingchen.Game.Puzzle;
using Xingchen.Game.Ui;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Game;

/// <summary>One world owns its state: statics are registered, reset by a boot and empty after teardown.</summary>
public class WorldStaticsTests
{
    /// <summary>A changeable static, or a fixed one whose collection can hold objects of a scene.</summary>
    private static bool IsEventOrState(FieldInfo f) =>
        f.DeclaringType is { } t && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<')
        && (!f.IsInitOnly || HoldsSceneObjects(f.FieldType));

    /// <summary>
    /// Judges by declared type and looks inside arrays and generic arguments: Dictionary&lt;string,
    /// List&lt;Node&gt;&gt; leads to List&lt;Node&gt; and then to Node, so it counts, while
    /// List&lt;int&gt; does not.
    /// </summary>
    private static bool HoldsSceneObjects(Type type) =>
        typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || typeof(SceneWorld).IsAssignableFrom(type)
        || (type.IsArray && HoldsSceneObjects(type.GetElementType()!))
        || (type.IsGenericType && type.GetGenericArguments().Any(HoldsSceneObjects));

    [Fact]
    public void Every_class_with_a_changeable_static_registers_its_reset_or_says_why_it_outlives_a_world()
    {
        var missing = new List<string>();
        foreach (var owner in StaticsWalker.StaticFields().Where(x => IsEventOrState(x.Field)).Select(x => x.Owner).Distinct())
        {
            // Classes register in their static constructor, which runs on first use. Without
            // forcing it, a class that nothing has touched yet would be reported as missing.
            RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
            if (!WorldStatics.IsRegistered(owner) && !owner.IsDefined(typeof(ProcessWideAttribute)))
            {
                // A class both abstract and sealed is a C# static class, which cannot be a type
                // argument, so the suggested line uses typeof for it and the generic form for the
                // others.
                var key = owner.IsAbstract && owner.IsSealed ? $"(typeof({owner.Name}), " : $"<{owner.Name}>(";
                missing.Add($"{owner.FullName}: add  static {owner.Name}() => WorldStatics.Register{key}() => ...reset...);");
            }
        }
        Assert.True(missing.Count == 0, "Statics without a reset (register one with WorldStatics, or mark the class [ProcessWide(why)] as src/Xingchen.Engine/WorldStatics.cs explains):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void After_teardown_no_static_of_the_game_reaches_an_object_of_that_world()
    {
        // The block ends the harness before the statics are read; with a using declaration the
        // world would still be alive at the check.
        using (var h = new GameHarness())
        {
            h.Step(2);
            // A full board puts stars into the scene, so there is something for a forgotten static
            // to hold on to.
            BoardFixture.Load(h, BoardFixture.Build(BoardFixture.Checker));
            h.World.KeyPressed(Xingchen.Engine.Input.GameKey.Escape);
            h.Step(1);
        }
        var left = StaticsWalker.SceneObjects();
        Assert.True(left.Count == 0, "Still held after teardown:\n" + string.Join("\n", left.Select(f => $"{f.Path} = {f.Value}")));
    }

    [Fact]
    public void Three_boots_in_one_process_leave_every_static_event_with_one_world_of_listeners()
    {
        // Counts listeners per static event. A field-like event keeps its delegate in a field of
        // the same name, so asking for an event by that name leaves out plain delegate fields. An
        // event without listeners is null and counts as 0.
        Dictionary<string, int> Listeners() => StaticsWalker.StaticFields()
            .Where(x => typeof(Delegate).IsAssignableFrom(x.Field.FieldType) && x.Owner.GetEvent(x.Field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) != null)
            .ToDictionary(x => $"{x.Owner.Name}.{x.Field.Name}", x => (x.Field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0);

        using var first = new GameHarness();
        first.Step(1);
        var once = Listeners();
        // Without one live listener the comparison below could match zeros with zeros and prove
        // nothing.
        Assert.Contains(once, kv => kv.Value > 0);

        // The earlier worlds are neither torn down nor stepped again: the newest boot still owns everything.
        using var second = new GameHarness();
        second.Step(1);
        using var third = new GameHarness();
        third.Step(1);
        // An event that kept its old listeners would show 3 where the first boot showed 1.
        Assert.Equal(once, Listeners());

        // Objects that belong to no world are passed over; only those tied to one of the two
        // earlier worlds count.
        var foreign = StaticsWalker.SceneObjects().Where(f => WorldOf(f.Value) is { } w && !ReferenceEquals(w, third.World)).ToList();
        Assert.True(foreign.Count == 0, "Held from an earlier world:\n" + string.Join("\n", foreign.Select(f => $"{f.Path} = {f.Value}")));
        Assert.Same(third.World, Services.Scene);
        Assert.Same(third.World, GameListener.Instance!.World);
        // Instance may be null at this point, and that passes; a screen of an earlier world does
        // not.
        Assert.Same(third.World, StarGameMainView.Instance?.World ?? third.World);
    }

    /// <summary>
    /// Answers null for a component without a node and for objects of other kinds, which the caller
    /// takes as belonging to no world.
    /// </summary>
    private static SceneWorld? WorldOf(object o) => o switch
    {
        SceneWorld w => w,
        Node n => n.World,
        Component c => c.Node?.World,
        _ => null,
    };
}
