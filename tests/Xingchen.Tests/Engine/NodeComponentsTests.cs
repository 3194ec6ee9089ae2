/*
 * Checks that a node's components behave like an ordered list, both under random adds and removes
 * and while a hook or a loop changes them. The random test keeps a plain List as a model and
 * compares it with the node after each step. The other test records the enable and destroy hooks
 * of its Tags and changes the node from inside one of them.
 */
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>A node's components (kept as none, one or an exact array) against a plain list's behaviour.</summary>
public class NodeComponentsTests : LogWatchedTests
{
    /// <summary>
    /// WhenEnabled runs inside the enable hook, after the log entry, so a test can change the node
    /// while it is still waking.
    /// </summary>
    private sealed class Tag : Component
    {
        public int Id;
        public Action<Tag>? WhenEnabled;
        public readonly List<string> Log = new();

        protected override void OnEnable()
        {
            Log.Add("enable");
            WhenEnabled?.Invoke(this);
        }

        protected override void OnDestroy() => Log.Add("destroy");
    }

    private static SceneWorld NewWorld() => new(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Adds_and_removes_keep_the_order_a_list_would(int seed)
    {
        // A fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var node = NewWorld().Root.AddChild(new Node("n"));
        var model = new List<Component>();
        var made = new List<Component>();
        for (var step = 0; step < 300; step++)
        {
            // Mostly small counts, where the kept form changes between none, one and an array.
            if ((model.Count < 4 && random.Next(3) > 0) || made.Count == 0)
            {
                Component c = random.Next(3) == 0 ? new Image() : new Tag { Id = step };
                made.Add(c);
                model.Add(node.AddComponent(c));
            }
            else
            {
                // Sometimes one already removed: nothing changes.
                var c = made[random.Next(made.Count)];
                // The pick comes from everything ever made, so it may be gone already. The model's
                // Remove ignores that, and the node must do the same.
                node.RemoveComponent(c);
                model.Remove(c);
            }
            Assert.Equal(model, node.Components);
            Assert.Equal(model.Count, node.Components.Count);
            for (var i = 0; i < model.Count; i++)
            {
                Assert.Same(model[i], node.Components[i]);
            }
            // A lookup by type must give the earliest one still present, or null when none is
            // left, just as the model does.
            Assert.Same(model.OfType<Tag>().FirstOrDefault(), node.GetComponent<Tag>());
            Assert.Same(model.OfType<Image>().FirstOrDefault(), node.GetComponent<Image>());
        }
    }

    [Fact]
    public void Components_changed_by_a_hook_while_the_node_wakes_are_each_enabled_once_and_a_removed_one_not_at_all()
    {
        // The node belongs to no world yet, so adding components enables none of them. That
        // happens at AddChild below, after the hook is in place.
        var node = new Node("n");
        var first = node.AddComponent(new Tag { Id = 1 });
        var removed = node.AddComponent(new Tag { Id = 2 });
        Tag? added = null;
        // While the first Tag is being enabled, a third is added and the second, not yet reached,
        // is removed.
        first.WhenEnabled = t => { added = t.Node.AddComponent(new Tag { Id = 3 }); t.Node.RemoveComponent(removed); };
        var walked = new List<int>();

        NewWorld().Root.AddChild(node);

        Assert.Equal(new[] { "enable" }, first.Log);
        // Destroyed, yet with an empty log: one that was never enabled gets no destroy call
        // either.
        Assert.Empty(removed.Log);
        Assert.True(removed.IsDestroyed);
        Assert.Equal(new[] { "enable" }, added!.Log);
        // A walk begun before a change goes on over what it began with.
        foreach (Tag t in node.Components)
        {
            walked.Add(t.Id);
            if (t.Id == 1)
            {
                node.AddComponent(new Tag { Id = 4 });
            }
        }
        // Tag 4 was added during the loop's first step. The loop does not reach it, but the node
        // lists it afterwards.
        Assert.Equal(new[] { 1, 3 }, walked);
        Assert.Equal(new[] { 1, 3, 4 }, node.Components.Cast<Tag>().Select(t => t.Id));

        node.Destroy();
        // The components can still be listed after the node is destroyed, and each one has had its
        // destroy call last.
        Assert.All(node.Components.Cast<Tag>(), t => Assert.Equal("destroy", t.Log[^1]));
    }
}
