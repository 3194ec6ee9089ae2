/*
 * Checks the lookup of long-lived objects by type, first on a WorldObjects filled by hand, then
 * through the static Instance properties of game classes while two harness worlds overlap. Both
 * tests are one ordered sequence, so each assertion depends on the calls before it.
 */
using Xingchen.Engine;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Game.Cash;
using Xingchen.Game.Host;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

public sealed class WorldObjectsTests
{
    private sealed class Probe : Component
    {
    }

    [Fact]
    public void An_object_is_found_by_type_until_it_is_destroyed_replaced_or_forgotten()
    {
        var objects = new WorldObjects();
        Assert.Null(objects.Get<Probe>());
        var first = new Node("A").AddComponent<Probe>();
        var second = new Node("B").AddComponent<Probe>();
        // SetFirst leaves a live holder in place, so the second probe is ignored here; Set
        // replaces the holder whatever its state.
        objects.SetFirst(first);
        objects.SetFirst(second);
        Assert.Same(first, objects.Get<Probe>());
        objects.Set(second);
        Assert.Same(second, objects.Get<Probe>());

        second.Node.Destroy();
        Assert.Null(objects.Get<Probe>());
        // A destroyed holder no longer blocks the first-come rule.
        objects.SetFirst(first);
        Assert.Same(first, objects.Get<Probe>());
        objects.Remove<Probe>();
        Assert.Null(objects.Get<Probe>());
    }

    [Fact]
    public void Each_boot_answers_with_its_own_objects_and_an_ended_world_with_none()
    {
        WalletPanel firstWallet;
        using (var first = new GameHarness())
        {
            first.Step(0.5);
            firstWallet = WalletPanel.Instance!;
            Assert.Same(first.World, firstWallet.Node.World);
            // Declared inside the outer using block, so the second world ends before the first and
            // both are gone when the Instances are read below.
            using var second = new GameHarness();
            second.Step(0.5);
            Assert.NotSame(firstWallet, WalletPanel.Instance);
            Assert.Same(second.World, GameListener.Instance!.World);
        }
        Assert.Null(WalletPanel.Instance);
        Assert.Null(GameListener.Instance);
    }
}
