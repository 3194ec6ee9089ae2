/*
 * Checks which components SceneWorld visits in a frame, in what order, and how many visits are
 * due. Probes write their calls into one shared list, so its order is the order in which the world
 * ran them. Add wakes components one after another, and that sets the wake order the tests rely
 * on; time moves only through Tick.
 */
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>A frame visits only components with a pending start or per-frame updates, in wake order.</summary>
public class FrameListTests : LogWatchedTests
{
    /// <summary>
    /// Calls has no usable default and must be set when the probe is made. OnUpdate lets a test
    /// change the scene in the middle of a frame.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Calls = null!;
        public string Tag = "";
        public bool Updates = true;
        public Action? OnUpdate;

        /// <summary>
        /// Reads a field, so a test can change the answer after the component has started.
        /// </summary>
        protected override bool WantsUpdate => Updates;

        protected override void Start() => Calls.Add(Tag + ":start");

        public override void Update()
        {
            Calls.Add(Tag + ":update");
            OnUpdate?.Invoke();
        }
    }

    /// <summary>
    /// Overrides Start but no update, so it should need one visit and then none.
    /// </summary>
    private sealed class Idle : Component
    {
        public int Starts;

        protected override void Start() => Starts++;
    }

    private static SceneWorld NewWorld() => new(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));

    /// <summary>
    /// The component is added before the node joins the world, so it wakes at SetParent.
    /// </summary>
    private static Node Add(SceneWorld world, Component c, string name)
    {
        var n = new Node(name);
        n.AddComponent(c);
        n.SetParent(world.Root);
        return n;
    }

    [Fact]
    public void Components_woken_up_mid_frame_run_this_frame_only_when_they_come_later_in_wake_order()
    {
        var calls = new List<string>();
        var world = NewWorld();
        var early = Add(world, new Probe { Calls = calls, Tag = "early" }, "Early");
        var driver = new Probe { Calls = calls, Tag = "driver" };
        Add(world, driver, "Driver");
        var late = Add(world, new Probe { Calls = calls, Tag = "late" }, "Late");
        // Both are switched off before their first frame, so their starts stay pending while they
        // keep their places in the wake order.
        early.SetActive(false);
        late.SetActive(false);
        world.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "driver:start", "driver:update" }, calls);

        calls.Clear();
        // When the driver runs, the turn of "early" has passed and it must wait a frame, while
        // "late" is still ahead and gets its start and update at once.
        driver.OnUpdate = () =>
        {
            early.SetActive(true);
            late.SetActive(true);
            // Woken during the frame: waits for the next one.
            Add(world, new Probe { Calls = calls, Tag = "new" }, "New");
            // Clears itself so that the scene is changed in this one frame only.
            driver.OnUpdate = null;
        };
        world.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "driver:update", "late:start", "late:update" }, calls);

        calls.Clear();
        world.Tick(0.1f, 0.1f);
        // "early" comes first although it started after the driver: the place comes from waking,
        // not from starting.
        Assert.Equal(new[] { "early:start", "early:update", "driver:update", "late:update", "new:start", "new:update" }, calls);

        calls.Clear();
        // A node switched off and a node destroyed both drop out before the next frame.
        late.SetActive(false);
        driver.Node.Destroy();
        world.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "early:update", "new:update" }, calls);
    }

    [Fact]
    public void Idle_components_cost_no_visit_after_their_start_and_a_component_may_start_wanting_updates_later()
    {
        var calls = new List<string>();
        var world = NewWorld();
        var idle = Enumerable.Range(0, 300).Select(i => new Idle()).ToList();
        for (var i = 0; i < idle.Count; i++)
        {
            Add(world, idle[i], "Idle" + i);
        }
        var sleeper = new Probe { Calls = calls, Tag = "sleeper", Updates = false };
        Add(world, sleeper, "Sleeper");
        // The 300 idle components and the sleeper make 301 pending starts, and the sleeper counts
        // once more for its updates.
        Assert.Equal(301 + 1, world.FrameVisitCount); // each pending start, plus the one that may update

        world.Tick(0.1f, 0.1f);
        Assert.All(idle, c => Assert.Equal(1, c.Starts));
        // The sleeper is still visited although it wants no updates yet; otherwise its later
        // change of mind would go unseen.
        Assert.Equal(1, world.FrameVisitCount);
        Assert.Equal(new[] { "sleeper:start" }, calls);

        sleeper.Updates = true;
        world.Tick(0.1f, 0.1f);
        world.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "sleeper:start", "sleeper:update", "sleeper:update" }, calls);

        // Disabling it takes away the last visit.
        sleeper.Enabled = false;
        world.Tick(0.1f, 0.1f);
        Assert.Equal(0, world.FrameVisitCount);
        Assert.All(idle, c => Assert.Equal(1, c.Starts));
    }
}
